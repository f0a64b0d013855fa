using Engine;
using Engine.Input;
using Engine.Platform;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace StarPath.Ui;

/// <summary>Gives the focus to a first control when the menu starts, and again on Tab while nothing has it.</summary>
public class AutoSelectionMenu : Component
{
    public Selectable? firstSelected;
    // whether no control had the focus when the last frame step ended: the focus system's own Tab
    // handling runs before the updates and gives the focus to the first control of the scene
    bool nothingFocused;

    protected override void Start()
    {
        if (firstSelected != null) world.ui.SetFocus(firstSelected);
    }

    protected override void Update()
    {
        if (firstSelected != null && (world.ui.focused == null || nothingFocused) && world.input.GetKeyDown(Key.Tab)) world.ui.SetFocus(firstSelected);
    }

    protected override void LateUpdate() => nothingFocused = world.ui.focused == null;
}

/// <summary>On Tab, moves the focus from its control to the control placed below it, starting a text input's editing.</summary>
public class TabNavigation : Component, IKeyboardHandler
{
    public Selectable? selectable;

    protected override void Awake() => selectable ??= GetComponent<Selectable>();

    /// <summary>
    /// Tab while its control has the focus. Taken here, before the focus system's own Tab handling
    /// (which follows the scene order), and kept from it: with no control below, the focus stays.
    /// </summary>
    public bool OnKeyDown(Key key, InputState input)
    {
        if (key != Key.Tab || selectable == null || !ReferenceEquals(world.ui.focused, selectable)) return false;
        var below = selectable.FindSelectableOnDown();
        if (below == null) return true;
        if (below is InputField field) field.OnPointerClick(new PointerEventData { pointerPress = field.sceneObject, position = field.rectTransform.position });
        world.ui.SetFocus(below);
        return true;
    }

    public void OnTextInput(string text) { }
}

/// <summary>Lets only letters, in capitals, and when allowed digits into the text inputs of its object.</summary>
public class UppercaseInput : Component
{
    public bool allowNumbers;

    protected override void Start()
    {
        foreach (var field in sceneObject.GetComponents<InputField>())
        {
            // added in front of a filter the field may already have
            var earlier = field.onValidateInput;
            field.onValidateInput = (text, index, c) =>
            {
                c = Filter(c, allowNumbers);
                return c == '\0' || earlier == null ? c : earlier(text, index, c);
            };
        }
    }

    /// <summary>The accepted character, or '\0' when refused.</summary>
    public static char Filter(char c, bool allowNumbers)
    {
        if (c is >= '0' and <= '9') return allowNumbers ? c : '\0';
        if (c is >= 'a' and <= 'z') return (char)(c - 'a' + 'A');
        if (c is >= 'A' and <= 'Z') return c;
        return '\0';
    }
}

/// <summary>
/// A text input typed through the device's own keyboard: a button over the input opens the keyboard
/// with the input's text; the typed text comes back into the input when the keyboard closes (or every
/// frame while it is shown, when asked). On a machine with a physical keyboard the input itself takes
/// the typing and tells the keyboard handle its text, and the handle closes as done when the input
/// loses the focus or Enter is pressed.
/// </summary>
public class AndroidInputField : Component
{
    sealed class Active
    {
        public AndroidInputField? field;
    }

    /// <summary>The field of this world that opened the keyboard last.</summary>
    public AndroidInputField? activeField
    {
        get => world.Slot<Active>().field;
        set => world.Slot<Active>().field = value;
    }

    public Button? androidButton;
    public InputField? inputField;
    public KeyboardHandle? keyboard;
    public bool passwordField;
    public string placeholderLocKey = "";
    public int maxLength = 50;
    public bool updateEachFrame;
    public KeyboardType keyboardType = KeyboardType.Default;

    protected override void Start() => androidButton?.onClick.AddListener(OpenKeyboard);

    void OpenKeyboard()
    {
        activeField = this;
        var keys = world.backend.platform.keyboard;
        keyboard = keys.Open(new KeyboardRequest(
            inputField?.text ?? "",
            keyboardType,
            autocorrection: false,
            multiline: true,
            secure: passwordField,
            alert: true,
            placeholder: Translation.Translate(placeholderLocKey),
            characterLimit: maxLength));
        if (keys.usesPhysicalKeyboard && inputField != null) BindPhysical(keyboard, inputField);
    }

    void BindPhysical(KeyboardHandle handle, InputField field)
    {
        void Changed(string s) => handle.SetText(s);
        void Ended(string _) => handle.Close(field.wasCanceled ? KeyboardStatus.Canceled : KeyboardStatus.Done);
        void Submitted(string _) => handle.Close(KeyboardStatus.Done);
        field.onValueChanged.AddListener(Changed);
        field.onEndEdit.AddListener(Ended);
        field.onSubmit.AddListener(Submitted);
        handle.closed += _ =>
        {
            field.onValueChanged.RemoveListener(Changed);
            field.onEndEdit.RemoveListener(Ended);
            field.onSubmit.RemoveListener(Submitted);
        };
        if (field.characterLimit <= 0 || field.characterLimit > maxLength) field.characterLimit = maxLength;
        world.ui.SetFocus(field);
        field.ActivateInputField();
    }

    protected override void Update()
    {
        if (keyboard == null || !ReferenceEquals(activeField, this) || inputField == null) return;
        if (!keyboard.active)
        {
            inputField.text = keyboard.text;
            keyboard = null;
        }
        else if (updateEachFrame) inputField.text = keyboard.text;
    }
}
