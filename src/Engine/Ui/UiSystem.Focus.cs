/*
 * Tracks which control has keyboard focus and routes keys and typed text to the handlers on that
 * control's object. SetFocus is where focus changes: presses reach it through FocusOnPress, Tab
 * through KeyDown and Navigate, and the pointer code's ValidateState uses it to drop a control
 * that can no longer hold focus. Typed characters gather in a shared buffer until FlushTyped
 * delivers them as one string.
 */
using Engine.Input;

namespace Engine.Ui;

public sealed partial class UiSystem
{
    // ================= focus and keyboard =================

    /// <summary>The control holding keyboard focus, or null.</summary>
    public IFocusable? focused { get; private set; }

    readonly List<IFocusable> focusables = new();

    /// <summary>Gives a control keyboard focus (null clears it); the old one is blurred first.</summary>
    public void SetFocus(IFocusable? control)
    {
        if (ReferenceEquals(control, focused)) return;
        // A refused control leaves the current focus as it is; only null or an accepted control
        // blurs the old one.
        if (control != null && (!control.canFocus || !Alive(control.sceneObject))) return;
        var old = focused;
        // Assigned before the handlers run, so OnBlur already sees the new value and may itself
        // move focus; the check before the gain notice then keeps a control that has lost focus
        // again from receiving OnFocus.
        focused = control;
        if (old != null && !old.sceneObject.destroyedFlag) NotifyFocus(old, false);
        if (control != null && ReferenceEquals(focused, control)) NotifyFocus(control, true);
    }

    public void ClearFocus() => SetFocus(null);

    void NotifyFocus(IFocusable f, bool gained)
    {
        var comps = f.sceneObject.componentList;
        bool selfNotified = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IFocusHandler h || comps[i].isDestroyed) continue;
            if (ReferenceEquals(h, f)) selfNotified = true;
            try { if (gained) h.OnFocus(); else h.OnBlur(); }
            catch (Exception e) { world.ReportException(e, $"{(gained ? "OnFocus" : "OnBlur")} of {comps[i]}"); }
        }
        // A focusable that is not a component cannot turn up in the component list, so it is
        // notified here.
        if (!selfNotified && f is IFocusHandler fh && f is not Component)
        {
            try { if (gained) fh.OnFocus(); else fh.OnBlur(); }
            catch (Exception e) { world.ReportException(e, "focus handler"); }
        }
    }

    static bool CanTakeFocus(IFocusable f) =>
        f.canFocus && Alive(f.sceneObject) && (f is not Component c || c.isActiveAndEnabled);

    void FocusOnPress(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.parent)
        {
            var comps = o.componentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IFocusable f && CanTakeFocus(f))
                {
                    SetFocus(f);
                    return;
                }
            }
        }
        // Pressing where neither the hit nor an ancestor can take focus clears it.
        SetFocus(null);
    }

    void KeyDown(Key key)
    {
        bool handled = false;
        if (focused != null && Alive(focused.sceneObject))
        {
            var comps = focused.sceneObject.componentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IKeyboardHandler h || !comps[i].isActiveAndEnabled) continue;
                // Each enabled handler gets the key even after another has handled it; the
                // combined result only decides whether Tab still navigates.
                try { handled |= h.OnKeyDown(key, world.input); }
                catch (Exception e) { world.ReportException(e, $"OnKeyDown of {comps[i]}"); }
            }
        }
        if (key == Key.Tab && !handled) Navigate(world.input.shift);
    }

    void FlushTyped()
    {
        if (typed.Length == 0) return;
        var text = typed.ToString();
        // Emptied before the focus check, so text typed while nothing has focus is dropped instead
        // of reaching the next focused control.
        typed.Clear();
        if (focused == null || !Alive(focused.sceneObject)) return;
        var comps = focused.sceneObject.componentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IKeyboardHandler h || !comps[i].isActiveAndEnabled) continue;
            try { h.OnTextInput(text); }
            catch (Exception e) { world.ReportException(e, $"OnTextInput of {comps[i]}"); }
        }
    }

    /// <summary>Moves focus like Tab (back: like Shift+Tab).</summary>
    public void Navigate(bool back = false)
    {
        var cur = focused;
        if (!back && cur?.navigateDown is { } down && CanTakeFocus(down))
        {
            SetFocus(down);
            return;
        }
        focusables.Clear();
        var roots = world.rootList;
        for (int i = 0; i < roots.Count; i++) CollectFocusables(roots[i]);
        if (focusables.Count == 0) return;
        int at = cur == null ? -1 : focusables.IndexOf(cur);
        int next;
        // Without a listed current control, start at the first, or at the last when going back.
        // Otherwise wrap around: with 3 controls, back from 0 gives (0 - 1 + 3) % 3 = 2.
        if (at < 0) next = back ? focusables.Count - 1 : 0;
        else next = back ? (at - 1 + focusables.Count) % focusables.Count : (at + 1) % focusables.Count;
        SetFocus(focusables[next]);
        focusables.Clear();
    }

    /// <summary>
    /// Collects parents before children and siblings in list order, which is the Tab order. An
    /// object that is not alive leaves out its whole subtree.
    /// </summary>
    void CollectFocusables(SceneObject o)
    {
        if (!Alive(o)) return;
        var comps = o.componentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IFocusable f && CanTakeFocus(f)) focusables.Add(f);
        var kids = o.childList;
        for (int i = 0; i < kids.Count; i++) CollectFocusables(kids[i]);
    }
}
