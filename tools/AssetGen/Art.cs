using SkiaSharp;

namespace AssetGen;

/// <summary>Small drawing vocabulary shared by every picture: bold fills with a dark outline.</summary>
internal static class Art
{
    public static readonly SKColor Ink = new(0x2B, 0x2B, 0x3A);

    /// <summary>
    /// Takes 0xRRGGBB; each byte cast keeps only the low eight bits after the shift. For 0xD0302A,
    /// shifting by 8 gives 0xD030, and the cast leaves green as 0x30.
    /// </summary>
    public static SKColor C(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public static SKPaint Fill(SKColor color) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        Color = color,
    };

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        Color = color,
        StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round,
        StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>Fills a path and outlines it; the outline is drawn last so every shape reads as a sticker.</summary>
    public static void Shape(SKCanvas canvas, SKPath path, SKColor fill, float outline = 8f, SKColor? outlineColor = null)
    {
        using (var f = Fill(fill))
        {
            canvas.DrawPath(path, f);
        }
        // An outline of 0 means fill only. A stroke is centred on the path, so half its width lies
        // outside: a circle of radius 32 with outline 7 reaches 35.5 from its centre.
        if (outline > 0)
        {
            using var s = Stroke(outlineColor ?? Ink, outline);
            canvas.DrawPath(path, s);
        }
    }

    public static void Circle(SKCanvas canvas, float cx, float cy, float r, SKColor fill, float outline = 8f)
    {
        using var p = new SKPath();
        p.AddCircle(cx, cy, r);
        Shape(canvas, p, fill, outline);
    }

    public static void Oval(SKCanvas canvas, float cx, float cy, float rx, float ry, SKColor fill, float outline = 8f)
    {
        using var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        Shape(canvas, p, fill, outline);
    }

    public static void RoundRect(SKCanvas canvas, SKRect r, float radius, SKColor fill, float outline = 8f)
    {
        using var p = new SKPath();
        p.AddRoundRect(r, radius, radius);
        Shape(canvas, p, fill, outline);
    }

    public static SKPath Polygon(params SKPoint[] points)
    {
        var p = new SKPath();
        // The true closes the figure, so the last point joins the first without being repeated in
        // the list.
        p.AddPoly(points, true);
        return p;
    }

    public static void Poly(SKCanvas canvas, SKColor fill, float outline, params SKPoint[] points)
    {
        using var p = Polygon(points);
        Shape(canvas, p, fill, outline);
    }

