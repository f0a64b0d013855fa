using Engine.Rendering;

namespace Engine.Ui;

/// <summary>The interface system of a world: layout, input dispatch and the draw list.</summary>
public sealed class UiSystem
{
    readonly World world;

    internal UiSystem(World world) => this.world = world;

    /// <summary>Lays out every rectangle top-down.</summary>
    internal void Layout() { }

    /// <summary>Delivers pointer and keyboard events of this frame.</summary>
    internal void DispatchInput() { }

    /// <summary>Builds the frame's draw list (reusing the previous one's buffers).</summary>
    internal DrawList BuildDrawList(DrawList list)
    {
        list.Clear();
        return list;
    }
}
