using SkiaSharp;
using static AssetGen.Art;

namespace AssetGen;

/// <summary>Cell faces, switches, buttons, icons, title and backgrounds of the screen.</summary>
internal static class ScreenPictures
{
    public static IEnumerable<Picture> All()
    {
        yield return new("icon_cell_background", 256, 256, CellBackground);
        yield return new("icon_cell_selected", 256, 256, CellSelected);
        // Drawn at twice their design size so every shared picture is at least 256 pixels each way.
        yield return new("btn_lang_on", 600, 320, c => Twice(c, () => LangButton(c, true)));
        yield return new("btn_lang_off", 600, 320, c => Twice(c, () => LangButton(c, false)));
        yield return new("btn_lesson_on", 512, 256, c => { c.Scale(512f / 240f); LessonSwitch(c, true); });
        yield return new("btn_lesson_off", 512, 256, c => { c.Scale(512f / 240f); LessonSwitch(c, false); });
        yield return new("ui/button_start", 940, 240, c => BigButton(c, 940, 240, C(0xFFB43C), C(0xF57C00), C(0xB85300)));
        yield return new("ui/button_check", 520, 200, c => BigButton(c, 520, 200, C(0x7EDB5A), C(0x2E9E3E), C(0x1D6B2A)));
        yield return new("ui/button_next", 520, 200, c => BigButton(c, 520, 200, C(0x6EC3FF), C(0x1E78D8), C(0x13509A)));
        yield return new("ui/icon_voice", 256, 256, c => RoundIcon(c, C(0x5CB8FF), C(0x1E78D8), Speaker));
        // Sound off: the same speaker, greyed and struck through, so the button says why it is silent.
        yield return new("ui/icon_voice_off", 256, 256, c => RoundIcon(c, C(0xC7D0DA), C(0x7F8C9C), SpeakerOff));
        // The pictures beside the words of Start, Check and Next, for a child who cannot read them yet:
        // three different outlines (a play triangle, a tick, an arrow), white with a dark rim on any face.
        yield return new("ui/mark_start", 256, 256, PlayMark);
        yield return new("ui/mark_check", 256, 256, TickMark);
        yield return new("ui/mark_next", 256, 256, ArrowMark);
        // Laid over the board for a moment after a wrong answer: a warm glow around the frame and a little sad face.
        yield return new(TryAgainPicture, TryAgainSize.Width, TryAgainSize.Height, TryAgain);
        yield return new("ui/icon_settings", 256, 256, c => RoundIcon(c, C(0xB9A2F5), C(0x7A52D6), Gear));
        // The play screen's way back to the start view: a house, so it is never taken for the settings gear.
        yield return new("ui/icon_home", 256, 256, c => RoundIcon(c, C(0xFFD36B), C(0xF0922B), House));
        yield return new("ui/icon_language", 256, 256, c => RoundIcon(c, C(0x6FE0C8), C(0x17A38A), Globe));
        yield return new("ui/icon_close", 256, 256, c => RoundIcon(c, C(0xFF8A80), C(0xE0443A), Cross));
        yield return new("ui/title", 1000, 300, Title);
        // Soft shapes on a gradient lose nothing at half size, and the window scales it up smoothly;
        // a quarter of the pixels is a quarter of the memory and of the first frame's upload.
        yield return new("ui/background", 640, 400, c => { c.Scale(0.5f); Background(c); });
        yield return new("ui/board", 640, 640, Board);
        yield return new("ui/window_icon", 256, 256, c => Logo(c, new SKRect(8, 8, 248, 248)));
    }

    /// <summary>
    /// The packages' icon, drawn at the largest size a package uses (macOS Retina, 1024 pixels) and kept
    /// beside the packaging files: the game itself never loads it.
    /// </summary>
    public static Picture PackageIcon => new("nine-squares", 1024, 1024, c =>
    {
        c.Scale(4);
        Logo(c, new SKRect(8, 8, 248, 248));
    });

    // Mostly see-through: a lesson may lay this over the selected face, and the yellow must still shine through.
    private static void CellBackground(SKCanvas c)
    {
        var r = new SKRect(10, 10, 246, 246);
        using var fill = Fill(new SKColor(255, 255, 255, 102));
        c.DrawRoundRect(r, 40, 40, fill);
        using var rim = Stroke(C(0x9FB4CC, 210), 7);
        c.DrawRoundRect(r, 40, 40, rim);
    }

