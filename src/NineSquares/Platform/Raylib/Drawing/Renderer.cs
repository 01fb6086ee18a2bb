using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Input;
using NineSquares.Platform.Raylib.Fonts;
using NineSquares.Platform.Raylib.Pictures;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.Raylib.Drawing;

/// <summary>
/// Draws the screen: the layout canvas scaled into the window with letterboxing (the background
/// picture covers the bars), objects in their drawing order, hover and press feedback, the ring of a
/// held button and the focus ring. It holds no input state: which buttons are hovered, pressed and
/// focused it reads from the screen's input (<see cref="ScreenInput"/>), and how a label's text is laid
/// out from <see cref="Labels"/>. What it keeps is what it drew last, so that a frame in which nothing
/// visible changed need not be drawn (<see cref="HasChanged"/>), and an animation's still layer (<see cref="SceneCache"/>).
/// </summary>
internal sealed class Renderer(Screen screen, ScreenInput input, LabelLayouts labels, FontCache fonts, TextureCache textures) : IDisposable
{
    /// <summary>
    /// The focus ring's blue. No cell face uses it (they are white and yellow-orange), and with the
    /// white between its two lines the ring is not taken for a selected or coloured cell.
    /// </summary>
    public static readonly Color FocusColor = new(26, 54, 214, 255);

    /// <summary>The colour that fills the ring of a button being held.</summary>
    public static readonly Color HoldColor = new(122, 82, 214, 255);

    private const float HoverScale = 1.04f;
    private const float PressedScale = 0.94f;

    /// <summary>The focus ring's bands, each drawn outward from its rectangle: inner blue, white, outer blue.</summary>
    private static readonly (float Pad, float Thick, Color Color)[] FocusBands = [(4f, 3f, FocusColor), (7f, 4f, Color.White), (11f, 3f, FocusColor)];

    /// <summary>The hold ring fills in steps of this many a second: smooth enough, and half the frames of a full rate.</summary>
    private const int HoldRingFps = 30;

    private readonly SceneCache _cache = new();
    private readonly List<string> _cachedPictures = [];
    private (int Width, int Height) _viewport;
    private int[] _looks = [];
    private int[] _drawnLooks = [];
    private int _lookFirst;
    private int _globalLook;
    private int _drawnGlobalLook;
    private int _overlayLook;
    private int _drawnOverlayLook;
    private int _lookTick;
    private int _lastChange = -1;
    private long _drawnFrame;

    /// <summary>Canvas → window pixels.</summary>
    public float Scale { get; private set; } = 1;

    public Vector2 Offset { get; private set; }

    /// <summary>How many frames have been drawn.</summary>
    public long FramesDrawn => _drawnFrame;

    /// <summary>True when the last frame drew its whole scene (no still layer copied from the cache, or the cache remade).</summary>
    public bool LastDrawWasWhole { get; private set; }

    /// <summary>The labels' text layouts this renderer draws.</summary>
    public LabelLayouts Labels => labels;

    /// <summary>The window's size: it picks the screen's arrangement (tall windows place the objects their own way) and the canvas's scale.</summary>
    public void UpdateViewport(int width, int height)
    {
        screen.ArrangeFor(width, height);
        _viewport = (width, height);
        Scale = Math.Max(0.01f, Math.Min(width / screen.Width, height / screen.Height));
        Offset = new Vector2((width - (screen.Width * Scale)) / 2, (height - (screen.Height * Scale)) / 2);
    }

    /// <summary>Window pixels → canvas layout units.</summary>
    public Vector2 ToCanvas(Vector2 pixel) => (pixel - Offset) / Scale;

    /// <summary>
    /// True when a frame drawn now would differ from the last one drawn: an object shown, hidden, moved
    /// or changed, the hover, press or focus feedback, the hold ring (in thirtieths of a second), the
    /// window's size. Nothing else is drawn, so when this is false the last frame is still right.
    /// </summary>
    public bool HasChanged(int width, int height)
    {
        Look(width, height);
        return _drawnFrame == 0 || _globalLook != _drawnGlobalLook || _overlayLook != _drawnOverlayLook || FirstChange() < _looks.Length;
    }

