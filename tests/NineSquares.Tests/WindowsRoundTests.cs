using NineSquares.Tests.Support;
using Xunit.Abstractions;

namespace NineSquares.Tests;

/// <summary>
/// The Windows program under Wine played through a child's whole round, the longest of the package
/// tests: a class of its own, so it runs beside the other Windows checks.
/// </summary>
[Trait("Category", "Package")]
public sealed class WindowsRoundTests(PackageBuilds packages, WinePrefix wine, ITestOutputHelper output)
    : WineProgram(packages, wine), IClassFixture<PackageBuilds>, IClassFixture<WinePrefix>
{
    /// <summary>
    /// A child's whole round with real clicks (see <see cref="PlayRound"/>): every lesson, a wrong and a
    /// right Check, the voice, the gear held and a lesson switched off, a language kept across a restart,
    /// the window closed by the window manager. The first round's runtime lists what it compiles, and
    /// none of it may be code made at run time. NINE_SQUARES_ROUNDS plays more rounds in a row (bench/wine
    /// plays twenty), each from a fresh %APPDATA%, and counts the crashes among them.
    /// </summary>
    [Fact]
    public void Under_wine_with_no_fonts_a_child_plays_a_full_round_and_nothing_is_made_at_run_time()
    {
        var exe = Unpack("round");
        var rounds = Count("NINE_SQUARES_ROUNDS", 1);
        var jitLog = Path.Combine(Wine.Prefix, "drive_c", "jit.txt");
        using var session = WindowSession.StartDisplay();
        using var wm = session.StartWindowManager();
        var (crashes, failures, peaks) = (new List<string>(), new List<string>(), new List<long>());
        for (var n = 1; n <= rounds; n++)
        {
            var preferences = Path.Combine(Wine.AppData, "NineSquares");
            if (Directory.Exists(preferences))
            {
                Directory.Delete(preferences, recursive: true);
            }

            using var round = new PlayRound(session, PlayRound.NewSeed(), output.WriteLine);
            var environment = new Dictionary<string, string?>(round.Environment);
            if (n == 1)
            {
                File.Delete(jitLog);
                foreach (var (name, value) in JitLog.Environment(@"C:\jit.txt"))
                {
                    environment[name] = value;
                }
            }

            try
            {
                round.Play(() => Start(session, exe, environment));
                peaks.Add(round.PeakKilobytes);
            }
            catch (GameEndedException e)
            {
                crashes.Add(e.Message);
            }
            catch (Exception e) when (rounds > 1 && e is TimeoutException or Xunit.Sdk.XunitException)
            {
                failures.Add(e.Message);
                session.Screenshot($"wine-round-{n}-failed");
            }
            finally
            {
                if (session.Game is { HasExited: false } left)
                {
                    left.Kill(true);
                    session.WaitForGameExit(TimeSpan.FromSeconds(30));
                }
            }

            output.WriteLine($"wine round {n}/{rounds}: crashes so far {crashes.Count}, failed {failures.Count}");
        }

        var sorted = peaks.Order().ToArray();
        output.WriteLine($"wine rounds: {rounds} crashes: {crashes.Count} failed: {failures.Count} peak-kb: "
            + (sorted.Length == 0 ? "-" : $"{sorted[0]} {sorted[sorted.Length / 2]} {sorted[^1]}"));
        Assert.True(crashes.Count == 0, $"{crashes.Count} of {rounds} rounds crashed: " + string.Join(" || ", crashes));
        Assert.True(failures.Count == 0, $"{failures.Count} of {rounds} rounds did not play through: " + string.Join(" || ", failures));

        var lines = File.ReadAllLines(jitLog);
        Assert.True(JitLog.Compiled(lines) > 100, $"the runtime listed what it compiled ({JitLog.Compiled(lines)} methods)");
        Assert.Equal([], JitLog.DynamicMethods(lines));
    }
}
