/*
 * Draws the exercise pictures with SkiaSharp and writes them as PNG files into the folder that
 * Program.CleanFolder returns. Generate passes a drawing callback to Save, which supplies a
 * transparent canvas of the given size and then encodes it. Guide and Star draw the shapes that
 * recur. Coordinates are pixels of the picture at hand, so a changed size needs matching
 * coordinates.
 */
using SkiaSharp;

namespace AssetGen;

/// <summary>
/// The artwork of the tablet exercises under assets/Exercises: the ring that the circle exercise reveals,
/// the guide circles of its two versions, and the target of the grid exercise with its two zones.
/// </summary>
public static class ExercisePictures
{
    public static void Generate(string assets)
    {
        var dir = Program.CleanFolder(assets, "Exercises");
        Save(dir, "Ring", 512, 512, cv =>
        {
            // a white band tinted by the exercise; its radial fill shows the part drawn
            using var p = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 44 };
            // Radius 232 with half the 44 stroke on either side covers 210 to 254, which leaves 2
            // pixels to the edge of the picture.
            cv.DrawCircle(256, 256, 256 - 24, p);
        });
        Save(dir, "Circle_Big", 1024, 1024, cv => Guide(cv, 1024, 28, 96));
        Save(dir, "Circle_Small", 512, 512, cv => Guide(cv, 512, 20, 48));
        Save(dir, "Target", 256, 256, cv =>
        {
            using (var p = new SKPaint { Color = new SKColor(255, 255, 255, 255), IsAntialias = true }) cv.DrawCircle(128, 128, 124, p);
            // The rim covers 117 to 123, so it stays inside the white disc of radius 124.
            using (var p = new SKPaint { Color = new SKColor(0, 0, 0, 40), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6 }) cv.DrawCircle(128, 128, 120, p);
        });
        // The centre is 2 pixels low because a star reaches further up than down: the top point
        // lies at 8, the lower points near 113.
        Save(dir, "Target_Symbol", 128, 128, cv => Star(cv, 64, 66, 58, new SKColor(255, 255, 255)));
        Save(dir, "Target_Glow", 192, 192, cv =>
        {
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(96, 96), 96, new[] { new SKColor(255, 230, 140, 200), new SKColor(255, 230, 140, 0) }, SKShaderTileMode.Clamp),
            };
            // The gradient reaches alpha 0 at radius 96, the circle's own radius, so the glow ends
            // without a visible rim.
            cv.DrawCircle(96, 96, 96, p);
        });
        Console.WriteLine("exercise pictures written");
    }

    /// <summary>A dashed guide circle with a small star at its centre.</summary>
    static void Guide(SKCanvas cv, int size, float dash, float starRadius)
    {
        float c = size / 2f;
        // Round caps lengthen a dash by half the stroke at both ends. At size 1024 the stroke is
        // 16, so the gap of 28 * 0.9 = 25.2 shows as about 9; a gap that is no wider than the
        // stroke would close the line.
        using (var p = new SKPaint
        {
            Color = new SKColor(255, 255, 255, 150),
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = size / 64f,
            StrokeCap = SKStrokeCap.Round,
            PathEffect = SKPathEffect.CreateDash(new[] { dash, dash * 0.9f }, 0),
        }) cv.DrawCircle(c, c, c - size / 32f, p);
        // The star is drawn at half the given starRadius: 96 gives 48.
        Star(cv, c, c, starRadius / 2, new SKColor(255, 201, 74));
    }

    /// <summary>
    /// Ten points, 36 degrees apart, alternate between r and 0.45 r. The first angle is -90
    /// degrees, which points up because y grows downwards.
    /// </summary>
    static void Star(SKCanvas cv, float x, float y, float r, SKColor color)
    {
        using var path = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            float a = (float)(Math.PI * i / 5 - Math.PI / 2), rr = i % 2 == 0 ? r : r * 0.45f;
            float px = x + rr * MathF.Cos(a), py = y + rr * MathF.Sin(a);
            if (i == 0) path.MoveTo(px, py); else path.LineTo(px, py);
        }
        path.Close();
        using var p = new SKPaint { Color = color, IsAntialias = true };
        cv.DrawPath(path, p);
    }

    static void Save(string dir, string name, int w, int h, Action<SKCanvas> draw)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // The canvas is disposed before encoding, so the drawing is finished when the pixels are
        // read.
        using (var cv = new SKCanvas(bmp))
        {
            cv.Clear(SKColors.Transparent);
            draw(cv);
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(Path.Combine(dir, name + ".png"));
        data.SaveTo(fs);
    }
}
