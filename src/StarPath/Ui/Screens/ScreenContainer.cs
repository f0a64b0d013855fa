using Engine;
using Engine.Ui;

namespace StarPath.Ui;

/// <summary>
/// Owns the stack of screens: creates them from templates, covers, reveals, replaces and removes them,
/// and runs the timed transitions between them with one transition clock.
///
/// A timed transition runs <see cref="transitionTime"/> from minus the disappear duration up through 0
/// (the switch: leaving screens destroyed, covered screens deactivated, the current one activated) to
/// the appear duration (the end). An untimed one is completed entirely at the next frame step.
///
/// Drawing order of screens: screens live in different interface layers (the ones created under the
/// container share its layer; the ones created at the scene root bring their own). After every change
/// of the stack and at every frame step the container gives each layer that holds a screen the
/// stack place of its highest screen (<see cref="InterfaceLayer.stackPlace"/>); screens that left the
/// stack and stay visible until the switch rank above the stack. The layers are then drawn and hit
/// in that order among themselves, so the top of the stack (a popup over a screen created at the
/// scene root) is drawn on top and takes the input. Within one layer, screens are drawn in the order
/// they were created. Overlays meant to cover every screen use a higher sortingOrder.
///
/// Breaking the stack's limits (popping the last screen, returning to an id not in the stack) is
/// refused with a log line and leaves the stack as it was.
/// </summary>
public class ScreenContainer : Component
{
    public Template? startScreenTemplate;
    /// <summary>The stack, bottom first; its last element is the current screen.</summary>
    public readonly List<ScreenRoot> screenStack = new();
    /// <summary>Screens that left the stack; destroyed at the next switch.</summary>
    public readonly List<ScreenRoot> toRemoveAfterTransition = new();
    /// <summary>Covered screens; deactivated at the next switch.</summary>
    public readonly List<ScreenRoot> toDisableAfterTransition = new();
    public float transitionTime;
    public bool showedNewScreen;
    public bool returnToScreen;
    public bool transitionPending;
    public ScreenTransitionConfig? currentTransitionConfig;

    public ScreenRoot? currentScreen => screenStack.Count > 0 ? screenStack[^1] : null;

    protected override void Start()
    {
        if (startScreenTemplate == null) return;
        var start = CreateScreen(startScreenTemplate, sceneObject);
        screenStack.Add(start);
        ArrangeLayers();
    }

    ScreenRoot CreateScreen(Template template, SceneObject? parent)
    {
        var obj = world.Instantiate(template, parent);
        if (parent == null) GiveOwnLayer(obj);
        return obj.GetComponent<ScreenRoot>()
            ?? throw new InvalidOperationException($"screen template '{template.name}' has no ScreenRoot at its root");
    }

    /// <summary>
    /// A screen created at the scene root is laid out, drawn and hit only inside an interface layer of
    /// its own: one whose template brings none gets a layer scaled like the container's, so that it
    /// fills the display as the screens under the container do.
    /// </summary>
    void GiveOwnLayer(SceneObject screen)
    {
        if (screen.GetComponent<InterfaceLayer>() != null) return;
        var shared = UiSystem.LayerOf(sceneObject);
        var layer = screen.AddComponent<InterfaceLayer>();
        if (shared == null) return;
        layer.sortingOrder = shared.sortingOrder;
        layer.referenceResolution = shared.referenceResolution;
        layer.referencePixelsPerUnit = shared.referencePixelsPerUnit;
        layer.scaleFactor = shared.scaleFactor;
        if (shared.GetComponent<CustomCanvasScaler>() is not { } from) return;
        var scaler = screen.AddComponent<CustomCanvasScaler>();
        scaler.uiScaleMode = from.uiScaleMode;
        scaler.referenceResolution = from.referenceResolution;
        scaler.referencePixelsPerUnit = from.referencePixelsPerUnit;
        scaler.screenMatchMode = from.screenMatchMode;
        scaler.matchWidthOrHeight = from.matchWidthOrHeight;
        scaler.scaleFactor = from.scaleFactor;
        scaler.physicalUnit = from.physicalUnit;
        scaler.fallbackScreenDPI = from.fallbackScreenDPI;
        scaler.defaultSpriteDPI = from.defaultSpriteDPI;
        scaler.dynamicPixelsPerUnit = from.dynamicPixelsPerUnit;
    }

