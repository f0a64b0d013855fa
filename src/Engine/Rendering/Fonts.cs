namespace Engine.Rendering;

/// <summary>
/// The fonts shipped with the application, by resource path under assets/. Texts without a font of
/// their own use <see cref="defaultFont"/>.
/// </summary>
public static class Fonts
{
    /// <summary>The interface font of the therapist screens: DejaVu Sans (italics are imitated by shearing).</summary>
    public static readonly Font ui = new("ui", "Fonts/DejaVuSans.ttf", "Fonts/DejaVuSans-Bold.ttf");

    /// <summary>The rounder font of the child's story screens: Comfortaa (SIL Open Font License).</summary>
    public static readonly Font child = new("child", "Fonts/Comfortaa-Regular.ttf", "Fonts/Comfortaa-Bold.ttf");

    public static Font defaultFont => ui;
}