    private static void CellSelected(SKCanvas c)
    {
        var r = new SKRect(8, 8, 248, 248);
        // Deep enough a yellow that it stands out from the pale unselected face for every kind of colour vision
        // (a light yellow fades into white under tritanopia).
        using var fill = new SKPaint { IsAntialias = true, Shader = Vertical(r.Top, r.Bottom, C(0xFFBE2E), C(0xFF940F)) };
        c.DrawRoundRect(r, 40, 40, fill);
        using var glow = Stroke(new SKColor(255, 255, 255, 70), 6);
        c.DrawRoundRect(new SKRect(22, 22, 234, 234), 30, 30, glow);
        using var rim = Stroke(C(0xE06A00), 10);
        c.DrawRoundRect(r, 40, 40, rim);
    }

    private static void Twice(SKCanvas c, Action draw)
    {
        c.Scale(2);
        draw();
    }

    private static void LangButton(SKCanvas c, bool on)
    {
        var r = new SKRect(10, 10, 290, 146);
        if (on)
        {
            GlossyRoundRect(c, r, 68, C(0x7BE07A), C(0x2FA84A), C(0x1C7A33), 6);
            using var ring = Stroke(new SKColor(255, 255, 255, 230), 6);
            c.DrawRoundRect(new SKRect(22, 22, 278, 134), 56, 56, ring);
        }
        else
        {
            GlossyRoundRect(c, r, 68, C(0xE2EAF2), C(0xC2CFDC), C(0x92A3B5), 5);
        }
    }

    private static void LessonSwitch(SKCanvas c, bool on)
    {
        var track = new SKRect(10, 16, 230, 104);
        using (var path = new SKPath())
        {
            path.AddRoundRect(track, 44, 44);
            Shadow(c, path, 3, 3, 60);
        }
        if (on)
        {
            using var fill = new SKPaint { IsAntialias = true, Shader = Vertical(track.Top, track.Bottom, C(0x5FD068), C(0x2E9E3E)) };
            c.DrawRoundRect(track, 44, 44, fill);
            using var rim = Stroke(C(0x1D6B2A), 5);
            c.DrawRoundRect(track, 44, 44, rim);
        }
        else
        {
            using var fill = new SKPaint { IsAntialias = true, Shader = Vertical(track.Top, track.Bottom, C(0xB8C0C8), C(0xD5DADF)) };
            c.DrawRoundRect(track, 44, 44, fill);
            using var rim = Stroke(C(0x8A949E), 5);
            c.DrawRoundRect(track, 44, 44, rim);
        }
        float kx = on ? 184 : 56;
        using (var knobPath = new SKPath())
        {
            knobPath.AddCircle(kx, 60, 36);
            Shadow(c, knobPath, 3, 3, 80);
        }
        using (var knob = new SKPaint { IsAntialias = true, Shader = Vertical(24, 96, SKColors.White, C(0xE6ECF1)) })
        {
            c.DrawCircle(kx, 60, 36, knob);
        }
        using var knobRim = Stroke(on ? C(0x1D6B2A) : C(0x8A949E), 4);
        c.DrawCircle(kx, 60, 36, knobRim);
    }

    private static void BigButton(SKCanvas c, int w, int h, SKColor top, SKColor bottom, SKColor rim)
    {
        float m = h * 0.07f;
        var r = new SKRect(m, m, w - m, h - m * 1.6f);
        GlossyRoundRect(c, r, r.Height * 0.42f, top, bottom, rim, h * 0.045f);
    }

