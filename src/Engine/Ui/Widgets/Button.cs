using Engine.Input;

namespace Engine.Ui.Widgets;

/// <summary>A control that fires <see cref="onClick"/> when clicked (or Enter/Space while focused).</summary>
public class Button : Selectable, IPointerClickHandler, IKeyboardHandler
{
    public readonly UiEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != MouseButton.Left) return;
        Press();
    }

    /// <summary>Clicks the button from code (nothing when it is not interactable).</summary>
    public void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual bool OnKeyDown(Key key, InputState input)
    {
        if (key is Key.Enter or Key.Space) { Press(); return true; }
        return false;
    }

    public virtual void OnTextInput(string text) { }
}
