using NineSquares.Tests.Support;
using Xunit.Abstractions;

namespace NineSquares.Tests;

/// <summary>
/// The game in its window played through a child's whole round (every lesson, a right and a wrong
/// Check, Next, the voice, the settings, a language kept across a restart) in the newest language, the
/// last catalogue of the row (the packages' rounds play German), with the runtime listing
/// every method it compiles: none of them may be code made at run time, which the Windows runtime
/// under Wine did not survive being freed. This is the build whose runtime would make such code; the
/// Windows and macOS packages also refuse to.
/// </summary>
[Trait("Category", "Window")]
public sealed class PlayRoundWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void A_full_round_makes_no_code_at_run_time()
    {
        var dir = Directory.CreateTempSubdirectory("ns-jit-");
        try
        {
            var log = Path.Combine(dir.FullName, "jit.txt");
            using var session = WindowSession.StartDisplay();
            using var wm = session.StartWindowManager();
            using var round = new PlayRound(session, PlayRound.NewSeed(), output.WriteLine, Languages.All[^1].Code);
            var environment = new Dictionary<string, string?>(round.Environment.Concat(JitLog.Environment(log)));
            round.Play(() => session.StartProgram("dotnet", environment, WindowSession.GameDll));

            output.WriteLine($"jit round peak-kb: {round.PeakKilobytes}");
            var lines = File.ReadAllLines(log);
            Assert.True(JitLog.Compiled(lines) > 1000, $"the runtime listed what it compiled ({JitLog.Compiled(lines)} methods)");
            Assert.Equal([], JitLog.DynamicMethods(lines));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
