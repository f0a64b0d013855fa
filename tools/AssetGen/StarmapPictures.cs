/*
 * Draws the star map's pictures with SkiaSharp and stores them as PNG files. Generate empties the
 * Starmap folder, then gives Save a name, a size and a drawing callback for each picture. Save
 * supplies a transparent canvas, runs the callback at once and encodes the result. Coordinates are
 * fixed pixels matched to the size given in Generate, so a size and its drawing must change
 * together. Only the skies use random numbers, from a generator seeded by band.
 */
using SkiaSharp;

namespace AssetGen;

/// <summary>
/// The pictures of the star map, the in-game menu and the rewards gallery, under assets/Starmap
/// (--only starmap): soft discs for round controls, the finished badge, the selection glow, the
/// parallax skies of the four age bands and the gallery's card back.
/// </summary>
public static class StarmapPictures
{
    /// <summary>
    /// The position is the band number that Sky uses to choose colours, and the text ends the file
    /// name, as in Sky_Under6. Reordering the entries would therefore swap the skies.
    /// </summary>
    public static readonly string[] Bands = { "Under6", "Under11", "Under15", "Under25" };

    public static void Generate(string assets)
    {
        var dir = Program.CleanFolder(assets, "Starmap");
        Save(dir, "Disc", 128, 128, cv =>
        {
            using var p = Fill(SKColors.White);
            cv.DrawCircle(64, 64, 62, p);
        });
        Save(dir, "Ring", 128, 128, cv =>
        {
            using var p = Stroke(SKColors.White, 8);
            // The 8 px line is centred on radius 56, so it covers 52 to 60 and stays 4 px inside
            // the picture.
            cv.DrawCircle(64, 64, 56, p);
        });
        Save(dir, "Pill", 240, 112, cv =>
        {
            using var p = Fill(SKColors.White);
            // The corner radius 54 is half the height of 108, which makes both ends full
            // semicircles.
            cv.DrawRoundRect(2, 2, 236, 108, 54, 54, p);
        });
        Save(dir, "Badge", 160, 160, Badge);
        Save(dir, "Glow", 256, 256, Glow);
        Save(dir, "Sparkle", 96, 96, cv => Star(cv, 48, 48, 44, SKColors.White, 4, 0.22f));
        Save(dir, "CardBack", 256, 360, CardBack);
        for (int b = 0; b < Bands.Length; b++)
        {
            // A lambda captures the loop variable itself, not its value, so the copy keeps the
            // band right even if drawing were deferred.
            int band = b;
            Save(dir, "Sky_" + Bands[b], 2560, 800, cv => Sky(cv, band, 2560, 800));
        }
        Console.WriteLine("star map pictures written");
    }

    static void Save(string dir, string name, int w, int h, Action<SKCanvas> draw)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // The canvas is disposed before the bitmap is encoded, so drawing has ended by then.
        using (var cv = new SKCanvas(bmp))
        {
            cv.Clear(SKColors.Transparent);
            draw(cv);
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(Path.Combine(dir, name + ".png"));
        data.SaveTo(fs);
    }