    /// <summary>
    /// Creates a screen that covers <paramref name="covered"/>: the covered screen is scheduled for
    /// deactivation at the next switch when <paramref name="scheduleCovered"/> says so for the new
    /// screen, else deactivated at once. Which one is known only from the built screen's appear
    /// transition, so the template is built with its components' creation logic held back until the
    /// covered screen has been dealt with: a covered screen always goes before the screen that covers
    /// it is created (its components let go of shared names and places before the new ones take them).
    /// </summary>
    ScreenRoot CreateCovering(Template template, SceneObject? parent, ScreenRoot? covered, Func<ScreenRoot, bool> scheduleCovered)
    {
        ScreenRoot? screen = null;
        world.Build(() =>
        {
            screen = CreateScreen(template, parent);
            if (!Exists(covered)) return;
            if (scheduleCovered(screen)) toDisableAfterTransition.Add(covered!);
            else covered!.SetActive(false);
        });
        return screen!;
    }

    /// <summary>A timed transition runs and has had its switch: no switch is left to come.</summary>
    bool switchedAlready => transitionPending && showedNewScreen && currentTransitionConfig is { notInstant: true };

    static bool Exists(ScreenRoot? screen) => screen != null && !screen.isDestroyed;

    /// <summary>A new screen with a timed appearance: hidden until the switch, with a fresh clock.</summary>
    void StartAppearing(ScreenRoot screen)
    {
        StartClock(screen.appearTransition);
        screen.SetActive(false);
        showedNewScreen = false;
        returnToScreen = false;
    }

    void StartClock(ScreenTransitionConfig config)
    {
        currentTransitionConfig = config;
        transitionTime = -config.disappearDuration;
    }

    // ---- operations ----

    public ScreenRoot PushScreen(Template screenTemplate)
    {
        var covered = currentScreen;
        if (Exists(covered)) covered!.isActiveScreen = false;
        // a timed appear keeps the covered screen until the next switch; when a running timed transition
        // has had its switch already, none comes for this push (it joins that transition): deactivate at once
        var screen = CreateCovering(screenTemplate, sceneObject, covered, s => s.appearTransition.notInstant && !switchedAlready);
        screen.container = this;
        screenStack.Add(screen);
        screen.openScreenDelegate?.Invoke(screen);
        screen.isActiveScreen = true;
        if (!transitionPending)
        {
            if (screen.appearTransition.notInstant) StartAppearing(screen);
            else screen.SetActive(true);
        }
        transitionPending = true;
        ArrangeLayers();
        return screen;
    }

    public ScreenRoot PushScreen(Template screenTemplate, SceneObject? parent)
    {
        var covered = currentScreen;
        if (Exists(covered)) covered!.isActiveScreen = false;
        var screen = CreateCovering(screenTemplate, parent, covered, s => !transitionPending && s.appearTransition.notInstant);
        screen.container = this;
        screenStack.Add(screen);
        screen.openScreenDelegate?.Invoke(screen);
        screen.isActiveScreen = true;
        if (!transitionPending && screen.appearTransition.notInstant) StartAppearing(screen);
        transitionPending = true;
        ArrangeLayers();
        return screen;
    }

    public ScreenRoot PushPopup(Template popupTemplate) => PushPopup(popupTemplate, sceneObject);

    /// <summary>
    /// Pushes a popup created under <paramref name="parent"/> (null: at the scene root, where a popup
    /// that brings its own interface layer is a layer of its own and draws over the menu's layer).
    /// </summary>
    public ScreenRoot PushPopup(Template popupTemplate, SceneObject? parent)
    {
        var covered = currentScreen;
        // the covered screen stays visible under the popup
        if (Exists(covered)) covered!.isActiveScreen = false;
        var popup = CreateScreen(popupTemplate, parent);
        popup.container = this;
        popup.isPopup = true;
        screenStack.Add(popup);
        popup.openScreenDelegate?.Invoke(popup);
        popup.isActiveScreen = true;
        ArrangeLayers();
        if (transitionPending) return popup;
        if (popup.appearTransition.notInstant) StartAppearing(popup);
        transitionPending = true;
        return popup;
    }

