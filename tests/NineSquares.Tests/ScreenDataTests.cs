/*
 * Checks how the screen's JSON is loaded, drawn and clicked. Three tests damage it through
 * ScreenFile.BootEdited, which boots the game from the edited data and returns the error, or null
 * if there was none. A lost object or unknown handler must fail at load with a message that points
 * to it, while lost confetti is tolerated. The last test boots the screen unedited and probes its
 * stacking.
 */
using System.Text.Json.Nodes;
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

public sealed class ScreenDataTests
{
    /// <summary>
    /// Walks depth first and yields a parent before its children. It is lazy, so a caller using
    /// First has left the walk before it edits the object found.
    /// </summary>
    private static IEnumerable<JsonObject> All(JsonNode node)
    {
        if (node is JsonObject o)
        {
            if (o.ContainsKey("type"))
            {
                yield return o;
            }

            foreach (var (_, v) in o)
            {
                if (v != null)
                {
                    foreach (var d in All(v))
                    {
                        yield return d;
                    }
                }
            }
        }
        else if (node is JsonArray a)
        {
            foreach (var d in a.Where(x => x != null).SelectMany(x => All(x!)))
            {
                yield return d;
            }
        }
    }

    /// <summary>
    /// The braces in the third name are literal text, matched as they stand in the JSON.
    /// </summary>
    [Theory]
    [InlineData("buttonCheck", "\"buttonCheck\"")]
    [InlineData("settingsText2", "Main.settingsText2")]
    [InlineData("buttonLanguage{i}Code", "Main.languageCodeLabels needs one screen label for each of the")]
    public void A_missing_object_fails_at_load_naming_it(string name, string expected)
    {
        var error = ScreenFile.BootEdited(json =>
        {
            var o = All(json).First(x => (string?)x["name"] == name);
            o["name"] = name + "_renamed";
        });

        var e = Assert.IsType<ScreenDataException>(error);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_handler_that_does_not_exist_fails_at_load_naming_it()
    {
        var error = ScreenFile.BootEdited(json => All(json).First(x => (string?)x["name"] == "buttonVoice")["onClick"] = "btnVoiceClik");
        var e = Assert.IsType<ScreenDataException>(error);
        Assert.Contains("btnVoiceClik", e.Message);
        Assert.Contains("buttonVoice", e.Message);
    }

    [Fact]
    public void Missing_confetti_is_allowed_and_skips_the_burst()
    {
        var error = ScreenFile.BootEdited(
            json =>
            {
                var objects = json["objects"]!.AsArray();
                // The object must be removed from the array that holds it, so this searches the
                // top-level list instead of calling All.
                objects.Remove(objects.First(o => (string?)o!["name"] == "confettiEffect"));
            },
            game =>
            {
                Assert.Null(game.Main.confettiEffect);
                game.Main.playConfetti();
            });
        Assert.Null(error);
    }

    [Fact]
    public void The_views_stack_play_screen_then_start_view_then_settings_on_top()
    {
        var game = TestGame.Boot();
        var order = game.Screen.DrawOrder.Select(o => o.Name).ToList();
        Assert.True(order.IndexOf("playView") < order.IndexOf("confettiEffect"));
        Assert.True(order.IndexOf("confettiEffect") < order.IndexOf("startView"));
        Assert.True(order.IndexOf("startView") < order.IndexOf("settingsView"));

        // While a view is on top, the buttons under it cannot be reached by a click.
        var check = game.Find<Button>("buttonCheck").ScreenRect;
        Assert.Null(game.Screen.HitTest(check.X + 5, check.Y + 5));
        // Probing the same point again proves that the null came from the covering view, not from
        // a point that missed the button.
        game.Find<View>("startView").Hide();
        Assert.Equal("buttonCheck", game.Screen.HitTest(check.X + 5, check.Y + 5)?.Name);
    }
}
