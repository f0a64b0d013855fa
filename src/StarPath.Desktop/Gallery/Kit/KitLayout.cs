using System.Numerics;
using Engine.Rendering;

namespace StarPath.Desktop.Gallery.Kit;

/// <summary>Where the kit page puts what the window test looks at, in layer units (1280 × 800, y up).</summary>
public static class KitLayout
{
    /// <summary>Environment variable that opens the gallery on the kit page ("kit").</summary>
    public const string pageVariable = "STARPATH_GALLERY_PAGE";
    /// <summary>Environment variable that starts a slow fade on the kit page at once (for the window test).</summary>
    public const string slowFadeVariable = "STARPATH_KIT_SLOW_FADE";

    public static readonly Color background = new(0.92f, 0.94f, 0.97f);

    /// <summary>The gauge: its left end, its vertical centre and its width.</summary>
    public static readonly Vector2 gaugeLeftMiddle = new(340, 250);
    public const float gaugeWidth = 600;
    public const int gaugeFinished = 9;
    public const int gaugeSelected = 10;
    /// <summary>How far beyond the gauge's ends its first and last steps are pushed.</summary>
    public const float gaugeEndOffset = 70;

    /// <summary>The two-screen panel of the fade demonstration and the colours of its screens.</summary>
    public static readonly Vector2 fadeOrigin = new(40, 40);
    public static readonly Vector2 fadeSize = new(240, 150);
    public static readonly Color screenA = new(0.2f, 0.45f, 0.85f);
    public static readonly Color screenB = new(0.25f, 0.7f, 0.4f);
    /// <summary>Seconds before the switch of the slow fade the window test starts.</summary>
    public const float slowFadeDisappear = 4f;
}
