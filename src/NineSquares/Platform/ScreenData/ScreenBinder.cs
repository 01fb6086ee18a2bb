using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.ScreenData;

/// <summary>
/// Connects a controller class to the screen: each static field whose type is a screen kind gets the
/// object of the same name, and each button's "onClick" gets the public static handler of that name.
/// "@show NAME" and "@hide NAME" are screen-level actions that show or hide a view; their sound plays
/// through the controller's own <c>playSound(AudioClip)</c>, so the game's sound rule holds for them
/// too. Everything wrong is collected and reported at once, so a bad screen fails at load, naming what is missing.
/// </summary>
public static class ScreenBinder
{
    private static readonly NullabilityInfoContext Nullability = new();

    /// <summary>The members <see cref="Bind"/> reads by name; a trimmed build keeps them on the controller.</summary>
    public const DynamicallyAccessedMemberTypes BoundMembers =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicMethods;

    public static void Bind([DynamicallyAccessedMembers(BoundMembers)] Type controller, Screen screen)
    {
        // Nothing is assigned until everything fits, so a failed bind leaves the controller as it was.
        var problems = new List<string>();
        var fields = new List<(FieldInfo Field, object? Value)>();
        var handlers = new List<(Button Button, Action OnClick)>();
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

        foreach (var field in controller.GetFields(statics))
        {
            if (field.IsInitOnly || field.IsLiteral)
            {
                continue;
            }

            var optional = Nullability.Create(field).WriteState == NullabilityState.Nullable;
            object? value = field.FieldType switch
            {
                var t when typeof(UiObject).IsAssignableFrom(t) => screen.TryFind<UiObject>(field.Name) is { } o && t.IsInstanceOfType(o) ? o : null,
                var t when t == typeof(AudioSource) => screen.TryFindAudioSource(field.Name),
                var t when t == typeof(ParticleEffect) => screen.TryFindEffect(field.Name),
                var t when t == typeof(AudioClip) => screen.Clips.TryGetValue(field.Name, out var clip) ? clip : null,
                _ => Skip.Value,
            };

            if (value is Skip)
            {
                continue;
            }

            // A clip named by the screen but missing on disk is silence, not a binding error.
            if (value == null && !optional && !(field.FieldType == typeof(AudioClip) && screen.Clips.ContainsKey(field.Name)))
            {
                problems.Add($"{controller.Name}.{field.Name} needs a screen {Kind(field.FieldType)} named \"{field.Name}\"");
                continue;
            }

            fields.Add((field, value));
        }

        foreach (var button in screen.DrawOrder.OfType<Button>())
        {
            var handler = button.HandlerName;
            if (string.IsNullOrEmpty(handler))
            {
                continue;
            }

            if (handler.StartsWith('@'))
            {
                BindAction(controller, button, handler, screen, problems, handlers);
                continue;
            }

            var method = controller.GetMethod(handler, BindingFlags.Static | BindingFlags.Public, Type.EmptyTypes);
            if (method == null || method.ReturnType != typeof(void))
            {
                problems.Add($"button \"{button.Name}\" calls {controller.Name}.{handler}(), which does not exist");
                continue;
            }

            handlers.Add((button, method.CreateDelegate<Action>()));
        }

        if (problems.Count > 0)
        {
            throw new ScreenDataException("The screen does not fit the game: " + string.Join("; ", problems) + ".");
        }

        foreach (var (field, value) in fields)
        {
            field.SetValue(null, value);
        }

        foreach (var (button, onClick) in handlers)
        {
            button.OnClick = onClick;
        }
    }

    private static void BindAction([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type controller, Button button, string action, Screen screen, List<string> problems, List<(Button, Action)> handlers)
    {
        var parts = action.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var view = parts.Length == 2 ? screen.TryFind<UiObject>(parts[1]) : null;
        if (parts[0] is not ("@show" or "@hide") || view == null)
        {
            problems.Add($"button \"{button.Name}\" has the action \"{action}\", which names no screen object");
            return;
        }

        var show = parts[0] == "@show";
        AudioClip? sound = null;
        if (button.ClickSound != null && !screen.Clips.TryGetValue(button.ClickSound, out sound))
        {
            problems.Add($"button \"{button.Name}\" plays the sound \"{button.ClickSound}\", which the screen does not have");
            return;
        }

        Action<AudioClip?>? play = null;
        if (button.ClickSound != null)
        {
            var method = controller.GetMethod("playSound", BindingFlags.Static | BindingFlags.Public, [typeof(AudioClip)]);
            if (method == null || method.ReturnType != typeof(void))
            {
                problems.Add($"button \"{button.Name}\" plays a sound, but {controller.Name} has no playSound(AudioClip) to play it through");
                return;
            }

            play = method.CreateDelegate<Action<AudioClip?>>();
        }

        handlers.Add((button, () =>
        {
            play?.Invoke(sound);
            view.Visible = show;
        }));
    }

    private static string Kind(Type t) => t == typeof(AudioClip) ? "sound" : t == typeof(AudioSource) ? "audio source" : t.Name.ToLowerInvariant();

    private sealed class Skip
    {
        public static readonly Skip Value = new();
    }
}
