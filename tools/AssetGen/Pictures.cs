/*
 * Builds the asset tree in one pass: Generate works out which pictures are needed from chapter
 * numbers, story slides, rewards and two text tables, and hands Save a path, a size and a drawing
 * callback for each. Save owns the bitmap and the PNG file, so the drawing methods see just a
 * canvas and coordinates. Planet and Motif take a centre and a scale or radius, which lets cards
 * and tabs reuse them at other sizes. Random detail comes from an Rng seeded with a text built
 * from the picture's identity, and its values are used in call order, so inserting a draw shifts
 * the detail that follows it. The only state shared between calls is assetsDir, which Generate
 * sets before the first Save.
 */
using SkiaSharp;
using StarPath.Server.Content;

namespace AssetGen;

/// <summary>Draws the demo pictures with plain shapes and writes them as PNG.</summary>
public static partial class Pictures
{
    /// <summary>
    /// Root folder that Save puts in front of its relative paths. It is empty until Generate runs,
    /// and an empty root would make Save write relative to the working directory.
    /// </summary>
    static string assetsDir = "";

    /// <summary>
    /// Runs the groups one after another and lets exceptions through, so a malformed table row or
    /// reward name stops the run with the earlier pictures already on disk. The content sources
    /// must be loaded beforehand, since the sets and rewards are read straight from src.
    /// </summary>
    public static void Generate(ContentSources src, string contentDir, string assets)
    {
        assetsDir = assets;
        // Cleaning comes before the first Save, so it cannot touch what this run writes.
        foreach (var f in new[] { "Backgrounds", "Planets", "Story", "Rewards", "Passation", "Ui" }) Program.CleanFolder(assets, f);

        // The callbacks capture the loop variables themselves, not copies. That works because Save
        // calls draw before it returns; if drawing were queued or run in parallel, the pictures
        // would see later values of band and c. The folder uses the band's name, while Background
        // gets its index.
        for (int band = 0; band < ContentSources.AgeBands.Length; band++)
            for (int c = 0; c <= 21; c++)
                Save($"Backgrounds/{ContentSources.AgeBands[band]}/C_{c:00}", 768, 1024, cv => Background(cv, band, c));
        for (int c = 0; c <= 21; c++)
        {
            // Radius 108 is chosen to leave room for the ring: its half width is 108 * 1.15 =
            // 124.2, plus 3.5 for half the stroke, which makes 127.7 of the 128 pixels available
            // on each side.
            Save($"Planets/C_{c:00}", 256, 256, cv => Planet(cv, c, false, 128, 128, 108));
            // Chapter 0 gets no hologram, so anything that looks up a Holo picture must start from
            // 1.
            if (c >= 1) Save($"Planets/Holo/C_{c:00}", 256, 256, cv => Planet(cv, c, true, 128, 128, 108));
        }

        // pictures that the stories name
        var named = new SortedSet<string>(StringComparer.Ordinal);
        // The set removes repeats, so an image used on many slides is drawn once, and ordinal
        // sorting keeps the order the same under any culture.
        foreach (var set in src.sets)
            foreach (var s in set.slides)
                foreach (var im in s.images) named.Add(im.imageURL);
        foreach (var path in named)
        {
            var name = Path.GetFileName(path);
            // The folder prefix alone decides between a face and a motif; after that just the last
            // path segment picks the drawing. Two paths in different folders with the same last
            // segment therefore show the same motif.
            if (path.StartsWith("Story/Portraits/", StringComparison.Ordinal)) Save(path, 400, 400, cv => Portrait(cv, name));
            else Save(path, 256, 256, cv => Motif(cv, name, 128, 128, 1f));
        }

        // Distinct works on the pair, so a name listed under two categories is drawn twice to the
        // same file and the later one stays.
        foreach (var r in src.rewards.Select(r => (r.category, r.name)).Distinct())
        {
            // This prefix is 16 characters long, which is what the fixed offsets below count on.
            if (r.name.StartsWith("KESU_recompense_", StringComparison.Ordinal))
            {
                // Two digits at 16 are the chapter, position 18 is a separator that is not
                // checked, and two digits at 19 are the level. KESU_recompense_07_02 gives chapter
                // 7, level 2. A shorter name or a non-digit throws.
                int chapter = int.Parse(r.name.Substring(16, 2)), level = int.Parse(r.name.Substring(19, 2));
                Save("Rewards/" + r.name, 256, 360, cv => OldCard(cv, chapter, level));
            }
            else Save("Rewards/" + r.name, 256, 360, cv => YoungCard(cv, r.category, r.name));
        }

        // Skips the first line, then takes the third tab-separated cell of each row as a
        // space-separated list of tab names. A row with fewer than three cells throws. Distinct
        // means a tab used by many rows is drawn once per folder.
        var tabs = ContentSources.ReadLines(Path.Combine(contentDir, "tables", "passation.tsv"))
            .Skip(1).SelectMany(l => l.text.Split('\t')[2].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Distinct().OrderBy(t => t, StringComparer.Ordinal).ToList();
        // Both folders get the same file names; only colours and head size differ, so a caller can
        // switch between them by folder.
        foreach (var folder in new[] { "Child", "Adult" })
            foreach (var t in tabs)
                Save($"Passation/{folder}/{t}", 160, 160, cv => Tab(cv, t, folder == "Child"));

        // Unlike the table above, the first line here is already data. The first cell is the
        // output path without extension, and the second is the size as width x height, so 160x80
        // becomes 160 and 80.
        foreach (var (line, text) in ContentSources.ReadLines(Path.Combine(contentDir, "tables", "ui_pictures.txt")))
        {
            var cells = text.Split('\t');
            var size = cells[1].Split('x').Select(int.Parse).ToArray();
            Save(cells[0], size[0], size[1], cv => UiPicture(cv, Path.GetFileName(cells[0]), size[0], size[1]));
        }
        Console.WriteLine("pictures written");
    }

    /// <summary>
    /// Draws one picture and writes it. The path is relative to assetsDir, uses forward slashes and
    /// has no extension. Missing folders are created and an existing file is replaced.
    /// </summary>
    static void Save(string path, int w, int h, Action<SKCanvas> draw)
    {
        var file = Path.Combine(assetsDir, path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // The inner block disposes the canvas before the bitmap is encoded, so all drawing is
        // finished by then.
        using (var cv = new SKCanvas(bmp))
        {
            // Pixels that the callback leaves alone stay transparent, which gives planets, motifs
            // and card corners their cut-out edges.
            cv.Clear(SKColors.Transparent);
            draw(cv);
        }
        // PNG is lossless, so the quality of 100 does not change the pixels.
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(file);
        data.SaveTo(fs);
    }

    // ---- helpers ----

    static SKColor Hsv(float h, float s, float v, byte a = 255) => SKColor.FromHsv(((h % 360) + 360) % 360, s, v, a);

    /// <summary>
    /// Returns a new native-backed paint that the caller has to dispose, hence the using around
    /// nearly every call; the same goes for Stroke and Vertical.
    /// </summary>
    static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// The stroke is centred on its path, so half the width falls outside the given shape. Callers
    /// near a picture edge must leave room for it.
    /// </summary>
    static SKPaint Stroke(SKColor c, float w) => new()
    { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// Top and bottom are canvas coordinates, not relative to the shape being filled. Beyond them
    /// the end colours continue, so they should match the shape's own extent to show the full
    /// gradient.
    /// </summary>
    static SKPaint Vertical(float top, float bottom, SKColor a, SKColor b) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), new[] { a, b }, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Builds a closed polygon from a flat list of x, y pairs. It needs at least one pair and an
    /// even count: with five numbers the loop would read index 5 and throw.
    /// </summary>
    static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    static void Star(SKCanvas cv, float x, float y, float r, SKColor c, int points = 5)
    {
        using var p = StarPath(x, y, r, points);
        using var paint = Fill(c);
        cv.DrawPath(p, paint);
    }

    /// <summary>A star's outline only, a stroke of the given width inside its radius.</summary>
    static void StarRim(SKCanvas cv, float x, float y, float r, SKColor c, float width)
    {
        // Half the stroke lies outside the path, so the path is pulled in by that much. For r 50
        // and width 10 the path sits at 45 and the rounded tips end at 50.
        using var p = StarPath(x, y, r - width / 2, 5);
        using var paint = Stroke(c, width);
        cv.DrawPath(p, paint);
    }

    /// <summary>
    /// Walks twice as many corners as there are points, alternating between r and 0.45 r. Five
    /// points give ten corners 36 degrees apart; with r 100 they lie at 100 and 45.
    /// </summary>
    static SKPath StarPath(float x, float y, float r, int points)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Subtracting a quarter turn puts the first corner straight up, because y grows
            // downwards on the canvas.
            float a = (float)(Math.PI * i / points - Math.PI / 2), rr = i % 2 == 0 ? r : r * 0.45f;
            float px = x + rr * MathF.Cos(a), py = y + rr * MathF.Sin(a);
            if (i == 0) p.MoveTo(px, py); else p.LineTo(px, py);
        }
        p.Close();
        return p;
    }

