using Engine.Raylib;
using Raylib_cs;

namespace StarPath.Desktop.Tests;

/// <summary>One poll's pressed keys and typed characters put back in typing order.</summary>
public class KeyCharOrderTests
{
    const KeyboardKey A = KeyboardKey.A, B = KeyboardKey.B, Tab = KeyboardKey.Tab, Enter = KeyboardKey.Enter;

    /// <summary>Keys as their names, characters in quotes.</summary>
    static string Merged(KeyboardKey[] keys, string chars, bool modifierHeld = false)
    {
        var output = new List<(bool isChar, int value)>();
        KeyCharOrder.Merge(keys, chars.Select(c => (int)c).ToList(), modifierHeld, output);
        return string.Join(" ", output.Select(o => o.isChar ? $"'{(char)o.value}'" : ((KeyboardKey)o.value).ToString()));
    }

    public static TheoryData<KeyboardKey[], string, bool, string> Cases => new()
    {
        // the fault this mends: "b" typed after Tab belongs to the next field
        { new[] { A, Tab, B }, "ab", false, "A 'a' Tab B 'b'" },
        { new[] { B, Enter }, "b", false, "B 'b' Enter" },
        { new[] { Tab, KeyboardKey.LeftShift, A }, "A", false, "Tab LeftShift A 'A'" },
        // a shortcut types nothing: the character goes with the next key that types
        { new[] { KeyboardKey.LeftControl, KeyboardKey.V, Tab, B }, "b", false, "LeftControl V Tab B 'b'" },
        { new[] { KeyboardKey.V, Tab, B }, "b", true, "V Tab B 'b'" },
        { new[] { KeyboardKey.LeftControl, KeyboardKey.A, KeyboardKey.C }, "", false, "LeftControl A C" },
        // the right Alt is AltGr: it types
        { new[] { KeyboardKey.RightAlt, KeyboardKey.Zero, Tab }, "@", false, "RightAlt Zero '@' Tab" },
        { new[] { KeyboardKey.Kp5, KeyboardKey.KpEnter }, "5", false, "Kp5 '5' KpEnter" },
        // characters no key accounts for (repeats of a held key) stay with the typing
        { new[] { A, Tab }, "aaa", false, "A 'a' 'a' 'a' Tab" },
        { new[] { Tab }, "aa", false, "'a' 'a' Tab" },
        // a key that gave no character (a dead key) leaves the queue to the next one
        { new[] { KeyboardKey.Apostrophe, KeyboardKey.E, Tab }, "é", false, "Apostrophe 'é' E Tab" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Keys_and_characters_of_one_poll_keep_their_typing_order(KeyboardKey[] keys, string chars, bool modifierHeld, string expected) =>
        Assert.Equal(expected, Merged(keys, chars, modifierHeld));
}
