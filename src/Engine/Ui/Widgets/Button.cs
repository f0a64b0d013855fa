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

    /// <summary>Whether Enter presses it as Space does; not for a button that stands for a toggle (a
    /// switch's body) on a form whose main button takes Enter.</summary>
    public bool answersEnter = true;

    public virtual bool OnKeyDown(Key key, InputState input)
    {
        if (key == Key.Space || key == Key.Enter && answersEnter) { Press(); return true; }
        return false;
    }

    public virtual void OnTextInput(string text) { }
}
