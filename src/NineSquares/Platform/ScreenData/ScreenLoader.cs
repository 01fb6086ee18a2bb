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
    public static Screen Load(string file, Resources resources, IClock clock, IAudioDevice audio)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new ScreenDataException($"Cannot read the screen data {file}: {e.Message}");
        }

        using (doc)
        {
            var root = doc.RootElement;
            var canvas = Floats(root, "canvas", "the screen", 2);
            var screen = new Screen(canvas[0], canvas[1], clock);
            if (root.TryGetProperty("backgroundColor", out var bg))
            {
                screen.BackgroundColor = Rgba.Parse(bg.GetString()!);
            }

            if (root.TryGetProperty("background", out var bgPic))
            {
                screen.Background = resources.LoadSprite(bgPic.GetString()!);
            }

            if (root.TryGetProperty("clips", out var clips))
            {
                foreach (var c in clips.EnumerateObject())
                {
                    screen.AddClip(c.Name, resources.LoadClip(c.Value.GetString()!));
                }
            }

            if (root.TryGetProperty("audioSources", out var sources))
            {
                foreach (var s in sources.EnumerateArray())
                {
                    screen.AddAudioSource(new AudioSource(s.GetString()!, clock, audio));
                }
            }

            foreach (var o in root.GetProperty("objects").EnumerateArray())
            {
                screen.AddRoot(Build(o, screen, resources));
            }

            if (root.TryGetProperty("keys", out var keys))
            {
                screen.Keys = new KeyBindings(
                    Names(keys, "cells"),
                    Names(keys, "confirm"),
                    Text(keys, "voice"),
                    Names(keys, "back"));
                foreach (var name in screen.Keys.Cells.Concat(screen.Keys.Confirm).Concat(screen.Keys.Back).Append(screen.Keys.Voice))
                {
                    if (name != null && screen.TryFind<Button>(name) == null)
                    {
                        throw new ScreenDataException($"The keyboard shortcuts name \"{name}\", which is not a button of the screen.");
                    }
                }
            }

            foreach (var view in screen.DrawOrder.OfType<View>())
            {
                if (view.FocusName is { } focus && !(screen.TryFind<Button>(focus) is { } b && b.SelfAndAncestors().Contains(view)))
                {
                    throw new ScreenDataException($"View \"{view.Name}\" gives the focus to \"{focus}\", which is not a button inside it.");
                }
            }

            screen.Seal();
            return screen;
        }
    }

    private static UiObject Build(JsonElement e, Screen screen, Resources resources)
    {
        var name = e.TryGetProperty("name", out var n) ? n.GetString()! : throw new ScreenDataException("A screen object has no name.");
        var type = Text(e, "type") ?? throw new ScreenDataException($"Screen object \"{name}\" has no type.");
        var r = Floats(e, "rect", name, 4);
        var rect = new LayoutRect(r[0], r[1], r[2], r[3]);
        var picture = Text(e, "picture") is { } p ? resources.LoadSprite(p) : null;

        UiObject o = type switch
        {
            "view" => new View(name, rect)
            {
                Fill = Text(e, "fill") is { } f ? Rgba.Parse(f) : null,
                Background = picture,
                CornerRadius = Number(e, "radius") ?? 0,
                FocusName = Text(e, "focus"),
            },
            "panel" => new Panel(name, rect) { Background = picture },
            "button" => new Button(name, rect)
            {
                Image = picture,
                Fill = Text(e, "fill") is { } f ? Rgba.Parse(f) : new Rgba(255, 255, 255, 0),
            },
            "label" => new Label(name, rect)
            {
                Text = Text(e, "text") ?? "",
                FontSize = Number(e, "fontSize") ?? 32,
                MinFontSize = Number(e, "minFontSize") ?? 14,
                Bold = e.TryGetProperty("bold", out var b) && b.GetBoolean(),
                Wrap = !e.TryGetProperty("wrap", out var w) || w.GetBoolean(),
                Align = Text(e, "align") switch
                {
                    null or "center" => TextAlign.Center,
                    "left" => TextAlign.Left,
                    "right" => TextAlign.Right,
                    var a => throw new ScreenDataException($"Label \"{name}\" has an unknown alignment \"{a}\"."),
                },
                Color = Text(e, "color") is { } c ? Rgba.Parse(c) : new Rgba(40, 40, 70),
                Outline = Text(e, "outline") is { } ol ? Rgba.Parse(ol) : null,
            },
            "picture" => new Picture(name, rect) { Image = picture, Padding = Number(e, "padding") ?? 0 },
            "effect" => new EffectView(name, rect, new ParticleEffect(name, rect, (int)(Number(e, "count") ?? 320), Number(e, "duration") ?? 1.5)),
            _ => throw new ScreenDataException($"Screen object \"{name}\" has an unknown type \"{type}\"."),
        };

        if (e.TryGetProperty("visible", out var v))
        {
            o.Visible = v.GetBoolean();
        }

        if (o is Button button)
        {
            button.HandlerName = Text(e, "onClick");
            button.ClickSound = Text(e, "clickSound");
            button.HoldSeconds = Number(e, "hold") is { } hold and > 0 ? hold : 0;
        }

        screen.Register(o);
        if (e.TryGetProperty("children", out var children))
        {
            foreach (var c in children.EnumerateArray())
            {
                o.Add(Build(c, screen, resources));
            }
        }

        return o;
    }

    private static string[] Names(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().Select(x => x.GetString()!).ToArray() : [];

    private static string? Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float? Number(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : null;

    private static float[] Floats(JsonElement e, string key, string owner, int count)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
        {
            throw new ScreenDataException($"\"{owner}\" needs \"{key}\" as {count} numbers.");
        }

        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }
}