    /// <summary>
    /// Draws the frame. While something moves (<paramref name="animating"/>: confetti, a timed step such
    /// as the shake, a held button's ring), the layer of the scene below the first object that changed
    /// is drawn once into a cached texture and only copied in the frames after, under the moving objects.
    /// </summary>
    public void Draw(int width, int height, bool animating = false)
    {
        MainThread.Assert(nameof(Draw));
        Look(width, height);
        textures.NextFrame();
        var first = _lookFirst;
        var order = screen.DrawOrder;
        var feedback = Feedback();
        var change = _globalLook != _drawnGlobalLook ? first : FirstChange();
        animating |= screen.Holds.Held != null || IsConfettiFlying();
        if (_globalLook != _drawnGlobalLook || (_cache.IsValid && change < _cache.End))
        {
            _cache.Invalidate();
        }

        // The cache is remade higher up once the changes settle above its end (confetti after a new question's text).
        var remake = animating && change > first && (!_cache.IsValid || (change > _cache.End && change == _lastChange));
        _lastChange = change;
        if (remake && _cache.Begin(width, height, change))
        {
            textures.Record(_cachedPictures);
            DrawScene(first, change, feedback);
            textures.StopRecording();
            _cache.Finish();
        }

        if (_cache.IsValid)
        {
            // The cached layer's pictures are on the screen still: the texture budget must not count them unused.
            textures.Touch(_cachedPictures);
            _cache.Present();
            DrawObjects(_cache.End, order.Count, feedback);
        }
        else
        {
            DrawScene(first, order.Count, feedback);
        }

        if (screen.Holds is { Held: { IsShown: true } held } holds)
        {
            DrawHoldRing(HoldRing(held.ScreenRect, TextLeft(held)), holds.Progress);
        }

        // A held button's filling ring already shows where the focus is; the focus ring would cover it.
        if (input.Focused is { IsShown: true } f && !ReferenceEquals(f, screen.Holds.Held))
        {
            DrawFocusRing(ToPixels(f.ScreenRect));
        }

        LastDrawWasWhole = !_cache.IsValid || remake;
        (_looks, _drawnLooks) = (_drawnLooks, _looks);
        _drawnGlobalLook = _globalLook;
        _drawnOverlayLook = _overlayLook;
        _drawnFrame++;
        textures.ForgetUndrawn();
        if (!animating)
        {
            // Only animations use it: the memory goes back as soon as they are over.
            _cache.Dispose();
        }
    }

    /// <summary>The window cleared, the background, and the objects from <paramref name="from"/> up to <paramref name="to"/>.</summary>
    private void DrawScene(int from, int to, (Button? Button, float Scale, Vector2 Center) feedback)
    {
        RL.ClearBackground(ToColor(screen.BackgroundColor));

        // A full-screen view with a picture hides everything before it: skip drawing (and loading) that.
        if (screen.Background != null && from == 0)
        {
            DrawCover(screen.Background, new Rectangle(0, 0, _viewport.Width, _viewport.Height));
        }

        DrawObjects(from, to, feedback);
    }

    private void DrawObjects(int from, int to, (Button? Button, float Scale, Vector2 Center) feedback)
    {
        var order = screen.DrawOrder;
        for (var i = from; i < to; i++)
        {
            var o = order[i];
            if (!o.IsShown)
            {
                continue;
            }

            var r = ToPixels(o.ScreenRect);
            var grow = 1f;
            if (feedback.Button != null && IsWithin(o, feedback.Button))
            {
                // The hovered or pressed button grows or shrinks together with its text.
                grow = feedback.Scale;
                r = ScaleAbout(r, feedback.Center, grow);
            }

            switch (o)
            {
                case View v:
                    DrawView(v, r);
                    break;
                case Panel p when p.Background != null:
                    DrawStretched(p.Background, r, Color.White);
                    break;
                case Button b:
                    DrawButton(b, r, ReferenceEquals(b, feedback.Button) ? feedback.Scale : 1);
                    break;
                case Picture pic when pic.Image != null:
                    DrawFit(pic.Image, Inset(r, pic.Padding));
                    break;
                case Label l:
                    DrawLabel(l, r, grow);
                    break;
                case EffectView e:
                    DrawConfetti(e.Effect);
                    break;
            }
        }
    }

    public void Dispose() => _cache.Dispose();

