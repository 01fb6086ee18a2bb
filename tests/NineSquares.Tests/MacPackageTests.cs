using System.IO.Compression;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// Both macOS app zips as packaging/build makes them, checked as far as Linux can: the bundle's layout
/// and Info.plist, the code signature of every Mach-O (Apple silicon runs no unsigned code), the icon.
/// </summary>
[Trait("Category", "Package")]
[Collection(SharedPackages.Name)]
public sealed class MacPackageTests(PackageBuilds packages)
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
        string[] resources = ["Assets/Screen/screen.json", "appsettings.json", "privacy.html", "THIRD-PARTY-NOTICES.md", "dotnet-THIRD-PARTY-NOTICES.txt"];
        Assert.Equal([], resources.Where(r => !names.Contains(Contents + "Resources/" + r)).ToArray());
        Assert.Contains(names, n => n.StartsWith(Contents + "Resources/Assets/", StringComparison.Ordinal) && (n.EndsWith(".ttf", StringComparison.Ordinal) || n.EndsWith(".otf", StringComparison.Ordinal)));
        Assert.DoesNotContain(names, n => n.StartsWith(Contents + "MacOS/Assets/", StringComparison.Ordinal));

        // Every Mach-O in the bundle: the right processor, a signature whose every page hash holds.
        var machOs = zip.Entries.Where(e => e.FullName.StartsWith(Contents, StringComparison.Ordinal) && e.Length > 32)
            .Select(e => (e.FullName, File: MachO.Read(Read(zip, e.FullName))))
            .Where(m => m.File != null)
            .ToList();
        Assert.Contains(machOs, m => m.FullName == executable.FullName);
        Assert.Contains(machOs, m => m.FullName.EndsWith("libraylib.dylib", StringComparison.Ordinal));
        foreach (var (name, file) in machOs)
        {
            Assert.Equal(cpu, file!.Cpu);
            Assert.Equal([], file.SignatureFaults(plistBytes).Select(f => $"{name}: {f}").ToArray());
            Assert.True(file.IsAdHoc() || cpu != MachO.CpuArm64, $"{name} is signed");
        }

        // The icon the plist names, with the Retina sizes (512 and 1024 pixels).
        var icns = Read(zip, Contents + "Resources/" + plist["CFBundleIconFile"]);
        var sizes = IcnsSizes(icns);
        Assert.Contains(512, sizes);
        Assert.Contains(1024, sizes);
        Assert.Contains(256, sizes);
    }

    [Fact]
    public void The_signature_checker_finds_a_changed_page_and_a_changed_plist()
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
        dylib[dylib.Length / 3] ^= 0x40;
        Assert.Contains(MachO.Read(dylib)!.SignatureFaults(), f => f.Contains("pages differ", StringComparison.Ordinal));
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
            var length = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(offset + 4));
            var data = icns.AsSpan(offset + 8, length - 8);
            if (data.Length > 24 && data[..8].SequenceEqual((byte[])[0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]))
            {
                sizes.Add((int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data[16..]));
            }

            offset += length;
        }

        return sizes;
    }
}
