using System.Text.Json;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Input;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.ScreenData;

/// <summary>
/// Builds the screen from its JSON description: a canvas size, a background, the interface sounds,
/// the audio sources and a tree of objects (view, panel, button, label, picture, effect).
/// </summary>
public static class ScreenLoader
{
    private static readonly string[] Types = ["view", "panel", "button", "label", "picture", "effect"];

    public static Screen Load(string file, Resources resources, IClock clock, IAudioDevice audio)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(BoundedFile.Read(file, BoundedFile.ScreenDataBytes), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new ScreenDataException($"Cannot read the screen data {file}: {e.Message}");
        }

        using (doc)
        {
            try
            {
                return Build(new DataNode(doc.RootElement, ""), resources, clock, audio);
            }
            catch (ScreenDataException e)
            {
                throw new ScreenDataException($"{System.IO.Path.GetFileName(file)}: {e.Message}");
            }
        }
    }

    private static Screen Build(DataNode root, Resources resources, IClock clock, IAudioDevice audio)
    {
        root.AsObject("an object with \"canvas\" and \"objects\"");
        var canvas = root.Required("canvas", "a list of 2 numbers (width, height)").AsNumbers(2, "width, height");
        if (canvas[0] <= 0 || canvas[1] <= 0)
        {
            throw root.Required("canvas", "").Wrong("a list of 2 numbers above 0 (width, height)");
        }

        var screen = new Screen(canvas[0], canvas[1], clock);
        if (root.TryGet("backgroundColor", out var bg))
        {
            screen.BackgroundColor = bg.AsColour();
        }

        if (root.TryGet("background", out var bgPic))
        {
            screen.Background = resources.LoadSprite(bgPic.AsText("a picture's resource path"));
        }

        if (root.TryGet("clips", out var clips))
        {
            foreach (var (name, clip) in clips.Members("an object of sound names and resource paths"))
            {
                screen.AddClip(name, resources.LoadClip(clip.AsText("a sound's resource path")));
            }
        }

        if (root.TryGet("audioSources", out var sources))
        {
            foreach (var source in sources.Items("a list of audio source names"))
            {
                var name = source.AsName();
                if (screen.TryFindAudioSource(name) != null)
                {
                    throw source.Fault($"names the audio source \"{name}\" a second time");
                }

                screen.AddAudioSource(new AudioSource(name, audio));
            }
        }

        var focuses = new List<(View View, DataNode Focus)>();
        foreach (var o in root.Required("objects", "a list of screen objects").Items("a list of screen objects"))
        {
            screen.AddRoot(Build(o, screen, resources, focuses));
        }

        foreach (var (view, focus) in focuses)
        {
            if (!(screen.TryFind<Button>(view.FocusName!) is { } b && b.SelfAndAncestors().Contains(view)))
            {
                throw focus.Fault($"names \"{view.FocusName}\", which is not a button inside the view \"{view.Name}\"");
            }
        }

        if (root.TryGet("keys", out var keys))
        {
            keys.AsObject("an object of keyboard shortcuts (cells, confirm, voice, back)");
            screen.Keys = new KeyBindings(
                Buttons(keys, "cells", screen),
                Buttons(keys, "confirm", screen),
                keys.TryGet("voice", out var voice) ? Button(voice, screen) : null,
                Buttons(keys, "back", screen));
        }

        screen.Seal();
        return screen;
    }

    private static UiObject Build(DataNode e, Screen screen, Resources resources, List<(View, DataNode)> focuses)
    {
        e.AsObject("a screen object (an object with \"type\", \"name\" and \"rect\")");
        var name = e.Required("name", "the object's name").AsName();
        var type = e.Required("type", "one of " + string.Join(", ", Types.Select(t => $"\"{t}\""))).AsOneOf(Types);
        var r = e.Required("rect", "a list of 4 numbers (x, y, width, height)").AsNumbers(4, "x, y, width, height");
        if (r[2] < 0 || r[3] < 0)
        {
            throw e.Required("rect", "").Wrong("a list of 4 numbers (x, y, width, height) with no negative size");
        }

        var rect = new LayoutRect(r[0], r[1], r[2], r[3]);
        var picture = Text(e, "picture", "a picture's resource path") is { } p ? resources.LoadSprite(p) : null;

        UiObject o = type switch
        {
            "view" => new View(name, rect)
            {
                Fill = Colour(e, "fill"),
                Background = picture,
                CornerRadius = Number(e, "radius", 0) ?? 0,
                FocusName = Text(e, "focus", "the name of a button inside the view"),
            },
            "panel" => new Panel(name, rect) { Background = picture },
            "button" => new Button(name, rect)
            {
                Image = picture,
                Fill = Colour(e, "fill") ?? new Rgba(255, 255, 255, 0),
            },
            "label" => new Label(name, rect)
            {
                Text = Text(e, "text", "text") ?? "",
                FontSize = Number(e, "fontSize", 1) ?? 32,
                MinFontSize = Number(e, "minFontSize", 1) ?? 14,
                Bold = Bool(e, "bold") ?? false,
                Wrap = Bool(e, "wrap") ?? true,
                Align = (e.TryGet("align", out var a) ? a.AsOneOf("center", "left", "right") : "center") switch
                {
                    "left" => TextAlign.Left,
                    "right" => TextAlign.Right,
                    _ => TextAlign.Center,
                },
                Color = Colour(e, "color") ?? new Rgba(40, 40, 70),
                Outline = Colour(e, "outline"),
            },
            "picture" => new Picture(name, rect) { Image = picture, Padding = Number(e, "padding", 0) ?? 0 },
            _ => new EffectView(name, rect, new ParticleEffect(
                name,
                rect,
                e.TryGet("count", out var count) ? count.AsWholeNumber(1, 10_000) : 320,
                e.TryGet("duration", out var duration) ? duration.AsNumber(0.01f, 60) : 1.5)),
        };

        if (Bool(e, "visible") is { } visible)
        {
            o.Visible = visible;
        }

        if (o is Button button)
        {
            button.HandlerName = Text(e, "onClick", "the name of a handler or an action such as \"@show settingsView\"");
            button.ClickSound = Text(e, "clickSound", "the name of one of the screen's clips");
            button.HoldSeconds = Number(e, "hold", 0) ?? 0;
        }

        if (o is View { FocusName: not null } focused)
        {
            focuses.Add((focused, e.Required("focus", "")));
        }

        if (screen.TryFind<UiObject>(name) != null)
        {
            throw e.Required("name", "").Fault($"\"{name}\" is already the name of another screen object");
        }

        screen.Register(o);
        if (e.TryGet("children", out var children))
        {
            foreach (var c in children.Items("a list of screen objects"))
            {
                o.Add(Build(c, screen, resources, focuses));
            }
        }

        return o;
    }

    /// <summary>A list of button names for a keyboard shortcut; each must name a button of the screen.</summary>
    private static string[] Buttons(DataNode keys, string key, Screen screen) =>
        keys.TryGet(key, out var list) ? list.Items("a list of button names").Select(b => Button(b, screen)).ToArray() : [];

    private static string Button(DataNode node, Screen screen)
    {
        var name = node.AsName("the name of a button");
        return screen.TryFind<Button>(name) != null ? name : throw node.Fault($"names \"{name}\", which is not a button of the screen");
    }

    private static string? Text(DataNode e, string key, string expected) =>
        e.TryGet(key, out var v) ? v.AsText(expected) : null;

    private static bool? Bool(DataNode e, string key) =>
        e.TryGet(key, out var v) ? v.AsBool() : null;

    private static float? Number(DataNode e, string key, float min) =>
        e.TryGet(key, out var v) ? v.AsNumber(min) : null;

    private static Rgba? Colour(DataNode e, string key) =>
        e.TryGet(key, out var v) ? v.AsColour() : null;
}