    private static void RoundIcon(SKCanvas c, SKColor top, SKColor bottom, Action<SKCanvas> symbol)
    {
        using (var path = new SKPath())
        {
            path.AddCircle(128, 124, 112);
            Shadow(c, path, 6, 5, 70);
            using var fill = new SKPaint { IsAntialias = true, Shader = Vertical(12, 236, top, bottom) };
            c.DrawPath(path, fill);
            using var hi = new SKPaint
            {
                IsAntialias = true,
                Shader = Vertical(20, 124, new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 0)),
            };
            c.DrawOval(new SKRect(44, 22, 212, 124), hi);
            using var rim = Stroke(Darken(bottom, 0.7f), 8);
            c.DrawPath(path, rim);
        }
        symbol(c);
    }

    private static SKColor Darken(SKColor c, float f) =>
        new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);

    private static readonly SKColor SymbolInk = C(0x24324A);

    private static void Speaker(SKCanvas c)
    {
        Poly(c, SKColors.White, 7, new(58, 100), new(86, 100), new(124, 68), new(124, 180), new(86, 148), new(58, 148));
        using var wave = Stroke(SKColors.White, 13);
        using var waveRim = Stroke(SymbolInk, 21);
        foreach (float r in new[] { 30f, 58f })
        {
            var oval = new SKRect(124 - r, 124 - r, 124 + r, 124 + r);
            using var arc = new SKPath();
            arc.AddArc(oval, -45, 90);
            c.DrawPath(arc, waveRim);
            c.DrawPath(arc, wave);
        }
    }

    private static void SpeakerOff(SKCanvas c)
    {
        Speaker(c);
        using var rim = Stroke(SymbolInk, 42);
        using var bar = Stroke(SKColors.White, 26);
        c.DrawLine(66, 62, 190, 186, rim);
        c.DrawLine(66, 62, 190, 186, bar);
    }

    public const string TryAgainPicture = "ui/try_again";

    /// <summary>The sign's size: the board's rim with 40 layout units around it, drawn one pixel per unit.</summary>
    public static readonly (int Width, int Height) TryAgainSize = (692, 684);

    private static void PlayMark(SKCanvas c)
    {
        using var play = Polygon(new(82, 50), new(208, 128), new(82, 206));
        Shape(c, play, SKColors.White, 14, SymbolInk);
    }

    private static void TickMark(SKCanvas c)
    {
        using var tick = new SKPath();
        tick.MoveTo(54, 134);
        tick.LineTo(106, 186);
        tick.LineTo(204, 70);
        using var rim = Stroke(SymbolInk, 58);
        using var line = Stroke(SKColors.White, 38);
        c.DrawPath(tick, rim);
        c.DrawPath(tick, line);
    }

    private static void ArrowMark(SKCanvas c)
    {
        using var arrow = Polygon(new(44, 104), new(134, 104), new(134, 58), new(214, 128), new(134, 198), new(134, 152), new(44, 152));
        Shape(c, arrow, SKColors.White, 14, SymbolInk);
    }

    /// <summary>
    /// The board's frame glowing a soft rose (never the selection's yellow-orange, and only a frame, never a
    /// cell's face) with a small, calm sad face on its top right corner.
    /// </summary>
    private static void TryAgain(SKCanvas c)
    {
        // The board's rim as the screen draws it: its 640-pixel picture fitted into the board's 644 × 668 units
        // at (-22, -20) of the panel, so at (-22, -8); the sign itself lies at (-46, -36) of the panel.
        const float k = 644f / 640, ox = -46, oy = -36;
        var rim = new SKRect(-22 + (16 * k) - ox, -8 + (12 * k) - oy, -22 + (624 * k) - ox, -8 + (612 * k) - oy);
        var rose = C(0xE8457A);
        // The glow spreads outward only: inside the rim the cells stay as they were.
        c.Save();
        c.ClipRoundRect(new SKRoundRect(rim, 58, 58), SKClipOperation.Difference, antialias: true);
        using (var glow = Stroke(rose.WithAlpha(150), 30))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 9);
            c.DrawRoundRect(rim, 58, 58, glow);
        }
        c.Restore();
        using (var line = Stroke(rose, 9))
        {
            c.DrawRoundRect(rim, 58, 58, line);
        }

        float cx = rim.Right - 4, cy = rim.Top + 4;
        using (var badge = new SKPath())
        {
            badge.AddCircle(cx, cy, 40);
            Shadow(c, badge, 3, 3, 60);
            Shape(c, badge, C(0xFFD7DE), 7, C(0xD94A74));
        }
        using var ink = Fill(SymbolInk);
        c.DrawCircle(cx - 14, cy - 8, 6, ink);
        c.DrawCircle(cx + 14, cy - 8, 6, ink);
        using var mouth = new SKPath();
        mouth.MoveTo(cx - 16, cy + 20);
        mouth.QuadTo(cx, cy + 8, cx + 16, cy + 20);
        using var lips = Stroke(SymbolInk, 6);
        c.DrawPath(mouth, lips);
    }

    private static void Gear(SKCanvas c)
    {
        const int teeth = 8;
        var pts = new List<SKPoint>();
        for (int i = 0; i < teeth; i++)
        {
            double a0 = i * 2 * Math.PI / teeth;
            foreach (var (da, r) in new[] { (-0.24, 62.0), (-0.16, 80.0), (0.16, 80.0), (0.24, 62.0) })
            {
                pts.Add(new SKPoint(128 + (float)(r * Math.Cos(a0 + da)), 124 + (float)(r * Math.Sin(a0 + da))));
            }
        }
        using var gear = Polygon([.. pts]);
        gear.AddCircle(128, 124, 24, SKPathDirection.CounterClockwise);
        gear.FillType = SKPathFillType.EvenOdd;
        Shape(c, gear, SKColors.White, 7, SymbolInk);
    }

    private static void House(SKCanvas c)
    {
        // Walls with a door, then the roof over them, a chimney behind it.
        RoundRect(c, new SKRect(146, 64, 168, 104), 3, C(0xE0443A), 6);
        using (var walls = new SKPath())
        {
            walls.AddRoundRect(new SKRect(74, 112, 182, 184), 6, 6);
            Shape(c, walls, SKColors.White, 7, SymbolInk);
        }
        RoundRect(c, new SKRect(112, 138, 144, 184), 5, C(0x7A52D6), 6);
        using var roof = Polygon(new(128, 52), new(204, 120), new(52, 120));
        Shape(c, roof, C(0xE0443A), 7, SymbolInk);
    }

    private static void Globe(SKCanvas c)
    {
        Circle(c, 128, 124, 76, C(0x8FD3FF), 7);
        using var land = new SKPath();
        land.MoveTo(88, 78);
        land.CubicTo(112, 66, 132, 84, 122, 102);
        land.CubicTo(112, 120, 128, 132, 116, 150);
        land.CubicTo(104, 170, 80, 150, 78, 128);
        land.CubicTo(74, 104, 70, 88, 88, 78);
        land.Close();
        land.MoveTo(150, 112);
        land.CubicTo(168, 102, 190, 118, 184, 142);
        land.CubicTo(178, 168, 158, 180, 148, 164);
        land.CubicTo(140, 150, 136, 122, 150, 112);
        land.Close();
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddCircle(128, 124, 72);
            c.ClipPath(clip, antialias: true);
        }
        Shape(c, land, C(0x5CC45C), 5, SymbolInk);
        c.Restore();
        using var line = Stroke(new SKColor(0x24, 0x32, 0x4A, 150), 4);
        c.DrawOval(new SKRect(98, 48, 158, 200), line);
        c.DrawLine(52, 124, 204, 124, line);
        using var rim = Stroke(SymbolInk, 7);
        c.DrawCircle(128, 124, 76, rim);
    }

    private static void Cross(SKCanvas c)
    {
        using var rim = Stroke(SymbolInk, 44);
        using var bar = Stroke(SKColors.White, 30);
        foreach (var paint in new[] { rim, bar })
        {
            c.DrawLine(84, 80, 172, 168, paint);
            c.DrawLine(172, 80, 84, 168, paint);
        }
    }

    private static readonly SKColor[] LogoColors =
    [
        C(0xFF5A5F), C(0xFFB400), C(0x3DC45A),
        C(0x2EA8FF), C(0xFFD93D), C(0xA96BF0),
        C(0xFF8C42), C(0x20C6B6), C(0xFF6FB5),
    ];

    /// <summary>The 3×3 logo: nine bright tiles on a white rounded plate.</summary>
    private static void Logo(SKCanvas c, SKRect area)
    {
        float s = area.Width;
        float radius = s * 0.18f;
        using (var plate = new SKPath())
        {
            plate.AddRoundRect(area, radius, radius);
            Shadow(c, plate, s * 0.02f, s * 0.02f, 60);
            Shape(c, plate, SKColors.White, s * 0.03f, C(0x35456B));
        }
        float pad = s * 0.1f, gap = s * 0.045f;
        float tile = (s - 2 * pad - 2 * gap) / 3;
        for (int i = 0; i < 9; i++)
        {
            float x = area.Left + pad + (i % 3) * (tile + gap);
            float y = area.Top + pad + (i / 3) * (tile + gap);
            RoundRect(c, new SKRect(x, y, x + tile, y + tile), tile * 0.22f, LogoColors[i], s * 0.02f);
        }
    }

    private static void Title(SKCanvas c)
    {
        Logo(c, new SKRect(20, 40, 240, 260));
        const string text = "Nine Squares";
        // Pick the largest size at which the whole title fits beside the logo.
        using var probe = new SKFont(BoldFont, 100);
        float size = Math.Min(150, 100 * 690 / probe.MeasureText(text));
        using var font = new SKFont(BoldFont, size);
        float x = 275;
        float baseline = 150 + size * 0.36f;
        // Each letter gets its own colour and a slight bounce, like toy blocks.
        int colour = 0;
        for (int i = 0; i < text.Length; i++)
        {
            string ch = text[i].ToString();
            float adv = font.MeasureText(ch);
            if (ch != " ")
            {
                float dy = (colour % 2 == 0) ? -6 : 6;
                using var path = font.GetTextPath(ch, new SKPoint(x, baseline + dy));
                DropShadow(c, path, 0, 7, 50);
                using var rim = Stroke(C(0x2B2F4A), 16);
                c.DrawPath(path, rim);
                using var fill = Fill(LogoColors[(colour * 4) % 9]);
                c.DrawPath(path, fill);
                colour++;
            }
            x += adv - 2;
        }
    }

    private static void Background(SKCanvas c)
    {
        using (var sky = new SKPaint { Shader = Vertical(0, 800, C(0xBFE6FF), C(0xFFF4DC)) })
        {
            c.DrawRect(0, 0, 1280, 800, sky);
        }
        // Faint, sparse toy shapes: decoration only, they must never compete with the board.
        var rnd = new Random(7);
        SKColor[] tints = [C(0xFFFFFF, 90), C(0xFFD6E8, 80), C(0xD8F5D0, 80), C(0xFFF1B0, 90)];
        for (int i = 0; i < 18; i++)
        {
            float x = rnd.Next(0, 1280), y = rnd.Next(0, 800), r = rnd.Next(18, 46);
            using var paint = Fill(tints[i % tints.Length]);
            switch (i % 3)
            {
                case 0:
                    c.DrawCircle(x, y, r, paint);
                    break;
                case 1:
                    using (var star = Star(x, y, r, r * 0.5f, 5))
                    {
                        c.DrawPath(star, paint);
                    }
                    break;
                default:
                    c.DrawRoundRect(new SKRect(x - r, y - r, x + r, y + r), r * 0.3f, r * 0.3f, paint);
                    break;
            }
        }
        using var cloud = Fill(new SKColor(255, 255, 255, 150));
        foreach (var (x, y, s) in new[] { (180f, 120f, 1f), (1060f, 90f, 0.8f), (900f, 680f, 0.7f) })
        {
            c.DrawCircle(x, y, 46 * s, cloud);
            c.DrawCircle(x + 50 * s, y - 18 * s, 56 * s, cloud);
            c.DrawCircle(x + 104 * s, y, 42 * s, cloud);
            c.DrawRoundRect(new SKRect(x - 20 * s, y, x + 130 * s, y + 40 * s), 20 * s, 20 * s, cloud);
        }
    }

    private static void Board(SKCanvas c)
    {
        var r = new SKRect(16, 12, 624, 612);
        using var path = new SKPath();
        path.AddRoundRect(r, 56, 56);
        Shadow(c, path, 10, 9, 70);
        using (var fill = new SKPaint { IsAntialias = true, Shader = Vertical(r.Top, r.Bottom, C(0xFFFDF6), C(0xF3ECDD)) })
        {
            c.DrawPath(path, fill);
        }
        using var rim = Stroke(C(0xD9CBB0), 6);
        c.DrawPath(path, rim);
    }
}
