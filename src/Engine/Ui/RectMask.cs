namespace Engine.Ui;

/// <summary>
/// Clips the drawing and the hit test of its object's children to its rectangle (the screen bounds
/// of the rectangle when it is rotated). Nested masks intersect. Scroll views use it for their viewport.
/// </summary>
public sealed class RectMask : Component
{
}
