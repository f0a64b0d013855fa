namespace Engine.Platform;

/// <summary>Layout a text field asks the device's keyboard for.</summary>
public enum KeyboardType
{
    Default,
    ASCIICapable,
    NumbersAndPunctuation,
    URL,
    NumberPad,
    PhonePad,
    NamePhonePad,
    EmailAddress,
    Social,
    Search,
    DecimalPad,
}

/// <summary>State of an opened keyboard.</summary>
public enum KeyboardStatus
{
    /// <summary>Shown; the user is typing.</summary>
    Visible,
    /// <summary>Closed by confirming (Enter, the done key, or on the desktop leaving the field).</summary>
    Done,
    /// <summary>Closed without confirming (Escape, the back key).</summary>
    Canceled,
    /// <summary>Closed because another keyboard was opened or the application lost the focus.</summary>
    LostFocus,
}

/// <summary>What a field asks of the keyboard when it opens it.</summary>
public sealed record KeyboardRequest(
    string text,
    KeyboardType type = KeyboardType.Default,
    bool autocorrection = true,
    bool multiline = false,
    bool secure = false,
    bool alert = false,
    string placeholder = "",
    int characterLimit = 0);

/// <summary>
/// The device's on-screen keyboard. On a tablet it is a separate text editor; on the desktop the physical
/// keyboard types into the field that opened it (see <see cref="KeyboardHandle"/>).
/// </summary>
public interface IOnScreenKeyboard
{
    /// <summary>True when typing goes through the physical keyboard into the field that asked.</summary>
    bool usesPhysicalKeyboard { get; }
    /// <summary>The keyboard shown now, or null.</summary>
    KeyboardHandle? current { get; }
    /// <summary>Raised when a keyboard opens, so that the field that asked can bind to it.</summary>
    event Action<KeyboardHandle>? opened;
    /// <summary>Opens the keyboard; a keyboard shown before loses the focus.</summary>
    KeyboardHandle Open(KeyboardRequest request);
}

public static class OnScreenKeyboardExtensions
{
    public static KeyboardHandle Open(this IOnScreenKeyboard keyboard, string text, KeyboardType type = KeyboardType.Default,
        bool autocorrection = true, bool multiline = false, bool secure = false, bool alert = false,
        string placeholder = "", int characterLimit = 0) =>
        keyboard.Open(new KeyboardRequest(text ?? "", type, autocorrection, multiline, secure, alert, placeholder ?? "", characterLimit));
}

/// <summary>
/// An opened keyboard: its text and its status. The keyboard (or, on the desktop, the text field bound to
/// it) writes the text with <see cref="SetText"/> and closes it with <see cref="Close"/>; the field that
/// opened it reads <see cref="text"/> and <see cref="status"/> each frame.
/// </summary>
public sealed class KeyboardHandle
{
    string value;

    public KeyboardHandle(KeyboardRequest request)
    {
        this.request = request;
        value = Limit(request.text ?? "");
    }

    public KeyboardRequest request { get; }
    public KeyboardStatus status { get; private set; } = KeyboardStatus.Visible;
    /// <summary>True while the keyboard is shown.</summary>
    public bool active => status == KeyboardStatus.Visible;
    public string text => value;
    /// <summary>Raised once when the keyboard closes.</summary>
    public event Action<KeyboardHandle>? closed;

    /// <summary>Sets the typed text (cut to the character limit). Ignored once the keyboard is closed.</summary>
    public void SetText(string? text)
    {
        if (!active) return;
        value = Limit(text ?? "");
    }

    /// <summary>Closes the keyboard with the given outcome; only the first close counts.</summary>
    public void Close(KeyboardStatus outcome)
    {
        if (!active || outcome == KeyboardStatus.Visible) return;
        status = outcome;
        var h = closed;
        closed = null;
        h?.Invoke(this);
    }

    string Limit(string s)
    {
        int max = request.characterLimit;
        if (max <= 0 || s.Length <= max) return s;
        // never cut a surrogate pair in half
        int n = char.IsHighSurrogate(s[max - 1]) ? max - 1 : max;
        return s[..n];
    }
}

/// <summary>
/// The keyboard of a machine with a physical one: opening it shows nothing; the field that asked binds the
/// handle (through <see cref="opened"/>), mirrors its text into it while the user types, and closes it as
/// done when Enter is pressed or the field loses the focus, as canceled on Escape.
/// </summary>
public sealed class PhysicalKeyboard : IOnScreenKeyboard
{
    public bool usesPhysicalKeyboard => true;
    public KeyboardHandle? current { get; private set; }
    public event Action<KeyboardHandle>? opened;

    public KeyboardHandle Open(KeyboardRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        current?.Close(KeyboardStatus.LostFocus);
        var handle = new KeyboardHandle(request);
        handle.closed += h => { if (ReferenceEquals(current, h)) current = null; };
        current = handle;
        opened?.Invoke(handle);
        return handle;
    }
}
