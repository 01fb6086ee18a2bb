using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// THIRD-PARTY-NOTICES.md against each package as built: every place its table gives for a part is
/// there in that package, every library the package carries is placed by it, and every library found
/// compiled into the package's raylib is named with its licence.
/// </summary>
[Trait("Category", "Package")]
public sealed partial class NoticeTests(PackageBuilds packages) : IClassFixture<PackageBuilds>
{
    /// <summary>
    /// What a library bundled into raylib leaves in the binary whatever the build strips: a format's
    /// signature, a string it writes, the file extension raylib's loader for it accepts, or a function
    /// that exists only with it. FLAC and SVG are off in the builds shipped now: should they come, their rows are owed.
    /// </summary>
    private static readonly (string Library, string Marker)[] RaylibParts =
    [
        ("GLFW", "030000005e0400008e02"),
        ("glad", "GL_ARB_ES2_compatibility"),
        ("miniaudio", "miniaudio"),
        ("dr_wav", "smpl"),
        ("dr_mp3", ".mp3"),
        ("dr_flac", "fLaC"),
        ("stb_vorbis", "OggS"),
        ("qoa", ".qoa"),
        ("jar_xm", ".xm"),
        ("jar_mod", ".mod"),
        ("stb_image", "bad huffman"),
        ("qoi", "qoif"),
        ("rl_gputex", "DDS "),
        ("msf_gif", "NETSCAPE2.0"),
        ("cgltf", "KHR_materials_variants"),
        ("tinyobj_loader_c", "usemtl"),
        ("m3d", ".m3d"),
        ("vox_loader", "XYZI"),
        ("par_shapes", "GenMeshKnot"),
        ("nanosvg", ".svg"),
    ];

    public static TheoryData<string> Packages => ["deb", "win", "osx-arm64", "osx-x64"];

    [Theory]
    [MemberData(nameof(Packages))]
    public void The_notices_place_every_part_where_the_package_has_it(string package)
    {
        var (entries, notices, _) = Open(package);
        var column = package == "deb" ? 1 : package == "win" ? 2 : 3;
        var rows = Table(notices, "| part | .deb | Windows folder | macOS zip |");
        Assert.True(rows.Count >= 8, "the notices have a table of places");

        var places = rows.SelectMany(r => Ticked().Matches(r[column]).Select(m => (Part: r[0], Place: m.Groups[1].Value))).ToList();
        Assert.Equal([], places.Where(p => !entries.Any(e => Matches(p.Place, e))).Select(p => $"{p.Part}: {p.Place}").ToArray());

        // Every library in the package is one the table places (the game's own program aside).
        var libraries = entries.Where(e => Regex.IsMatch(e, @"\.(dll|so|dylib)$") && !e.EndsWith("/NineSquares.dll", StringComparison.Ordinal) && e != "NineSquares.dll").ToList();
        Assert.NotEmpty(libraries);
        Assert.Equal([], libraries.Where(l => !places.Any(p => Matches(p.Place, l))).ToArray());
    }

    [Theory]
    [MemberData(nameof(Packages))]
    public void The_notices_name_every_library_compiled_into_the_packages_raylib(string package)
    {
        var (_, notices, raylib) = Open(package);
        var strings = PrintableRuns(raylib);
        var named = string.Join("\n", Table(notices, "| library | what raylib uses it for | licence |").Select(r => r[0]));
        // An extension is a string of its own (".xm" inside ".xml" is not XM); anything else may sit inside a longer string.
        var found = RaylibParts.Where(p => strings.Contains(p.Marker) || (p.Marker[0] != '.' && strings.Any(s => s.Contains(p.Marker, StringComparison.Ordinal)))).ToList();

        // The markers still read this build: most of what raylib bundles is found.
        Assert.True(found.Count >= 15, $"only {string.Join(", ", found.Select(f => f.Library))} found in the package's raylib");
        Assert.Equal([], found.Where(f => !named.Contains(f.Library, StringComparison.Ordinal)).Select(f => f.Library).ToArray());
    }

