using NineSquares.Tests.Support;
using Xunit.Abstractions;

namespace NineSquares.Tests;

/// <summary>
/// The installed .deb program played through a child's whole round, the longest check of the .deb:
/// a class of its own, so it runs beside the other checks of the package.
/// </summary>
[Trait("Category", "Package")]
public sealed class DebRoundTests(PackageBuilds packages, ITestOutputHelper output) : IClassFixture<PackageBuilds>
{
    /// <summary>
    /// The installed program (Native AOT, which can differ from the JIT build the other tests run)
    /// played through a child's whole round with real clicks under a window manager (see
    /// <see cref="PlayRound"/>); its peak memory is printed beside the Windows program's under Wine.
    /// </summary>
    [Fact]
    public void The_installed_program_plays_a_full_round()
    {
        var root = packages.Scratch("deb-round");
        Assert.Equal(0, ProgramRun.Run("dpkg-deb", ["-x", packages.Package("deb", $"nine-squares_{PackageBuilds.Version}_amd64.deb"), root]).Code);
        using var session = WindowSession.StartDisplay();
        using var wm = session.StartWindowManager();
        using var round = new PlayRound(session, PlayRound.NewSeed(), output.WriteLine);
        var environment = new Dictionary<string, string?>(round.Environment) { ["PATH"] = "/usr/bin:/bin", ["XDG_DATA_DIRS"] = "/nonexistent", ["DOTNET_ROOT"] = "/nonexistent" };
        round.Play(() => session.StartProgram(Path.Combine(root, "usr/games/nine-squares"), environment));
        output.WriteLine($"deb round peak-kb: {round.PeakKilobytes}");
    }
}
