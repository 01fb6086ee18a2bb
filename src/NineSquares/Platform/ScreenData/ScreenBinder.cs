using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.ScreenData;

/// <summary>
/// Connects a class of the game to the screen, the one way the game meets its screen objects. Each
/// static field of a screen kind gets the object of its own name, or of the name a
/// <see cref="ScreenNameAttribute"/> gives; an array field with a <see cref="ScreenFamilyAttribute"/>
/// gets a numbered family of objects. Each button's "onClick" gets the public static handler of that
/// name ("lessonClick 3" calls <c>lessonClick(3)</c>). "@show NAME" and "@hide NAME" are screen-level
/// actions that show or hide a view; their "clickSound" plays through the audio source the screen
/// data names as "clickSource", when the game lets sound play. Everything wrong is collected and
/// reported at once, so a bad screen fails at load, naming what is missing.
/// </summary>
public static class ScreenBinder
{
    private static readonly NullabilityInfoContext Nullability = new();

    /// <summary>The members <see cref="Bind"/> reads by name; a trimmed build keeps them on the bound class.</summary>
    public const DynamicallyAccessedMemberTypes BoundMembers =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicMethods;

    /// <summary>What a binding may need of the game beyond the class itself.</summary>
    public sealed record Options(IReadOnlyDictionary<string, int> Counts, Func<bool>? SoundOn)
    {
        public static readonly Options None = new(new Dictionary<string, int>(), null);
    }

    /// <summary>Binds the class's fields and, when <paramref name="handlers"/> is true, the screen's buttons to its handlers.</summary>
    public static void Bind([DynamicallyAccessedMembers(BoundMembers)] Type type, Screen screen, Options? options = null, bool handlers = true)
    {
        options ??= Options.None;

        // Nothing is assigned until everything fits, so a failed bind leaves the class as it was.
        var problems = new List<string>();
        var fields = new List<(FieldInfo Field, object? Value)>();
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

        foreach (var field in type.GetFields(statics))
        {
            if (field.IsInitOnly || field.IsLiteral)
            {
                continue;
            }

            if (field.GetCustomAttribute<ScreenFamilyAttribute>() is { } family)
            {
                if (Family(type, field, family, screen, options, problems) is { } members)
                {
                    fields.Add((field, members));
                }

                continue;
            }

            var name = field.GetCustomAttribute<ScreenNameAttribute>()?.Name ?? field.Name;
            var optional = Nullability.Create(field).WriteState == NullabilityState.Nullable;
            object? value = field.FieldType switch
            {
                var t when typeof(UiObject).IsAssignableFrom(t) => screen.TryFind<UiObject>(name) is { } o && t.IsInstanceOfType(o) ? o : null,
                var t when t == typeof(AudioSource) => screen.TryFindAudioSource(name),
                var t when t == typeof(ParticleEffect) => screen.TryFindEffect(name),
                var t when t == typeof(AudioClip) => screen.Clips.TryGetValue(name, out var clip) ? clip : null,
                _ => Skip.Value,
            };

            if (value is Skip)
            {
                continue;
            }

            // A clip named by the screen but missing on disk is silence, not a binding error.
            if (value == null && !optional && !(field.FieldType == typeof(AudioClip) && screen.Clips.ContainsKey(name)))
            {
                problems.Add($"{type.Name}.{field.Name} needs a screen {Kind(field.FieldType)} named \"{name}\"");
                continue;
            }

            fields.Add((field, value));
        }

        var clicks = handlers ? Handlers(type, screen, options, problems) : [];
        if (problems.Count > 0)
        {
            throw new ScreenDataException("The screen does not fit the game: " + string.Join("; ", problems) + ".");
        }

        foreach (var (field, value) in fields)
        {
            field.SetValue(null, value);
        }

        foreach (var (button, onClick) in clicks)
        {
            button.OnClick = onClick;
        }
    }

    /// <summary>The members of a numbered family, as an array of the field's element type; null after a problem.</summary>
    private static Array? Family(Type type, FieldInfo field, ScreenFamilyAttribute family, Screen screen, Options options, List<string> problems)
    {
        var element = field.FieldType.GetElementType();
        if (!field.FieldType.IsArray || element == null || !typeof(UiObject).IsAssignableFrom(element))
        {
            problems.Add($"{type.Name}.{field.Name} is a family of screen objects, so it must be an array of a screen kind");
            return null;
        }

        if (!options.Counts.TryGetValue(family.Count, out var count))
        {
            problems.Add($"{type.Name}.{field.Name} has as many members as there are \"{family.Count}\", which the game does not count");
            return null;
        }

        var members = Array.CreateInstanceFromArrayType(field.FieldType, count);
        var missing = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var name = family.NameOf(i);
            if (screen.TryFind<UiObject>(name) is { } o && element.IsInstanceOfType(o))
            {
                members.SetValue(o, i);
            }
            else
            {
                missing.Add($"\"{name}\"");
            }
        }

        if (missing.Count > 0)
        {
            problems.Add($"{type.Name}.{field.Name} needs one screen {Kind(element)} for each of the {count} {family.Count}: {string.Join(", ", missing)} missing");
            return null;
        }

        return members;
    }

    private static List<(Button Button, Action OnClick)> Handlers([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type controller, Screen screen, Options options, List<string> problems)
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
                var method = controller.GetMethod(handler, BindingFlags.Static | BindingFlags.Public, Type.EmptyTypes);
                if (method == null || method.ReturnType != typeof(void))
                {
                    problems.Add($"button \"{button.Name}\" calls {controller.Name}.{handler}(), which does not exist");
                    continue;
                }

                handlers.Add((button, method.CreateDelegate<Action>()));
                continue;
            }

            if (!int.TryParse(words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var argument))
            {
                problems.Add($"button \"{button.Name}\" calls \"{handler}\", but only a whole number may follow a handler's name");
                continue;
            }

            var withArgument = controller.GetMethod(words[0], BindingFlags.Static | BindingFlags.Public, [typeof(int)]);
            if (withArgument == null || withArgument.ReturnType != typeof(void))
            {
                problems.Add($"button \"{button.Name}\" calls {controller.Name}.{words[0]}({argument}), which does not exist");
                continue;
            }

            var call = withArgument.CreateDelegate<Action<int>>();
            handlers.Add((button, () => call(argument)));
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

    private static string Kind(Type t) => t == typeof(AudioClip) ? "sound" : t == typeof(AudioSource) ? "audio source" : t.Name.ToLowerInvariant();

    private sealed class Skip
    {
        public static readonly Skip Value = new();
    }
}