    /// <summary>The package's entries (folders end in '/'; the Windows folder's and the .deb's root left out), its notices and its raylib.</summary>
    private (List<string> Entries, string Notices, byte[] Raylib) Open(string package)
    {
        var version = PackageBuilds.Version;
        if (package == "deb")
        {
            var root = packages.Scratch("notices-deb");
            var (code, stdout, stderr) = ProgramRun.Run("dpkg-deb", ["-x", packages.Package("deb", $"nine-squares_{version}_amd64.deb"), root]);
            Assert.True(code == 0, stdout + stderr);
            var entries = Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
                .Select(e => "/" + Path.GetRelativePath(root, e) + (Directory.Exists(e) && !File.Exists(e) ? "/" : ""))
                .ToList();
            return (entries, File.ReadAllText(Path.Combine(root, "usr/share/doc/nine-squares/THIRD-PARTY-NOTICES.md")),
                File.ReadAllBytes(Path.Combine(root, "usr/lib/nine-squares/libraylib.so")));
        }

        var (zipName, top, raylib) = package == "win"
            ? ($"NineSquares-{version}-win-x64.zip", $"NineSquares-{version}-win-x64/", "raylib.dll")
            : ($"NineSquares-{version}-{package}.zip", "", "Nine Squares.app/Contents/MacOS/libraylib.dylib");
        using var zip = ZipFile.OpenRead(packages.Package(package, zipName));
        var files = zip.Entries.Where(e => e.FullName.StartsWith(top, StringComparison.Ordinal)).Select(e => e.FullName[top.Length..]).Where(n => n.Length > 0).ToList();
        var folders = files.SelectMany(f => Enumerable.Range(1, f.Length - 1).Where(i => f[i - 1] == '/').Select(i => f[..i])).Distinct();
        return ([.. files.Union(folders)], Encoding.UTF8.GetString(Read(zip, top + "THIRD-PARTY-NOTICES.md")), Read(zip, top + raylib));
    }

    private static byte[] Read(ZipArchive zip, string name)
    {
        using var stream = zip.GetEntry(name)?.Open() ?? throw new InvalidOperationException($"the zip lacks {name}");
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    /// <summary>A place the table gives: a folder (ending in '/'), a file, or a pattern with '*' standing for part of one name.</summary>
    private static bool Matches(string place, string entry) =>
        place.EndsWith('/') ? entry.StartsWith(place, StringComparison.Ordinal)
        : Regex.IsMatch(entry, "^" + Regex.Escape(place).Replace(@"\*", "[^/]*", StringComparison.Ordinal) + "$");

    /// <summary>The cells of each row of the Markdown table under the given header row.</summary>
    private static List<string[]> Table(string text, string header)
    {
        var lines = text.Split('\n');
        var at = Array.FindIndex(lines, l => l.TrimEnd() == header);
        Assert.True(at >= 0, $"the notices have the table {header}");
        return [.. lines.Skip(at + 2).TakeWhile(l => l.StartsWith('|')).Select(l => l.Trim().Trim('|').Split('|').Select(c => c.Trim()).ToArray())];
    }

    /// <summary>The runs of three or more printable ASCII characters in a binary, as strings(1) reads them.</summary>
    private static HashSet<string> PrintableRuns(byte[] binary)
    {
        var runs = new HashSet<string>(StringComparer.Ordinal);
        var start = 0;
        for (var i = 0; i <= binary.Length; i++)
        {
            if (i < binary.Length && binary[i] is >= 0x20 and < 0x7f)
            {
                continue;
            }

            if (i - start >= 3)
            {
                runs.Add(Encoding.ASCII.GetString(binary, start, i - start));
            }

            start = i + 1;
        }

        return runs;
    }

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Ticked();
}
