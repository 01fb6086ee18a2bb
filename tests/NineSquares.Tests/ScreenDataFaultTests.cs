/*
 * Damages the real screen file one value at a time, or replaces it altogether, and compares the
 * loader's error with the expected line. A test edits the JSON tree or its text and passes it to
 * Load, which writes a temporary screen.json, runs ScreenLoader on it and returns the exception,
 * or null on success. Locate finds an object by name together with its JSON path, so the expected
 * messages need not fix an object's position in the file. The last test goes further and boots an
 * edited screen beside a game that is already running.
 */
using System.Text.Json.Nodes;
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Audio;
using NineSquares.Platform.ScreenData;
using NineSquares.Platform.Timing;
using NineSquares.Platform.Ui;
using NineSquares.Platform;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// A damaged screen file: every wrong value ends the load with one line that names where it is in
/// the JSON and what belongs there, and never with an exception of another kind.
/// </summary>
public sealed class ScreenDataFaultTests
{
    /// <summary>
    /// Target object by name ("" for the document itself), the key to set (its value as JSON, or null
    /// to remove the key) and the message after the target's JSON path.
    /// </summary>
    public static TheoryData<string, string, string?, string> Damage => new()
    {
        // The document.
        { "", "objects", null, "objects is missing: it must be a list of screen objects" },
        { "", "objects", "{}", "objects must be a list of screen objects, not an object" },
        { "", "objects", "[\"view\"]", "objects[0] must be a screen object (an object with \"type\", \"name\" and \"rect\"), not \"view\"" },
        { "", "canvas", null, "canvas is missing: it must be a list of 2 numbers (width, height)" },
        { "", "canvas", "[1280]", "canvas must be a list of 2 numbers (width, height), not [1280]" },
        { "", "canvas", "[1280, \"800\"]", "canvas[1] must be a number, not \"800\"" },
        { "", "canvas", "[0, 800]", "canvas must be a list of 2 numbers (width from 320 to 8192, height from 200 to 8192), not [0,800]" },
        { "", "canvas", "[0.001, 0.001]", "canvas must be a list of 2 numbers (width from 320 to 8192, height from 200 to 8192), not [0.001,0.001]" },
        { "", "canvas", "[10, 10]", "canvas must be a list of 2 numbers (width from 320 to 8192, height from 200 to 8192), not [10,10]" },
        { "", "canvas", "[1280, 199]", "canvas must be a list of 2 numbers (width from 320 to 8192, height from 200 to 8192), not [1280,199]" },
        { "", "canvas", "[100000, 800]", "canvas must be a list of 2 numbers (width from 320 to 8192, height from 200 to 8192), not [100000,800]" },
        { "", "backgroundColor", "\"blue\"", "backgroundColor must be a colour \"#RRGGBB\" or \"#RRGGBBAA\", not \"blue\"" },
        { "", "backgroundColor", "\"#12345G\"", "backgroundColor must be a colour \"#RRGGBB\" or \"#RRGGBBAA\", not \"#12345G\"" },
        { "", "background", "false", "background must be a picture's resource path, not false" },
        { "", "clips", "[]", "clips must be an object of sound names and resource paths, not []" },
        { "", "clips", "{\"soundClick\": 3}", "clips.soundClick must be a sound's resource path, not 3" },
        { "", "audioSources", "\"audioSource\"", "audioSources must be a list of audio source names, not \"audioSource\"" },
        { "", "audioSources", "[\"audioSource\", \"audioSource\"]", "audioSources[1] names the audio source \"audioSource\" a second time" },
        { "", "audioSources", "[\"\"]", "audioSources[0] must be a name (text that is not empty), not \"\"" },
        { "", "keys", "[]", "keys must be an object of keyboard shortcuts (cells, confirm, voice, back), not []" },
        { "", "keys", "{\"cells\": [\"button0\", \"nothing\"]}", "keys.cells[1] names \"nothing\", which is not a button of the screen" },
        { "", "keys", "{\"cells\": \"button0\"}", "keys.cells must be a list of button names, not \"button0\"" },
        { "", "keys", "{\"voice\": 7}", "keys.voice must be the name of a button, not 7" },

        // Any object.
        { "playView", "visible", "\"yes\"", "visible must be true or false, not \"yes\"" },
        { "playView", "visible", "null", "visible must be true or false, not null" },
        { "playView", "type", null, "type is missing: it must be one of \"view\", \"panel\", \"button\", \"label\", \"picture\", \"effect\"" },
        { "playView", "type", "\"box\"", "type must be one of \"view\", \"panel\", \"button\", \"label\", \"picture\", \"effect\", not \"box\"" },
        { "playView", "name", "5", "name must be a name (text that is not empty), not 5" },
        { "startView", "name", "\"playView\"", "name \"playView\" is already the name of another screen object" },
        { "playView", "rect", null, "rect is missing: it must be a list of 4 numbers (x, y, width, height)" },
        { "playView", "rect", "[0, 0, 1280]", "rect must be a list of 4 numbers (x, y, width, height), not [0,0,1280]" },
        { "playView", "rect", "[0, 0, -5, 800]", "rect must be a list of 4 numbers (x, y, width, height) with no negative size, not [0,0,-5,800]" },
        { "playView", "rect", "[0, 0, 1e999, 800]", "rect[2] must be a number, not 1e999" },
        { "playView", "children", "\"none\"", "children must be a list of screen objects, not \"none\"" },
        { "questionBar", "fill", "\"blue\"", "fill must be a colour \"#RRGGBB\" or \"#RRGGBBAA\", not \"blue\"" },
        { "questionBar", "radius", "-3", "radius must be a number of at least 0, not -3" },

        // Kinds of object.
        { "Text_Question", "fontSize", "\"big\"", "fontSize must be a number from 1 to 1000, not \"big\"" },
        { "Text_Question", "fontSize", "1e8", "fontSize must be a number from 1 to 1000, not 1e8" },
        { "Text_Question", "minFontSize", "0.5", "minFontSize must be a number from 1 to 1000, not 0.5" },
        { "Text_Question", "text", "\"" + new string('x', 1001) + "\"", "text must be text of at most 1000 characters, not \"" + new string('x', 38) + "…" },
        { "playView", "name", "\"" + new string('v', 5000) + "\"", "name must be a name (text that is not empty) of at most 1000 characters, not \"" + new string('v', 38) + "…" },
        { "Text_Question", "bold", "1", "bold must be true or false, not 1" },
        { "Text_Question", "align", "\"middle\"", "align must be one of \"center\", \"left\", \"right\", not \"middle\"" },
        { "Text_Question", "color", "\"#FFF\"", "color must be a colour \"#RRGGBB\" or \"#RRGGBBAA\", not \"#FFF\"" },
        { "Text_Question", "text", "[\"a\"]", "text must be text, not [\"a\"]" },
        { "buttonCheck", "onClick", "true", "onClick must be the name of a handler or an action such as \"@show settingsView\", not true" },
        { "buttonCheck", "clickSound", "{}", "clickSound must be the name of one of the screen's clips, not an object" },
        { "confettiEffect", "count", "2.5", "count must be a whole number from 1 to 10000, not 2.5" },
        { "confettiEffect", "count", "-1", "count must be a whole number from 1 to 10000, not -1" },
        { "confettiEffect", "duration", "0", "duration must be a number from 0.01 to 60, not 0" },
        { "settingsView", "focus", "\"buttonCheck\"", "focus names \"buttonCheck\", which is not a button inside the view \"settingsView\"" },
        { "settingsView", "focus", "3", "focus must be the name of a button inside the view, not 3" },
        { "buttonOpenSettings", "hold", "\"long\"", "hold must be a number of at least 0, not \"long\"" },
    };

