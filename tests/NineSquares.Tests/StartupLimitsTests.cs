using NineSquares.Platform.Hosting;
using NineSquares.Platform.Raylib.X11;
using NineSquares.Platform.Services;

namespace NineSquares.Tests;

/// <summary>
/// What is checked before the game starts, and the lines that must come out whatever happens to
/// standard error. The programs themselves in such sessions: <see cref="StartUpTests"/> and <see cref="PackageTests"/>.
/// </summary>
public sealed class StartupLimitsTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("ns-limits-");

    public void Dispose() => _dir.Delete(recursive: true);

    public static TheoryData<ulong?, ulong?, string?> Limits => new()
    {
        // files open at once, address space in MB (null: no limit), the start of the line (null: the game starts)
        { null, null, null },
        { 1024, null, null },
        { 64, 3072, null },
        { 63, null, "NineSquares: this session lets the game have only 63 files open at once (ulimit -n); it needs at least 64." },
        { 0, null, "NineSquares: this session lets the game have only 0 files open at once (ulimit -n)" },
        { null, 3071, "NineSquares: this session gives the game only 3071 MB of address space (ulimit -v); it needs at least 3072 MB." },
        { null, 0, "NineSquares: this session gives the game only 0 MB of address space" },
        // Both short: the files are named first, since without them not even the line about memory could be written.
        { 16, 256, "NineSquares: this session lets the game have only 16 files open at once" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_limit_below_what_the_packaged_game_needs_is_named_in_one_line(ulong? openFiles, ulong? addressSpaceMb, string? line)
    {
        var problem = StartupLimits.Problem(openFiles, addressSpaceMb << 20, StartupLimits.Packaged);
        if (line == null)
        {
            Assert.Null(problem);
        }
        else
        {
            Assert.NotNull(problem);
            Assert.StartsWith(line, problem, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', problem);
        }
    }

    public static TheoryData<string, string?> Authorities => new()
    {
        // XAUTHORITY (or "home:" and what ~/.Xauthority is), what the line says (null: the game goes on)
        { "/dev/zero", "XAUTHORITY names /dev/zero, which is a character device, not an X authority file. Unset it or point it at the session's own." },
        { "pipe", "which is a named pipe, not an X authority file." },
        { "folder", "which is a folder, not an X authority file." },
        { "file", null },
        { "missing", null },
        { "home:pipe", ".Xauthority is a named pipe, not an X authority file. Remove it, or point XAUTHORITY at the session's own." },
        { "home:file", null },
        { "home:missing", null },
    };

    [Theory]
    [MemberData(nameof(Authorities))]
    public void An_X_authority_file_that_is_no_file_is_refused_before_Xlib_reads_it(string authority, string? ending)
    {
        var home = authority.StartsWith("home:", StringComparison.Ordinal);
        var kind = home ? authority["home:".Length..] : authority;
        var path = kind switch
        {
            "/dev/zero" => "/dev/zero",
            _ => Path.Combine(_dir.FullName, home ? ".Xauthority" : "authority"),
        };
        switch (kind)
        {
            case "pipe":
                Assert.Equal(0, Support.ProgramRun.Run("mkfifo", [path]).Code);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "file":
                File.WriteAllBytes(path, [0, 1, 0, 0]);
                break;
        }

        var environment = new Dictionary<string, string?> { ["XAUTHORITY"] = home ? "" : path, ["HOME"] = _dir.FullName };
        var problem = DisplayCheck.AuthorityProblem(name => environment.GetValueOrDefault(name));
        if (ending == null)
        {
            Assert.Null(problem);
        }
        else
        {
            Assert.NotNull(problem);
            Assert.StartsWith("NineSquares: ", problem, StringComparison.Ordinal);
            Assert.Contains(path, problem, StringComparison.Ordinal);
            Assert.Contains(ending, problem, StringComparison.Ordinal);
        }
    }

    public static TheoryData<string, bool, bool> Writers => new()
    {
        // what the console's writer throws ("" for nothing), whether the fallback works, whether the line is written
        { "", true, true },
        { "IOException", true, true },
        { "IOException", false, false },
        { "UnauthorizedAccessException", false, false },
        { "ObjectDisposedException", true, true },
        { "Win32Exception", true, true },
    };

    /// <summary>
    /// Under ulimit -n the console cannot open its copy of descriptor 2 (IOException: Too many open
    /// files), and the log's first line once ended the game there: a line goes on to the fallback, or is
    /// dropped. With one descriptor fewer still (one the session passed on to the game), the console's
    /// first use fails earlier, making the pipe it watches the terminal with (Win32Exception), and the
    /// packaged program then ended with a stack trace and SIGABRT instead of its one line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Writers))]
    public void A_line_for_standard_error_never_throws(string thrown, bool fallbackWorks, bool written)
    {
        var fallback = new List<string>();
        var console = new StringWriter();
        TextWriter Console() => thrown switch
        {
            "" => console,
            "IOException" => throw new IOException("Too many open files"),
            "UnauthorizedAccessException" => throw new UnauthorizedAccessException(),
            "Win32Exception" => throw new System.ComponentModel.Win32Exception(24, "Too many open files"),
            _ => throw new ObjectDisposedException("stderr"),
        };

        Assert.Equal(written, StandardError.WriteLine("warning: a line", Console, l =>
        {
            fallback.Add(l);
            return fallbackWorks;
        }));
        Assert.Equal(thrown == "" ? "warning: a line" + Environment.NewLine : "", console.ToString());
        Assert.Equal(thrown == "" ? [] : ["warning: a line"], fallback);
    }
}
