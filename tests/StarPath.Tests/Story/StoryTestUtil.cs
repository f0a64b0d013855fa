/*
 * Reduces a rectangle's four world corners to their smallest and largest coordinates, so the
 * corner order does not matter and callers can compare sizes and overlaps.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Ui;

namespace StarPath.Tests.Story;

static class StoryTestUtil
{
    /// <summary>The rectangle's bounds in world (screen) units.</summary>
    public static Rect ScreenRect(RectTransform rect)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetWorldCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.MinMax(min, max);
    }
}
