using System.Numerics;

namespace Engine.Ui;

public sealed partial class UiSystem
{
    // ================= hit test =================

    /// <summary>
    /// All interface elements (objects with a graphic whose raycastTarget is on) under a screen
    /// position, top-most first, as laid out by the last layout. The list is cleared first.
    /// </summary>
    public void HitTest(Vector2 screen, List<SceneObject> results)
    {
        results.Clear();
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            var layer = layers[i];
            if (!layer.isActiveAndEnabled) continue;
            HitNode(layer.sceneObject, screen, results, true);
        }
    }

    /// <summary>The top-most interface element under a screen position, or null.</summary>
    public SceneObject? HitTop(Vector2 screen)
    {
        HitTest(screen, scratchHits);
        return scratchHits.Count > 0 ? scratchHits[0] : null;
    }

    readonly List<SceneObject> scratchHits = new();

    void HitNode(SceneObject o, Vector2 screen, List<SceneObject> results, bool blocking)
    {
        if (!o.activeCached || o.destroyedFlag) return;
        var comps = o.componentList;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is OpacityGroup g && g.isActiveAndEnabled)
                blocking = g.ignoreParentGroups ? g.blocksRaycasts : blocking && g.blocksRaycasts;
            else if (c is RectMask m && m.isActiveAndEnabled) mask = true;
        }
        var rt = o.rectTransformOrNull;
        bool placed = LaidOut(rt);
        if (mask && placed && !RectTransform.BoundsOf(rt!.layoutRect, rt.localToWorld).Contains(screen)) return;
        var kids = o.childList;
        for (int i = kids.Count - 1; i >= 0; i--)
            if (i < kids.Count) HitNode(kids[i], screen, results, blocking);
        if (!blocking || !placed || !rt!.invertible) return;
        var local = Vector2.Transform(screen, rt.worldToLocal);
        if (!rt.layoutRect.Contains(local)) return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.raycastTarget && gr.isActiveAndEnabled && gr.IsRaycastLocationValid(local))
            {
                results.Add(o);
                return;
            }
        }
    }

    /// <summary>The root layer an object is drawn in, or null.</summary>
    public static InterfaceLayer? LayerOf(SceneObject? o)
    {
        InterfaceLayer? found = null;
        for (var p = o; p != null; p = p.parent)
        {
            var l = p.GetComponent<InterfaceLayer>();
            if (l != null) found = l;
        }
        return found;
    }
}
