using System.Text.Json.Nodes;

namespace NineSquares.Tests.Support;

/// <summary>The game's real screen data as JSON, for tests that damage or change a copy of it.</summary>
public static class ScreenFile
{
    /// <summary>A fresh copy of the built screen.json, parsed.</summary>
    public static JsonObject RealScreen() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(TestGame.BuiltAssets, "Screen", "screen.json")))!.AsObject();

    /// <summary>Every JSON object in the data, the document first, parents before children.</summary>
    public static IEnumerable<JsonObject> Objects(JsonNode node)
    {
        if (node is JsonObject o)
        {
            yield return o;
        }

        var children = node switch
        {
            JsonObject obj => obj.Select(p => p.Value),
            JsonArray a => a.AsEnumerable(),
            _ => [],
        };
        foreach (var child in children.OfType<JsonNode>())
        {
            foreach (var d in Objects(child))
            {
                yield return d;
            }
        }
    }

    /// <summary>Boots a copy of the real screen after an edit to its data; returns what the boot threw, or null.</summary>
    public static Exception? BootEdited(Action<JsonObject> edit) => BootEdited(edit, _ => { });

    /// <summary>As above, and plays the booted game (whose own faults are the caller's to catch).</summary>
    public static Exception? BootEdited(Action<JsonObject> edit, Action<TestGame> play)
    {
        var dir = Directory.CreateTempSubdirectory("ns-screen-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "Screen"));
        var json = RealScreen();
        edit(json);
        File.WriteAllText(Path.Combine(dir, "Screen", "screen.json"), json.ToJsonString());
        FixtureAssets.CopyLanguages(dir);
        try
        {
            TestGame game;
            try
            {
                game = TestGame.Boot(assets: dir);
            }
            catch (Exception e)
            {
                return e;
            }

            play(game);

            return null;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
