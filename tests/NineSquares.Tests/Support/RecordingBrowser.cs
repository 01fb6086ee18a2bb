using NineSquares.Platform.Services;

namespace NineSquares.Tests.Support;

/// <summary>Remembers what it was asked to open, for tests.</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> _opened = [];

    public IReadOnlyList<string> Opened => _opened;

    public void Open(string address) => _opened.Add(address);
}