    public ScreenRoot ReplaceScreen(Template screenTemplate)
    {
        var leaving = currentScreen!;
        leaving.closeScreenDelegate?.Invoke(leaving);
        toRemoveAfterTransition.Add(leaving);
        var screen = CreateScreen(screenTemplate, sceneObject);
        screen.container = this;
        screenStack[^1] = screen;
        screen.openScreenDelegate?.Invoke(screen);
        screen.isActiveScreen = true;
        if (screen.appearTransition.notInstant)
        {
            StartClock(screen.appearTransition);
            screen.SetActive(false);
        }
        showedNewScreen = false;
        returnToScreen = false;
        transitionPending = true;
        ArrangeLayers();
        return screen;
    }

    public ScreenRoot ReplaceScreen(Template screenTemplate, SceneObject? parent)
    {
        var leaving = currentScreen!;
        leaving.closeScreenDelegate?.Invoke(leaving);
        toRemoveAfterTransition.Add(leaving);
        var screen = CreateScreen(screenTemplate, parent);
        screen.container = this;
        screenStack[^1] = screen;
        screen.openScreenDelegate?.Invoke(screen);
        screen.isActiveScreen = true;
        var appear = screen.appearTransition;
        if (appear.notInstant) currentTransitionConfig = appear;
        // an animation id restarts the clock even when the config is not timed; an unset id counts as empty
        if (!string.IsNullOrEmpty(appear.animId))
        {
            screen.SetActive(false);
            showedNewScreen = false;
            returnToScreen = false;
            transitionTime = -appear.disappearDuration;
        }
        transitionPending = true;
        ArrangeLayers();
        return screen;
    }

    public ScreenRoot PopScreen()
    {
        if (screenStack.Count < 2)
        {
            Log.Error($"Screen stack: pop refused, only {screenStack.Count} screen(s) in the stack");
            return currentScreen!;
        }
        var leaving = currentScreen!;
        leaving.closeScreenDelegate?.Invoke(leaving);
        screenStack.RemoveAt(screenStack.Count - 1);
        toRemoveAfterTransition.Add(leaving);
        var revealed = currentScreen!;
        if (revealed.returnToScreenTransition.notInstant)
        {
            StartClock(revealed.returnToScreenTransition);
            returnToScreen = true;
        }
        else revealed.returnToScreenDelegate?.Invoke(revealed);
        showedNewScreen = false;
        transitionPending = true;
        ArrangeLayers();
        return revealed;
    }

    public ScreenRoot ReturnToScreen(string screenId)
    {
        var top = currentScreen!;
        if (top.id == screenId) return top;
        if (GetScreenWithId(screenId) == null)
        {
            Log.Error($"Screen stack: return refused, no screen with id '{screenId}' in the stack");
            return top;
        }
        while (currentScreen!.id != screenId)
        {
            var leaving = currentScreen!;
            leaving.closeScreenDelegate?.Invoke(leaving);
            toRemoveAfterTransition.Add(leaving);
            screenStack.RemoveAt(screenStack.Count - 1);
        }
        var target = currentScreen!;
        target.SetActive(true);
        target.returnToScreenDelegate?.Invoke(target);
        showedNewScreen = false;
        transitionPending = true;
        if (target.returnToScreenTransition.notInstant)
        {
            // the target's return callback runs again at the switch
            StartClock(target.returnToScreenTransition);
            returnToScreen = true;
        }
        ArrangeLayers();
        return target;
    }

    /// <summary>The screen just below the current one: the one a pop reveals.</summary>
    public ScreenRoot GetScreenToPop() => screenStack[^2];

    /// <summary>The lowest screen of the stack with this id, or null.</summary>
    public ScreenRoot? GetScreenWithId(string screenId)
    {
        foreach (var screen in screenStack)
            if (screen.id == screenId) return screen;
        return null;
    }

    // ---- frame step ----

    protected override void Update()
    {
        if (transitionPending) StepTransition();
        // screens created or bound since the last arrangement (companion screens) get their place too
        ArrangeLayers();
    }

