using System.Buffers.Binary;
using System.IO.Compression;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// Both macOS app zips as packaging/build makes them, checked as far as Linux can: the bundle's layout
/// and Info.plist, the code signature of every Mach-O (Apple silicon runs no unsigned code), the icon.
/// </summary>
[Trait("Category", "Package")]
public sealed class MacPackageTests(PackageBuilds packages) : IClassFixture<PackageBuilds>
{
    private const string Contents = "Nine Squares.app/Contents/";

    [Theory]
    [InlineData("osx-arm64", MachO.CpuArm64)]
    [InlineData("osx-x64", MachO.CpuX64)]
    public void The_app_zip_holds_a_bundle_a_Mac_would_start(string rid, uint cpu)
    {
        using var zip = ZipFile.OpenRead(packages.Package(rid, $"NineSquares-{PackageBuilds.Version}-{rid}.zip"));
        var names = zip.Entries.Select(e => e.FullName).ToHashSet();

        var plistBytes = Read(zip, Contents + "Info.plist");
        var plist = Plist(rid, plistBytes);
        Assert.Equal("org.ninesquares.NineSquares", plist["CFBundleIdentifier"]);
        Assert.Equal(PackageBuilds.Version, plist["CFBundleShortVersionString"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.Matches(@"^\d+\.\d+$", plist["LSMinimumSystemVersion"]);

        var executable = zip.GetEntry(Contents + "MacOS/" + plist["CFBundleExecutable"]);
        Assert.NotNull(executable);
        Assert.True(((UnixFileMode)(executable.ExternalAttributes >> 16)).HasFlag(UnixFileMode.UserExecute), "the executable keeps its exec bit in the zip");

        // Data, font and notices in Resources, where the game looks in a bundle, and nothing of it beside the program.
        string[] resources = ["Assets/Screen/screen.json", "appsettings.json", "privacy.html", "LICENSE", "COPYING", "THIRD-PARTY-NOTICES.md", "dotnet-THIRD-PARTY-NOTICES.txt"];
        Assert.Equal([], resources.Where(r => !names.Contains(Contents + "Resources/" + r)).ToArray());
        Licences.AssertGplText(zip.GetEntry(Contents + "Resources/COPYING")!);
        Assert.Contains(names, n => n.StartsWith(Contents + "Resources/Assets/", StringComparison.Ordinal) && (n.EndsWith(".ttf", StringComparison.Ordinal) || n.EndsWith(".otf", StringComparison.Ordinal)));
        Assert.DoesNotContain(names, n => n.StartsWith(Contents + "MacOS/Assets/", StringComparison.Ordinal));

        // Every Mach-O in the bundle, or each slice of a universal one: a slice for this processor, and
        // a signature whose every page hash holds, ad hoc at least (Apple silicon runs nothing unsigned)
        // or a vendor's certificate.
        var machOs = zip.Entries.Where(e => e.FullName.StartsWith(Contents, StringComparison.Ordinal) && e.Length > 32)
            .Select(e => (e.FullName, Slices: MachO.Slices(Read(zip, e.FullName))))
            .Where(m => m.Slices.Count > 0)
            .ToList();
        Assert.Contains(machOs, m => m.FullName == executable.FullName);
        Assert.Contains(machOs, m => m.FullName.EndsWith("MacOS/libraylib.dylib", StringComparison.Ordinal));
        Assert.Contains(machOs, m => m.FullName.EndsWith("MacOS/libHarfBuzzSharp.dylib", StringComparison.Ordinal));
        foreach (var (name, slices) in machOs)
        {
            Assert.True(slices.Any(s => s.Cpu == cpu), $"{name} runs on this processor");
            foreach (var slice in slices)
            {
                Assert.Equal([], slice.SignatureFaults(plistBytes).Select(f => $"{name}: {f}").ToArray());
            }
        }

        // The icon the plist names, with the Retina sizes (512 and 1024 pixels).
        var icns = Read(zip, Contents + "Resources/" + plist["CFBundleIconFile"]);
        var sizes = IcnsSizes(icns);
        Assert.Contains(512, sizes);
        Assert.Contains(1024, sizes);
        Assert.Contains(256, sizes);
    }

    [Theory]
    [InlineData("osx-arm64")]
    [InlineData("osx-x64")]
    public void The_readme_beside_the_app_gives_the_route_that_opens_it_on_macOS_15_first(string rid)
    {
        using var zip = ZipFile.OpenRead(packages.Package(rid, $"NineSquares-{PackageBuilds.Version}-{rid}.zip"));
        var readme = System.Text.Encoding.UTF8.GetString(Read(zip, "README.txt"));
        Assert.Contains("macOS 15", readme, StringComparison.Ordinal);
        Assert.Contains("Privacy & Security", readme, StringComparison.Ordinal);

        // Control-click > Open no longer gets past Gatekeeper on macOS 15, the oldest this app runs on:
        // it may be named only after the route that works, as the one that no longer does.
        var openAnyway = readme.IndexOf("\"Open Anyway\"", StringComparison.Ordinal);
        var controlClick = readme.IndexOf("Control-click", StringComparison.Ordinal);
        Assert.True(openAnyway >= 0, "the README names Open Anyway");
        Assert.True(controlClick < 0 || (controlClick > openAnyway && readme[controlClick..].Contains("no longer", StringComparison.Ordinal)), "Control-click comes after Open Anyway, as the old route");
        Assert.DoesNotContain("@", readme, StringComparison.Ordinal);
    }

    /// <summary>
    /// The runtime's settings travel inside the single file, as its runtimeconfig.json: the program makes
    /// no code at run time and has no event sources, as the Windows one (which Wine showed the need for).
    /// </summary>
    [Theory]
    [InlineData("osx-arm64")]
    [InlineData("osx-x64")]
    public void The_program_refuses_code_made_at_run_time(string rid)
    {
        using var zip = ZipFile.OpenRead(packages.Package(rid, $"NineSquares-{PackageBuilds.Version}-{rid}.zip"));
        var program = System.Text.Encoding.UTF8.GetString(Read(zip, Contents + "MacOS/NineSquares"));
        var start = program.IndexOf("\"runtimeOptions\"", StringComparison.Ordinal);
        Assert.True(start > 0, "the single file holds the runtime's settings");
        var settings = program[start..program.IndexOf("\n}", start, StringComparison.Ordinal)];
        Assert.Contains("\"System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported\": false", settings, StringComparison.Ordinal);
        Assert.Contains("\"System.Diagnostics.Tracing.EventSource.IsSupported\": false", settings, StringComparison.Ordinal);
    }

    [Fact]
    public void The_signature_checker_finds_a_changed_page_in_a_thin_or_universal_file()
    {
        using var zip = ZipFile.OpenRead(packages.Package("osx-arm64", $"NineSquares-{PackageBuilds.Version}-osx-arm64.zip"));
        var program = Read(zip, Contents + "MacOS/NineSquares");
        var plist = Read(zip, Contents + "Info.plist");
        Assert.Empty(MachO.Read(program)!.SignatureFaults(plist));

        var changed = (byte[])program.Clone();
        changed[5000] ^= 1;
        Assert.Contains(MachO.Read(changed)!.SignatureFaults(plist), f => f.Contains("pages differ", StringComparison.Ordinal));

        var dylib = Read(zip, Contents + "MacOS/libraylib.dylib");
        Assert.Empty(MachO.Read(dylib)!.SignatureFaults());

        // Both processors' raylib in one universal file, as vendors ship their libraries: each slice is checked on its own.
        using var x64Zip = ZipFile.OpenRead(packages.Package("osx-x64", $"NineSquares-{PackageBuilds.Version}-osx-x64.zip"));
        var x64Dylib = Read(x64Zip, Contents + "MacOS/libraylib.dylib");
        var universal = Universal(dylib, x64Dylib);
        Assert.Equal([MachO.CpuArm64, MachO.CpuX64], MachO.Slices(universal).Select(m => m.Cpu));
        Assert.All(MachO.Slices(universal), m => Assert.Empty(m.SignatureFaults()));
        universal[universal.Length - x64Dylib.Length + 5000] ^= 0x40; // in the code of the x64 slice, the last one
        Assert.Empty(MachO.Slices(universal)[0].SignatureFaults());
        Assert.Contains(MachO.Slices(universal)[1].SignatureFaults(), f => f.Contains("pages differ", StringComparison.Ordinal));

        dylib[dylib.Length / 3] ^= 0x40;
        Assert.Contains(MachO.Read(dylib)!.SignatureFaults(), f => f.Contains("pages differ", StringComparison.Ordinal));
    }

    /// <summary>A universal Mach-O of thin ones: the big-endian table, then each slice at a 16 KB boundary.</summary>
    private static byte[] Universal(params byte[][] slices)
    {
        const int align = 14;
        var file = new List<byte>(new byte[8 + (20 * slices.Length)]);
        var table = new List<(uint Cpu, int Offset, int Size)>();
        foreach (var slice in slices)
        {
            file.AddRange(new byte[((file.Count + (1 << align) - 1) & -(1 << align)) - file.Count]);
            table.Add((BinaryPrimitives.ReadUInt32LittleEndian(slice.AsSpan(4)), file.Count, slice.Length));
            file.AddRange(slice);
        }

        var bytes = file.ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(bytes, 0xcafebabe);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), (uint)slices.Length);
        for (var i = 0; i < table.Count; i++)
        {
            var entry = bytes.AsSpan(8 + (20 * i));
            BinaryPrimitives.WriteUInt32BigEndian(entry, table[i].Cpu);
            BinaryPrimitives.WriteUInt32BigEndian(entry[8..], (uint)table[i].Offset);
            BinaryPrimitives.WriteUInt32BigEndian(entry[12..], (uint)table[i].Size);
            BinaryPrimitives.WriteUInt32BigEndian(entry[16..], align);
        }

        return bytes;
    }