    /// <summary>
    /// Each row makes a single change to an otherwise working screen, so the message can only come
    /// from that change. The whole message is compared, which makes the wording, the path and the
    /// quoted value part of what the loader must keep.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_value_gives_one_line_naming_its_path_and_what_belongs_there(string target, string key, string? value, string message)
    {
        var json = ScreenFile.RealScreen();
        // The empty target edits the document's root, whose keys have no path before them. Other
        // targets are searched for from the "objects" list, so their paths start with "objects[".
        var (node, path) = target == "" ? (json, "") : Locate(json["objects"]!, target, "objects");
        if (value == null)
        {
            // A C# null takes the key away and leads to the "is missing" messages. The text "null"
            // goes to the other branch instead and leaves the key present with a JSON null, which
            // is why "visible" can be reported as "not null".
            node.Remove(key);
        }
        else
        {
            // A parsed number keeps its own text when the tree is written out again, so 1e999
            // reaches the loader as written, although it is too large for a double, and the
            // message can quote it.
            node[key] = JsonNode.Parse(value);
        }

        // IsType accepts the exact type only: a load that succeeds (null) fails here, and so does
        // an exception of another kind that escaped from the loader.
        var e = Assert.IsType<ScreenDataException>(Load(json.ToJsonString()));
        // For the root the line reads "screen.json: canvas is missing…"; for an object second in
        // the list it would read "screen.json: objects[1].visible must be…".
        Assert.Equal("screen.json: " + (path == "" ? "" : path + ".") + message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The first two rows are valid JSON with the wrong kind of root, so the line says what the
    /// root must be. The others fail while being read: cut short, empty, a repeated key, and a
    /// padding of 5 &lt;&lt; 20 = 5,242,880 characters that makes the file too large. Only the
    /// start of each message is given, because the detail after it is not pinned.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "[]", "screen.json: the screen data must be an object with \"canvas\" and \"objects\", not []" },
        { "\"screen\"", "screen.json: the screen data must be an object with \"canvas\" and \"objects\", not \"screen\"" },
        { "{\"canvas\": [1280, 800], \"objects\": [", "Cannot read the screen data" },
        { "", "Cannot read the screen data" },
        // A key given twice: which one was meant cannot be known (a repeated object once ended the game).
        { "{\"canvas\": [1280, 800], \"objects\": [{\"type\": \"label\", \"name\": \"a\", \"name\": \"b\"}]}", "Cannot read the screen data" },
        { "{\"canvas\": [1280, 800], \"objects\": [], \"pad\": \"" + new string('x', 5 << 20) + "\"}", "Cannot read the screen data" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_is_not_a_screen_at_all_gives_one_line(string text, string message)
    {
        var e = Assert.IsType<ScreenDataException>(Load(text));
        Assert.StartsWith(message, e.Message);
        // Holds the message to one short line even when the file is over five million characters
        // long, so the input cannot be echoed in full.
        Assert.True(e.Message.Length < 300, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Views inside views take the file two levels deeper each, past the 64 the reader allows at 32: the
    /// line says the file is nested too deep, and where (it once said "not valid JSON").
    /// </summary>
    [Theory]
    [InlineData(31, null)]
    [InlineData(32, "nested more than 64 levels deep at line 1, byte ")]
    [InlineData(1000, "nested more than 64 levels deep at line 1, byte ")]
    public void Views_nested_past_what_the_reader_allows_are_named_as_nested_too_deep(int depth, string? message)
    {
        // Builds view i with view i + 1 as its only child, down to depth - 1, each under a name of
        // its own because names may not repeat. The root is level 1 and "objects" level 2, so view
        // i opens at level 3 + 2i and its rect at 4 + 2i. With depth 31 the last rect (i = 30)
        // sits at level 64 and still loads; with 32 the last view opens at level 65.
        static string View(int i, int depth) =>
            $"{{\"type\": \"view\", \"name\": \"deep{i}\", \"rect\": [0, 0, 10, 10]" + (i + 1 < depth ? $", \"children\": [{View(i + 1, depth)}]" : "") + "}";

        var text = ScreenFile.RealScreen().ToJsonString();
        var objects = text.IndexOf("\"objects\":[", StringComparison.Ordinal) + "\"objects\":[".Length;
        var e = Load(text[..objects] + View(0, depth) + "," + text[objects..]);
        if (message == null)
        {
            Assert.Null(e);
        }
        else
        {
            Assert.StartsWith("Cannot read the screen data ", Assert.IsType<ScreenDataException>(e).Message);
            Assert.Contains(message, e.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The baseline for the damage tests: without an edit the same route through Load gives no
    /// error.
    /// </summary>
    [Fact]
    public void The_real_screen_loads()
    {
        Assert.Null(Load(ScreenFile.RealScreen().ToJsonString()));
    }

    /// <summary>Saved again by an editor that marks its encoding, the screen data still loads.</summary>
    [Theory]
    [MemberData(nameof(EditorText.Kinds), MemberType = typeof(EditorText))]
    public void The_real_screen_saved_with_a_byte_order_mark_loads(string encoding)
    {
        Assert.Null(Load(EditorText.Encode(encoding, ScreenFile.RealScreen().ToJsonString())));
    }

    [Fact]
    public void A_screen_that_does_not_fit_the_game_leaves_the_running_game_as_it_was()
    {
        // The first game is booted and its button remembered before the second boot fails.
        // Afterwards the field must hold the same object with its handler still attached, so the
        // failed boot has neither replaced nor unwired it.
        var game = TestGame.Boot();
        var check = game.Main.buttonCheck;
        var e = Assert.IsType<ScreenDataException>(ScreenFile.BootEdited(json => Locate(json["objects"]!, "buttonCheck", "objects").Node["name"] = "buttonCheck_renamed"));
        Assert.Contains("\"buttonCheck\"", e.Message);
        Assert.Same(check, game.Main.buttonCheck);
        Assert.NotNull(game.Main.buttonCheck.OnClick);
    }

    /// <summary>The screen object of that name and its JSON path.</summary>
    private static (JsonObject Node, string Path) Locate(JsonNode node, string name, string path)
    {
        // Searches depth first and extends the path on the way down, so the third child of the
        // second object comes back as "objects[1].children[2]". An object's own name is tested
        // before its children, and the first match in file order wins.
        if (node is JsonObject o)
        {
            if ((string?)o["name"] == name)
            {
                return (o, path);
            }

            if (o["children"] is JsonArray children)
            {
                return Locate(children, name, path + ".children");
            }
        }
        else if (node is JsonArray a)
        {
            for (var i = 0; i < a.Count; i++)
            {
                if (a[i] is { } item)
                {
                    // A branch without the name ends in the exception thrown at the bottom of this
                    // method. It is swallowed here so that the next sibling is tried; without the
                    // catch, the search would stop at the first element that does not contain the
                    // target.
                    try
                    {
                        return Locate(item, name, $"{path}[{i}]");
                    }
                    catch (KeyNotFoundException)
                    {
                    }
                }
            }
        }

        // Reached by an object that neither matches nor has children, by a list whose items all
        // missed and by a plain value. At the outermost call it ends the test, so a row whose
        // target is not on the screen cannot pass unnoticed.
        throw new KeyNotFoundException(name);
    }

    /// <summary>Loads the text as the screen file; the error, or null when it loads.</summary>
    internal static Exception? Load(string text) => Load(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Takes the bytes exactly as they are to stand in the file, so a byte order mark or another
    /// encoding survives; the string overload writes UTF-8 without a mark. Each call works in a
    /// temporary directory of its own, and so does not depend on files left by another.
    /// </summary>
    internal static Exception? Load(byte[] bytes)
    {
        var dir = Directory.CreateTempSubdirectory("ns-screen-").FullName;
        try
        {
            // The name matters: the loader's messages are expected to begin with "screen.json: ".
            var file = Path.Combine(dir, "screen.json");
            File.WriteAllBytes(file, bytes);
            // The resources are the built game's own, while the clock is manual and the audio
            // device silent. The counts come from the game's description for all languages, as
            // families in the screen data may be sized by them. The loaded screen itself is
            // dropped, since only success or failure is of interest.
            ScreenLoader.Load(file, new Resources(Path.Combine(TestGame.BuiltAssets, "Resources")), new ManualClock(), new SilentAudioDevice(), NineSquaresGame.Description.Counts!(Languages.All));
            return null;
        }
        catch (Exception e)
        {
            // Every kind of exception is returned rather than thrown, so the caller's type check
            // decides whether it was the right one.
            return e;
        }
        finally
        {
            // Runs after either return, so the directory goes away whether the load succeeded or
            // not; recursive, because screen.json is still inside.
            Directory.Delete(dir, recursive: true);
        }
    }
}
