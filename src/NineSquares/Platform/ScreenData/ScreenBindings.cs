using NineSquares.Platform.Audio;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.ScreenData;

/// <summary>
/// What one class of the game takes from the screen, written down beside its fields: each entry names
/// a screen object and the setter that receives it, each handler names what a button's "onClick" may
/// call and the delegate it calls. The table is plain code known when the game is built, so binding
/// reads no member by reflection and makes no code at run time (the Windows runtime under Wine did not
/// survive code generated at run time being freed). A class builds its table when asked, so the
/// setters may as well write to an object made for one run as to the class's own fields.
/// </summary>
public sealed class ScreenBindings(string owner)
{
    private readonly List<Slot> _slots = [];
    private readonly Dictionary<string, Action> _handlers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<int>> _numberHandlers = new(StringComparer.Ordinal);

    /// <summary>The class's name, as problems name its members ("Main.buttonCheck").</summary>
    public string Owner { get; } = owner;

    internal IReadOnlyList<Slot> Slots => _slots;

    /// <summary>A screen object the class cannot do without: the screen must have one of this kind and name.</summary>
    /// <param name="member">The member that receives it (<c>nameof</c> the field).</param>
    /// <param name="set">Stores it.</param>
    /// <param name="screenName">The object's name on the screen, when it is not the member's (e.g. "Audio Source").</param>
    public ScreenBindings Required<T>(string member, Action<T> set, string? screenName = null)
        where T : UiObject =>
        Add(member, screenName, Kind<T>(), optional: false, (screen, name) => screen.TryFind<UiObject>(name) as T, v => set((T)v!));

    /// <summary>A screen object the class does without when the screen has none (it then gets null).</summary>
    public ScreenBindings Optional<T>(string member, Action<T?> set, string? screenName = null)
        where T : UiObject =>
        Add(member, screenName, Kind<T>(), optional: true, (screen, name) => screen.TryFind<UiObject>(name) as T, v => set((T?)v));

    /// <summary>An audio source the screen must have.</summary>
    public ScreenBindings Source(string member, Action<AudioSource> set, string? screenName = null) =>
        Add(member, screenName, "audio source", optional: false, (screen, name) => screen.TryFindAudioSource(name), v => set((AudioSource)v!));

    /// <summary>A particle effect, null when the screen has none.</summary>
    public ScreenBindings Effect(string member, Action<ParticleEffect?> set, string? screenName = null) =>
        Add(member, screenName, "effect", optional: true, (screen, name) => screen.TryFindEffect(name), v => set((ParticleEffect?)v));

    /// <summary>
    /// A sound of the screen's "clips", null when the screen names none; a clip the screen names but
    /// the disk lacks is silence (null), not a binding problem.
    /// </summary>
    public ScreenBindings Clip(string member, Action<AudioClip?> set, string? screenName = null) =>
        Add(member, screenName, "sound", optional: true, (screen, name) => screen.Clips.GetValueOrDefault(name), v => set((AudioClip?)v));

    /// <summary>
    /// A numbered family of screen objects: member i is the object named by <paramref name="pattern"/> with
    /// i in place of {0} ("buttonLesson{0}"), and there are as many as the game's count named
    /// <paramref name="count"/>. Every member must be there.
    /// </summary>
    public ScreenBindings Family<T>(string member, string pattern, string count, Action<T[]> set)
        where T : UiObject
    {
        _slots.Add(new Slot(member, pattern, Kind<T>(), Optional: false, (screen, name) => screen.TryFind<UiObject>(name) as T, v => set([.. ((IReadOnlyList<UiObject>)v!).Cast<T>()]), count));
        return this;
    }

    /// <summary>A handler the screen data may name in a button's "onClick".</summary>
    public ScreenBindings Handler(string name, Action handler)
    {
        _handlers.Add(name, handler);
        return this;
    }

    /// <summary>A handler the screen data names with a whole number after it ("lessonClick 3").</summary>
    public ScreenBindings Handler(string name, Action<int> handler)
    {
        _numberHandlers.Add(name, handler);
        return this;
    }

    internal Action? HandlerOf(string name) => _handlers.GetValueOrDefault(name);

    internal Action<int>? NumberHandlerOf(string name) => _numberHandlers.GetValueOrDefault(name);

    private ScreenBindings Add(string member, string? screenName, string kind, bool optional, Func<Screen, string, object?> find, Action<object?> set)
    {
        _slots.Add(new Slot(member, screenName ?? member, kind, optional, find, set, null));
        return this;
    }

    private static string Kind<T>() => typeof(T).Name.ToLowerInvariant();

    /// <summary>
    /// One entry: the member, the screen name (a pattern for a family), the kind as problems name it,
    /// whether null will do, how an object (a family's member) is found, how the value (a family's
    /// members, in order) is stored, and a family's count name.
    /// </summary>
    internal sealed record Slot(string Member, string ScreenName, string Kind, bool Optional, Func<Screen, string, object?> Find, Action<object?> Set, string? FamilyCount);
}
