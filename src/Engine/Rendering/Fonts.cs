namespace Engine.Rendering;

/// <summary>
/// The fonts shipped with the application, by resource path under assets/. Texts without a font of
/// their own use <see cref="defaultFont"/>.
/// </summary>
public static class Fonts
{
    /// <summary>The interface font of the therapist screens.</summary>
    public static Font ui = new("ui", "Fonts/ui-regular.ttf", "Fonts/ui-bold.ttf", "Fonts/ui-italic.ttf", "Fonts/ui-bolditalic.ttf");

    /// <summary>The rounder font of the child's story screens.</summary>
    public static Font child = new("child", "Fonts/child-regular.ttf", "Fonts/child-bold.ttf");

    public static Font defaultFont => ui;
}
