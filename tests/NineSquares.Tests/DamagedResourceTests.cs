/*
 * Loads pictures and clips through Resources and checks both the result and the log. The first
 * test builds a small resource folder holding one faulty file, asks for it three times and expects
 * null each time but a single log line. The second loads shipped files and expects an empty log,
 * so that the warnings are known to come from the fault and not from loading itself.
 */
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// A picture or clip that is missing or is not what its name says: it is empty (or silent), and the
/// log names it once, however often the game asks for it.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DamagedResourceTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so each has a folder of its own and
    /// no fault is left over for the next.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("ns-resources-");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// Columns: kind, fault, expected line. {root} and {file} are filled in by the test, since the
    /// folder's name differs on each run. Pipes, devices and folders must be reported by what they
    /// are, not as a bad format.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "picture", "missing", "The picture \"ui/thing\" is missing (no ui/thing.png in {root}); it is left empty." },
        { "picture", "not a PNG", "The picture {file} is not a PNG picture; it is left empty." },
        { "picture", "empty file", "The picture {file} is not a PNG picture; it is left empty." },
        { "picture", "named pipe", "The picture {file} cannot be read ({file} is a named pipe, not a regular file); it is left empty." },
        { "picture", "link to /dev/zero", "The picture {file} cannot be read ({file} is a character device, not a regular file); it is left empty." },
        { "picture", "folder", "The picture {file} cannot be read ({file} is a folder, not a regular file); it is left empty." },
        { "clip", "missing", "The clip \"ui/thing\" is missing (no ui/thing.ogg or ui/thing.wav in {root}); it stays silent." },
        { "clip", "not a PNG", "The clip {file} is not Ogg Vorbis; it stays silent." },
        { "clip", "named pipe", "The clip {file} cannot be read ({file} is a named pipe, not a regular file); it stays silent." },
        { "clip", "link to /dev/zero", "The clip {file} cannot be read ({file} is a character device, not a regular file); it stays silent." },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_resource_is_empty_and_named_once(string kind, string fault, string message)
    {
        var root = Path.Combine(_dir.FullName, "Resources");
        Directory.CreateDirectory(Path.Combine(root, "ui"));
        // A clip's fault is placed at the .ogg name, so the "not a PNG" text is reported there as
        // not being Ogg Vorbis.
        var file = Path.Combine(root, "ui", "thing" + (kind == "picture" ? ".png" : ".ogg"));
        switch (fault)
        {
            case "missing":
                // Nothing is written, but the ui folder exists, so only the file itself is
                // missing.
                break;
            case "not a PNG":
                File.WriteAllText(file, "<html>not what it says</html>");
                break;
            case "empty file":
                File.WriteAllBytes(file, []);
                break;
            default:
                SpecialFiles.Make(fault, file);
                break;
        }

        var log = new MemoryLog();
        var resources = new Resources(root, log);
        // Repeated loads show that the fault is remembered for the log: the second and third still
        // give null but add no line.
        for (var i = 0; i < 3; i++)
        {
            Assert.Null(kind == "picture" ? resources.LoadSprite("ui/thing") : resources.LoadClip("ui/thing"));
        }

        // Comparing the whole list checks the wording and the count together; a repeated or extra
        // line fails too.
        Assert.Equal([message.Replace("{root}", resources.Root, StringComparison.Ordinal).Replace("{file}", file, StringComparison.Ordinal)], log.Lines);
    }

    [Fact]
    public void Good_resources_say_nothing()
    {
        var log = new MemoryLog();
        var resources = new Resources(Path.Combine(TestGame.BuiltAssets, "Resources"), log);
        Assert.NotNull(resources.LoadSprite("ui/background"));
        Assert.NotNull(resources.LoadClip("Sounds/click"));
        Assert.Empty(log.Lines);
    }
}
