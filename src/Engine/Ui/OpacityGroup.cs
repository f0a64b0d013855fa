namespace Engine.Ui;

/// <summary>
/// Controls a subtree as a whole: its alpha multiplies into every graphic below, blocksRaycasts=false
/// lets the hit test pass through the subtree, interactable=false makes controls below refuse input.
/// With ignoreParentGroups the groups above stop applying from here down.
/// </summary>
public sealed class OpacityGroup : Component
{
    public float alpha = 1f;
    public bool blocksRaycasts = true;
    public bool interactable = true;
    public bool ignoreParentGroups;

    /// <summary>Whether the groups above and on an object allow interaction (for controls).</summary>
    public static bool IsInteractable(SceneObject o)
    {
        for (var p = o; p != null; p = p.parent)
        {
            var list = p.componentList;
            bool stop = false;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not OpacityGroup g || !g.isActiveAndEnabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) stop = true;
            }
            if (stop) return true;
        }
        return true;
    }

    /// <summary>The alpha the groups above and on an object give it.</summary>
    public static float AlphaOf(SceneObject o)
    {
        float a = 1f;
        for (var p = o; p != null; p = p.parent)
        {
            var list = p.componentList;
            bool stop = false;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not OpacityGroup g || !g.isActiveAndEnabled) continue;
                a *= g.alpha;
                if (g.ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return a;
    }
}
