namespace NineSquares.Platform.Ui;

/// <summary>A rectangle in layout units (the reference canvas, 1280×800 by default).</summary>
public readonly record struct LayoutRect(float X, float Y, float Width, float Height)
{
    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;

    public LayoutRect Offset(float dx, float dy) => this with { X = X + dx, Y = Y + dy };
}

/// <summary>An RGBA colour as the screen data gives it.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the # may be left out); false for anything else.</summary>
    public static bool TryParse(string text, out Rgba colour)
    {
        colour = default;
        var s = text.StartsWith('#') ? text[1..] : text;
        if (s.Length is not (6 or 8) || !s.All(char.IsAsciiHexDigit))
        {
            return false;
        }

        var v = uint.Parse(s, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture);
        if (s.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }

        colour = new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}

/// <summary>
/// One object of the screen. Objects form a tree; a child's rectangle is relative to its parent,
/// and a child is shown only while all its ancestors are shown.
/// </summary>
public abstract class UiObject
{
    private readonly List<UiObject> _children = [];

    protected UiObject(string name, LayoutRect rect)
    {
        Name = name;
        Rect = rect;
        Placed = rect;
        Places = [rect];
    }

    /// <summary>The name that the game and the screen data use for this object.</summary>
    public string Name { get; }

    /// <summary>Position and size relative to the parent, in layout units.</summary>
    public LayoutRect Rect { get; set; }

    /// <summary>Its rectangle in each of the screen's arrangements, in the screen's order (the first is the wide one).</summary>
    internal LayoutRect[] Places { get; set; }

    /// <summary>Its rectangle in the arrangement in use: where it rests when the game moves nothing.</summary>
    internal LayoutRect Placed { get; set; }

    /// <summary>Whether the object itself is switched on (its ancestors may still hide it).</summary>
    public bool Visible { get; set; } = true;

    public UiObject? Parent { get; private set; }

    public IReadOnlyList<UiObject> Children => _children;

    /// <summary>True when this object and all its ancestors are visible.</summary>
    public bool IsShown => Visible && (Parent?.IsShown ?? true);

    /// <summary>The rectangle in canvas coordinates.</summary>
    public LayoutRect ScreenRect
    {
        get
        {
            var r = Rect;
            for (var p = Parent; p != null; p = p.Parent)
            {
                r = r.Offset(p.Rect.X, p.Rect.Y);
            }

            return r;
        }
    }

    /// <summary>Its rectangle in canvas coordinates in the screen's arrangement of this index, whichever is in use.</summary>
    public LayoutRect ScreenRectIn(int arrangement)
    {
        var r = Places[arrangement];
        for (var p = Parent; p != null; p = p.Parent)
        {
            r = r.Offset(p.Places[arrangement].X, p.Places[arrangement].Y);
        }

        return r;
    }

    public void Show() => Visible = true;

    public void Hide() => Visible = false;

    internal void Add(UiObject child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    /// <summary>This object, its parent, its parent's parent and so on up to its root.</summary>
    public IEnumerable<UiObject> SelfAndAncestors()
    {
        for (var o = this; o != null; o = o.Parent)
        {
            yield return o;
        }
    }

    /// <summary>This object and its descendants, parents before children (draw order).</summary>
    public IEnumerable<UiObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
        {
            foreach (var d in c.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }
}
