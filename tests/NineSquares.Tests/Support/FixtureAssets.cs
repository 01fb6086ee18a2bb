namespace NineSquares.Tests.Support;

/// <summary>
/// Assets folders for tests that identify pictures and clips by path: the real screen, plus tiny
/// stand-in files at every path the lessons load, so the tests do not depend on the generated artwork.
/// </summary>
public static class FixtureAssets
{
    private static readonly string[] Endings = ["en", "ru", "fr", "de", "es", "pt"];

    // A complete 1×1 PNG; the loader only reads its header, the window could draw it.
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");

    private static readonly Lazy<string> CompleteFolder = new(() => Create(Pictures(), Clips()));
    private static readonly Lazy<string> BareFolder = new(() => Create([], []));

    /// <summary>Every lesson picture and clip present.</summary>
    public static string Complete => CompleteFolder.Value;

    /// <summary>The screen only: every picture and clip is missing.</summary>
    public static string Bare => BareFolder.Value;

    public static IEnumerable<string> Pictures()
    {
        string[] shared = ["icon_cell_background", "icon_cell_selected", "btn_lang_on", "btn_lang_off", "btn_lesson_on", "btn_lesson_off"];
        foreach (var p in shared)
        {
            yield return p;
        }

        yield return "Lesson_0_res/image_snail";
        for (var n = 1; n <= 9; n++)
        {
            yield return $"Lesson_1_res/image_number{n}";
            yield return $"Lesson_2_res/image_dot{n}";
        }

        for (var i = 0; i < 4; i++)
        {
            yield return $"Lesson_6_res/image_bird_right_{i}";
            yield return $"Lesson_6_res/image_bird_left_{i}";
        }

        yield return "Lesson_6_res/image_bird_face";
        for (var s = 0; s < 10; s++)
        {
            for (var v = 0; v < 4; v++)
            {
                yield return $"Lesson_7_res/image_abstract_{s}_{v}";
            }
        }

        foreach (var shape in new[] { "square", "circle", "triangle" })
        {
            foreach (var colour in new[] { "red", "blue", "green" })
            {
                yield return $"Lesson_9_res/image_{shape}_{colour}";
            }
        }
    }

    public static IEnumerable<string> Clips()
    {
        var bases = new List<string> { "Lesson_0_res/voice_lesson0", "Lesson_5_res/voice_lesson5_0-0", "Lesson_7_res/voice_lesson7_0-0" };
        for (var cell = 0; cell < 9; cell++)
        {
            for (var j = 0; j <= cell + 1; j++)
            {
                bases.Add($"Lesson_1_res/voice_lesson1_{cell}-{j}");
            }

            for (var j = 0; j <= 8 - cell; j++)
            {
                bases.Add($"Lesson_3_res/voice_lesson3_{cell}-{j}");
            }
        }

        bases.Add("Lesson_6_res/voice_lesson6_0-0");
        bases.Add("Lesson_6_res/voice_lesson6_1-0");
        bases.AddRange(Enumerable.Range(0, 20).Select(n => $"Lesson_8_res/voice_lesson8_{n}-0"));
        bases.AddRange(Enumerable.Range(0, 15).Select(n => $"Lesson_9_res/voice_lesson9_{n}-0"));
        return bases.SelectMany(b => Endings.Select(e => $"{b}_{e}")).Concat(["Sounds/click", "Sounds/error", "Sounds/win"]);
    }

    /// <summary>A fresh assets folder with the real screen and the given resources; removed when the test run ends.</summary>
    public static string Create(IEnumerable<string> pictures, IEnumerable<string> clips)
    {
        var root = TestRun.TempFolder("ns-fixture-");
        var screen = Path.Combine(root, "Screen");
        Directory.CreateDirectory(screen);
        File.Copy(Path.Combine(TestGame.BuiltAssets, "Screen", "screen.json"), Path.Combine(screen, "screen.json"));
        var resources = Path.Combine(root, "Resources");
        Directory.CreateDirectory(resources);

        var wav = Wav();
        foreach (var p in pictures)
        {
            Write(resources, p + ".png", Png);
        }

        foreach (var c in clips)
        {
            Write(resources, c + ".wav", wav);
        }

        return root;
    }

    private static void Write(string resources, string relative, byte[] bytes)
    {
        var file = Path.Combine(resources, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>A tenth of a second of 8-bit mono silence at 8 kHz.</summary>
    private static byte[] Wav()
    {
        const int data = 800;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(8000);
        w.Write((short)1);
        w.Write((short)8);
        w.Write("data"u8);
        w.Write(data);
        w.Write(Enumerable.Repeat((byte)128, data).ToArray());
        w.Flush();
        return ms.ToArray();
    }
}
