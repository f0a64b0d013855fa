using System.Numerics;
using Engine.Ui;

namespace StarPath.Exercises;

/// <summary>
/// The conversion between screen pixels and an exercise's drawing space: the local space of its
/// container rectangle, taken as covering the whole screen, minus the movable sheet's anchored
/// position when the exercise has one (so that strokes are stored relative to the sheet).
/// </summary>
public static class DrawingSpace
{
    /// <summary>A screen position (pixels, y up) in drawing space.</summary>
    public static Vector2 FromScreen(Vector2 screen, Vector2 screenSize, RectTransform container, RectTransform? sheet)
    {
        var v = new Vector2(screenSize.X > 0 ? screen.X / screenSize.X : 0, screenSize.Y > 0 ? screen.Y / screenSize.Y : 0);
        var r = container.rect;
        var p = new Vector2(r.x + v.X * r.width, r.y + v.Y * r.height);
        return sheet == null ? p : p - sheet.anchoredPosition;
    }

    /// <summary>A drawing-space position back in screen pixels.</summary>
    public static Vector2 ToScreen(Vector2 point, Vector2 screenSize, RectTransform container, RectTransform? sheet)
    {
        var r = container.rect;
        var s = sheet?.anchoredPosition ?? Vector2.Zero;
        var v = new Vector2(r.width != 0 ? (point.X + s.X - r.x) / r.width : 0, r.height != 0 ? (point.Y + s.Y - r.y) / r.height : 0);
        return v * screenSize;
    }

    /// <summary>Counter-clockwise angle in degrees from one direction to another (0 when either is too short).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        if (from.Length() * to.Length() < 1e-15f) return 0;
        float cross = from.X * to.Y - from.Y * to.X;
        float dot = Vector2.Dot(from, to);
        return MathF.Atan2(cross, dot) * 180f / MathF.PI;
    }
}