    private bool IsConfettiFlying()
    {
        foreach (var o in screen.DrawOrder)
        {
            if (o is EffectView { IsShown: true, Effect.IsAlive: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first index in the drawing order whose look differs from the frame drawn last; the count when none does.</summary>
    private int FirstChange()
    {
        if (_drawnLooks.Length != _looks.Length)
        {
            return _lookFirst;
        }

        for (var i = _lookFirst; i < _looks.Length; i++)
        {
            if (_looks[i] != _drawnLooks[i])
            {
                return i;
            }
        }

        return _looks.Length;
    }

    /// <summary>
    /// What each object would look like if drawn now, as a hash of everything its drawing reads, and the
    /// same for the whole (size, background, where drawing starts) and for the rings drawn over it all.
    /// Whatever a Draw method comes to read (a new property, a glow that fades) has to be in here too:
    /// a change left out of the hash is not drawn until something else changes.
    /// </summary>
    private void Look(int width, int height)
    {
        UpdateViewport(width, height);
        var order = screen.DrawOrder;
        if (_looks.Length != order.Count)
        {
            _looks = new int[order.Count];
        }

        _lookFirst = FirstDrawn();
        _globalLook = HashCode.Combine(width, height, screen.BackgroundColor, Identity(screen.Background), _lookFirst);
        var feedback = Feedback();
        _lookTick++;
        for (var i = _lookFirst; i < order.Count; i++)
        {
            var o = order[i];
            if (!o.IsShown)
            {
                _looks[i] = 0;
                continue;
            }

            var grow = feedback.Button != null && IsWithin(o, feedback.Button) ? feedback.Scale : 1f;
            var own = o switch
            {
                View v => HashCode.Combine(v.Fill, Identity(v.Background), v.CornerRadius),
                Panel p => Identity(p.Background),
                Button b => HashCode.Combine(Identity(b.Image), b.Fill),
                Picture pic => HashCode.Combine(Identity(pic.Image), pic.Padding),
                Label l => HashCode.Combine(l.Text, l.Color, l.Outline, l.Bold, l.Align, HashCode.Combine(l.FontSize, l.MinFontSize, l.Wrap, Identity(l.SizeGroup))),
                EffectView e => e.Effect.IsAlive ? _lookTick : 0,
                _ => 0,
            };
            _looks[i] = HashCode.Combine(o.ScreenRect, grow, own) | 1;
        }

        var holds = screen.Holds;
        var ring = holds.Held is { IsShown: true } held ? HashCode.Combine(HoldRing(held.ScreenRect, TextLeft(held)), (int)(holds.Progress * held.HoldSeconds * HoldRingFps)) : 0;
        var focus = input.Focused is { IsShown: true } f && !ReferenceEquals(f, holds.Held) ? HashCode.Combine(Identity(f), f.ScreenRect) : 0;
        _overlayLook = HashCode.Combine(ring, focus);
    }

    private static int Identity(object? o) => o == null ? 0 : RuntimeHelpers.GetHashCode(o);

    /// <summary>How far the focus ring reaches outside its button, in layout units.</summary>
    public static float FocusRingReach => FocusBands.Max(b => b.Pad + b.Thick);

    /// <summary>
    /// Where the ring of a held button lies, in layout units (its white track reaches 2 units further).
    /// Around a roundish button it circles the button; beside a wide one (a text link) a circle around
    /// the whole would leave the screen, so a small ring stands just before its text.
    /// </summary>
    /// <param name="textLeft">The left edge of the button's text, or null when it has none.</param>
    public static (Vector2 Center, float Inner, float Outer) HoldRing(LayoutRect button, float? textLeft)
    {
        var middle = new Vector2(button.X + (button.Width / 2), button.Y + (button.Height / 2));
        if (button.Width <= button.Height * 1.5f)
        {
            var inner = (Math.Max(button.Width, button.Height) / 2) + 6;
            return (middle, inner, inner + 12);
        }

        var outer = (button.Height / 2) - 4;
        var x = (textLeft ?? (button.X + (2 * outer) + 8)) - 4 - outer;
        return (new Vector2(x, middle.Y), outer - 9, outer);
    }

    /// <summary>The left edge of a button's own text in layout units (its first label's widest line), or null.</summary>
    private float? TextLeft(Button b)
    {
        if (b.Children.OfType<Label>().FirstOrDefault(l => l.Text.Length > 0) is not { } label)
        {
            return null;
        }

        var layout = labels.Of(label);
        var r = label.ScreenRect;
        var left = float.MaxValue;
        foreach (var place in layout.Place(r.X, r.Y, r.Width, r.Height, layout.Fit.Size))
        {
            left = Math.Min(left, place.X);
        }

        return left == float.MaxValue ? null : left;
    }

    /// <summary>
    /// Two blue lines with white between them, readable on light and dark faces alike. It does not
    /// pulse: a still ring lets the loop sleep between key presses.
    /// </summary>
    private void DrawFocusRing(Rectangle r)
    {
        foreach (var (pad, thick, color) in FocusBands)
        {
            var p = pad * Scale;
            var ring = new Rectangle(r.X - p, r.Y - p, r.Width + (2 * p), r.Height + (2 * p));
            RL.DrawRectangleRoundedLinesEx(ring, 0.3f, 12, Math.Max(1.5f, thick * Scale), color);
        }
    }

    /// <summary>A round track that fills clockwise from the top as the hold goes on.</summary>
    private void DrawHoldRing((Vector2 Center, float Inner, float Outer) ring, float progress)
    {
        var center = Offset + (ring.Center * Scale);
        var inner = ring.Inner * Scale;
        var outer = ring.Outer * Scale;
        RL.DrawRing(center, inner - (2 * Scale), outer + (2 * Scale), 0, 360, 64, new Color(255, 255, 255, 220));
        if (progress > 0)
        {
            RL.DrawRing(center, inner, outer, -90, -90 + (360 * progress), 64, HoldColor);
        }
    }

    /// <summary>The button under the pointer and how much it is scaled: up on hover, down while held.</summary>
    private (Button? Button, float Scale, Vector2 Center) Feedback()
    {
        if (input.Hovered is not { CanPress: true } b)
        {
            return (null, 1, default);
        }

        var r = ToPixels(b.ScreenRect);
        var center = new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
        return (b, ReferenceEquals(b, input.Pressed) ? PressedScale : HoverScale, center);
    }

    private static bool IsWithin(UiObject o, Button b)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (ReferenceEquals(p, b))
            {
                return true;
            }
        }

        return false;
    }

    private static Rectangle ScaleAbout(Rectangle r, Vector2 c, float s) =>
        new(c.X + ((r.X - c.X) * s), c.Y + ((r.Y - c.Y) * s), r.Width * s, r.Height * s);

    /// <summary>How large (a fraction of its own size) a picture of this object is drawn at the current viewport.</summary>
    public float DrawnScale(UiObject o, Sprite sprite)
    {
        var r = ToPixels(o.ScreenRect);
        float Fit(Rectangle box) => Math.Min(box.Width / sprite.Width, box.Height / sprite.Height);
        float Cover(Rectangle box) => Math.Max(box.Width / sprite.Width, box.Height / sprite.Height);
        return o switch
        {
            View { Parent: null } => CoverScale(sprite),
            View => Cover(r),
            Picture p => Fit(Inset(r, p.Padding)),
            _ => Fit(r),
        };
    }

    /// <summary>
    /// True when the frame as it stands can be drawn without decoding a picture, rasterising a font or
    /// fitting a size group's texts on the window's thread. What is missing is started on workers, all
    /// side by side: a new puzzle's pictures and question line are then ready together a few
    /// milliseconds later, and the window shows its last frame meanwhile instead of stopping for the
    /// sum of them. What a worker has made is uploaded here, while <paramref name="mayUpload"/> says the
    /// turn has time for it; what it has no time for keeps the frame waiting.
    /// </summary>
    public bool Ready(int width, int height, Func<bool> mayUpload)
    {
        MainThread.Assert(nameof(Ready));
        Look(width, height);
        var feedback = Feedback();
        var ready = true;
        if (screen.Background is { } background && _lookFirst == 0)
        {
            ready &= textures.Ready(background, CoverScale(background), mayUpload());
        }

        var order = screen.DrawOrder;
        for (var i = _lookFirst; i < order.Count; i++)
        {
            var o = order[i];
            if (!o.IsShown)
            {
                continue;
            }

            if (PictureOf(o) is { } sprite)
            {
                ready &= textures.Ready(sprite, DrawnScale(o, sprite), mayUpload());
            }
            else if (o is Label { Text.Length: > 0 } l)
            {
                // A question line's size comes from its whole group, fitted on a worker the first time.
                if (!labels.Ready(l))
                {
                    ready = false;
                }
                else if (labels.Of(l).Fit is { Lines.Length: > 0 } fit)
                {
                    // At the size it is drawn: a hovered or pressed button's text grows or shrinks with it.
                    var grow = feedback.Button != null && IsWithin(o, feedback.Button) ? feedback.Scale : 1f;
                    ready &= fonts.Ready(l.Bold, fit.Size * Scale * grow, mayUpload());
                }
            }
        }

        return ready;
    }

    /// <summary>
    /// Waits, at most <paramref name="timeout"/>, until <see cref="Ready"/> is true, uploading each
    /// picture and font as soon as a worker has made it; true when the frame is ready to be drawn.
    /// </summary>
    public bool WaitUntilReady(int width, int height, TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool MayUpload() => clock.Elapsed < timeout;
        while (!Ready(width, height, MayUpload))
        {
            var left = timeout - clock.Elapsed;
            var running = textures.Running.Concat(fonts.Running).Concat(labels.Running).ToArray();
            if (left <= TimeSpan.Zero)
            {
                return false;
            }

            if (running.Length > 0)
            {
                Task.WaitAll(running, left);
            }
        }

        return true;
    }

    /// <summary>The picture an object draws (a button's face, a picture, a view's or panel's background), or null.</summary>
    public static Sprite? PictureOf(UiObject o) => o switch
    {
        Button b => b.Image,
        Picture p => p.Image,
        View v => v.Background,
        Panel p => p.Background,
        _ => null,
    };

    /// <summary>How large (a fraction of its own size) a picture covering the whole window is drawn, as the screen's background is.</summary>
    public float CoverScale(Sprite sprite) => Math.Max((float)_viewport.Width / sprite.Width, (float)_viewport.Height / sprite.Height);

    /// <summary>
    /// Index in the drawing order where drawing starts: the last shown top-level view with a picture that
    /// covers the whole canvas hides everything before it; 0 when no such view is shown.
    /// </summary>
    public int FirstDrawn()
    {
        var order = screen.DrawOrder;
        for (var i = order.Count - 1; i > 0; i--)
        {
            if (order[i] is View { Parent: null, Background: not null, IsShown: true } v &&
                v.Rect is { X: <= 0, Y: <= 0 } r && r.Width >= screen.Width && r.Height >= screen.Height)
            {
                return i;
            }
        }

        return 0;
    }

    private void DrawView(View v, Rectangle r)
    {
        if (v.Fill is { } fill)
        {
            if (v.CornerRadius > 0)
            {
                var roundness = Math.Min(1, 2 * v.CornerRadius / Math.Min(v.Rect.Width, v.Rect.Height));
                RL.DrawRectangleRounded(r, roundness, 16, ToColor(fill));
            }
            else if (v.Parent == null)
            {
                // A full-screen dimmer covers the letterbox bars too.
                RL.DrawRectangle(0, 0, _viewport.Width, _viewport.Height, ToColor(fill));
            }
            else
            {
                RL.DrawRectangleRec(r, ToColor(fill));
            }
        }

        if (v.Background != null)
        {
            DrawCover(v.Background, v.Parent == null ? new Rectangle(0, 0, _viewport.Width, _viewport.Height) : r);
        }
    }

    private void DrawButton(Button b, Rectangle s, float feedbackScale)
    {
        var pressed = feedbackScale < 1;
        var tint = pressed ? new Color(225, 225, 225, 255) : Color.White;
        if (b.Image != null)
        {
            DrawStretched(b.Image, s, tint);
        }
        else if (b.Fill.A > 0)
        {
            RL.DrawRectangleRounded(s, 0.4f, 12, ToColor(b.Fill));
        }
        else if (feedbackScale != 1)
        {
            // A button without a face (a text link) shows its feedback as a soft underlay.
            RL.DrawRectangleRounded(s, 0.5f, 12, pressed ? new Color(42, 79, 160, 60) : new Color(255, 255, 255, 150));
        }

        if (pressed && b.Image == null && b.Fill.A > 0)
        {
            RL.DrawRectangleRounded(s, 0.4f, 12, new Color(0, 0, 0, 30));
        }
    }

    private void DrawLabel(Label l, Rectangle r, float grow)
    {
        if (string.IsNullOrEmpty(l.Text))
        {
            return;
        }

        var text = labels.Of(l);
        var fit = text.Fit;
        if (fit.Lines.Length == 0)
        {
            return;
        }

        var px = fit.Size * Scale * grow;
        var color = ToColor(l.Color);
        var font = fonts.Get(l.Bold, px);
        var places = text.Place(r.X, r.Y, r.Width, r.Height, px);
        for (var n = 0; n < fit.Lines.Length; n++)
        {
            var line = fit.Lines[n];
            var pos = places[n];
            if (l.Outline is { } outline)
            {
                var o = Math.Max(1f, px * 0.06f);
                var oc = ToColor(outline);
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4;
                    FontCache.Draw(font, line, pos + new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), px, oc);
                }
            }

            if (text.Arrows?[n] is { } shapes)
            {
                DrawWithArrows(font, shapes, pos, px, color);
            }
            else
            {
                FontCache.Draw(font, line, pos, px, color);
            }
        }
    }

