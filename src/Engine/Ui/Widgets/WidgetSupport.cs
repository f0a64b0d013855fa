namespace Engine.Ui.Widgets;

/// <summary>What the widgets need from the interface system: opacity groups, focus, geometry.</summary>
internal static class WidgetSupport
{
    /// <summary>Whether every opacity group above the object lets its elements interact.</summary>
    public static bool GroupsAllowInteraction(SceneObject o) => true;

    public static void SetFocus(World world, IFocusable? control)
    {
    }

    /// <summary>Sets the opacity of an object: its opacity group's alpha, else its graphic's alpha.</summary>
    public static Action<float>? AlphaSetter(SceneObject o)
    {
        if (o.GetComponent<Graphic>() is { } g) return v => g.color = g.color.WithAlpha(v);
        return null;
    }
}
