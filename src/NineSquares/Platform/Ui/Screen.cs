using NineSquares.Platform.Audio;
using NineSquares.Platform.ScreenData;
using NineSquares.Platform.Timing;

namespace NineSquares.Platform.Ui;

/// <summary>
/// The one screen: its objects by name, their drawing order, its audio sources, effects and sounds.
/// Built from the screen data by <see cref="ScreenLoader"/>.
/// </summary>
public sealed class Screen
{
    private readonly Dictionary<string, UiObject> _objects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioSource> _audioSources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly List<UiObject> _roots = [];
    private UiObject[] _drawOrder = [];
    private Arrangement[] _arrangements;

    internal Screen(float width, float height, IClock clock)
    {
        Width = width;
        Height = height;
        _arrangements = [new Arrangement(WideArrangement, width, height)];
        Guard = new PressGuard(this, clock);
        Holds = new HoldPress(this, clock);
    }

    /// <summary>The name of the first arrangement, the one the objects' own rectangles give.</summary>
    public const string WideArrangement = "wide";

    /// <summary>Width of the layout canvas of the arrangement in use, in layout units.</summary>
    public float Width { get; private set; }

    public float Height { get; private set; }

    /// <summary>The ways the screen data places the same objects, the wide one first.</summary>
    public IReadOnlyList<Arrangement> Arrangements => _arrangements;

    /// <summary>The index in <see cref="Arrangements"/> of the arrangement in use.</summary>
    public int ArrangementIndex { get; private set; }

    /// <summary>
    /// The object whose drawn size picks the arrangement for a window: the one that draws it largest
    /// (the grid, so a child's cells are as large as the window allows). Null when there is one arrangement.
    /// </summary>
    public string? ArrangeBy { get; internal set; }

    public Rgba BackgroundColor { get; internal set; } = new(190, 227, 255);

    public Sprite? Background { get; internal set; }

    /// <summary>
    /// The audio source that plays the sound of a button's screen action ("clickSound"): named by the
    /// screen data, null when no button plays one.
    /// </summary>
    public string? ClickSourceName { get; internal set; }

    /// <summary>The buttons that keyboard shortcuts press.</summary>
    public KeyBindings Keys { get; internal set; } = KeyBindings.None;

    public IReadOnlyList<UiObject> Roots => _roots;

    /// <summary>Every object, parents before children: the order they are drawn in.</summary>
    public IReadOnlyList<UiObject> DrawOrder => _drawOrder;

    public IEnumerable<AudioSource> AudioSources => _audioSources.Values;

    public IEnumerable<ParticleEffect> Effects => _drawOrder.OfType<EffectView>().Select(e => e.Effect);

    public IReadOnlyDictionary<string, AudioClip?> Clips => _clips;

    /// <summary>The double-tap guard every button press goes through.</summary>
    public PressGuard Guard { get; }

    /// <summary>The hold of a button that must be held before it acts.</summary>
    public HoldPress Holds { get; }

    /// <summary>The object of the given name and kind; throws, naming it, when there is none.</summary>
    public T Find<T>(string name)
        where T : UiObject =>
        TryFind<T>(name) ?? throw new ScreenDataException(
            _objects.TryGetValue(name, out var other)
                ? $"Screen object \"{name}\" is a {other.GetType().Name}, not a {typeof(T).Name}."
                : $"The screen has no object named \"{name}\".");

    public T? TryFind<T>(string name)
        where T : UiObject => _objects.GetValueOrDefault(name) as T;

    public AudioSource FindAudioSource(string name) =>
        _audioSources.GetValueOrDefault(name) ?? throw new ScreenDataException($"The screen has no audio source named \"{name}\".");

    public AudioSource? TryFindAudioSource(string name) => _audioSources.GetValueOrDefault(name);

    public ParticleEffect? TryFindEffect(string name) => TryFind<EffectView>(name)?.Effect;

