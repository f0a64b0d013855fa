using System.Text;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Ui.Widgets;

/// <summary>What characters a text input accepts, and whether it hides them.</summary>
public enum ContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Digits, and a minus sign in front.</summary>
    IntegerNumber,
    /// <summary>Digits, a minus sign in front and one decimal point.</summary>
    DecimalNumber,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
    /// <summary>Letters, spaces, hyphens and apostrophes.</summary>
    Name,
    /// <summary>The characters of an e-mail address, with one @.</summary>
    EmailAddress,
    /// <summary>Any printable character, shown masked.</summary>
    Password,
    /// <summary>Digits, shown masked.</summary>
    Pin,
}

/// <summary>
/// A text input, on one line or on wrapped lines (<see cref="lineType"/>). Typing, the editing keys
/// (Backspace, Delete, arrows, Home, End, Up and Down between lines; Shift extends the selection, Ctrl
/// moves by words and Ctrl+Home/End to the ends of the text), Ctrl+A/C/X/V with the backend's
/// clipboard, Ctrl+Z and Ctrl+Shift+Z to undo and redo, Enter to submit (or to start a new line) and
/// Escape to give up the edit. Every character typed or pasted passes <see cref="onValidateInput"/>
/// (return '\0' to refuse it, or another character to put in its place) and the rule of
/// <see cref="contentType"/>; <see cref="characterLimit"/> counts UTF-16 code units.
///
/// The field edits while it holds the keyboard focus; losing the focus or Enter ends the edit and fires
/// <see cref="onEndEdit"/>. It shows its text (masked for passwords) in <see cref="textComponent"/>,
/// scrolled so that the caret stays in view (sideways, or line by line), the <see cref="placeholder"/> while the text is empty, and
/// draws the caret and the selection itself.
/// </summary>
public partial class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IKeyboardHandler
{
    string value = "";
    string? textBeforeEdit;
    bool editing;
    int anchor, focus; // selection ends; equal when it is a plain caret
    bool pressActivated;

    public ContentType contentType = ContentType.Standard;
    /// <summary>Greatest length of the text; 0 for none.</summary>
    public int characterLimit;
    public bool readOnly;
    /// <summary>Character shown in place of each character of a password.</summary>
    public char asteriskChar = '*';
    /// <summary>Whether the whole text is selected when the field gains the focus without a press.</summary>
    public bool onFocusSelectAll = true;
    /// <summary>Character filter: (text, insertion index, character) → the character to insert, or '\0' to refuse it.</summary>
    public Func<string, int, char, char>? onValidateInput;

    /// <summary>Fires with the new text whenever it changes (typing, deleting, pasting, setting).</summary>
    public readonly UiEvent<string> onValueChanged = new();
    /// <summary>Fires with the text when an edit ends (Enter, Escape, focus lost, deactivation).</summary>
    public readonly UiEvent<string> onEndEdit = new();
    /// <summary>Fires with the text when Enter ends the edit.</summary>
    public readonly UiEvent<string> onSubmit = new();

    /// <summary>The text. Setting it applies the character limit and the content type's rule and fires onValueChanged when it changes.</summary>
    public string text
    {
        get => value;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string newText) => SetText(newText, false);

    /// <summary>Whether the field is editing (it holds the focus and takes keys).</summary>
    public bool isFocused => editing;
    /// <summary>Whether Escape ended the last edit.</summary>
    public bool wasCanceled { get; private set; }

    public bool isPassword => contentType is ContentType.Password or ContentType.Pin;

    /// <summary>Caret index (the moving end of the selection); setting it clears the selection.</summary>
    public int caretPosition
    {
        get => focus;
        set { anchor = focus = ClampIndex(value); CaretMoved(); }
    }

    /// <summary>The fixed end of the selection.</summary>
    public int selectionAnchorPosition
    {
        get => anchor;
        set { anchor = ClampIndex(value); CaretMoved(); }
    }

    /// <summary>The moving end of the selection (where the caret is drawn).</summary>
    public int selectionFocusPosition
    {
        get => focus;
        set { focus = ClampIndex(value); CaretMoved(); }
    }

