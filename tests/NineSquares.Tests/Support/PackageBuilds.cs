using System.Reflection;

namespace NineSquares.Tests.Support;

/// <summary>
/// The packages as packaging/build makes them, built once per test run and shared by every class that
/// reads them (each takes this as its class fixture), so those classes run side by side. Every package
/// is started at once, each into its own folder (each build has its own work folder), as soon as the
/// first package class starts (they start first: <see cref="LongestFirst"/>), so the slowest sets the
/// wait; a test waits only for the package it reads. NINE_SQUARES_PACKAGES names a folder of packages
/// made already (packaging/build --out DIR), to check them again without building.
/// </summary>
public sealed class PackageBuilds : IDisposable
{
    public static readonly string Repo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));

    private static readonly string[] Targets = ["deb", "win", "osx-arm64", "osx-x64"];

    // One set of builds for the whole run, started by whichever class comes first; the folder goes
    // once the run has ended.
    private static readonly Lazy<(string Work, Dictionary<string, Task<string>> Builds, Lazy<string> Installed)> Run = new(Start);

    private readonly string _work = Run.Value.Work;
    private readonly Dictionary<string, Task<string>> _builds = Run.Value.Builds;
    private readonly Lazy<string> _installed = Run.Value.Installed;

    private static (string, Dictionary<string, Task<string>>, Lazy<string>) Start()
    {
        var work = TestRun.TempFolder("ns-packages-");
        var builds = Targets.ToDictionary(t => t, t => Build(work, t));
        return (work, builds, new Lazy<string>(() => Unpack(work, builds, "deb-installed")));
    }

    /// <summary>The project's version, which names every package.</summary>
    public static string Version { get; } =
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion.Split('+')[0];

    /// <summary>
    /// What the installed program sees of its environment: no SDK on the path, no installed copy to fall
    /// back on, and no dialog program (a failure's dialog would be a window of its own).
    /// </summary>
    public static IReadOnlyDictionary<string, string?> InstalledEnvironment { get; } = new Dictionary<string, string?>
    {
        ["PATH"] = "/nonexistent",
        ["XDG_DATA_DIRS"] = "/nonexistent",
        ["DOTNET_ROOT"] = "/nonexistent",
    };

    /// <summary>The .deb unpacked, once per run, into a root of its own (as dpkg would install it, under that root); tests only read it.</summary>
    public string InstalledRoot() => _installed.Value;

    /// <summary>The installed program in <see cref="InstalledRoot"/>.</summary>
    public string InstalledProgram() => Path.Combine(InstalledRoot(), "usr/games/nine-squares");

    /// <summary>The .deb unpacked into a fresh root of the test's own, for a test that damages it.</summary>
    public string UnpackDeb(string name) => Unpack(_work, _builds, name);

    /// <summary>A folder of this run's own, for what a test unpacks.</summary>
    public string Scratch(string name) => Scratch(_work, name);

    /// <summary>The path of a package file once its build has finished; the build's output if it failed.</summary>
    public string Package(string target, string fileName) => Package(_builds, target, fileName);

    /// <summary>
    /// A build still running when a class that reads the packages ends (its test failed early, or a
    /// filter ran it alone) is waited for, so it does not write into a folder removed after the run.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Task.WaitAll([.. _builds.Values], TimeSpan.FromMinutes(10));
        }
        catch (AggregateException)
        {
        }
    }

    private static string Unpack(string work, Dictionary<string, Task<string>> builds, string name)
    {
        var root = Scratch(work, name);
        var (code, stdout, stderr) = ProgramRun.Run("dpkg-deb", ["-x", Package(builds, "deb", $"nine-squares_{Version}_amd64.deb"), root]);
        Assert.True(code == 0, stdout + stderr);
        return root;
    }

    private static string Scratch(string work, string name) => Directory.CreateDirectory(Path.Combine(work, "scratch", name)).FullName;

    private static string Package(Dictionary<string, Task<string>> builds, string target, string fileName)
    {
        var dist = builds[target].GetAwaiter().GetResult();
        var file = Path.Combine(dist, fileName);
        Assert.True(File.Exists(file), $"{fileName} is made, named after the project's version: " + string.Join(", ", Directory.GetFiles(dist).Select(Path.GetFileName)));
        return file;
    }

    private static Task<string> Build(string work, string target) => Task.Run(async () =>
    {
        var made = Environment.GetEnvironmentVariable("NINE_SQUARES_PACKAGES");
        if (!string.IsNullOrEmpty(made))
        {
            return made;
        }

        var dist = Path.Combine(work, target);
        var (code, stdout, stderr) = await ProgramRun.RunAsync(
            "bash", [Path.Combine(Repo, "packaging", "build"), "--out", dist, target], timeout: TimeSpan.FromMinutes(10));
        Assert.True(code == 0, $"packaging/build {target}: {stdout}{stderr}");
        return dist;
    });
}
