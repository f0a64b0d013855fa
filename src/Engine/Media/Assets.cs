/*
 * Forwards resource loading to the backend of the component's world, so path lookup, caching and
 * null for a missing resource come from that IResources. Video is the exception: VideoClip.Load
 * builds the clip from a description text and per-frame sprites.
 */
namespace Engine.Media;

/// <summary>Loading shipped resources by path from a component or a world (the world's backend resources).</summary>
public static class Assets
{
    public static IResources Resources(this World world) => world.backend.resources;

    public static Sprite? LoadSprite(this Component c, string path) => c.world.backend.resources.LoadSprite(path);
    public static AudioClip? LoadAudioClip(this Component c, string path) => c.world.backend.resources.LoadAudioClip(path);
    public static string? LoadText(this Component c, string path) => c.world.backend.resources.LoadText(path);
    public static byte[]? LoadBytes(this Component c, string path) => c.world.backend.resources.LoadBytes(path);
    public static VideoClip? LoadVideoClip(this Component c, string folder) => VideoClip.Load(c.world.backend.resources, folder);
}
