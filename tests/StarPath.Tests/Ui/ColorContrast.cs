namespace StarPath.Tests.Ui;

public static class ColorContrast
{
    /// <summary>The contrast ratio of two colours (relative luminances of the sRGB values).</summary>
    public static double Ratio(Engine.Rendering.Color a, Engine.Rendering.Color b)
    {
        static double Lin(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double L(Engine.Rendering.Color c) => 0.2126 * Lin(c.r) + 0.7152 * Lin(c.g) + 0.0722 * Lin(c.b);
        double la = L(a), lb = L(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
