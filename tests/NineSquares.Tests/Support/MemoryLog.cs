using NineSquares.Platform.Services;

namespace NineSquares.Tests.Support;

/// <summary>Keeps every message in memory: the warnings in <see cref="Lines"/>, the information apart.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = [];
    private readonly List<string> _infos = [];

    public IReadOnlyList<string> Lines => _lines;

    public IReadOnlyList<string> Infos => _infos;

    public void Warning(string message) => _lines.Add(message);

    public void Info(string message) => _infos.Add(message);
}
