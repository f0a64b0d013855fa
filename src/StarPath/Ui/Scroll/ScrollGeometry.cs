using Engine.Ui;
using Engine.Ui.Widgets;

namespace StarPath.Ui;

/// <summary>
/// Horizontal geometry of a scroll view whose elements are laid out in a row anchored at the content's
/// left edge: element centres, the view centre and the normalized position that centres a point.
/// </summary>
public static class ScrollGeometry
{
    public static float ViewportWidth(ScrollView s) => s.viewBounds.width;

    public static float ContentWidth(ScrollView s) => s.content?.rect.width ?? 0;

    /// <summary>The element's centre as its distance from the content's left edge.</summary>
    public static float ElementCenter(RectTransform element)
    {
        var r = element.rect;
        return element.anchoredPosition.X + (r.x + r.xMax) / 2;
    }

    /// <summary>Wv / 2 + (Wc − Wv) × x for a normalized position x.</summary>
    public static float ViewCenter(ScrollView s, float x)
    {
        float wv = ViewportWidth(s), wc = ContentWidth(s);
        return wv / 2 + (wc - wv) * x;
    }

    /// <summary>The normalized position that puts a position at the view centre (not clamped).</summary>
    public static float PositionToScrollValue(ScrollView s, float position)
    {
        float wv = ViewportWidth(s), wc = ContentWidth(s);
        float room = wc - wv;
        return room == 0 ? 0 : (position - wv / 2) / room;
    }
}
