using System.Numerics;
using Engine.Input;
using Engine.Media;
using Engine.Platform;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// What a world needs from the machine it runs on: the window backend or the headless test backend.
/// All screen positions are in pixels with the origin at the bottom-left corner and y growing upwards;
/// a backend whose window is y-down converts in one place.
/// </summary>
public interface IBackend
{
    /// <summary>Size of the drawable area in pixels.</summary>
    Vector2 screenSize { get; }
    ITextMetrics textMetrics { get; }
    IResources resources { get; }
    /// <summary>Textures made from pixels at run time.</summary>
    ITextureFactory textures { get; }
    IAudioDevice audio { get; }
    IPlatform platform { get; }
    /// <summary>The clipboard the text inputs copy to and paste from.</summary>
    IClipboard clipboard { get; }
    /// <summary>Pushes the input of this frame into the state (events in the order they happened).</summary>
    void PollInput(InputState input);
}
