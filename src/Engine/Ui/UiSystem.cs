using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// The interface system of a world: layout, hit test, pointer and keyboard dispatch, focus and the
/// draw list. Only objects under an interface layer take part. One file per concern: layout (here),
/// draw list, hit test, pointer state machine, focus and keyboard.
/// </summary>
public sealed partial class UiSystem
{
    readonly World world;
    long layoutStamp;
    // root layers of the last layout, in drawing order (sortingOrder, then scene order)
    readonly List<InterfaceLayer> layers = new();

    /// <summary>Distance in screen pixels a pressed pointer must move before a drag begins.</summary>
    public float dragThreshold = 10f;
    /// <summary>Two clicks on one element within this many seconds count as a double click.</summary>
    public float multiClickTime = 0.3f;

    internal UiSystem(World world) => this.world = world;

    /// <summary>The root layers as of the last layout, in drawing order.</summary>
    public IReadOnlyList<InterfaceLayer> rootLayers => layers;

    // ================= layout =================

    /// <summary>Lays out every rectangle top-down.</summary>
    internal void Layout()
    {
        layoutStamp++;
        layers.Clear();
        var roots = world.rootList;
        for (int i = 0; i < roots.Count; i++) FindLayers(roots[i]);
        ArrangeByStackPlace();
        // stable insertion sort by sortingOrder: scene order breaks ties
        for (int i = 1; i < layers.Count; i++)
        {
            var l = layers[i];
            int j = i - 1;
            while (j >= 0 && layers[j].sortingOrder > l.sortingOrder) { layers[j + 1] = layers[j]; j--; }
            layers[j + 1] = l;
        }
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            layer.Frame(out var r, out var m);
            var rt = layer.sceneObject.rectTransformOrNull;
            if (rt != null) Store(rt, r, m);
            LayoutChildren(layer.sceneObject, r, m);
        }
    }

    readonly List<int> placeSlots = new();
    readonly List<InterfaceLayer> placed = new();

    /// <summary>Layers with a stack place take the scene-order slots of all of them, by place (stable).</summary>
    void ArrangeByStackPlace()
    {
        placeSlots.Clear();
        placed.Clear();
        for (int i = 0; i < layers.Count; i++)
        {
            if (layers[i].stackPlace < 0) continue;
            placeSlots.Add(i);
            placed.Add(layers[i]);
        }
        if (placed.Count < 2) return;
        for (int i = 1; i < placed.Count; i++)
        {
            var l = placed[i];
            int j = i - 1;
            while (j >= 0 && placed[j].stackPlace > l.stackPlace) { placed[j + 1] = placed[j]; j--; }
            placed[j + 1] = l;
        }
        for (int k = 0; k < placed.Count; k++) layers[placeSlots[k]] = placed[k];
    }

    void FindLayers(SceneObject o)
    {
        if (!o.activeCached || o.destroyedFlag) return;
        var layer = o.GetComponent<InterfaceLayer>();
        if (layer != null) { layers.Add(layer); return; }
        var kids = o.childList;
        for (int i = 0; i < kids.Count; i++) FindLayers(kids[i]);
    }

    void LayoutChildren(SceneObject o, in Rect parentRect, in Matrix3x2 parentToWorld)
    {
        var kids = o.childList;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (!c.activeCached || c.destroyedFlag) continue;
            var rt = c.rectTransformOrNull;
            if (rt == null)
            {
                LayoutChildren(c, parentRect, parentToWorld);
                continue;
            }
            rt.Place(parentRect, parentToWorld, out var r, out var m);
            Store(rt, r, m);
            LayoutChildren(c, r, m);
        }
    }

    void Store(RectTransform rt, in Rect r, in Matrix3x2 m)
    {
        rt.layoutRect = r;
        rt.localToWorld = m;
        rt.invertible = Matrix3x2.Invert(m, out rt.worldToLocal);
        rt.layoutFrame = layoutStamp;
    }

    bool LaidOut(RectTransform? rt) => rt != null && rt.layoutFrame == layoutStamp;

    static bool Alive(SceneObject? o) => o != null && !o.destroyedFlag && o.activeCached;
}
