using Engine;

namespace StarPath.Ui;

/// <summary>The root component of every screen: its callbacks, its transitions and its container.</summary>
public class ScreenRoot : Component
{
    /// <summary>Run when the screen is shown again after screens above it went away.</summary>
    public Action<ScreenRoot>? returnToScreenDelegate;
    /// <summary>Run by the container right after the screen is put on the stack.</summary>
    public Action<ScreenRoot>? openScreenDelegate;
    /// <summary>Run by the container right before the screen leaves the stack by a replace, pop or return.</summary>
    public Action<ScreenRoot>? closeScreenDelegate;
    /// <summary>True while the user acts on this screen.</summary>
    public bool isActiveScreen;
    /// <summary>Names the screen for ReturnToScreen and GetScreenWithId.</summary>
    public string id = "";
    /// <summary>
    /// A popup: it and every screen above it draw over the overlays that follow the stack (the
    /// in-game menu), so that its scrim dims them and its controls take the touches there. Set by
    /// PushPopup, or by a template whose screen is a popup pushed as a screen.
    /// </summary>
    public bool isPopup;
    public ScreenTransitionConfig appearTransition = new();
    public ScreenTransitionConfig returnToScreenTransition = new();
    /// <summary>Objects destroyed together with this screen.</summary>
    public readonly List<SceneObject> boundElements = new();
    public ScreenContainer? container;

    protected override void Start()
    {
        // the start screen and screens placed by the authors find their container themselves
        container ??= GetComponentInParent<ScreenContainer>(includeInactive: true);
    }

    protected override void OnDestroy()
    {
        foreach (var bound in boundElements)
            if (!bound.destroyed) Destroy(bound);
        boundElements.Clear();
    }

    internal void SetActive(bool active) => sceneObject.SetActive(active);
}
