namespace NineSquares.Platform.Services;

/// <summary>The log: messages for the adult or the developer, never shown to the child.</summary>
public interface ILog
{
    /// <summary>Something went wrong and the game works around it.</summary>
    void Warning(string message);

    /// <summary>Worth knowing, nothing wrong: a first run, a machine without sound.</summary>
    void Info(string message);
}

/// <summary>Writes to standard error, one line a message; a line that cannot be written is dropped (see <see cref="StandardError"/>).</summary>
public sealed class ConsoleLog : ILog
{
    public void Warning(string message) => StandardError.WriteLine($"warning: {message}");

    public void Info(string message) => StandardError.WriteLine($"info: {message}");
}
