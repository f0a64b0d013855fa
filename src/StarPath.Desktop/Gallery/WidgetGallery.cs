using Engine;

namespace StarPath.Desktop.Gallery;

/// <summary>A page of the interface toolkit's widgets, to look at them in a real window.</summary>
public static class WidgetGallery
{
    public static void Build(World world)
    {
    }
}