    /// <summary>
    /// Spreads the 22 chapters evenly round the colour circle, starting at 200. Chapter 21 gives
    /// about 543.6, so the result may exceed 360 and has to go through Hsv, which wraps it to
    /// 183.6.
    /// </summary>
    static float ChapterHue(int c) => c * 360f / 22f + 200f;

    // ---- backgrounds ----

    static void Background(SKCanvas cv, int band, int c)
    {
        // Band and chapter both go into the seed, so the layout differs between bands of one
        // chapter, not just the colours.
        var rng = new Rng($"bg-{band}-{c}");
        // Bands 0 and 1 take the bright look and the later ones the dark night look. This flag
        // switches colours, star sizes, clouds and the shape of the ground.
        bool young = band < 2;
        // Odd bands are turned 18 degrees, which keeps neighbouring bands that share a look apart
        // in colour.
        float h = ChapterHue(c) + (band % 2) * 18;
        const int W = 768, H = 1024;
        // Saturation and value run from 0 to 100 here, not 0 to 1 or 0 to 255.
        var top = young ? Hsv(h, 35, 96) : Hsv(h, 75, 22);
        var bottom = young ? Hsv(h + 35, 45, 78) : Hsv(h + 40, 65, 8);
        using (var sky = Vertical(0, H, top, bottom)) cv.DrawRect(0, 0, W, H, sky);

        // Gives 25 stars for band 0, 50 for band 1 and 140 for the rest.
        int stars = young ? 25 + band * 25 : 140;
        for (int i = 0; i < stars; i++)
        {
            float x = rng.Range(0, W), y = rng.Range(0, H * 0.7f), r = rng.Range(1.5f, young ? 5 : 3.5f);
            // The opacity is drawn even for stars that take the fixed yellow below, so each star
            // uses four random values whichever way it is painted.
            var col = young ? new SKColor(255, 255, 255, (byte)rng.Range(120, 230)) : new SKColor(255, 250, 235, (byte)rng.Range(90, 255));
            if (young && i % 5 == 0) Star(cv, x, y, r * 2.5f, new SKColor(255, 244, 180, 220));
            else using (var p = Fill(col)) cv.DrawCircle(x, y, r, p);
        }
        // a distant planet or moon
        float mx = rng.Range(120, W - 120), my = rng.Range(120, 380), mr = rng.Range(40, young ? 90 : 70);
        using (var p = Fill(young ? Hsv(h + 180, 25, 100, 200) : Hsv(h + 150, 40, 70, 220))) cv.DrawCircle(mx, my, mr, p);
        using (var p = Fill(young ? Hsv(h + 180, 35, 90, 120) : Hsv(h + 150, 50, 45, 160))) cv.DrawCircle(mx + mr * 0.3f, my - mr * 0.2f, mr * 0.75f, p);

        // Band 0 gets three clouds and band 1 five. Each is four overlapping translucent discs,
        // with the odd ones raised by 18 and 12 larger in radius, so the overlaps look denser.
        if (young)
            for (int i = 0; i < 3 + band * 2; i++) // soft clouds
            {
                float x = rng.Range(0, W), y = rng.Range(200, 650);
                using var p = Fill(new SKColor(255, 255, 255, 90));
                for (int k = 0; k < 4; k++) cv.DrawCircle(x + k * 38, y + (k % 2) * -18, 42 + (k % 2) * 12, p);
            }

        // rolling ground in three layers
        for (int layer = 0; layer < 3; layer++)
        {
            // The base lines fall at about 676, 778 and 881 of 1024. Layers are painted from far
            // to near, so each one covers the lower part of the one before; reversing the loop
            // would hide the nearer hills.
            float baseY = H * (0.66f + layer * 0.1f);
            var path = new SKPath();
            path.MoveTo(0, H);
            path.LineTo(0, baseY);
            float phase = rng.Range(0, 6.28f), amp = young ? 38 : 70, freq = rng.Range(1.2f, 2.6f);
            // The step must divide the width for the curve to end exactly at the right edge: 768 /
            // 16 = 48 steps.
            for (int x = 0; x <= W; x += 16)
            {
                // freq is the number of waves across the width. In the dark look each fourth
                // sample, where x is a multiple of 64, is stretched by 1.3, which breaks the
                // smooth sine into jagged peaks.
                float y = baseY + amp * MathF.Sin(phase + x / (float)W * freq * 6.28f) * (young ? 1 : (x % 64 == 0 ? 1.3f : 1));
                path.LineTo(x, y);
            }
            path.LineTo(W, H);
            path.Close();
            // Value drops with each layer, 80, 68, 56 or 30, 22, 14, so nearer ground is darker.
            var col = young ? Hsv(h + 90 + layer * 12, 45 + layer * 8, 80 - layer * 12) : Hsv(h + 20 + layer * 10, 50, 30 - layer * 8);
            using var p = Fill(col);
            cv.DrawPath(path, p);
        }
    }

