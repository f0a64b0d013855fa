/*
 * Turns the interface tree into one frame's draw list. BuildDrawList visits the enabled layers in
 * list order and DrawNode recurses through each one depth first, so later layers and later
 * siblings add their graphics after earlier ones. Opacity travels down as an argument, while mask
 * clips live on the list's clip stack until the masked subtree is done.
 */
using Engine.Rendering;

namespace Engine.Ui;

public sealed partial class UiSystem
{
    // ================= draw list =================

    /// <summary>Builds the frame's draw list (reusing the previous one's buffers).</summary>
    internal DrawList BuildDrawList(DrawList list)
    {
        list.Clear();
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (!layer.isActiveAndEnabled) continue;
            DrawNode(list, layer.sceneObject, 1f, layer);
        }
        return list;
    }

    void DrawNode(DrawList list, SceneObject o, float alpha, InterfaceLayer layer)
    {
        if (!o.activeCached || o.destroyedFlag) return;
        var comps = o.componentList;
        bool mask = false;
        // Every group on the object is applied before its graphics are drawn, whatever the
        // component order. A 0.5 group under a 0.5 parent gives 0.25, or 0.5 when it ignores
        // parent groups.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is OpacityGroup g && g.isActiveAndEnabled)
                alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
            else if (c is RectMask m && m.isActiveAndEnabled) mask = true;
        }
        var rt = o.rectTransformOrNull;
        bool placed = LaidOut(rt);
        // Zero opacity skips only this object's graphics; children are still visited because a
        // group that ignores its parents can make them visible again.
        if (placed && alpha > 0)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic gr || !gr.isActiveAndEnabled) continue;
                var ctx = new DrawContext(alpha, layer, rt!.layoutRect, rt.localToWorld);
                try { gr.Populate(list, ctx); }
                catch (Exception e) { world.ReportException(e, $"drawing of {gr}"); }
            }
        }
        mask &= placed;
        if (mask)
        {
            var clip = RectTransform.BoundsOf(rt!.layoutRect, rt.localToWorld);
            // nothing of the subtree can show through an empty clip
            var effective = list.currentClip is { } cur ? cur.Intersect(clip) : clip;
            // Returning before the push keeps PushClip and PopClip paired.
            if (effective.width <= 0 || effective.height <= 0) return;
            list.PushClip(clip, o);
        }
        var kids = o.childList;
        for (int i = 0; i < kids.Count; i++) DrawNode(list, kids[i], alpha, layer);
        if (mask) list.PopClip();
    }
}