    void StepTransition()
    {
        var config = currentTransitionConfig;
        if (config != null && config.notInstant)
        {
            transitionTime += clock.deltaTime;
            if (!showedNewScreen && transitionTime >= 0)
            {
                Switch();
                // the flag is spent by the switch that runs its callback: a stale flag would run the
                // return callback of a later, unrelated transition a second time
                if (returnToScreen)
                {
                    returnToScreen = false;
                    RunReturn(currentScreen);
                }
            }
            var current = currentScreen;
            if (transitionTime >= 0 && current != null && !current.sceneObject.activeSelf) current.SetActive(true);
            // The config and the screen are read again: the return callback may have changed both.
            // The transition ends only while its switch stands: an untimed pop, replace or return made
            // by that callback cleared it, and the screens it took off the stack go at the next switch.
            config = currentTransitionConfig ?? config;
            current = currentScreen;
            if (showedNewScreen && transitionTime > config.appearDuration)
            {
                if (current != null) current.isActiveScreen = true;
                currentTransitionConfig = null;
                transitionPending = false;
                returnToScreen = false;
            }
        }
        else
        {
            Switch();
            var shown = currentScreen;
            // The change is complete before the return callback runs, so that an operation the
            // callback makes is pending on its own and completed by the next step, not dropped.
            transitionPending = false;
            if (returnToScreen)
            {
                returnToScreen = false;
                RunReturn(shown);
            }
            if (shown != null && ReferenceEquals(shown, currentScreen)) shown.isActiveScreen = true;
        }
    }

    readonly List<InterfaceLayer> placedLayers = new();

    /// <summary>Gives each layer holding a screen the stack place of its highest screen (see the class summary).</summary>
    void ArrangeLayers()
    {
        foreach (var layer in placedLayers) layer.stackPlace = -1;
        placedLayers.Clear();
        int place = 0;
        foreach (var screen in screenStack) Place(screen, place++);
        // leaving screens stay visible until the switch, above the stack; the first to leave was the highest
        for (int i = toRemoveAfterTransition.Count - 1; i >= 0; i--) Place(toRemoveAfterTransition[i], place++);
    }

    /// <summary>
    /// The stack place (as <see cref="ArrangeLayers"/> gives it) of the lowest popup in the stack or
    /// still leaving it; -1 when there is none. Overlays that follow the stack stay below it.
    /// </summary>
    public int LowestPopupPlace()
    {
        for (int i = 0; i < screenStack.Count; i++)
            if (Exists(screenStack[i]) && screenStack[i].isPopup) return i;
        int lowest = -1;
        // leaving screens rank above the stack, the first to leave highest
        for (int i = 0; i < toRemoveAfterTransition.Count; i++)
            if (Exists(toRemoveAfterTransition[i]) && toRemoveAfterTransition[i].isPopup)
                lowest = screenStack.Count + toRemoveAfterTransition.Count - 1 - i;
        return lowest;
    }

    void Place(ScreenRoot screen, int place)
    {
        if (!Exists(screen)) return;
        Mark(UiSystem.LayerOf(screen.sceneObject), place);
        foreach (var bound in screen.boundElements)
            if (!bound.destroyed) Mark(UiSystem.LayerOf(bound), place);
    }

    void Mark(InterfaceLayer? layer, int place)
    {
        if (layer == null || layer.isDestroyed) return;
        if (!placedLayers.Contains(layer)) placedLayers.Add(layer);
        layer.stackPlace = Math.Max(layer.stackPlace, place);
    }

    static void RunReturn(ScreenRoot? screen) => screen?.returnToScreenDelegate?.Invoke(screen);

    /// <summary>Destroys the screens that left the stack, deactivates the covered ones, shows the current one.</summary>
    void Switch()
    {
        showedNewScreen = true;
        var removed = toRemoveAfterTransition.ToArray();
        toRemoveAfterTransition.Clear();
        foreach (var screen in removed)
            if (!screen.sceneObject.destroyed) Destroy(screen.sceneObject);
        var disabled = toDisableAfterTransition.ToArray();
        toDisableAfterTransition.Clear();
        foreach (var screen in disabled)
            if (Exists(screen)) screen.SetActive(false);
        currentScreen?.SetActive(true);
    }
}
