using StarPath.Core;

namespace StarPath.Ui;

/// <summary>
/// The translation of wording keys as the interface widgets see it. The wording service sets
/// <see cref="translate"/>; until then the records' translation seam answers (a key stands for itself).
/// </summary>
public static class Translation
{
    public static Func<string, string?>? translate;

    /// <summary>The text of a wording key in the selected language; never null.</summary>
    public static string Translate(string key)
    {
        var f = translate;
        return (f != null ? f(key) : Wording.Translate(key)) ?? "";
    }
}
