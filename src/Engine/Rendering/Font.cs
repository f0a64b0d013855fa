namespace Engine.Rendering;

/// <summary>A font family by resource paths; the backend loads each style at the pixel sizes drawn.</summary>
public sealed class Font
{
    public readonly string name;
    public readonly string regularPath;
    public readonly string? boldPath;
    public readonly string? italicPath;
    public readonly string? boldItalicPath;

    public Font(string name, string regularPath, string? boldPath = null, string? italicPath = null, string? boldItalicPath = null)
    {
        this.name = name;
        this.regularPath = regularPath;
        this.boldPath = boldPath;
        this.italicPath = italicPath;
        this.boldItalicPath = boldItalicPath;
    }

    /// <summary>The file of a style, falling back to the nearest one present.</summary>
    public string PathOf(FontStyle style) => style switch
    {
        FontStyle.Bold | FontStyle.Italic => boldItalicPath ?? boldPath ?? italicPath ?? regularPath,
        FontStyle.Bold => boldPath ?? regularPath,
        FontStyle.Italic => italicPath ?? regularPath,
        _ => regularPath,
    };

    /// <summary>Whether the style has its own file (else the backend imitates it).</summary>
    public bool HasOwnFile(FontStyle style) => PathOf(style) != regularPath || style == FontStyle.Normal;

    public override string ToString() => name;
}

/// <summary>Text measurement of a backend. Sizes are pixel heights of the font.</summary>
public interface ITextMetrics
{
    /// <summary>Horizontal advance of one codepoint.</summary>
    float Advance(Font font, FontStyle style, float size, int codepoint);
    /// <summary>Height of one line (distance between baselines at line spacing 1).</summary>
    float LineHeight(Font font, float size);
}