    /// <summary>A line whose arrows are drawn as bold shapes where their glyphs would stand, the rest as text.</summary>
    private static void DrawWithArrows(Font font, ArrowLine line, Vector2 pos, float px, Color color)
    {
        foreach (var (run, x) in line.Runs)
        {
            FontCache.Draw(font, run, pos + new Vector2(x * px, 0), px, color);
        }

        // Triangles have hard stair-stepped edges; a faint line along the outline softens them.
        var soft = new Color(color.R, color.G, color.B, (byte)(color.A / 3));
        var thick = Math.Max(1f, px / 40);
        Span<Vector2> p = stackalloc Vector2[ArrowLine.Corners];
        foreach (var outline in line.Outlines(px))
        {
            for (var k = 0; k < p.Length; k++)
            {
                p[k] = pos + outline[k];
            }

            Triangle(p[0], p[1], p[6], color);
            Triangle(p[2], p[3], p[4], color);
            Triangle(p[2], p[4], p[5], color);
            for (var k = 0; k < p.Length; k++)
            {
                RL.DrawLineEx(p[k], p[(k + 1) % p.Length], thick, soft);
            }
        }
    }

    /// <summary>A filled triangle in whichever order its corners come (the GL side wants one winding).</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross > 0)
        {
            (b, c) = (c, b);
        }