    /// <summary>
    /// Even indexes use the outer radius and odd ones the inner, stepping 180/points degrees. Five
    /// points give ten vertices 36 degrees apart; since y grows downwards, the default -90 puts the
    /// first tip straight above the centre.
    /// </summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float rotationDeg = -90f)
    {
        var pts = new SKPoint[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            double a = (rotationDeg + i * 180.0 / points) * Math.PI / 180.0;
            pts[i] = new SKPoint(cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
        }
        return Polygon(pts);
    }

    /// <summary>A soft blurred shadow under a path, used for buttons and the board.</summary>
    public static void Shadow(SKCanvas canvas, SKPath path, float dy, float sigma, byte alpha)
    {
        using var paint = Fill(new SKColor(0, 0, 0, alpha));
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        // Save and Restore confine the offset to the shadow; without them everything drawn later
        // would be shifted too.
        canvas.Save();
        canvas.Translate(0, dy);
        canvas.DrawPath(path, paint);
        canvas.Restore();
    }

    /// <summary>A hard drop shadow: the path filled in translucent black, offset by (dx, dy).</summary>
    public static void DropShadow(SKCanvas canvas, SKPath path, float dx, float dy, byte alpha)
    {
        using var shadow = Fill(new SKColor(0, 0, 0, alpha));
        canvas.Save();
        canvas.Translate(dx, dy);
        canvas.DrawPath(path, shadow);
        canvas.Restore();
    }

    /// <summary>
    /// Both ends share x = 0, so colour changes only with y. Clamp extends the end colours above
    /// top and below bottom.
    /// </summary>
    public static SKShader Vertical(float top, float bottom, SKColor a, SKColor b) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), [a, b], null, SKShaderTileMode.Clamp);

    /// <summary>A glossy button face: shadow, vertical gradient, dark rim and a highlight band on the upper half.</summary>
    public static void GlossyRoundRect(SKCanvas canvas, SKRect r, float radius, SKColor top, SKColor bottom, SKColor rim, float rimWidth)
    {
        using var path = new SKPath();
        path.AddRoundRect(r, radius, radius);
        // The shadow goes first so the face covers its middle. It scales with the button: a height
        // of 100 gives an offset of 5 and a blur sigma of 3.
        Shadow(canvas, path, r.Height * 0.05f, r.Height * 0.03f, 70);
        using (var fill = new SKPaint { IsAntialias = true, Shader = Vertical(r.Top, r.Bottom, top, bottom) })
        {
            canvas.DrawPath(path, fill);
        }
        var hi = new SKRect(r.Left + rimWidth * 1.5f, r.Top + rimWidth * 1.2f, r.Right - rimWidth * 1.5f, r.MidY);
        // The highlight's corners follow the face's, less the rim, but are capped at half the
        // band's height. A 100-high face with radius 20 and rim 4 has a band 45.2 high, so the
        // radius is min(16, 22.6) = 16.
        float hr = Math.Min(radius - rimWidth, hi.Height / 2);
        using (var hiPaint = new SKPaint
        {
            IsAntialias = true,
            Shader = Vertical(hi.Top, hi.Bottom, new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 10)),
        })
        {
            canvas.DrawRoundRect(hi, hr, hr, hiPaint);
        }
        using var rimPaint = Stroke(rim, rimWidth);
        canvas.DrawPath(path, rimPaint);
    }

    // Pictures are drawn on several threads at once (PictureRun): the font is loaded once, by whichever asks first.
    private static readonly Lazy<SKTypeface> Bold = new(() =>
    {
        const string known = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        string file = File.Exists(known) ? known : Tools.Capture("fc-match", "-f", "%{file}", "DejaVu Sans:bold").Trim();
        return SKTypeface.FromFile(file) ?? throw new InvalidOperationException("DejaVu Sans Bold not found (install fonts-dejavu-core)");
    });

    /// <summary>DejaVu Sans Bold: present on every Debian desktop and friendly enough for big digits.</summary>
    public static SKTypeface BoldFont => Bold.Value;

    /// <summary>Outline of a text centred on (cx, cy) by its ink bounds, so digits sit optically in the middle.</summary>
    public static SKPath TextPath(string text, float size, float cx, float cy)
    {
        using var font = new SKFont(BoldFont, size);
        var path = font.GetTextPath(text, new SKPoint(0, 0));
        // The text is laid out at the origin and then moved by the distance from its bounds'
        // middle to the target. Bounds of 4 to 44 across and -60 to 0 down have their middle at
        // (24, -30), so centring on (128, 128) shifts by (104, 158).
        var b = path.TightBounds;
        path.Transform(SKMatrix.CreateTranslation(cx - b.MidX, cy - b.MidY));
        return path;
    }

    /// <summary>
    /// Draws a picture on a transparent canvas: its pixels (unpremultiplied) for the checks and, when asked
    /// for, its PNG file (else null).
    /// </summary>
    public static (byte[]? Png, Pixmap Pixels) Render(int width, int height, Action<SKCanvas> draw, bool png)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        using var image = surface.Snapshot();
        // Drawing uses premultiplied colour, and ReadPixels converts to this plain layout. Red at
        // alpha 128 is held as (128, 0, 0, 128) and read back as (255, 0, 0, 128), so checks see
        // the true colour of soft edges.
        var plain = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(plain);
        using (var target = bitmap.PeekPixels())
        {
            if (!image.ReadPixels(target))
            {
                throw new InvalidOperationException("cannot read the drawn pixels back");
            }
        }

        // Four bytes per pixel in R, G, B, A order, so a 256 by 256 picture gives 262,144 bytes.
        var pixels = bitmap.Bytes;
        byte[]? file = null;
        if (png)
        {
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            file = data.ToArray();
        }

        return (file, new Pixmap(width, height, pixels));
    }
}
