using Engine;
using StarPath.Desktop.Gallery;

namespace StarPath.Desktop;

/// <summary>What the window shows first.</summary>
public static class FirstScene
{
    public static void Build(World world, DesktopSettings settings)
    {
        // The application's first scene (services, screen container, start screen) takes this place once
        // the therapist screens exist; --gallery will keep the widget gallery reachable then.
        WidgetGallery.Build(world);
        Gallery.Kit.KitGallery.Build(world);
    }
}
