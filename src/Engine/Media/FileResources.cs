namespace Engine.Media;

/// <summary>A picture file read and decoded: its size and, when the backend keeps them, its RGBA pixels.</summary>
public sealed class DecodedPicture
{
    public readonly string file;
    public readonly int width, height;
    /// <summary>4 bytes a pixel, rows from the top; null for a backend that knows pictures by their size only.</summary>
    public readonly byte[]? rgba;

    public DecodedPicture(string file, int width, int height, byte[]? rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "picture size must be positive");
        if (rgba != null && rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        this.file = file;
        this.width = width;
        this.height = height;
        this.rgba = rgba;
    }
}

/// <summary>
/// Turns a picture file into a texture (the backend's part of loading), in two steps: the decoding,
/// which may run on any thread, and the upload, which runs on the frame thread.
/// </summary>
public interface ITextureLoader
{
    /// <summary>Reads and decodes a picture file; null when it is not a picture. Thread-safe.</summary>
    DecodedPicture? Decode(string file);
    /// <summary>Makes the texture of a decoded picture; null when the backend cannot. Frame thread only.</summary>
    ITexture? Upload(DecodedPicture picture);
}

/// <summary>
/// Resources from a folder on disk, by path relative to it, with or without the file extension.
/// Missing or unreadable files give null (logged once), never an exception. Pictures can be asked for
/// ahead with <see cref="Prefetch"/>: they are decoded on the thread pool and only uploaded when
/// loaded, so that building a screen does not wait for the decoding.
/// </summary>
public sealed class FileResources : IResources
{
    static readonly string[] pictureExtensions = { ".png", ".jpg", ".jpeg" };
    static readonly string[] soundExtensions = { ".wav", ".ogg", ".mp3" };
    /// <summary>Pictures asked for ahead and not yet loaded, at most.</summary>
    public const int MaxPendingPictures = 64;
    /// <summary>
    /// Bytes of the pictures decoded ahead and not yet loaded, at most (give or take the pictures the
    /// workers are decoding): a picture asked for beyond it is decoded when it is loaded, as without a
    /// prefetch. 64 MB hold about twenty 768 × 1024 slides, or a star map's sky and all its planets.
    /// </summary>
    public long maxPendingBytes = 64L << 20;
    readonly string root;
    readonly ITextureLoader textures;
    readonly Dictionary<string, Sprite?> sprites = new();
    readonly Dictionary<string, AudioClip?> clips = new();
    readonly Func<string, AudioClip?> clipLoader;
    // prefetched pictures by resource path, queued, decoding or decoded; guarded by itself
    readonly Dictionary<string, PendingPicture> pending = new();
    readonly Queue<PendingPicture> queue = new();
    // bytes of the decoded pictures in pending (each counted once, by its worker); guarded by pending
    long decodedBytes;
    readonly int maxWorkers = Math.Clamp(Environment.ProcessorCount / 2, 1, 2);
    int workers;

    public FileResources(string root, ITextureLoader textures, Func<string, AudioClip?>? clipLoader = null)
    {
        this.root = root;
        this.textures = textures;
        this.clipLoader = clipLoader ?? (f => AudioFileInfo.ReadClip(f));
    }

    public string rootFolder => root;

    /// <summary>How many picture files were decoded (ahead or on loading), for the tests.</summary>
    public int decodeCount => Volatile.Read(ref decodes);
    int decodes;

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

    /// <summary>
    /// Starts decoding a picture on the thread pool, so that a later <see cref="LoadSprite"/> only
    /// uploads it. Does nothing for a picture loaded, asked for already, or when
    /// <see cref="MaxPendingPictures"/> are waiting; one whose turn comes while <see cref="maxPendingBytes"/>
    /// are decoded and waiting is not decoded ahead. Errors are logged when the picture is loaded.
    /// </summary>
    public void Prefetch(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        // the sprites' lock is held until the picture is queued: a load between the check and the queueing
        // would otherwise decode it and leave a second decode queued behind it
        lock (sprites)
        {
            if (sprites.ContainsKey(path)) return;
            lock (pending)
            {
                if (pending.ContainsKey(path) || pending.Count >= MaxPendingPictures) return;
                var p = new PendingPicture(path);
                pending[path] = p;
                queue.Enqueue(p);
                if (workers >= maxWorkers) return;
                workers++;
            }
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => DecodeQueued(), null);
    }

