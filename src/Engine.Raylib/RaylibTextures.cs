using Engine.Media;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>A picture uploaded to the GPU.</summary>
public sealed class RaylibTexture : ITexture
{
    public readonly Texture2D texture;

    public RaylibTexture(string name, Texture2D texture)
    {
        this.name = name;
        this.texture = texture;
    }

    public int width => texture.Width;
    public int height => texture.Height;
    public string name { get; }
}

/// <summary>
/// Loads pictures with Raylib for the file resources. Raylib needs its window (the GL context) for this,
/// so loading happens on the main thread after the window is open; bilinear filtering is set once here.
/// </summary>
public sealed class RaylibTextureLoader : ITextureLoader, IDisposable
{
    readonly List<RaylibTexture> loaded = new();
    readonly int mainThread = Environment.CurrentManagedThreadId;

    public ITexture? Load(string file)
    {
        if (Environment.CurrentManagedThreadId != mainThread)
            throw new InvalidOperationException("Textures must be loaded on the main thread");
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new InvalidOperationException("Textures can only be loaded once the window is open");
        var tex = Raylib_cs.Raylib.LoadTexture(file);
        if (!Raylib_cs.Raylib.IsTextureValid(tex)) return null;
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        var t = new RaylibTexture(file, tex);
        loaded.Add(t);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in loaded) Raylib_cs.Raylib.UnloadTexture(t.texture);
        loaded.Clear();
    }
}
