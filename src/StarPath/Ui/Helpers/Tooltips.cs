using Engine;
using Engine.Ui;

namespace StarPath.Ui;

/// <summary>Marks where tooltips are placed.</summary>
public class TooltipContainer : Component
{
}

/// <summary>Shows a translated tooltip at its position, or hides the one tooltip shown. For controls.</summary>
public class TooltipSpawner : Component
{
    public Template? tooltipTemplate;
    public string contentLocKey = "";
    public TooltipContainer? container;

    sealed class Shown
    {
        public SceneObject? tooltip;
    }

    /// <summary>The one tooltip shown in this spawner's world (the whole application), or null.</summary>
    public SceneObject? instantiatedTooltip
    {
        get => world.Slot<Shown>().tooltip;
        set => world.Slot<Shown>().tooltip = value;
    }

    /// <summary>The one tooltip shown in a world, or null.</summary>
    public static SceneObject? ShownTooltip(World world) => world.Slot<Shown>().tooltip;

    protected override void Start() => container ??= GetComponentInParent<TooltipContainer>(includeInactive: true);

    public void SpawnTooltip()
    {
        var shown = instantiatedTooltip;
        if (shown != null && !shown.destroyed)
        {
            Destroy(shown);
            instantiatedTooltip = null;
            return;
        }
        if (tooltipTemplate == null) return;
        container ??= GetComponentInParent<TooltipContainer>(includeInactive: true);
        var parent = container?.sceneObject;
        var tooltip = world.Instantiate(tooltipTemplate, parent);
        if (tooltip.rectTransformOrNull is { } r && sceneObject.rectTransformOrNull is { } own)
        {
            r.position = own.position;
            r.rotation = WorldRotation(own) - (parent?.rectTransformOrNull is { } pr ? WorldRotation(pr) : 0);
        }
        instantiatedTooltip = tooltip;
        var text = tooltip.GetComponentInChildren<Text>(includeInactive: true);
        if (text != null) text.text = Translation.Translate(contentLocKey);
    }

    static float WorldRotation(RectTransform r)
    {
        float sum = 0;
        for (var o = r.sceneObject; o != null; o = o.parent)
            if (o.rectTransformOrNull is { } x) sum += x.rotation;
        return sum;
    }
}