    private static byte[] Read(ZipArchive zip, string name)
    {
        var entry = zip.GetEntry(name);
        Assert.True(entry != null, $"the zip holds {name}");
        using var stream = entry.Open();
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    /// <summary>The plist's top-level strings, read by Python's plistlib (the format check macOS's own reader makes too).</summary>
    private Dictionary<string, string> Plist(string rid, byte[] plist)
    {
        var file = Path.Combine(packages.Scratch(rid), "Info.plist");
        File.WriteAllBytes(file, plist);
        const string script = "import plistlib, sys\nfor k, v in plistlib.load(open(sys.argv[1], 'rb')).items():\n    print(f'{k}\\t{v}')";
        var (code, stdout, stderr) = ProgramRun.Run("python3", ["-c", script, file]);
        Assert.True(code == 0, "Info.plist is a valid property list: " + stderr);
        return stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t', 2)).ToDictionary(p => p[0], p => p[1]);
    }

    /// <summary>The pixel sizes of the PNG images in an icns family (every size of a current icns is a PNG).</summary>
    private static List<int> IcnsSizes(byte[] icns)
    {
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        var sizes = new List<int>();
        for (var offset = 8; offset + 8 <= icns.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(offset + 4));
            var data = icns.AsSpan(offset + 8, length - 8);
            if (data.Length > 24 && data[..8].SequenceEqual((byte[])[0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]))
            {
                sizes.Add((int)BinaryPrimitives.ReadUInt32BigEndian(data[16..]));
            }

            offset += length;
        }

        return sizes;
    }
}
