namespace Engine.Ui.Widgets;

/// <summary>What the widgets need from the interface system: opacity groups and focus.</summary>
internal static class WidgetSupport
{
    /// <summary>Whether every opacity group above the object lets its elements interact.</summary>
    public static bool GroupsAllowInteraction(SceneObject o) => OpacityGroup.IsInteractable(o);

    public static void SetFocus(World world, IFocusable? control) => world.ui.SetFocus(control);

    /// <summary>Sets the opacity of an object: its opacity group's alpha, else its graphic's alpha.</summary>
    public static Action<float>? AlphaSetter(SceneObject o)
    {
        if (o.GetComponent<OpacityGroup>() is { } group) return v => group.alpha = v;
        if (o.GetComponent<Graphic>() is { } g) return v => g.color = g.color.WithAlpha(v);
        return null;
    }
}
