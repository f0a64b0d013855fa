using Engine;

namespace StarPath.Ui;

/// <summary>
/// The way screen content changes the stack: forwards to the container of its screen, tells the
/// subscribers of <see cref="screenOpenDelegate"/> about each screen it opens (the screen initializers
/// hand records on this way) and leaves result holders on the screen a pop reveals.
/// </summary>
public class ScreenTransition : Component
{
    public ScreenRoot? root;
    /// <summary>Run with the new screen after each push or replace made through this component.</summary>
    public Action<ScreenRoot>? screenOpenDelegate;

    protected override void Start()
    {
        root = GetComponentInParent<ScreenRoot>(includeInactive: true);
    }

    ScreenContainer container
    {
        get
        {
            // code may call before this component's first frame; look the root up then
            root ??= GetComponentInParent<ScreenRoot>(includeInactive: true);
            return root?.container ?? throw new InvalidOperationException($"'{name}' is not inside a screen of a container");
        }
    }

    ScreenRoot Opened(ScreenRoot screen)
    {
        screenOpenDelegate?.Invoke(screen);
        return screen;
    }

    public void PushScreen(Template template) => Opened(container.PushScreen(template));

    public ScreenRoot PushScreen(Template template, SceneObject? parent) => Opened(container.PushScreen(template, parent));

    public ScreenRoot PushScreenAndReturn(Template template, SceneObject? parent) => PushScreen(template, parent);

    public void PushPopup(Template template) => Opened(container.PushPopup(template));

    public void ReplaceScreen(Template template) => Opened(container.ReplaceScreen(template));

    public ScreenRoot ReplaceScreen(Template template, SceneObject? parent) => Opened(container.ReplaceScreen(template, parent));

    public void PopScreen() => container.PopScreen();

    public void ReturnToScreen(string screenId) => container.ReturnToScreen(screenId);

    public void PopScreenWithCancel() => PopWithResult(false);

    public void PopScreenWithValid() => PopWithResult(true);

    void PopWithResult(bool validated)
    {
        var c = container;
        if (c.screenStack.Count < 2)
        {
            // the container refuses the pop and logs it; no holder is left anywhere
            c.PopScreen();
            return;
        }
        var holder = c.GetScreenToPop().AddComponent<PopupResultDataHolder>();
        holder.validated = validated;
        c.PopScreen();
    }

    public void PopScreenWithLaunchCommand()
    {
        var c = container;
        var starmap = c.GetScreenWithId("Starmap")
            ?? throw new InvalidOperationException("no screen with id Starmap in the stack");
        starmap.AddComponent<CommandDataHolder>().command = Command.Launch;
        c.PopScreen();
    }
}
