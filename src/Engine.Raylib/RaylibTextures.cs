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
/// Loads pictures with Raylib for the file resources and makes textures from pixels. Decoding a file
/// needs no window and may run on any thread; the upload needs the window (the GL context), so it
/// happens on the main thread after the window is open. Bilinear filtering is set once here.
/// </summary>
public sealed class RaylibTextureLoader : ITextureLoader, ITextureFactory, IDisposable
{
    readonly List<RaylibTexture> loaded = new();
    readonly int mainThread = Environment.CurrentManagedThreadId;

    void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != mainThread)
            throw new InvalidOperationException("Textures must be loaded on the main thread");
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new InvalidOperationException("Textures can only be loaded once the window is open");
    }

    int made;

    /// <summary>Bilinear filtering, and edges clamped so that a picture's border does not blend with the opposite one.</summary>
    static void Prepare(Texture2D tex)
    {
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    }

    public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => Make("generated-" + ++made, width, height, rgba);

    unsafe RaylibTexture Make(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        CheckThread();
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            // the pixels are copied to the GPU here; the image does not outlive this call
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        if (!Raylib_cs.Raylib.IsTextureValid(tex)) throw new InvalidOperationException($"a {width}x{height} texture could not be made");
        Prepare(tex);
        var t = new RaylibTexture(name, tex);
        loaded.Add(t);
        return t;
    }

    public void Release(ITexture texture)
    {
        if (texture is not RaylibTexture t || !loaded.Remove(t)) return;
        CheckThread();
        Raylib_cs.Raylib.UnloadTexture(t.texture);
    }

    /// <summary>Decodes a picture file to RGBA pixels on the calling thread; needs no window. Null when it is not a picture.</summary>
    public unsafe DecodedPicture? Decode(string file)
    {
        var image = Raylib_cs.Raylib.LoadImage(file);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new DecodedPicture(file, image.Width, image.Height, rgba);
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    /// <summary>Uploads decoded pixels; main thread, once the window is open.</summary>
    public ITexture? Upload(DecodedPicture picture) =>
        picture.rgba == null ? null : Make(picture.file, picture.width, picture.height, picture.rgba);

    /// <summary>Decodes and uploads a picture file at once; main thread.</summary>
    public ITexture? Load(string file) => Decode(file) is { } picture ? Upload(picture) : null;

    public void Dispose()
    {
        foreach (var t in loaded) Raylib_cs.Raylib.UnloadTexture(t.texture);
        loaded.Clear();
    }
}
