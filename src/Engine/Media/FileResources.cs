namespace Engine.Media;

/// <summary>Turns a picture file into a texture (the backend's part of loading).</summary>
public interface ITextureLoader
{
    ITexture? Load(string file);
}

/// <summary>
/// Resources from a folder on disk, by path relative to it, with or without the file extension.
/// Missing or unreadable files give null (logged once), never an exception.
/// </summary>
public sealed class FileResources : IResources
{
    static readonly string[] pictureExtensions = { ".png", ".jpg", ".jpeg" };
    static readonly string[] soundExtensions = { ".wav", ".ogg", ".mp3" };
    readonly string root;
    readonly ITextureLoader textures;
    readonly Dictionary<string, Sprite?> sprites = new();
    readonly Dictionary<string, AudioClip?> clips = new();
    readonly Func<string, AudioClip?> clipLoader;

    public FileResources(string root, ITextureLoader textures, Func<string, AudioClip?>? clipLoader = null)
    {
        this.root = root;
        this.textures = textures;
        this.clipLoader = clipLoader ?? (f => AudioFileInfo.ReadClip(f));
    }

    public string rootFolder => root;

    /// <summary>The file for a resource path, or null. Paths never leave the resource folder.</summary>
    public string? Resolve(string path, string[] extensions)
    {
        if (string.IsNullOrEmpty(path) || path.Contains("..") || Path.IsPathRooted(path)) return null;
        var full = Path.Combine(root, path.Replace('\\', '/'));
        if (Path.HasExtension(full) && File.Exists(full)) return full;
        foreach (var ext in extensions)
            if (File.Exists(full + ext)) return full + ext;
        return null;
    }

    public Sprite? LoadSprite(string path)
    {
        lock (sprites)
        {
            if (sprites.TryGetValue(path, out var s)) return s;
            var file = Resolve(path, pictureExtensions);
            ITexture? tex = null;
            try { tex = file == null ? null : textures.Load(file); }
            catch (Exception e) { Log.Error($"Picture '{path}' could not be loaded: {e.Message}"); }
            if (file == null) Log.Error($"Picture '{path}' not found");
            s = tex == null ? null : new Sprite(tex);
            sprites[path] = s;
            return s;
        }
    }

    public AudioClip? LoadAudioClip(string path)
    {
        lock (clips)
        {
            if (clips.TryGetValue(path, out var c)) return c;
            var file = Resolve(path, soundExtensions);
            try { c = file == null ? null : clipLoader(file); }
            catch (Exception e) { Log.Error($"Sound '{path}' could not be loaded: {e.Message}"); c = null; }
            if (file == null) Log.Error($"Sound '{path}' not found");
            clips[path] = c;
            return c;
        }
    }

    public string? LoadText(string path)
    {
        var file = Resolve(path, new[] { ".json", ".txt" });
        try { return file == null ? null : File.ReadAllText(file); }
        catch (IOException) { return null; }
    }

    public byte[]? LoadBytes(string path)
    {
        var file = Resolve(path, new[] { ".bytes", ".bin", ".pdf" });
        try { return file == null ? null : File.ReadAllBytes(file); }
        catch (IOException) { return null; }
    }
}
