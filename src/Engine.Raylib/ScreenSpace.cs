using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>
/// The one place where the engine's y-up screen space (origin bottom-left) meets the window's y-down
/// space (origin top-left). Everything the backend draws or reads passes through here.
/// </summary>
public readonly struct ScreenSpace
{
    public readonly float height;

    public ScreenSpace(float height) => this.height = height;

    /// <summary>Engine point (y up) to window point (y down), and back: the flip is its own inverse.</summary>
    public Vector2 Flip(Vector2 p) => new(p.X, height - p.Y);

    /// <summary>An engine rectangle as a window rectangle: (x, top edge from the window top, w, h).</summary>
    public (float x, float y, float width, float height) ToWindow(Rect r) => (r.x, height - r.yMax, r.width, r.height);
}