    public void ForgetPrefetch(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        lock (pending)
        {
            // one still queued is claimed here, so that its worker skips it; one being decoded is
            // finished by its worker and then dropped
            if (pending.Remove(path, out var p))
            {
                p.Claim();
                decodedBytes -= p.countedBytes;
            }
        }
    }

    void DecodeQueued()
    {
        while (true)
        {
            PendingPicture p;
            lock (pending)
            {
                if (!queue.TryDequeue(out p!))
                {
                    workers--;
                    return;
                }
                // over the bytes bound: this one is left to be decoded when it is loaded
                if (decodedBytes >= maxPendingBytes && StillPending(p))
                {
                    pending.Remove(p.path);
                    continue;
                }
            }
            if (!p.Claim()) continue;
            var result = p.Finish(DecodeFile(p.path));
            lock (pending)
            {
                // counted while it waits to be loaded; one loaded or let go of meanwhile is not
                if (StillPending(p))
                {
                    p.countedBytes = result.picture?.rgba?.LongLength ?? 0;
                    decodedBytes += p.countedBytes;
                }
            }
        }
    }

    /// <summary>Whether the picture is still the one waiting for its path (not loaded nor let go of); under the pending lock.</summary>
    bool StillPending(PendingPicture p) => pending.TryGetValue(p.path, out var waiting) && ReferenceEquals(waiting, p);

    /// <summary>Resolves and decodes one picture; never throws (the error is kept for the log).</summary>
    DecodeResult DecodeFile(string path)
    {
        var file = Resolve(path, pictureExtensions);
        if (file == null) return new DecodeResult(null, $"Picture '{path}' not found");
        Interlocked.Increment(ref decodes);
        try
        {
            var picture = textures.Decode(file);
            return new DecodeResult(picture, picture == null ? $"Picture '{path}' could not be loaded: not a picture" : null);
        }
        catch (Exception e) { return new DecodeResult(null, $"Picture '{path}' could not be loaded: {e.Message}"); }
    }

    public Sprite? LoadSprite(string path)
    {
        lock (sprites)
        {
            if (sprites.TryGetValue(path, out var s)) return s;
            // a decode asked for ahead is used when finished, waited for when under way, run here when still queued
            PendingPicture? ahead;
            lock (pending)
            {
                if (pending.Remove(path, out ahead)) decodedBytes -= ahead.countedBytes;
            }
            DecodeResult result;
            if (ahead == null) result = DecodeFile(path);
            else if (ahead.Claim()) result = ahead.Finish(DecodeFile(path));
            else result = ahead.Wait();
            ITexture? tex = null;
            if (result.picture != null)
            {
                try { tex = textures.Upload(result.picture); }
                catch (Exception e) { Log.Error($"Picture '{path}' could not be loaded: {e.Message}"); }
            }
            else if (result.error != null) Log.Error(result.error);
            s = tex == null ? null : new Sprite(tex);
            sprites[path] = s;
            return s;
        }
    }

    readonly record struct DecodeResult(DecodedPicture? picture, string? error);

    /// <summary>One picture asked for ahead: decoded once, by a worker or by the frame thread, whichever claims it first.</summary>
    sealed class PendingPicture
    {
        public readonly string path;
        /// <summary>Its decoded bytes as counted in the bound while it waits; guarded by the pending lock.</summary>
        public long countedBytes;
        readonly ManualResetEventSlim done = new(false);
        DecodeResult result;
        int claimed;

        public PendingPicture(string path) => this.path = path;

        /// <summary>True for the one caller that is to decode it.</summary>
        public bool Claim() => Interlocked.Exchange(ref claimed, 1) == 0;

        public DecodeResult Finish(DecodeResult r)
        {
            result = r;
            done.Set();
            return r;
        }

        public DecodeResult Wait()
        {
            done.Wait();
            return result;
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