    // ---- planets ----

    public static void Planet(SKCanvas cv, int c, bool holo, float x, float y, float r)
    {
        // The seed holds only the chapter, so a planet keeps its pattern on the map and on its
        // card. Positions scale with r, but band widths, band tilt and continent blobs are in
        // fixed pixels and look coarser on a smaller planet.
        var rng = new Rng("planet-" + c);
        float h = ChapterHue(c);
        var body = new SKPath();
        body.AddCircle(x, y, r);
        // True for chapters 2, 6, 10, 14, 18 and 21. For 21 only the hologram shows it, as the
        // solid version returns before the ring is drawn.
        bool ring = c % 4 == 2 || c == 21;
        if (holo)
        {
            var line = new SKColor(120, 230, 255, 230);
            using (var p = Fill(new SKColor(90, 200, 255, 70))) cv.DrawPath(body, p);
            // The scan lines span the full square around the planet and the clip trims them to the
            // disc. The matching Restore must come before the outline and ring, which reach
            // outside the disc.
            cv.Save();
            cv.ClipPath(body, SKClipOperation.Intersect, true);
            // Lines are 7 pixels apart whatever the radius; r 108 gives 31 of them.
            using (var p = Stroke(new SKColor(150, 240, 255, 90), 2))
                for (float yy = y - r; yy < y + r; yy += 7) cv.DrawLine(x - r, yy, x + r, yy, p);
            using (var p = Stroke(new SKColor(150, 240, 255, 120), 2))
            {
                cv.DrawOval(x, y, r * 0.45f, r, p);
                cv.DrawLine(x - r, y, x + r, y, p);
            }
            cv.Restore();
            using (var p = Stroke(line, 4)) cv.DrawPath(body, p);
            if (ring) using (var p = Stroke(line, 3)) cv.DrawOval(x, y, r * 1.12f, r * 0.28f, p);
            return;
        }
        // The last chapter leaves here, so it gets neither surface detail nor night side. Its
        // gradient fades to zero opacity at r, which gives a soft edge instead of a disc outline.
        if (c == 21)
        {
            // the outro planet: the relit lantern star
            using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, new[] { new SKColor(255, 245, 190), new SKColor(255, 190, 60), new SKColor(255, 150, 40, 0) }, new[] { 0f, 0.7f, 1f }, SKShaderTileMode.Clamp) })
                cv.DrawCircle(x, y, r, glow);
            Star(cv, x, y, r * 0.62f, new SKColor(255, 255, 240), 8);
            return;
        }
        var light = Hsv(h, 40, 100);
        var dark = Hsv(h + 20, 75, 45);
        // The highlight sits up and to the left, about 0.495 r from the centre. The farthest body
        // point is then about 1.495 r away, just inside the 1.5 r gradient, so the dark end colour
        // is reached right at the lower right rim.
        using (var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(x - r * 0.35f, y - r * 0.35f), r * 1.5f, new[] { light, Hsv(h, 60, 80), dark }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp) })
            cv.DrawPath(body, p);
        cv.Save();
        cv.ClipPath(body, SKClipOperation.Intersect, true);
        // Surface type and ring follow separate cycles. Chapter 2, for instance, has continents
        // because 2 % 3 is 2, and a ring because 2 % 4 is 2.
        int kind = c % 3;
        if (kind == 0) // bands
            for (int i = 0; i < 5; i++)
            {
                // Keeps the left end of a band within 0.9 r of the centre line, where the disc
                // still has some width to show it.
                float yy = y - r + rng.Range(0.1f, 1.9f) * r;
                using var p = Stroke(Hsv(h + rng.Range(-30, 30), 50, 95, 110), rng.Range(8, 22));
                cv.DrawLine(x - r, yy, x + r, yy + rng.Range(-12, 12), p);
            }
        else if (kind == 1) // craters
            for (int i = 0; i < 7; i++)
            {
                // Centres are picked in a square, so some craters cross or miss the disc; the clip
                // set above cuts them off.
                float cx = x + rng.Range(-0.8f, 0.8f) * r, cy = y + rng.Range(-0.8f, 0.8f) * r, cr = rng.Range(0.08f, 0.2f) * r;
                using (var p = Fill(Hsv(h + 10, 70, 50, 150))) cv.DrawCircle(cx, cy, cr, p);
                using (var p = Fill(Hsv(h, 40, 100, 90))) cv.DrawCircle(cx - cr * 0.25f, cy - cr * 0.25f, cr * 0.6f, p);
            }
        else // continents
            for (int i = 0; i < 4; i++)
            {
                float cx = x + rng.Range(-0.7f, 0.7f) * r, cy = y + rng.Range(-0.7f, 0.7f) * r;
                using var p = Fill(Hsv(h + 120, 55, 75, 200));
                for (int k = 0; k < 4; k++) cv.DrawCircle(cx + rng.Range(-25, 25), cy + rng.Range(-18, 18), rng.Range(14, 30), p);
            }
        // night side
        using (var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(x - r, y - r), new SKPoint(x + r, y + r), new[] { new SKColor(0, 0, 0, 0), new SKColor(0, 0, 20, 120) }, SKShaderTileMode.Clamp) })
            cv.DrawPath(body, p);
        // The ring is wider than the planet, so the clip has to end before it is drawn.
        cv.Restore();
        if (ring)
            using (var p = Stroke(Hsv(h + 60, 30, 100, 200), 7)) cv.DrawOval(x, y + 4, r * 1.15f, r * 0.25f, p);
    }

    // ---- characters ----

    static void Portrait(SKCanvas cv, string name)
    {
        const float cx = 200, cy = 200;
        // Any name other than these three gets the last colours, so a new character still yields a
        // picture. The hair colour in PortraitFigure has its own fallback in the same way.
        var (bgHue, skin) = name switch
        {
            "Nova" => (320f, new SKColor(246, 206, 170)),
            "Pip" => (200f, new SKColor(196, 210, 225)),
            "Orla" => (25f, new SKColor(176, 122, 88)),
            _ => (140f, new SKColor(232, 190, 150)),
        };
        using (var p = Fill(Hsv(bgHue, 35, 95))) cv.DrawCircle(cx, cy, 190, p);
        var frame = new SKPath();
        frame.AddCircle(cx, cy, 190);
        cv.Save();
        // The shoulders reach down to y 460 on a 400 pixel canvas; the clip trims them to the
        // round frame. The rim is stroked after Restore so that it covers the cut edge.
        cv.ClipPath(frame, SKClipOperation.Intersect, true);
        PortraitFigure(cv, name, cx, skin, bgHue);
        cv.Restore();
        using (var p = Stroke(Hsv(bgHue, 60, 60), 10)) cv.DrawCircle(cx, cy, 190, p);
    }

    /// <summary>
    /// Only cx can be moved: heights are fixed for the 400 pixel portrait. Painting order matters,
    /// with hair over the face, headgear over the hair, and eyes and mouth last.
    /// </summary>
    static void PortraitFigure(SKCanvas cv, string name, float cx, SKColor skin, float bgHue)
    {
        var ink = new SKColor(40, 36, 60);
        // shoulders
        using (var p = Fill(name == "Pip" ? new SKColor(150, 170, 195) : Hsv(bgHue + 180, 55, 70))) cv.DrawOval(cx, 370, 140, 90, p);
        // This figure has a box head with an antenna and its own face, so it returns before the
        // hair, cap and smile that the others share.
        if (name == "Pip")
        {
            using (var p = Fill(skin)) cv.DrawRoundRect(cx - 95, 95, 190, 170, 40, 40, p);
            using (var p = Stroke(ink, 6)) cv.DrawRoundRect(cx - 95, 95, 190, 170, 40, 40, p);
            using (var p = Fill(new SKColor(70, 200, 255))) { cv.DrawCircle(cx - 42, 170, 24, p); cv.DrawCircle(cx + 42, 170, 24, p); }
            using (var p = Stroke(ink, 6)) { cv.DrawLine(cx, 95, cx, 55, p); cv.DrawLine(cx - 30, 225, cx + 30, 225, p); }
            using (var p = Fill(new SKColor(255, 90, 90))) cv.DrawCircle(cx, 50, 12, p);
            return;
        }
        using (var p = Fill(skin)) cv.DrawOval(cx, 180, 88, 100, p);
        using (var hair = Fill(name switch { "Nova" => new SKColor(90, 50, 140), "Orla" => new SKColor(40, 30, 30), _ => new SKColor(210, 120, 40) }))
        {
            if (name == "Nova")
            {
                cv.DrawPath(Poly(cx - 95, 170, cx - 80, 90, cx, 70, cx + 80, 90, cx + 95, 170, cx + 60, 120, cx - 60, 120), hair);
                cv.DrawCircle(cx - 95, 200, 30, hair);
                cv.DrawCircle(cx + 95, 200, 30, hair);
            }
            else cv.DrawPath(Poly(cx - 90, 150, cx - 70, 90, cx, 75, cx + 70, 90, cx + 90, 150, cx, 110), hair);
        }
        if (name == "Orla") // captain's cap
        {
            using (var p = Fill(new SKColor(30, 50, 110))) cv.DrawPath(Poly(cx - 100, 115, cx - 80, 60, cx + 80, 60, cx + 100, 115), p);
            Star(cv, cx, 88, 18, new SKColor(255, 210, 80));
        }
        if (name == "Sol") // goggles on the forehead
        {
            using var p = Stroke(new SKColor(60, 60, 70), 8);
            cv.DrawLine(cx - 88, 125, cx + 88, 125, p);
            using var g = Fill(new SKColor(120, 220, 200));
            cv.DrawCircle(cx - 32, 125, 22, g);
            cv.DrawCircle(cx + 32, 125, 22, g);
        }
        using (var p = Fill(ink)) { cv.DrawCircle(cx - 32, 180, 9, p); cv.DrawCircle(cx + 32, 180, 9, p); }
        using (var p = Stroke(ink, 6))
        {
            var smile = new SKPath();
            smile.MoveTo(cx - 30, 222);
            smile.QuadTo(cx, 248, cx + 30, 222);
            cv.DrawPath(smile, p);
        }
        using (var p = Fill(new SKColor(255, 120, 120, 90))) { cv.DrawCircle(cx - 55, 210, 14, p); cv.DrawCircle(cx + 55, 210, 14, p); }
    }

    // ---- story motifs, also used on the cards ----

    public static void Motif(SKCanvas cv, string name, float x, float y, float s)
    {
        // Seeding by name gives a motif the same random details on a story slide and on a card,
        // apart from scale. Most motifs use no random values at all.
        var rng = new Rng("motif-" + name);
        var ink = new SKColor(45, 40, 70);
        // The four local helpers take offsets from the centre (x, y) in units that s scales, with
        // y pointing down. At scale 1 the drawings stay within about 125 units, which fits the 256
        // pixel story pictures.
        void Circle(float dx, float dy, float r, SKColor c) { using var p = Fill(c); cv.DrawCircle(x + dx * s, y + dy * s, r * s, p); }
        void Oval(float dx, float dy, float rx, float ry, SKColor c) { using var p = Fill(c); cv.DrawOval(x + dx * s, y + dy * s, rx * s, ry * s, p); }
        // Even positions are x offsets and odd ones y offsets. The colour comes first because a
        // params list has to be last.
        void Shape(SKColor c, params float[] xy) { using var p = Fill(c); cv.DrawPath(Poly(xy.Select((v, i) => i % 2 == 0 ? x + v * s : y + v * s).ToArray()), p); }
        void Line(float x1, float y1, float x2, float y2, SKColor c, float w) { using var p = Stroke(c, w * s); cv.DrawLine(x + x1 * s, y + y1 * s, x + x2 * s, y + y2 * s, p); }
        switch (name)
        {
            case "Lantern":
                Shape(new SKColor(90, 70, 60), -40, -70, 40, -70, 30, -90, -30, -90);
                Shape(new SKColor(255, 214, 110), -50, -70, 50, -70, 40, 70, -40, 70);
                Circle(0, 0, 30, new SKColor(255, 250, 220));
                Line(-50, 70, 50, 70, new SKColor(90, 70, 60), 10);
                break;
            case "Ship": case "Card_Rocket":
                Shape(new SKColor(235, 235, 245), 0, -100, 35, -30, 35, 60, -35, 60, -35, -30);
                Shape(new SKColor(230, 70, 80), -35, 20, -70, 80, -35, 60);
                Shape(new SKColor(230, 70, 80), 35, 20, 70, 80, 35, 60);
                Circle(0, -20, 18, new SKColor(90, 190, 255));
                Shape(new SKColor(255, 170, 40), -22, 60, 22, 60, 0, 105);
                break;
            case "Moon": case "Card_IceMoon":
            {
                // a crescent: the disc less a shifted disc
                using var disc = new SKPath();
                disc.AddCircle(x, y, 85 * s);
                using var bite = new SKPath();
                bite.AddCircle(x + 38 * s, y - 22 * s, 70 * s);
                // Cutting the second disc out of the path, rather than painting over it, leaves
                // the missing part transparent on any background.
                using var crescent = disc.Op(bite, SKPathOp.Difference);
                using (var p = Fill(name == "Moon" ? new SKColor(250, 236, 170) : new SKColor(200, 235, 255))) cv.DrawPath(crescent, p);
                for (int i = 0; i < 3; i++) Circle(rng.Range(-70, -40), rng.Range(-20, 40), rng.Range(6, 11), new SKColor(0, 0, 0, 30));
                break;
            }
            case "Star":
                Star(cv, x, y, 95 * s, new SKColor(255, 222, 90));
                break;
            case "Flower":
                for (int i = 0; i < 6; i++) { float a = i * MathF.PI / 3; Circle(45 * MathF.Cos(a), 45 * MathF.Sin(a) - 10, 32, new SKColor(255, 140, 190)); }
                Circle(0, -10, 30, new SKColor(255, 220, 80));
                Line(0, 60, 0, 110, new SKColor(60, 160, 80), 10);
                break;
            case "Grass":
                // Nine blades fan out: bases are 22 apart but tips 26 apart before the random
                // sway, and green rises from 118 to 182 from left to right.
                for (int i = -4; i <= 4; i++) Shape(new SKColor(70, (byte)(150 + i * 8), 200), i * 22 - 10, 100, i * 22 + 10, 100, i * 26 + rng.Range(-20, 20), rng.Range(-100, -40));
                break;
            case "Cloud":
                Circle(-45, 15, 45, SKColors.White); Circle(10, -10, 58, SKColors.White); Circle(60, 20, 40, SKColors.White);
                Oval(5, 40, 95, 28, SKColors.White);
                break;
            case "Dune":
                Oval(-30, 60, 110, 50, new SKColor(240, 190, 110)); Oval(50, 75, 90, 40, new SKColor(225, 165, 90));
                Star(cv, x + 10 * s, y - 30 * s, 28 * s, new SKColor(255, 245, 170));
                break;
            case "Tower":
                Shape(new SKColor(180, 160, 220), -35, 110, 35, 110, 22, -60, -22, -60);
                Shape(new SKColor(120, 90, 180), -35, -60, 35, -60, 0, -110);
                Circle(0, -20, 12, new SKColor(255, 230, 120));
                break;
            case "Fruit":
                Circle(0, 10, 70, new SKColor(255, 120, 60)); Circle(-25, -10, 18, new SKColor(255, 210, 170, 160));
                Oval(30, -70, 28, 14, new SKColor(70, 170, 90)); Line(0, -55, 5, -85, new SKColor(110, 80, 50), 8);
                break;
            case "Rock":
                Shape(new SKColor(150, 130, 120), -90, 80, -60, -30, -10, -70, 50, -40, 90, 80);
                Shape(new SKColor(120, 100, 95), -10, -70, 50, -40, 20, 80, -20, 80);
                break;
            case "Drop":
                Shape(new SKColor(140, 200, 255), 0, -95, 55, 20, 0, 85, -55, 20);
                Circle(0, 25, 55, new SKColor(140, 200, 255)); Circle(-20, 10, 14, new SKColor(255, 255, 255, 160));
                break;
            case "Ball": case "Card_Balloon":
                Circle(0, -10, 80, name == "Ball" ? new SKColor(255, 110, 110) : new SKColor(255, 90, 140));
                Line(-80, -10, 80, -10, new SKColor(255, 255, 255, 200), 10);
                if (name == "Card_Balloon") { Line(0, 70, 0, 110, ink, 4); Shape(new SKColor(160, 110, 70), -25, 100, 25, 100, 20, 125, -20, 125); }
                break;
            case "Cup":
                Shape(new SKColor(120, 200, 230), -55, -50, 55, -50, 40, 75, -40, 75);
                // Direct canvas calls bypass the helpers, so position, size and stroke width must
                // each be scaled by hand here.
                using (var p = Stroke(new SKColor(120, 200, 230), 14 * s)) cv.DrawOval(x + 65 * s, y, 25 * s, 30 * s, p);
                for (int i = -1; i <= 1; i++) Line(i * 22, -65, i * 22 + 8, -95, new SKColor(255, 255, 255, 200), 6);
                break;
            case "Spiral":
            {
                using var p = Stroke(new SKColor(80, 170, 255), 12 * s);
                var path = new SKPath();
                // The angle grows to 24 radians, nearly four turns, while the radius grows from 4
                // to 94.
                for (int i = 0; i <= 200; i++)
                {
                    float a = i * 0.12f, r = 4 + i * 0.45f;
                    float px = x + r * MathF.Cos(a) * s, py = y + r * MathF.Sin(a) * s;
                    if (i == 0) path.MoveTo(px, py); else path.LineTo(px, py);
                }
                cv.DrawPath(path, p);
                Star(cv, x, y, 16 * s, new SKColor(255, 230, 100));
                break;
            }
            case "Brush":
                Line(-70, 70, 40, -40, new SKColor(170, 120, 70), 16);
                Shape(new SKColor(240, 80, 120), 30, -30, 50, -50, 85, -85, 60, -20);
                Circle(-40, -60, 16, new SKColor(80, 180, 255)); Circle(-70, -20, 14, new SKColor(255, 210, 60)); Circle(10, 60, 18, new SKColor(100, 210, 120));
                break;
            case "Pebble":
                Oval(-40, 30, 45, 30, new SKColor(170, 160, 200)); Oval(35, 40, 38, 26, new SKColor(230, 170, 140)); Oval(0, -25, 40, 28, new SKColor(150, 210, 190));
                break;
            case "Firefly":
                Circle(0, 20, 45, new SKColor(255, 250, 140, 110)); Oval(0, 20, 22, 30, new SKColor(255, 240, 100));
                Oval(-30, -15, 28, 16, new SKColor(220, 240, 255, 200)); Oval(30, -15, 28, 16, new SKColor(220, 240, 255, 200));
                Circle(0, -25, 16, ink);
                break;
            case "Blocks":
            {
                var cols = new[] { new SKColor(255, 110, 110), new SKColor(110, 180, 255), new SKColor(255, 210, 80), new SKColor(120, 210, 130) };
                // Integer division by 2 gives the row. Blocks 0 and 1 start at x -75 and 0 on the
                // lower row; blocks 2 and 3 start at -38 and 37, 70 units higher, resting across
                // the gap.
                for (int i = 0; i < 4; i++)
                    using (var p = Fill(cols[i])) cv.DrawRect(x + (-75 + (i % 2) * 75 + (i / 2) * 37) * s, y + (30 - (i / 2) * 70) * s, 70 * s, 65 * s, p);
                break;
            }
            case "Giant":
                Oval(0, 40, 60, 75, new SKColor(140, 170, 120)); Circle(0, -60, 42, new SKColor(170, 200, 150));
                Circle(-14, -65, 6, ink); Circle(14, -65, 6, ink);
                break;
            case "Flamingo":
                Oval(0, -10, 55, 35, new SKColor(255, 140, 170)); Line(30, -25, 45, -90, new SKColor(255, 140, 170), 12);
                Circle(48, -95, 16, new SKColor(255, 140, 170)); Line(0, 20, 0, 110, new SKColor(230, 110, 140), 6);
                Line(0, 70, 18, 90, new SKColor(230, 110, 140), 5); Circle(52, -99, 4, ink);
                Shape(new SKColor(60, 50, 60), 60, -100, 82, -88, 60, -88);
                Oval(-22, -12, 26, 16, new SKColor(240, 110, 150));
                break;
            case "Mouse":
                Oval(0, 30, 65, 45, new SKColor(200, 200, 215)); Circle(-45, -20, 25, new SKColor(220, 220, 235)); Circle(45, -20, 25, new SKColor(220, 220, 235));
                Circle(0, 20, 8, new SKColor(255, 130, 160)); Line(-20, 0, -20, 6, ink, 6); Line(20, 0, 20, 6, ink, 6);
                break;
            case "Comet":
                Shape(new SKColor(140, 220, 255, 150), 30, -40, -100, 80, 50, 10);
                Circle(40, -20, 40, new SKColor(220, 245, 255));
                break;
            case "Card_Fox":
                Shape(new SKColor(240, 130, 50), -70, -40, -50, -100, -15, -55, 15, -55, 50, -100, 70, -40, 0, 80);
                Shape(SKColors.White, -40, 10, 0, 80, 40, 10, 0, 30);
                Circle(-25, -15, 8, ink); Circle(25, -15, 8, ink); Circle(0, 55, 9, ink);
                break;
            case "Card_Whale":
                Oval(-10, 10, 85, 50, new SKColor(80, 130, 210)); Shape(new SKColor(80, 130, 210), 60, 10, 110, -30, 100, 30);
                Oval(-10, 35, 60, 20, new SKColor(190, 215, 245)); Circle(-50, 0, 7, ink);
                Line(-20, -40, -20, -70, new SKColor(140, 200, 255), 6); Line(-20, -60, -40, -80, new SKColor(140, 200, 255), 6); Line(-20, -60, 0, -80, new SKColor(140, 200, 255), 6);
                break;
            case "Card_Owl":
                Oval(0, 10, 65, 80, new SKColor(160, 110, 70)); Circle(-28, -20, 25, SKColors.White); Circle(28, -20, 25, SKColors.White);
                Circle(-28, -20, 11, ink); Circle(28, -20, 11, ink); Shape(new SKColor(255, 190, 60), -10, 5, 10, 5, 0, 22);
                break;
            case "Card_Turtle":
                Oval(0, 0, 80, 55, new SKColor(90, 160, 90)); Circle(90, -5, 22, new SKColor(150, 200, 120));
                for (int i = -1; i <= 1; i++) Circle(i * 40, -5, 18, new SKColor(70, 130, 70));
                Oval(-50, 50, 18, 12, new SKColor(150, 200, 120)); Oval(50, 50, 18, 12, new SKColor(150, 200, 120));
                break;
            case "Card_Crystal":
                Shape(new SKColor(150, 120, 255), 0, -100, 60, -30, 0, 100, -60, -30);
                Shape(new SKColor(200, 180, 255), 0, -100, 20, -30, 0, 100, -20, -30);
                break;
            case "Card_Crown":
                Shape(new SKColor(255, 200, 60), -80, 60, -80, -50, -40, 0, 0, -70, 40, 0, 80, -50, 80, 60);
                Circle(0, 20, 14, new SKColor(230, 60, 90)); Circle(-45, 25, 10, new SKColor(80, 170, 255)); Circle(45, 25, 10, new SKColor(80, 200, 120));
                break;
            case "Card_Key":
                using (var p = Stroke(new SKColor(240, 190, 60), 16 * s)) cv.DrawCircle(x - 40 * s, y - 40 * s, 32 * s, p);
                Line(-18, -18, 70, 70, new SKColor(240, 190, 60), 16); Line(45, 45, 60, 30, new SKColor(240, 190, 60), 14); Line(62, 62, 78, 47, new SKColor(240, 190, 60), 14);
                break;
            case "Card_Submarine":
                Oval(0, 10, 90, 45, new SKColor(255, 200, 60)); Shape(new SKColor(255, 200, 60), -20, -30, 25, -30, 20, -65, -15, -65);
                for (int i = -1; i <= 1; i++) Circle(i * 40, 10, 14, new SKColor(90, 190, 255));
                break;
            case "Card_RingPlanet":
                // Chapter 2 is used because Planet gives it a ring; a number without one would
                // spoil this card. The ring reaches 70 * 1.15 = 80.5 units from the centre.
                Planet(cv, 2, false, x, y, 70 * s);
                break;
            case "Card_LavaWorld":
                Circle(0, 0, 80, new SKColor(90, 40, 40));
                for (int i = 0; i < 5; i++) Line(rng.Range(-60, 60), rng.Range(-60, 60), rng.Range(-60, 60), rng.Range(-60, 60), new SKColor(255, 120, 40), 8);
                break;
            case "Card_TwinSuns":
                Circle(-35, -20, 48, new SKColor(255, 200, 70)); Circle(45, 25, 38, new SKColor(255, 140, 80));
                break;
            // An unknown name does not fail: it becomes a star whose hue comes from the name's
            // seed. A misspelt image name in the content therefore shows up as a coloured star,
            // not as an error.
            default:
                Star(cv, x, y, 80 * s, Hsv(rng.Range(0, 360), 60, 100));
                break;
        }
    }

    // ---- reward cards ----

    static void CardFrame(SKCanvas cv, SKColor top, SKColor bottom, SKColor border)
    {
        // Made for the 256 by 360 card size. The border straddles this edge, so it covers 4 pixels
        // outside it and leaves 4 more transparent.
        var rect = new SKRoundRect(new SKRect(8, 8, 248, 352), 24);
        using (var p = Vertical(8, 352, top, bottom)) cv.DrawRoundRect(rect, p);
        using (var p = Stroke(border, 8)) cv.DrawRoundRect(rect, p);
    }

    static void YoungCard(SKCanvas cv, string category, string name)
    {
        // Only the hue depends on the category, and an unlisted category takes 50.
        float h = category switch { "ui.rewards.cat.creatures" => 30, "ui.rewards.cat.ships" => 200, "ui.rewards.cat.planets" => 270, _ => 50 };
        CardFrame(cv, Hsv(h, 25, 100), Hsv(h, 55, 85), Hsv(h, 70, 60));
        var rng = new Rng("card-" + name);
        // The stars come before the motif, so they stay behind it.
        for (int i = 0; i < 12; i++) Star(cv, rng.Range(30, 226), rng.Range(30, 330), rng.Range(4, 9), new SKColor(255, 255, 255, 150));
        Motif(cv, name, 128, 170, 0.95f);
    }

    static void OldCard(SKCanvas cv, int chapter, int level)
    {
        // Level 1 gets the grey border, any other value the gold one. The same colour is used for
        // the level stars below.
        var border = level == 1 ? new SKColor(200, 205, 215) : new SKColor(240, 190, 70);
        CardFrame(cv, new SKColor(25, 30, 70), new SKColor(10, 12, 35), border);
        // The level is left out of the seed, so cards of one chapter share the same sky and differ
        // only in border and star count.
        var rng = new Rng($"kesu-{chapter}");
        for (int i = 0; i < 30; i++) using (var p = Fill(new SKColor(255, 255, 255, (byte)rng.Range(60, 200)))) cv.DrawCircle(rng.Range(20, 236), rng.Range(20, 340), rng.Range(1, 2.5f), p);
        Planet(cv, chapter, false, 128, 160, 82);
        // Centres the row on x 128 with 56 pixels between stars: level 1 gives 128, level 2 gives
        // 100 and 156, level 3 gives 72, 128 and 184. Level 0 draws none.
        for (int i = 0; i < level; i++) Star(cv, 128 + (i - (level - 1) / 2f) * 56, 300, 22, border);
    }

    // ---- administration tabs ----

    static void Tab(SKCanvas cv, string name, bool child)
    {
        var bg = child ? new SKColor(255, 244, 214) : new SKColor(226, 234, 246);
        var ink = child ? new SKColor(200, 90, 60) : new SKColor(40, 70, 120);
        using (var p = Fill(bg)) cv.DrawRoundRect(4, 4, 152, 152, 26, 26, p);
        using (var p = Stroke(ink, 4)) cv.DrawRoundRect(4, 4, 152, 152, 26, 26, p);
        using var ln = Stroke(ink, 7);
        using var fill = Fill(ink);
        // The larger head gives the child figure its proportions; the bodies use the same
        // coordinates for both.
        float headR = child ? 13 : 10;
        // Draws a head and then one line for each group of four numbers, x1, y1, x2, y2. Twelve
        // numbers make three limbs; a leftover of fewer than four is ignored. Coordinates are
        // absolute on the 160 pixel tab.
        void Figure(float hx, float hy, float[] body) { cv.DrawCircle(hx, hy, headR, fill); for (int i = 0; i + 3 < body.Length; i += 4) cv.DrawLine(body[i], body[i + 1], body[i + 2], body[i + 3], ln); }
        switch (name)
        {
            case "Pos_Back": Figure(32, 96, new float[] { 45, 100, 110, 100, 110, 100, 135, 104, 70, 100, 92, 84 }); cv.DrawLine(20, 118, 140, 118, ln); break;
            case "Pos_Belly": Figure(34, 92, new float[] { 47, 100, 110, 104, 110, 104, 135, 108, 60, 100, 40, 112 }); cv.DrawLine(20, 118, 140, 118, ln); break;
            case "Pos_Sit": Figure(70, 40, new float[] { 70, 54, 70, 95, 70, 95, 105, 95, 105, 95, 105, 130, 70, 66, 95, 80 }); cv.DrawLine(50, 100, 95, 100, ln); break;
            case "Pos_Chair": Figure(70, 40, new float[] { 70, 54, 70, 95, 70, 95, 105, 95, 105, 95, 105, 130, 55, 60, 55, 130, 55, 100, 95, 100 }); break;
            case "Pos_Stand": Figure(80, 32, new float[] { 80, 46, 80, 95, 80, 95, 65, 135, 80, 95, 95, 135, 80, 60, 60, 85, 80, 60, 100, 85 }); break;
            case "Help_Hands": Figure(60, 40, new float[] { 60, 54, 60, 100, 60, 100, 50, 135, 60, 100, 70, 135, 60, 66, 100, 75 }); cv.DrawCircle(110, 78, 12, fill); break;
            case "Help_None": Figure(80, 40, new float[] { 80, 54, 80, 100, 80, 100, 70, 135, 80, 100, 90, 135 }); cv.DrawLine(30, 130, 130, 30, ln); break;
            case "Side_Both":
                cv.DrawPath(Poly(20, 80, 60, 50, 60, 110), fill); cv.DrawPath(Poly(140, 80, 100, 50, 100, 110), fill); cv.DrawLine(80, 35, 80, 125, ln); break;
            case "Time_3": case "Time_5": case "Time_10": case "Time_30":
            {
                // Reads the digits after the five characters of Time_, so Time_10 gives 10. A new
                // case needs a plain number there.
                int n = int.Parse(name[5..]);
                cv.DrawCircle(80, 84, 52, ln);
                // Thirty fills the whole dial: 3 gives 36 degrees, 5 gives 60, 10 gives 120.
                // Larger numbers would stay at a full circle.
                float sweep = Math.Min(n, 30) / 30f * 360f;
                using var wedge = Fill(new SKColor(ink.Red, ink.Green, ink.Blue, 110));
                // An angle of -90 is twelve o'clock and the sweep runs clockwise. The wedge has
                // radius 44, so it stays clear of the dial's stroke, whose inner edge is at 48.5.
                cv.DrawArc(new SKRect(36, 40, 124, 128), -90, sweep, true, wedge);
                cv.DrawLine(80, 84, 80, 44, ln);
                cv.DrawLine(72, 22, 88, 22, ln);
                break;
            }
            case "Touch_Small": case "Touch_Big":
                cv.DrawCircle(80, 80, 6, fill);
                cv.DrawCircle(80, 80, name == "Touch_Small" ? 28 : 58, ln);
                break;
            case "Mat_Tablet": cv.DrawRoundRect(30, 40, 100, 80, 12, 12, ln); cv.DrawCircle(80, 80, 6, fill); break;
            case "Mat_Step": cv.DrawPath(Poly(20, 130, 20, 95, 80, 95, 80, 60, 140, 60, 140, 130), fill); break;
            case "Mat_Bar": cv.DrawLine(20, 60, 140, 60, ln); cv.DrawLine(35, 60, 35, 135, ln); cv.DrawLine(125, 60, 125, 135, ln); break;
            // The dots follow the line, which rises 80 over 120: a step of 28 to the right needs
            // about 19 up, starting near (40, 107).
            case "Mat_Line": cv.DrawLine(20, 120, 140, 40, ln); for (int i = 0; i < 4; i++) cv.DrawCircle(40 + i * 28, 107 - i * 19, 7, fill); break;
            default:
                // objects: the story motif of the same thing, drawn small
                var motif = name switch
                {
                    "Mat_Ball" => "Ball", "Mat_Blocks" => "Blocks", "Mat_Book" => "Book", "Mat_Cup" => "Cup", "Mat_Cushion" => "Cloud",
                    "Mat_Jar" => "Jar", "Mat_Pebbles" => "Pebble", "Mat_Toy" => "Star", _ => name,
                };
                // Book and Jar have no case in Motif and would come out as its fallback star, so
                // they are drawn here in the tab's ink. The other objects keep the motif's own
                // colours in both folders.
                if (motif == "Book")
                {
                    cv.DrawPath(Poly(20, 45, 78, 55, 78, 125, 20, 115), fill);
                    cv.DrawPath(Poly(140, 45, 82, 55, 82, 125, 140, 115), fill);
                }
                else if (motif == "Jar")
                {
                    cv.DrawRoundRect(45, 55, 70, 75, 14, 14, ln);
                    cv.DrawRect(40, 35, 80, 20, fill);
                }
                else Motif(cv, motif, 80, 84, 0.55f);
                break;
        }
    }
}
