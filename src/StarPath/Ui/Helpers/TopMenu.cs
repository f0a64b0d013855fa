using Engine;
using Engine.Ui.Widgets;

namespace StarPath.Ui;

/// <summary>A menu that opens and closes through its animated look, with a way back to the star map. For controls.</summary>
public class TopMenu : Component
{
    public bool open;
    public AnimatedLook? animator;
    public SceneObject? starMap;
    public Action? onGoToStarMap;

    public void ToggleMenu()
    {
        animator?.SetTrigger(open ? "Close" : "Open");
        open = !open;
    }

    public void GoToStarMap()
    {
        if (starMap == null || starMap.activeSelf) return;
        starMap.SetActive(true);
        onGoToStarMap?.Invoke();
    }
}