    /// <summary>
    /// The arrangement for a window of this size: the one that draws <see cref="ArrangeBy"/> largest
    /// with its canvas scaled to fit, the earlier one on a tie (so the wide one unless another is larger).
    /// </summary>
    public int ArrangementFor(int width, int height)
    {
        if (_arrangements.Length == 1 || ArrangeBy == null || width <= 0 || height <= 0)
        {
            return ArrangementIndex;
        }

        var by = _objects[ArrangeBy];
        var best = 0;
        var bestSize = -1f;
        for (var i = 0; i < _arrangements.Length; i++)
        {
            var a = _arrangements[i];
            var size = Math.Min(width / a.Width, height / a.Height) * Math.Min(by.Places[i].Width, by.Places[i].Height);
            if (size > bestSize * 1.0001f)
            {
                (best, bestSize) = (i, size);
            }
        }

        return best;
    }

    /// <summary>
    /// Places every object as the arrangement fitting this window does. Nothing else changes: what is
    /// shown, selected, pressed, held or focused, and the confetti in flight, stay as they are. A panel
    /// the game has moved from its place (the shake) keeps that move from its new place.
    /// </summary>
    /// <returns>True when the arrangement changed.</returns>
    public bool ArrangeFor(int width, int height)
    {
        var index = ArrangementFor(width, height);
        if (index == ArrangementIndex)
        {
            return false;
        }

        Arrange(index);
        return true;
    }

    /// <summary>Places every object as the arrangement of this index does.</summary>
    public void Arrange(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _arrangements.Length);
        ArrangementIndex = index;
        (Width, Height) = (_arrangements[index].Width, _arrangements[index].Height);
        foreach (var o in _drawOrder)
        {
            var moved = (X: o.Rect.X - o.Placed.X, Y: o.Rect.Y - o.Placed.Y);
            o.Placed = o.Places[index];
            o.Rect = o.Placed.Offset(moved.X, moved.Y);
            if (o is EffectView e)
            {
                e.Effect.MoveTo(e.ScreenRect);
            }
        }
    }

    /// <summary>The button that a press at this canvas point reaches, if any.</summary>
    public Button? HitTest(float x, float y)
    {
        for (var i = _drawOrder.Length - 1; i >= 0; i--)
        {
            var o = _drawOrder[i];
            if (!o.IsShown || !o.ScreenRect.Contains(x, y))
            {
                continue;
            }

            switch (o)
            {
                case Button b:
                    return b.CanPress ? b : null;
                case View v when v.BlocksInput:
                    return null;
            }
        }

        return null;
    }

    /// <summary>True when a click at the button's middle reaches it now: shown, enabled and not covered.</summary>
    public bool IsReachable(Button button)
    {
        if (!button.CanPress)
        {
            return false;
        }

        var r = button.ScreenRect;
        return ReferenceEquals(HitTest(r.X + (r.Width / 2), r.Y + (r.Height / 2)), button);
    }

    /// <summary>Every button a click could reach now, in drawing order.</summary>
    public IEnumerable<Button> ReachableButtons()
    {
        foreach (var o in _drawOrder)
        {
            if (o is Button b && IsReachable(b))
            {
                yield return b;
            }
        }
    }

    internal void AddRoot(UiObject o) => _roots.Add(o);

    internal void AddArrangement(Arrangement a) => _arrangements = [.. _arrangements, a];

    internal void Register(UiObject o)
    {
        if (!_objects.TryAdd(o.Name, o))
        {
            throw new ScreenDataException($"Two screen objects are named \"{o.Name}\".");
        }
    }

    internal void AddAudioSource(AudioSource source)
    {
        if (!_audioSources.TryAdd(source.Name, source))
        {
            throw new ScreenDataException($"Two audio sources are named \"{source.Name}\".");
        }
    }

    internal void AddClip(string name, AudioClip? clip) => _clips[name] = clip;

    internal void Seal()
    {
        _drawOrder = _roots.SelectMany(r => r.SelfAndDescendants()).ToArray();
        foreach (var b in _drawOrder.OfType<Button>())
        {
            b.Guard = Guard;
        }
    }
}
