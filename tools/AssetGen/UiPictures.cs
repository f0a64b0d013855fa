/*
 * Draws the interface pictures, such as buttons, icons, panel, logo and star map background, with
 * plain vector shapes on a canvas that the caller supplies. UiPicture chooses the drawing by name,
 * and the names beginning with Button_ first call RoundButton for the coloured disc and then put a
 * white symbol over it. Later shapes cover earlier ones, so the order of the calls within a case
 * is part of the picture. Nothing is kept between calls, and the one random drawing has a fixed
 * seed, so the same name and size repeat the same shapes.
 */
using SkiaSharp;

namespace AssetGen;

public static partial class Pictures
{
    /// <summary>
    /// Also the lower end of the gradient on the wide button, so a change here recolours that along
    /// with the blue discs and icons.
    /// </summary>
    static readonly SKColor UiBlue = new(52, 84, 190);
    static readonly SKColor UiGold = new(255, 196, 64);

    static void RoundButton(SKCanvas cv, float w, float h, SKColor c)
    {
        // The 6 pixel margin leaves room for the shadow, which sits 5 lower: on a 128 by 128
        // canvas r is 58 and the shadow ends at 64 + 5 + 58 = 127, just inside.
        float r = Math.Min(w, h) / 2 - 6;
        using (var p = Fill(new SKColor(0, 0, 0, 60))) cv.DrawCircle(w / 2, h / 2 + 5, r, p);
        using (var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { c.WithAlpha(255), Hsv(0, 0, 0).WithAlpha(0) }, SKShaderTileMode.Clamp) })
        {
            using var b = Fill(c);
            cv.DrawCircle(w / 2, h / 2, r, b);
        }
        // A 6 wide line centred on r - 3 covers r - 6 to r, so the ring's outer edge meets the
        // disc's edge instead of widening it.
        using (var p = Stroke(SKColors.White, 6)) cv.DrawCircle(w / 2, h / 2, r - 3, p);
    }

    /// <summary>
    /// Symbol offsets are mostly fixed pixels from the centre, while discs and frames follow w and
    /// h. Another canvas size therefore changes the proportions, not just the scale. Several round
    /// shapes take their radius from cx alone and would be cut off on a canvas clearly wider than
    /// it is tall.
    /// </summary>
    static void UiPicture(SKCanvas cv, string name, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f;
        using var white = Fill(SKColors.White);
        using var whiteLine = Stroke(SKColors.White, w / 14f);
        switch (name)
        {
            // The tip lies further from the centre than the base (34 against 22) because a
            // triangle's weight sits near its base; the mean of the three x offsets is only about
            // -3.
            case "Button_Next": RoundButton(cv, w, h, UiBlue); cv.DrawPath(Poly(cx - 22, cy - 38, cx + 34, cy, cx - 22, cy + 38), white); break;
            case "Button_Previous": RoundButton(cv, w, h, UiBlue); cv.DrawPath(Poly(cx + 22, cy - 38, cx - 34, cy, cx + 22, cy + 38), white); break;
            case "Button_Play": RoundButton(cv, w, h, new SKColor(60, 170, 90)); cv.DrawPath(Poly(cx - 28, cy - 48, cx + 46, cy, cx - 28, cy + 48), white); break;
            case "Button_Restart":
                RoundButton(cv, w, h, new SKColor(230, 120, 50));
                // Angles run clockwise from the right, so the arc goes from upper right (-60)
                // round to upper left (230) and leaves a 70 degree gap at the top. The arrow head
                // drawn next covers the arc's start, near cx + 18, cy - 31.
                cv.DrawArc(new SKRect(cx - 36, cy - 36, cx + 36, cy + 36), -60, 290, false, whiteLine);
                cv.DrawPath(Poly(cx + 10, cy - 52, cx + 40, cy - 30, cx + 6, cy - 18), white);
                break;
            case "Button_Watch":
                RoundButton(cv, w, h, new SKColor(120, 80, 200));
                using (var p = Stroke(SKColors.White, 8)) cv.DrawOval(cx, cy, 46, 26, p);
                cv.DrawCircle(cx, cy, 14, white);
                break;
            case "Button_Lock":
                RoundButton(cv, w, h, new SKColor(90, 100, 120));
                cv.DrawRoundRect(cx - 32, cy - 6, 64, 48, 8, 8, white);
                using (var p = Stroke(SKColors.White, 9)) cv.DrawArc(new SKRect(cx - 22, cy - 42, cx + 22, cy + 6), 180, 180, false, p);
                break;
            case "Button_Move":
                RoundButton(cv, w, h, new SKColor(90, 100, 120));
                cv.DrawLine(cx - 40, cy, cx + 40, cy, whiteLine); cv.DrawLine(cx, cy - 40, cx, cy + 40, whiteLine);
                // Swapping dx and dy in the 14 pixel terms gives the sideways direction, so one
                // formula serves all four heads. For (1, 0) the tip is at cx + 50 and the base
                // corners are at cx + 32, cy + 14 and cy - 14. The lines end at 40, between base
                // and tip, which hides their blunt ends.
                foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                    cv.DrawPath(Poly(cx + dx * 50, cy + dy * 50, cx + dx * 32 + dy * 14, cy + dy * 32 + dx * 14, cx + dx * 32 - dy * 14, cy + dy * 32 - dx * 14), white);
                break;
            case "Button_Check":
                RoundButton(cv, w, h, new SKColor(60, 170, 90));
                // One connected path, so that the two strokes are joined at the corner.
                using (var p = Stroke(SKColors.White, 14)) { var path = new SKPath(); path.MoveTo(cx - 34, cy); path.LineTo(cx - 8, cy + 26); path.LineTo(cx + 36, cy - 26); cv.DrawPath(path, p); }
                break;
            case "Button_Close":
                RoundButton(cv, w, h, new SKColor(200, 70, 80));
                using (var p = Stroke(SKColors.White, 10)) { cv.DrawLine(cx - 22, cy - 22, cx + 22, cy + 22, p); cv.DrawLine(cx + 22, cy - 22, cx - 22, cy + 22, p); }
                break;
            case "Button_Menu":
                RoundButton(cv, w, h, UiBlue);
                using (var p = Stroke(SKColors.White, 9)) for (int i = -1; i <= 1; i++) cv.DrawLine(cx - 26, cy + i * 18, cx + 26, cy + i * 18, p);
                break;
            case "Button":
            {
                // The radius is half the shape's height of h - 12, which makes both ends half
                // circles: h = 112 gives height 100 and radius 50. The shadow has the same size, 6
                // lower, and must be drawn first.
                var rr = new SKRoundRect(new SKRect(4, 4, w - 4, h - 8), (h - 12) / 2f);
                using (var p = Fill(new SKColor(0, 0, 0, 60))) cv.DrawRoundRect(new SKRoundRect(new SKRect(4, 10, w - 4, h - 2), (h - 12) / 2f), p);
                using (var p = Vertical(0, h, new SKColor(88, 124, 230), UiBlue)) cv.DrawRoundRect(rr, p);
                using (var p = Stroke(new SKColor(255, 255, 255, 200), 4)) cv.DrawRoundRect(rr, p);
                break;
            }
            case "Panel":
                using (var p = Fill(new SKColor(20, 26, 60, 220))) cv.DrawRoundRect(4, 4, w - 8, h - 8, 36, 36, p);
                // The border is centred on the rectangle's edge, so it reaches 3 pixels outwards;
                // the inset of 4 keeps it on the canvas.
                using (var p = Stroke(new SKColor(140, 170, 255), 6)) cv.DrawRoundRect(4, 4, w - 8, h - 8, 36, 36, p);
                break;
            case "Icon_Finished":
                using (var p = Fill(new SKColor(60, 170, 90))) cv.DrawCircle(cx, cy, cx - 6, p);
                using (var p = Stroke(SKColors.White, 12)) { var path = new SKPath(); path.MoveTo(cx - 30, cy); path.LineTo(cx - 8, cy + 24); path.LineTo(cx + 32, cy - 24); cv.DrawPath(path, p); }
                break;
            case "Icon_Star": Star(cv, cx, cy + 4, cx - 8, UiGold); break;
            // white, so that the tint it is given is the colour shown; centred, as it turns
            case "Marker_Star": Star(cv, cx, cy, cx - 2, SKColors.White); break;
            // the same star's outline, drawn over it untinted, so that the marker reads on any step colour
            case "Marker_StarRim": StarRim(cv, cx, cy, cx - 2, SKColors.White, 9); break;
            case "Icon_Sound":
                cv.DrawPath(Poly(cx - 44, cy - 16, cx - 20, cy - 16, cx + 8, cy - 42, cx + 8, cy + 42, cx - 20, cy + 16, cx - 44, cy + 16), Fill(UiBlue));
                // Both arcs run from -50 to 50 degrees, evenly about the horizontal, and open to
                // the right of the speaker.
                using (var p = Stroke(UiBlue, 8)) { cv.DrawArc(new SKRect(cx - 20, cy - 30, cx + 40, cy + 30), -50, 100, false, p); cv.DrawArc(new SKRect(cx - 30, cy - 48, cx + 58, cy + 48), -50, 100, false, p); }
                break;
            case "Icon_Text":
                // Rows lie at -36, -12, 12 and 36 from the centre; the last stops at cx + 10 to
                // look like the end of a paragraph.
                using (var p = Stroke(UiBlue, 10)) for (int i = 0; i < 4; i++) cv.DrawLine(cx - 44, cy - 36 + i * 24, cx + (i == 3 ? 10 : 44), cy - 36 + i * 24, p);
                break;
            case "Icon_Story":
                // The two pages mirror each other, with an 8 pixel gap as the spine; their inner
                // edges sit 8 lower than the outer ones, like an open book.
                cv.DrawPath(Poly(cx - 52, cy - 36, cx - 4, cy - 28, cx - 4, cy + 44, cx - 52, cy + 36), Fill(UiBlue));
                cv.DrawPath(Poly(cx + 52, cy - 36, cx + 4, cy - 28, cx + 4, cy + 44, cx + 52, cy + 36), Fill(UiBlue));
                break;
            case "Icon_Music":
                using (var p = Fill(UiBlue)) { cv.DrawOval(cx - 26, cy + 34, 18, 13, p); cv.DrawOval(cx + 30, cy + 24, 18, 13, p); }
                // The right note is 10 higher than the left at both head and stem top, so the beam
                // slopes by the same 10.
                using (var p = Stroke(UiBlue, 8)) { cv.DrawLine(cx - 10, cy + 32, cx - 10, cy - 40, p); cv.DrawLine(cx + 46, cy + 22, cx + 46, cy - 50, p); cv.DrawLine(cx - 10, cy - 40, cx + 46, cy - 50, p); }
                break;
            case "Icon_Manual":
                using (var p = Fill(UiBlue)) cv.DrawRoundRect(cx - 38, cy - 50, 76, 100, 10, 10, p);
                using (var p = Stroke(SKColors.White, 6)) for (int i = 0; i < 4; i++) cv.DrawLine(cx - 24, cy - 28 + i * 20, cx + 24, cy - 28 + i * 20, p);
                break;
            case "Icon_Card":
                using (var p = Fill(UiGold)) cv.DrawRoundRect(cx - 36, cy - 50, 72, 100, 12, 12, p);
                Star(cv, cx, cy, 24, SKColors.White);
                break;
            case "Logo":
            {
                using (var p = Vertical(0, h, new SKColor(30, 40, 110), new SKColor(70, 40, 130))) cv.DrawRoundRect(8, 8, w - 16, h - 16, 60, 60, p);
                var path = new SKPath();
                // These are absolute positions from the top left corner, not offsets from the
                // centre, so the logo's canvas size cannot change without moving them. The planet
                // and star come after the path to lie over its two ends.
                path.MoveTo(60, 190);
                path.CubicTo(160, 60, 320, 220, 450, 70);
                using (var p = Stroke(new SKColor(140, 200, 255), 10)) { p.PathEffect = SKPathEffect.CreateDash(new[] { 22f, 18f }, 0); cv.DrawPath(path, p); }
                Planet(cv, 4, false, 90, 170, 40);
                Star(cv, 440, 76, 46, UiGold);
                break;
            }
            case "SelectionHalo":
                // Transparent out to 55% of the radius, strongest at 78% and gone at the edge, so
                // what lies in the middle stays visible. With cx = 100 the glow spans 55 to 100
                // and peaks at 78.
                using (var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), cx, new[] { new SKColor(255, 240, 160, 0), new SKColor(255, 230, 120, 170), new SKColor(255, 220, 100, 0) }, new[] { 0.55f, 0.78f, 1f }, SKShaderTileMode.Clamp) })
                    cv.DrawCircle(cx, cy, cx, p);
                break;
            case "StarmapBackground":
            {
                using (var p = Vertical(0, h, new SKColor(12, 16, 48), new SKColor(36, 18, 64))) cv.DrawRect(0, 0, w, h, p);
                // Each dot takes four numbers in turn: opacity, x, y and radius. Both loops share
                // this generator, so changing the dot count or adding a draw also moves the 12
                // larger stars.
                var rng = new Rng("starmap");
                for (int i = 0; i < 900; i++)
                    using (var p = Fill(new SKColor(255, 255, 255, (byte)rng.Range(60, 255)))) cv.DrawCircle(rng.Range(0, w), rng.Range(0, h), rng.Range(0.8f, 2.6f), p);
                for (int i = 0; i < 12; i++) Star(cv, rng.Range(0, w), rng.Range(0, h), rng.Range(6, 12), new SKColor(255, 240, 200, 200));
                break;
            }
            case "Exercise_Sheet":
                using (var p = Fill(new SKColor(252, 250, 242))) cv.DrawRoundRect(6, 6, w - 12, h - 12, 24, 24, p);
                using (var p = Stroke(new SKColor(200, 205, 225), 6)) cv.DrawRoundRect(6, 6, w - 12, h - 12, 24, 24, p);
                break;
            case "Exercise_Center": Star(cv, cx, cy + 2, cx - 4, UiGold); break;
            case "Exercise_Target":
                using (var p = Fill(new SKColor(255, 240, 120, 90))) cv.DrawCircle(cx, cy, cx - 2, p);
                using (var p = Fill(new SKColor(255, 214, 70))) cv.DrawCircle(cx, cy, cx * 0.55f, p);
                break;
            // A name without a case stops the run rather than leaving a blank picture; matching is
            // case-sensitive, and a new picture needs its own case above.
            default: throw new InvalidOperationException("no drawing for " + name);
        }
    }
}
