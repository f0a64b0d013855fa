using Engine.Rendering;
using Engine.Ui;

namespace Engine.Media;

/// <summary>An image that shows what a render target holds now (the current frame of a video).</summary>
public sealed class RenderTargetImage : Image
{
    public RenderTarget? target;

    protected internal override void Populate(DrawList list, in DrawContext ctx)
    {
        if (target != null) sprite = target.sprite;
        base.Populate(list, ctx);
    }
}
