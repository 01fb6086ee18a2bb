namespace NineSquares.Platform.Services;

/// <summary>The warning log: messages for the adult or the developer, never shown to the child.</summary>
public interface ILog
{
    void Warning(string message);
}

/// <summary>Writes warnings to standard error.</summary>
public sealed class ConsoleLog : ILog
{
    public void Warning(string message) => Console.Error.WriteLine($"warning: {message}");
}

/// <summary>Keeps every warning in memory, for tests.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines => _lines;

    public void Warning(string message) => _lines.Add(message);
}