    static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    static SKPaint Stroke(SKColor c, float w) => new()
    { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// Wraps the hue into 0 to 360; adding 360 is needed because % keeps the sign, so -30 becomes
    /// 330. Saturation and value run from 0 to 100.
    /// </summary>
    static SKColor Hsv(float h, float s, float v, byte a = 255) => SKColor.FromHsv(((h % 360) + 360) % 360, s, v, a);

    static void Star(SKCanvas cv, float x, float y, float r, SKColor c, int points = 5, float inner = 0.45f)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Even corners lie on the outer radius and odd ones on the inner. The quarter turn
            // back puts the first tip at the top, since y grows downwards; five points give a
            // corner every 36 degrees.
            float a = (float)(Math.PI * i / points - Math.PI / 2), rr = i % 2 == 0 ? r : r * inner;
            float px = x + rr * MathF.Cos(a), py = y + rr * MathF.Sin(a);
            if (i == 0) p.MoveTo(px, py); else p.LineTo(px, py);
        }
        p.Close();
        using var paint = Fill(c);
        cv.DrawPath(p, paint);
    }

    /// <summary>A gold medal with a white tick: the finished planet's badge.</summary>
    static void Badge(SKCanvas cv)
    {
        // Layers are painted from back to front, starting with a shadow 6 px below the medal's
        // centre.
        using (var p = Fill(new SKColor(0, 0, 0, 70))) cv.DrawCircle(80, 86, 62, p);
        // The inner corners lie at 76 * 0.82, about 62 px, outside the 56 px disc drawn next, so a
        // toothed rim stays visible.
        Star(cv, 80, 80, 76, new SKColor(255, 214, 90), 12, 0.82f);
        // The gradient's centre is up and left of the disc's, which places the highlight there.
        // The far edge is about 79 px away, beyond the radius of 70, and Clamp fills it with the
        // darker gold.
        using (var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(66, 62), 70, new[] { new SKColor(255, 236, 150), new SKColor(255, 176, 40) }, SKShaderTileMode.Clamp) })
            cv.DrawCircle(80, 80, 56, p);
        using (var p = Stroke(new SKColor(255, 255, 255, 220), 5)) cv.DrawCircle(80, 80, 50, p);
        using (var p = Stroke(SKColors.White, 15))
        {
            var path = new SKPath();
            path.MoveTo(54, 82); path.LineTo(73, 101); path.LineTo(108, 62);
            cv.DrawPath(path, p);
        }
    }

    /// <summary>A soft round glow, white in the middle: tinted by the selection effect.</summary>
    static void Glow(SKCanvas cv)
    {
        // The light forms a ring: clear out to about 67 px, strongest at about 84 px and gone at
        // 128 px. The clear stops are white with zero alpha, so the fade does not turn grey.
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(128, 128), 128,
                new[] { new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 200), new SKColor(255, 255, 255, 0) },
                new[] { 0f, 0.52f, 0.66f, 1f }, SKShaderTileMode.Clamp),
        };
        cv.DrawCircle(128, 128, 128, p);
    }

    /// <summary>The back of a card not won yet: a starry violet card with a question mark of stars.</summary>
    static void CardBack(SKCanvas cv)
    {
        var rect = new SKRoundRect(new SKRect(8, 8, 248, 352), 24);
        using (var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 8), new SKPoint(0, 352), new[] { new SKColor(90, 60, 160, 120), new SKColor(40, 30, 100, 120) }, SKShaderTileMode.Clamp) })
            cv.DrawRoundRect(rect, p);
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = new SKColor(255, 255, 255, 90), PathEffect = SKPathEffect.CreateDash(new[] { 18f, 12f }, 0) })
            cv.DrawRoundRect(rect, p);
        // The emblem is a single faint star in the middle of the card.
        Star(cv, 128, 180, 46, new SKColor(255, 255, 255, 70), 5);
    }

    /// <summary>
    /// The far sky of a band's star map, wider than the screen so that it can slide behind the map:
    /// a gradient of the band's colours, soft nebulae and stars of three sizes.
    /// </summary>
    static void Sky(SKCanvas cv, int band, int w, int h)
    {
        // The three numbers are nebula hues in degrees. The last arm serves band 3 and any other
        // number.
        var (top, bottom, nebula) = band switch
        {
            0 => (new SKColor(34, 40, 112), new SKColor(86, 52, 140), new[] { 320f, 20f, 190f }),
            1 => (new SKColor(18, 28, 88), new SKColor(60, 40, 130), new[] { 280f, 200f, 330f }),
            2 => (new SKColor(12, 18, 60), new SKColor(40, 30, 96), new[] { 250f, 180f, 300f }),
            _ => (new SKColor(8, 12, 40), new SKColor(28, 22, 70), new[] { 220f, 260f, 190f }),
        };
        using (var p = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { top, bottom }, SKShaderTileMode.Clamp) })
            cv.DrawRect(0, 0, w, h, p);
        // One generator feeds nebulae, small stars and large stars in turn, so changing a count or
        // a draw moves whatever is drawn later.
        var rng = new Rng("sky-" + band);
        for (int i = 0; i < 9; i++)
        {
            float x = rng.Range(0, w), y = rng.Range(h * 0.1f, h * 0.9f), r = rng.Range(180, 420);
            var c = Hsv(nebula[i % nebula.Length], 55, 85, (byte)(band < 2 ? 70 : 55));
            // Fading to the same colour at zero alpha exactly at radius r leaves no visible edge.
            using var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, new[] { c, c.WithAlpha(0) }, SKShaderTileMode.Clamp) };
            cv.DrawCircle(x, y, r, p);
        }
        for (int i = 0; i < 900; i++)
        {
            float x = rng.Range(0, w), y = rng.Range(0, h);
            // About nine stars in ten are small; the rest have a radius of at least 1.8 px.
            float r = rng.Float() < 0.9f ? rng.Range(0.6f, 1.6f) : rng.Range(1.8f, 3f);
            using var p = Fill(new SKColor(255, 255, (byte)rng.Range(210, 255), (byte)rng.Range(90, 230)));
            cv.DrawCircle(x, y, r, p);
        }
        for (int i = 0; i < 40; i++)
            Star(cv, rng.Range(0, w), rng.Range(0, h), rng.Range(5, 11), new SKColor(255, 250, 220, (byte)rng.Range(120, 220)), 4, 0.3f);
    }
}
