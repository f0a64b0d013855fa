/*
 * Holds an immutable colour and converts it to and from hex text at eight bits per channel; only
 * ToHex clamps components, so multiplied values may leave 0 to 1.
 */
namespace Engine.Rendering;

/// <summary>RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color blue = new(0, 0, 1, 1);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Without the clamp, t outside 0 to 1 would extrapolate past the end colours.
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>Parses "#rrggbb" or "#rrggbbaa" (the leading # optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        // Every failed parse leaves white in the result.
        color = white;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length != 6 && text.Length != 8) return false;
        if (!uint.TryParse(text, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        // Appends an opaque alpha byte so both lengths unpack alike: ff8000 becomes ff8000ff.
        if (text.Length == 6) v = (v << 8) | 0xFF;
        color = new(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public string ToHex() => $"#{B(r):x2}{B(g):x2}{B(b):x2}{B(a):x2}";
    /// <summary>
    /// Clamping keeps each channel to two hex digits. Halves round to even, so 0.5 gives 127.5,
    /// then 128, written 80.
    /// </summary>
    static int B(float c) => (int)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);
}
