namespace StarPath.Core;

/// <summary>
/// The translation of wording keys as the records and request code see it. The wording service
/// sets <see cref="translateDelegate"/> when it is created; until then a key stands for itself.
/// </summary>
public static class Wording
{
    public static Func<string, string?>? translateDelegate;

    /// <summary>The text of a wording key in the selected language (may be null for a key with no text).</summary>
    public static string? Translate(string key) => translateDelegate != null ? translateDelegate(key) : key;
}
