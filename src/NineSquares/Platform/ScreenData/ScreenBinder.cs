using System.Globalization;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.ScreenData;

/// <summary>
/// Connects a class of the game to the screen, the one way the game meets its screen objects, through
/// the class's <see cref="ScreenBindings"/>: each entry gets the screen object of its name, a family
/// its numbered objects, and each button's "onClick" the handler of that name ("lessonClick 3" calls
/// the number handler <c>lessonClick</c> with 3). "@show NAME" and "@hide NAME" are screen-level
/// actions that show or hide a view; their "clickSound" plays through the audio source the screen
/// data names as "clickSource", when the game lets sound play. Everything wrong is collected and
/// reported at once, so a bad screen fails at load, naming what is missing.
/// </summary>
public static class ScreenBinder
{
    /// <summary>What a binding may need of the game beyond the class itself.</summary>
    public sealed record Options(IReadOnlyDictionary<string, int> Counts, Func<bool>? SoundOn)
    {
        public static readonly Options None = new(new Dictionary<string, int>(), null);
    }

    /// <summary>Binds the class's entries and, when <paramref name="handlers"/> is true, the screen's buttons to its handlers.</summary>
    public static void Bind(ScreenBindings bindings, Screen screen, Options? options = null, bool handlers = true)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        options ??= Options.None;

        // Nothing is stored until everything fits, so a failed bind leaves the class as it was.
        var problems = new List<string>();
        var values = new List<(ScreenBindings.Slot Slot, object? Value)>();
        foreach (var slot in bindings.Slots)
        {
            if (slot.FamilyCount != null)
            {
                if (Family(bindings.Owner, slot, screen, options, problems) is { } members)
                {
                    values.Add((slot, members));
                }

                continue;
            }

            var value = slot.Find(screen, slot.ScreenName);
            if (value == null && !slot.Optional)
            {
                problems.Add($"{bindings.Owner}.{slot.Member} needs a screen {slot.Kind} named \"{slot.ScreenName}\"");
                continue;
            }

            values.Add((slot, value));
        }

        var clicks = handlers ? Handlers(bindings, screen, options, problems) : [];
        if (problems.Count > 0)
        {
            // One damage (a repeat's count misspelt) can leave many names unmet: the first few say
            // where to look, and the line stays one an adult can read.
            const int shown = 5;
            var named = problems.Count <= shown ? problems : [.. problems.Take(shown), $"and {problems.Count - shown} more"];
            throw new ScreenDataException("The screen does not fit the game: " + string.Join("; ", named) + ".");
        }

        foreach (var (slot, value) in values)
        {
            slot.Set(value);
        }

        foreach (var (button, onClick) in clicks)
        {
            button.OnClick = onClick;
        }
    }

    /// <summary>The members of a numbered family, in order; null after a problem.</summary>
    private static List<UiObject>? Family(string owner, ScreenBindings.Slot family, Screen screen, Options options, List<string> problems)
    {
        if (!options.Counts.TryGetValue(family.FamilyCount!, out var count))
        {
            problems.Add($"{owner}.{family.Member} has as many members as there are \"{family.FamilyCount}\", which the game does not count");
            return null;
        }

        var members = new List<UiObject>(count);
        var missing = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var name = string.Format(CultureInfo.InvariantCulture, family.ScreenName, i);
            if (family.Find(screen, name) is UiObject o)
            {
                members.Add(o);
            }
            else
            {
                missing.Add($"\"{name}\"");
            }
        }

        if (missing.Count > 0)
        {
            problems.Add($"{owner}.{family.Member} needs one screen {family.Kind} for each of the {count} {family.FamilyCount}: {string.Join(", ", missing)} missing");
            return null;
        }

        return members;
    }

    private static List<(Button Button, Action OnClick)> Handlers(ScreenBindings bindings, Screen screen, Options options, List<string> problems)
    {
        var handlers = new List<(Button, Action)>();
        foreach (var button in screen.DrawOrder.OfType<Button>())
        {
            var handler = button.HandlerName;
            if (string.IsNullOrEmpty(handler))
            {
                continue;
            }

            if (handler.StartsWith('@'))
            {
                BindAction(button, handler, screen, options, problems, handlers);
                continue;
            }

            var words = handler.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (words.Length == 1)
            {
                if (bindings.HandlerOf(handler) is not { } call)
                {
                    problems.Add($"button \"{button.Name}\" calls {bindings.Owner}.{handler}(), which does not exist");
                    continue;
                }

                handlers.Add((button, call));
                continue;
            }

            if (!int.TryParse(words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var argument))
            {
                problems.Add($"button \"{button.Name}\" calls \"{handler}\", but only a whole number may follow a handler's name");
                continue;
            }

            if (bindings.NumberHandlerOf(words[0]) is not { } withArgument)
            {
                problems.Add($"button \"{button.Name}\" calls {bindings.Owner}.{words[0]}({argument}), which does not exist");
                continue;
            }

            handlers.Add((button, () => withArgument(argument)));
        }

        return handlers;
    }

    private static void BindAction(Button button, string action, Screen screen, Options options, List<string> problems, List<(Button, Action)> handlers)
    {
        var words = action.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var view = words.Length == 2 ? screen.TryFind<UiObject>(words[1]) : null;
        if (words[0] is not ("@show" or "@hide") || view == null)
        {
            problems.Add($"button \"{button.Name}\" has the action \"{action}\", which names no screen object");
            return;
        }

        var show = words[0] == "@show";
        AudioClip? sound = null;
        AudioSource? source = null;
        if (button.ClickSound != null)
        {
            if (!screen.Clips.TryGetValue(button.ClickSound, out sound))
            {
                problems.Add($"button \"{button.Name}\" plays the sound \"{button.ClickSound}\", which the screen does not have");
                return;
            }

            source = screen.ClickSourceName is { } name ? screen.TryFindAudioSource(name) : null;
            if (source == null)
            {
                problems.Add($"button \"{button.Name}\" plays a sound, but the screen data names no \"clickSource\" to play it through");
                return;
            }
        }

        var soundOn = options.SoundOn ?? (() => true);
        handlers.Add((button, Press));

        void Press()
        {
            // As the game's own playSound: the clip is set always, played only when sound may play.
            if (source != null)
            {
                source.Clip = sound;
                if (sound != null && soundOn())
                {
                    source.Play();
                }
            }

            view.Visible = show;
        }
    }
}
