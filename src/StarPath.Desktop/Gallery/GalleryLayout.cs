using System.Numerics;
using Engine.Rendering;

namespace StarPath.Desktop.Gallery;

/// <summary>
/// Where the gallery puts the parts that the window test looks at, in layer units (y up, origin at the
/// bottom-left of a 1280 × 800 layer that is scaled uniformly to the window).
/// </summary>
public static class GalleryLayout
{
    public static readonly Vector2 reference = new(1280, 800);
    public static readonly Color background = new(0.93f, 0.95f, 0.97f);
    public static readonly Color probeBackground = Color.white;

    /// <summary>Boxes of single glyphs drawn in the interface font, large: "é", "?", "e", then "Œ" and "ç" in the child font.</summary>
    public static readonly (string text, bool child, Rect box)[] glyphProbes =
    {
        ("é", false, new Rect(1000, 680, 60, 80)),
        ("?", false, new Rect(1070, 680, 60, 80)),
        ("e", false, new Rect(1140, 680, 60, 80)),
        ("Œ", true, new Rect(1000, 590, 60, 80)),
        ("?", true, new Rect(1070, 590, 60, 80)),
        ("ç", true, new Rect(1140, 590, 60, 80)),
    };

    public const float probeFontSize = 56f;

    /// <summary>Cells of the alignment grid, row by row from the top: top, middle, bottom × left, centre, right.</summary>
    public static Rect AlignmentCell(int row, int column) => new(30 + column * 130, 590 - row * 80, 120, 70);

    /// <summary>The box that counts clicks and shows typed text.</summary>
    public static readonly Rect inputProbe = new(1000, 480, 200, 90);

    /// <summary>The button that counts its presses.</summary>
    public static readonly Rect button = new(880, 380, 160, 48);

    /// <summary>The text input.</summary>
    public static readonly Rect nameField = new(880, 280, 360, 40);

    /// <summary>The title band across the top.</summary>
    public static readonly Rect title = new(0, 740, 1280, 60);
}