    public bool hasSelection => anchor != focus;
    public int selectionStart => Math.Min(anchor, focus);
    public int selectionEnd => Math.Max(anchor, focus);
    public string selectedText => value.Substring(selectionStart, selectionEnd - selectionStart);

    IClipboard clipboard => world.backend.clipboard;

    // ---- activation ----

    /// <summary>Gives the field the focus and starts editing.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        if (!hasFocus) Select();
        // keys reach only the focused control: without the focus there is no edit
        if (hasFocus) BeginEdit();
    }

    /// <summary>Ends the edit (firing onEndEdit) and gives up the focus.</summary>
    public void DeactivateInputField()
    {
        EndEdit(false);
        if (hasFocus && ReferenceEquals(world.ui.focused, this)) world.ui.SetFocus(null);
    }

    void BeginEdit()
    {
        if (editing) return;
        editing = true;
        wasCanceled = false;
        textBeforeEdit = value;
        ForgetUndo();
        if (onFocusSelectAll && !pressActivated) SelectAll();
        else if (!pressActivated) MoveTextEnd(false);
        CaretMoved();
    }

    void EndEdit(bool canceled)
    {
        if (!editing) return;
        editing = false;
        wasCanceled = canceled;
        if (canceled && textBeforeEdit != null) SetText(textBeforeEdit, true);
        textBeforeEdit = null;
        anchor = focus;
        onEndEdit.Invoke(value);
    }

    public override void OnFocus()
    {
        base.OnFocus();
        if (IsInteractable()) BeginEdit();
    }

    public override void OnBlur()
    {
        base.OnBlur();
        EndEdit(false);
    }

    protected internal override void OnDisable()
    {
        EndEdit(false);
        base.OnDisable();
    }

    // ---- selection and caret ----

    public void SelectAll()
    {
        anchor = 0;
        focus = value.Length;
        CaretMoved();
    }

    /// <summary>Moves the caret to the end; with shift the selection extends there.</summary>
    public void MoveTextEnd(bool shift) => MoveTo(value.Length, shift);

    /// <summary>Moves the caret to the start; with shift the selection extends there.</summary>
    public void MoveTextStart(bool shift) => MoveTo(0, shift);

    void MoveTo(int index, bool shift)
    {
        focus = ClampIndex(index);
        if (!shift) anchor = focus;
        CaretMoved();
    }

    int ClampIndex(int i)
    {
        i = Math.Clamp(i, 0, value.Length);
        // never between the halves of a surrogate pair
        if (i > 0 && i < value.Length && char.IsLowSurrogate(value[i]) && char.IsHighSurrogate(value[i - 1])) i--;
        return i;
    }

    int PreviousIndex(int i)
    {
        if (i <= 0) return 0;
        i--;
        if (i > 0 && char.IsLowSurrogate(value[i]) && char.IsHighSurrogate(value[i - 1])) i--;
        return i;
    }

    int NextIndex(int i)
    {
        if (i >= value.Length) return value.Length;
        i++;
        if (i < value.Length && char.IsLowSurrogate(value[i]) && char.IsHighSurrogate(value[i - 1])) i++;
        return i;
    }

    // Word moves treat a password as one word, so they do not reveal where its spaces are.
    int PreviousWord(int i)
    {
        if (isPassword) return 0;
        while (i > 0 && !char.IsLetterOrDigit(value[i - 1])) i--;
        while (i > 0 && char.IsLetterOrDigit(value[i - 1])) i--;
        return i;
    }

    int NextWord(int i)
    {
        if (isPassword) return value.Length;
        int n = value.Length;
        while (i < n && char.IsLetterOrDigit(value[i])) i++;
        while (i < n && !char.IsLetterOrDigit(value[i])) i++;
        return i;
    }

    /// <summary>Selects the word around an index (a double click).</summary>
    public void SelectWordAt(int index)
    {
        index = ClampIndex(index);
        if (isPassword) { SelectAll(); return; }
        int s = index, e = index;
        while (s > 0 && char.IsLetterOrDigit(value[s - 1])) s--;
        while (e < value.Length && char.IsLetterOrDigit(value[e])) e++;
        anchor = s;
        focus = e;
        CaretMoved();
    }

    // ---- keys ----

    public virtual bool OnKeyDown(Key key, InputState input)
    {
        if (!editing) return false;
        bool shift = input.shift, ctrl = input.control;
        switch (key)
        {
            case Key.Backspace:
                if (readOnly) return true;
                if (hasSelection) DeleteSelection();
                else if (focus > 0) Delete(ctrl ? PreviousWord(focus) : PreviousIndex(focus), focus);
                return true;
            case Key.Delete:
                if (readOnly) return true;
                if (hasSelection) DeleteSelection();
                else if (focus < value.Length) Delete(focus, ctrl ? NextWord(focus) : NextIndex(focus));
                return true;
            case Key.Left:
                if (hasSelection && !shift) MoveTo(selectionStart, false);
                else MoveTo(ctrl ? PreviousWord(focus) : PreviousIndex(focus), shift);
                return true;
            case Key.Right:
                if (hasSelection && !shift) MoveTo(selectionEnd, false);
                else MoveTo(ctrl ? NextWord(focus) : NextIndex(focus), shift);
                return true;
            case Key.Home:
                MoveTo(multiLine && !ctrl ? LineStartOf(focus) : 0, shift);
                return true;
            case Key.End:
                MoveTo(multiLine && !ctrl ? LineEndOf(focus) : value.Length, shift);
                return true;
            case Key.Up:
                MoveTo(multiLine ? IndexOnNeighbourLine(-1) : 0, shift);
                return true;
            case Key.Down:
                MoveTo(multiLine ? IndexOnNeighbourLine(+1) : value.Length, shift);
                return true;
            case Key.A when ctrl:
                SelectAll();
                return true;
            case Key.C when ctrl:
                Copy();
                return true;
            case Key.X when ctrl:
                Cut();
                return true;
            case Key.V when ctrl:
                Paste();
                return true;
            case Key.Z when ctrl:
                if (shift) Redo(); else Undo();
                return true;
            case Key.Enter when lineType == LineType.MultiLineNewline && !readOnly:
                Insert("\n");
                return true;
            case Key.Enter:
                onSubmit.Invoke(value);
                DeactivateInputField();
                return true;
            case Key.Escape:
                EndEdit(true);
                if (ReferenceEquals(world.ui.focused, this)) world.ui.SetFocus(null);
                return true;
        }
        return false;
    }

    public virtual void OnTextInput(string typed)
    {
        if (!editing || readOnly) return;
        typing = true;
        try { Insert(typed); }
        finally { typing = false; }
    }

    // ---- undo ----

    // States before each change of this edit; characters typed one after another make one step.
    readonly List<(string text, int anchor, int focus)> undoSteps = new(), redoSteps = new();
    const int maxUndoSteps = 100;
    bool typing, lastChangeTyped;
    int typedUpTo = -1;

    /// <summary>Goes back one change of the current edit (Ctrl+Z).</summary>
    public void Undo() => Step(undoSteps, redoSteps);

    /// <summary>Goes forward again one undone change (Ctrl+Shift+Z).</summary>
    public void Redo() => Step(redoSteps, undoSteps);

    void Step(List<(string text, int anchor, int focus)> from, List<(string text, int anchor, int focus)> to)
    {
        if (readOnly || from.Count == 0) return;
        var s = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add((value, anchor, focus));
        lastChangeTyped = false;
        bool changed = s.text != value;
        value = s.text;
        anchor = ClampIndex(s.anchor);
        focus = ClampIndex(s.focus);
        CaretMoved();
        if (changed) onValueChanged.Invoke(value);
    }

    void RecordUndo()
    {
        bool continuesTyping = typing && lastChangeTyped && !hasSelection && focus == typedUpTo;
        if (!continuesTyping)
        {
            if (undoSteps.Count == maxUndoSteps) undoSteps.RemoveAt(0);
            undoSteps.Add((value, anchor, focus));
        }
        redoSteps.Clear();
        lastChangeTyped = typing;
    }

    void ForgetUndo()
    {
        undoSteps.Clear();
        redoSteps.Clear();
        lastChangeTyped = false;
    }

    // ---- clipboard ----

    /// <summary>Copies the selection (nothing from a password field).</summary>
    public void Copy()
    {
        if (!hasSelection || isPassword) return;
        clipboard.SetText(selectedText);
    }

    /// <summary>Moves the selection to the clipboard (a password field only deletes it).</summary>
    public void Cut()
    {
        if (!hasSelection || readOnly) return;
        if (!isPassword) clipboard.SetText(selectedText);
        DeleteSelection();
    }

    /// <summary>
    /// Inserts the clipboard's text at the caret, through the character filter; line breaks become
    /// spaces unless the field takes new lines.
    /// </summary>
    public void Paste()
    {
        if (readOnly) return;
        var s = clipboard.GetText();
        if (string.IsNullOrEmpty(s)) return;
        s = s.Replace("\r\n", "\n").Replace('\r', '\n').Replace('\t', ' ');
        if (lineType != LineType.MultiLineNewline) s = s.Replace('\n', ' ');
        Insert(s);
    }

    // ---- editing ----

    /// <summary>Inserts characters at the caret (replacing the selection) as if they were typed.</summary>
    public void Insert(string input)
    {
        if (input.Length == 0) return;
        var sb = new StringBuilder(value.Length + input.Length);
        sb.Append(value, 0, selectionStart);
        int caret = selectionStart;
        var tail = value.Substring(selectionEnd);
        // the rules that look at the text get it as it stands with the characters accepted so far
        bool needsText = onValidateInput != null || contentType is ContentType.IntegerNumber or ContentType.DecimalNumber or ContentType.EmailAddress;
        for (int i = 0; i < input.Length; i++)
        {
            char c = input[i];
            if (char.IsHighSurrogate(c) && i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]))
            {
                // a character beyond the 16-bit range: accepted whole by content types that take any character
                char low = input[++i];
                if (!AcceptsAnyCharacter || !RoomFor(sb.Length + tail.Length, 2)) continue;
                var current = needsText ? sb.ToString() + tail : "";
                if (onValidateInput != null && (onValidateInput(current, caret, c) == '\0' || onValidateInput(current, caret, low) == '\0')) continue;
                sb.Append(c).Append(low);
                caret += 2;
                continue;
            }
            if (char.IsSurrogate(c) || char.IsControl(c) && !(c == '\n' && lineType == LineType.MultiLineNewline)) continue;
            if (!RoomFor(sb.Length + tail.Length, 1)) break;
            var soFar = needsText ? sb.ToString() + tail : "";
            char accepted = Validate(soFar, caret, c);
            if (accepted == '\0') continue;
            sb.Append(accepted);
            caret++;
        }
        sb.Append(tail);
        Replace(sb.ToString(), caret);
    }

    bool AcceptsAnyCharacter => contentType is ContentType.Standard or ContentType.Password;

    bool RoomFor(int length, int more) => characterLimit <= 0 || length + more <= characterLimit;

    /// <summary>The filter hook, then the content type's rule: the character to insert, or '\0'.</summary>
    char Validate(string current, int pos, char c)
    {
        if (onValidateInput != null)
        {
            c = onValidateInput(current, pos, c);
            if (c == '\0') return '\0';
        }
        return ContentRule(contentType, current, pos, c);
    }

    /// <summary>Whether a content type accepts a character at an index of a text.</summary>
    public static char ContentRule(ContentType type, string current, int pos, char c)
    {
        // a new line (only offered by fields that take them) goes into free text
        if (c == '\n') return type is ContentType.Standard ? c : '\0';
        if (char.IsControl(c)) return '\0';
        switch (type)
        {
            case ContentType.IntegerNumber:
            case ContentType.DecimalNumber:
                // nothing may go in front of a minus sign
                if (pos == 0 && current.Length > 0 && current[0] == '-') return '\0';
                if (c is >= '0' and <= '9') return c;
                if (c == '-' && pos == 0 && !current.Contains('-')) return c;
                if (type == ContentType.DecimalNumber && (c is '.' or ',') && !current.Contains('.')) return '.';
                return '\0';
            case ContentType.Pin:
                return c is >= '0' and <= '9' ? c : '\0';
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(c) ? c : '\0';
            case ContentType.Name:
                return char.IsLetter(c) || c is ' ' or '-' or '\'' ? c : '\0';
            case ContentType.EmailAddress:
                if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9') return c;
                if (c == '@') return current.Contains('@') ? '\0' : c;
                return "!#$%&'*+-/=?^_`{|}~.".Contains(c) ? c : '\0';
            default:
                return c;
        }
    }

    void DeleteSelection()
    {
        if (!hasSelection) return;
        Delete(selectionStart, selectionEnd);
    }

    void Delete(int start, int end)
    {
        if (end <= start) return;
        Replace(value.Remove(start, end - start), start);
    }

    void Replace(string newText, int caret)
    {
        bool changed = newText != value;
        if (changed) RecordUndo();
        value = newText;
        anchor = focus = ClampIndex(caret);
        typedUpTo = focus;
        CaretMoved();
        if (changed) onValueChanged.Invoke(value);
    }

    void SetText(string? newText, bool notify)
    {
        newText ??= "";
        if (contentType != ContentType.Standard && contentType != ContentType.Password)
        {
            // keep only what the content type accepts, in order
            var sb = new StringBuilder(newText.Length);
            foreach (var c in newText)
            {
                var ok = ContentRule(contentType, sb.ToString(), sb.Length, c);
                if (ok != '\0') sb.Append(ok);
            }
            newText = sb.ToString();
        }
        if (characterLimit > 0 && newText.Length > characterLimit)
        {
            int cut = characterLimit;
            if (char.IsLowSurrogate(newText[cut]) && char.IsHighSurrogate(newText[cut - 1])) cut--;
            newText = newText[..cut];
        }
        if (newText == value) return;
        // text from code starts a new history
        ForgetUndo();
        // a field that holds the focus with all of its text selected (as focusing selects it) keeps all
        // of the new text selected: a form that fills a focused field in (a known address, say) leaves
        // the caret where typing replaces the text, not at its start
        bool allSelected = editing && Math.Min(anchor, focus) == 0 && Math.Max(anchor, focus) == value.Length;
        value = newText;
        if (allSelected)
        {
            anchor = 0;
            focus = value.Length;
        }
        anchor = ClampIndex(anchor);
        focus = ClampIndex(focus);
        CaretMoved();
        if (notify) onValueChanged.Invoke(value);
    }

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.button != MouseButton.Left || !IsInteractable()) return;
        // the focus system focused this field before the press reached it: the press places the caret
        pressActivated = true;
        try
        {
            if (!editing) ActivateInputField();
        }
        finally { pressActivated = false; }
        if (!editing) return;
        int index = IndexAtScreen(e.position);
        MoveTo(index, Input.shift);
    }

    InputState Input => world.input;

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != MouseButton.Left) return;
        // a click from code (keyboard navigation) starts editing
        if (!editing) { ActivateInputField(); return; }
        if (e.clickCount == 2) SelectWordAt(IndexAtScreen(e.position));
        else if (e.clickCount >= 3) SelectAll();
    }

    // A finger's drag, or a drag across a one-line field, scrolls what the field sits in (a list, a
    // form in a scroll view) instead of selecting: the drag goes to the nearest ancestor that takes drags.
    SceneObject? forwardedDrag;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        forwardedDrag = null;
        var moved = e.position - e.pressPosition;
        bool across = !multiLine && MathF.Abs(moved.Y) > MathF.Abs(moved.X);
        if (e.pointerId < 0 && !across) return;
        forwardedDrag = UiSystem.FindHandler<IDragHandler>(sceneObject.parent);
        if (forwardedDrag != null) Forward<IBeginDragHandler>(forwardedDrag, h => h.OnBeginDrag(e));
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (forwardedDrag != null) { Forward<IDragHandler>(forwardedDrag, h => h.OnDrag(e)); return; }
        if (!editing || e.button != MouseButton.Left) return;
        MoveTo(IndexAtScreen(e.position), true);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (forwardedDrag == null) return;
        var target = forwardedDrag;
        forwardedDrag = null;
        Forward<IEndDragHandler>(target, h => h.OnEndDrag(e));
    }

    static void Forward<T>(SceneObject target, Action<T> call) where T : class
    {
        if (target.destroyed || !target.activeInHierarchy) return;
        foreach (var c in target.components)
            if (c is T h && c.isActiveAndEnabled) call(h);
    }

    /// <summary>Restarts the caret's blinking so it shows right after a move or an edit.</summary>
    void CaretMoved() => blinkStart = clock.unscaledTime;
}
