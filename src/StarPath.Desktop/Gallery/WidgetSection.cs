using Engine.Ui;

namespace StarPath.Desktop.Gallery;

/// <summary>The interactive widgets of the gallery (buttons, toggles, inputs, scroll view, slider).</summary>
public static class WidgetSection
{
    public static void Build(UiBuilder page)
    {
    }
}
