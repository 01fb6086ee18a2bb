namespace NineSquares.Tests.Support;

/// <summary>
/// Tests that read or set what the test process has only once, so they run alone, after the classes
/// that run side by side: raylib's one log callback (which tests attach their own log to and count
/// the lines of) and the process's peak resident memory (which the fuzz tests reset and read to
/// bound what a native decoder takes). Everything else runs side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide";
}
