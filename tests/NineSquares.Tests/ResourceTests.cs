using NineSquares.Assets.Scenes;
using NineSquares.Tests.Support;
using RL = Raylib_cs.Raylib;

namespace NineSquares.Tests;

/// <summary>
/// Every resource the game can load exists and is usable. The paths are not listed here: the test
/// plays every lesson in every language many times and presses every interface button, then
/// checks each path the game asked for, so a typo in a table or a renamed file fails.
/// </summary>
public sealed class ResourceTests
{
    private static readonly Lazy<(string[] Pictures, string[] Clips)> Requested = new(Collect);

    private static (string[] Pictures, string[] Clips) Collect()
    {
        var game = TestGame.Boot(seed: 2024);
        foreach (var code in Languages.All.Select(c => c.Label))
        {
            game.Main.appLang = code;
            for (var position = 0; position < game.Main.allLessons; position++)
            {
                for (var i = 0; i < 3000; i++)
                {
                    game.Main.menuLessons[position]();
                }
            }
        }

        // The interface's own pictures come from its handlers.
        game.Press("buttonStart");
        game.Press("button0");
        game.Press("button0");
        foreach (var code in Languages.All.Select(c => c.Label))
        {
            game.Main.appLang = code;
            game.Main.setAppLang();
        }

        game.Main.buttonLessonCustomization(0);
        game.Main.buttonLessonCustomization(0);
        var resources = game.Engine.Resources;
        return (ResourceRequests.Pictures(resources), ResourceRequests.Clips(resources));
    }

    private static string Root => Path.Combine(TestGame.BuiltAssets, "Resources");

    [Fact]
    public void The_game_asks_for_every_lesson_picture_and_clip()
    {
        var (pictures, clips) = Requested.Value;

        // Every picture and clip in the lessons' own folders (the table names them) is asked for: none
        // lies there unused, and a lesson that is added brings its own count.
        string[] Files(string extension) =>
        [
            .. Lessons.Table.Where(row => row.ResourceFolder != null)
                .SelectMany(row => Directory.EnumerateFiles(Path.Combine(Root, row.ResourceFolder!), "*" + extension))
                .Select(f => Path.GetRelativePath(Root, f)[..^extension.Length].Replace('\\', '/'))
                .Order(StringComparer.Ordinal),
        ];
        Assert.Equal(Files(".png"), pictures.Where(p => p.StartsWith("Lesson_", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        Assert.Equal(Files(".ogg"), clips.Where(c => c.StartsWith("Lesson_", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        foreach (var shared in new[] { "icon_cell_background", "icon_cell_selected", "btn_lang_on", "btn_lang_off", "btn_lesson_on", "btn_lesson_off" })
        {
            Assert.Contains(shared, pictures);
        }

        Assert.Equal(["Sounds/click", "Sounds/error", "Sounds/win"], clips.Where(c => c.StartsWith("Sounds/", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_lesson_table_names_exactly_the_clips_the_lessons_load()
    {
        // The generator records what the table names; the lessons load what their code forms. The two must agree.
        var named = Lessons.Table
            .SelectMany(row => Languages.All.Select(language => (row, language)))
            .SelectMany(x => x.row.Voices(x.language).Select(v => $"{v.Clip}_{x.language.Code}"))
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal);
        var loaded = Requested.Value.Clips.Where(c => c.StartsWith("Lesson_", StringComparison.Ordinal));
        Assert.Equal(named, loaded);
    }

    [Fact]
    public void Every_picture_the_game_asks_for_exists_and_decodes_at_its_size()
    {
        var problems = new List<string>();
        foreach (var path in Requested.Value.Pictures)
        {
            var file = Path.Combine(Root, path + ".png");
            if (!File.Exists(file))
            {
                problems.Add($"{path}: missing");
                continue;
            }

            var image = RL.LoadImage(file);
            try
            {
                // Lesson and shared pictures are drawn large; the screen's own art only needs to be sharp at its place.
                var min = path.StartsWith("ui/", StringComparison.Ordinal) ? 100 : 256;
                if (image.Width < min || image.Height < min)
                {
                    problems.Add($"{path}: {image.Width}×{image.Height}");
                }
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }

        Assert.Empty(problems);
    }

    [Fact]
    public void Every_clip_the_game_asks_for_exists_and_decodes_with_a_plausible_length()
    {
        var problems = new List<string>();
        foreach (var path in Requested.Value.Clips)
        {
            var file = Path.Combine(Root, path + ".ogg");
            if (!File.Exists(file))
            {
                problems.Add($"{path}: missing");
                continue;
            }

            var wave = RL.LoadWave(file);
            try
            {
                // Raylib counts frames (one sample per channel) in SampleCount.
                var seconds = wave.SampleRate == 0 ? 0 : wave.SampleCount / (double)wave.SampleRate;
                var (min, max) = path.StartsWith("Sounds/", StringComparison.Ordinal) ? (0.03, 2.0) : (0.4, 8.0);
                if (wave.Channels != 1 || seconds < min || seconds > max)
                {
                    problems.Add($"{path}: {wave.Channels} channel(s), {seconds:0.00} s");
                }

                // The length the file's last page declares agrees with the decoder.
                var header = DeclaredLength(file, wave.SampleRate);
                if (header is not { } h || Math.Abs(h - seconds) > 0.05)
                {
                    problems.Add($"{path}: header says {header} s, decoder {seconds:0.00} s");
                }
            }
            finally
            {
                RL.UnloadWave(wave);
            }
        }

        Assert.Empty(problems);
    }

    [Fact]
    public void All_assets_together_stay_under_25_megabytes()
    {
        var bytes = new DirectoryInfo(Root).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
        Assert.True(bytes < 25L * 1024 * 1024, $"{bytes / 1048576.0:0.0} MB");
    }

    /// <summary>
    /// Length in seconds an Ogg Vorbis file declares: its last page's granule position over the sample
    /// rate; null when the file has no page.
    /// </summary>
    private static double? DeclaredLength(string file, uint rate)
    {
        var bytes = File.ReadAllBytes(file);
        for (var i = bytes.Length - 27; i >= 0; i--)
        {
            if (bytes[i] == 'O' && bytes[i + 1] == 'g' && bytes[i + 2] == 'g' && bytes[i + 3] == 'S')
            {
                var granule = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(i + 6, 8));
                return rate == 0 ? null : Math.Max(0, granule) / (double)rate;
            }
        }

        return null;
    }
}