        RL.DrawTriangle(a, b, c, color);
    }

    private void DrawConfetti(ParticleEffect effect)
    {
        foreach (ref readonly var p in effect.Particles)
        {
            var fade = p.Progress > 0.75f ? 1 - ((p.Progress - 0.75f) / 0.25f) : 1;
            var flip = MathF.Abs(MathF.Cos((p.Age * 7) + p.Flutter));
            var w = p.Size * Scale;
            var h = p.Size * 0.55f * Scale * (0.25f + (0.75f * flip));
            var c = p.Color;
            var color = new Color(c.R, c.G, c.B, (byte)(c.A * fade));
            var pos = Offset + (new Vector2(p.X, p.Y) * Scale);
            RL.DrawRectanglePro(new Rectangle(pos.X, pos.Y, w, h), new Vector2(w / 2, h / 2), p.Angle, color);
        }
    }

    private void DrawStretched(Sprite sprite, Rectangle dest, Color tint)
    {
        if (textures.Get(sprite, Math.Min(dest.Width / sprite.Width, dest.Height / sprite.Height)) is { } t)
        {
            RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, Vector2.Zero, 0, tint);
        }
    }

    /// <summary>Whole picture inside the box, aspect kept, centred.</summary>
    private void DrawFit(Sprite sprite, Rectangle box)
    {
        if (textures.Get(sprite, Math.Min(box.Width / sprite.Width, box.Height / sprite.Height)) is not { } t)
        {
            return;
        }

        var s = Math.Min(box.Width / t.Width, box.Height / t.Height);
        var w = t.Width * s;
        var h = t.Height * s;
        var dest = new Rectangle(box.X + ((box.Width - w) / 2), box.Y + ((box.Height - h) / 2), w, h);
        RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, Vector2.Zero, 0, Color.White);
    }

    /// <summary>The box filled, aspect kept, the overflow cropped evenly.</summary>
    private void DrawCover(Sprite sprite, Rectangle box)
    {
        if (textures.Get(sprite, Math.Max(box.Width / sprite.Width, box.Height / sprite.Height)) is not { } t)
        {
            return;
        }

        var s = Math.Max(box.Width / t.Width, box.Height / t.Height);
        var sw = box.Width / s;
        var sh = box.Height / s;
        var src = new Rectangle((t.Width - sw) / 2, (t.Height - sh) / 2, sw, sh);
        RL.DrawTexturePro(t, src, box, Vector2.Zero, 0, Color.White);
    }

    private Rectangle ToPixels(LayoutRect r) =>
        new(Offset.X + (r.X * Scale), Offset.Y + (r.Y * Scale), r.Width * Scale, r.Height * Scale);

    private static Rectangle Inset(Rectangle r, float fraction) =>
        new(r.X + (r.Width * fraction), r.Y + (r.Height * fraction), r.Width * (1 - (2 * fraction)), r.Height * (1 - (2 * fraction)));

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
}
