using System.Globalization;
using Engine.Rendering;
using Engine.Ui;

namespace StarPath.Story;

/// <summary>The layout rules of story slides that the chapter players and the slide popup share.</summary>
public static class SlideLayout
{
    /// <summary>The text alignment of each vertical anchor word followed by an alignment word.</summary>
    public static Dictionary<string, TextAlignment> TextAlignments() => new()
    {
        ["topleft"] = TextAlignment.TopLeft,
        ["topcenter"] = TextAlignment.TopCenter,
        ["topright"] = TextAlignment.TopRight,
        ["topjustify"] = TextAlignment.TopJustified,
        ["midleft"] = TextAlignment.MiddleLeft,
        ["midcenter"] = TextAlignment.MiddleCenter,
        ["midright"] = TextAlignment.MiddleRight,
        ["midjustify"] = TextAlignment.MiddleJustified,
        ["botleft"] = TextAlignment.BottomLeft,
        ["botcenter"] = TextAlignment.BottomCenter,
        ["botright"] = TextAlignment.BottomRight,
        ["botjustify"] = TextAlignment.BottomJustified,
    };

    /// <summary>
    /// The text size for a display aspect (width / height): the minimum at <paramref name="minAspect"/>
    /// and narrower, the maximum at <paramref name="maxAspect"/> and wider, linear in between.
    /// </summary>
    public static float TextSize(float aspect, float minTextSize, float maxTextSize, float minAspect, float maxAspect)
    {
        float range = maxAspect - minAspect;
        float t = range > 0 ? Math.Clamp((aspect - minAspect) / range, 0, 1) : (aspect >= maxAspect ? 1 : 0);
        return minTextSize + (maxTextSize - minTextSize) * t;
    }

    /// <summary>
    /// Places an element by a vertical anchor word: "top" (top edge <paramref name="yOffset"/> below
    /// the parent's top), "mid" (centre <paramref name="yOffset"/> above the middle), "bot" (bottom edge
    /// <paramref name="yOffset"/> above the bottom), spanning the parent's width at the height it has.
    /// Any other word keeps the element's placement. In every case the left and right edges are set
    /// inside the parent's by the two margins. False when the word is not one of the three.
    /// </summary>
    public static bool PlaceElement(RectTransform rt, string anchorType, float yOffset, float leftMargin, float rightMargin)
    {
        float height = rt.sizeDelta.Y;
        float y = anchorType switch { "top" => 1f, "mid" => 0.5f, "bot" => 0f, _ => -1f };
        bool known = y >= 0;
        if (known)
        {
            rt.anchorMin = new(0, y);
            rt.anchorMax = new(1, y);
            rt.pivot = new(0.5f, y);
            rt.anchoredPosition = new(0, y == 1f ? -yOffset : yOffset);
            rt.sizeDelta = new(0, height);
        }
        rt.offsetMin = new(leftMargin, rt.offsetMin.Y);
        rt.offsetMax = new(-rightMargin, rt.offsetMax.Y);
        return known;
    }

    static readonly Dictionary<string, string> colorNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = "#FF0000", ["cyan"] = "#00FFFF", ["aqua"] = "#00FFFF", ["blue"] = "#0000FF", ["darkblue"] = "#0000A0",
        ["lightblue"] = "#ADD8E6", ["purple"] = "#800080", ["yellow"] = "#FFFF00", ["lime"] = "#00FF00",
        ["fuchsia"] = "#FF00FF", ["magenta"] = "#FF00FF", ["white"] = "#FFFFFF", ["silver"] = "#C0C0C0",
        ["grey"] = "#808080", ["gray"] = "#808080", ["black"] = "#000000", ["orange"] = "#FFA500",
        ["brown"] = "#A52A2A", ["maroon"] = "#800000", ["green"] = "#008000", ["olive"] = "#808000",
        ["navy"] = "#000080", ["teal"] = "#008080",
    };

    /// <summary>
    /// Reads an HTML colour: "#" with 3, 4, 6 or 8 hex digits, or a colour name. False (and all four
    /// channels 0) when it does not read.
    /// </summary>
    public static bool TryParseHtmlColor(string? text, out Color color)
    {
        color = new Color(0, 0, 0, 0);
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (colorNames.TryGetValue(s, out var named)) s = named;
        if (s[0] != '#') return false;
        var hex = s.AsSpan(1);
        if (hex.Length is 3 or 4)
        {
            Span<char> wide = stackalloc char[hex.Length * 2];
            for (int i = 0; i < hex.Length; i++) wide[2 * i] = wide[2 * i + 1] = hex[i];
            return Parse(wide, out color);
        }
        return hex.Length is 6 or 8 && Parse(hex, out color);
    }

    static bool Parse(ReadOnlySpan<char> hex, out Color color)
    {
        color = new Color(0, 0, 0, 0);
        Span<float> c = stackalloc float[4] { 1, 1, 1, 1 };
        for (int i = 0; i < hex.Length / 2; i++)
        {
            if (!byte.TryParse(hex.Slice(2 * i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b)) return false;
            c[i] = b / 255f;
        }
        color = new Color(c[0], c[1], c[2], c[3]);
        return true;
    }
}
