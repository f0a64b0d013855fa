using System.Collections.Concurrent;
using System.IO.Compression;
using System.Buffers.Binary;
using Engine.Headless;
using Engine.Media;

namespace Engine.Tests.Media;

/// <summary>
/// Pictures decoded ahead on the thread pool and uploaded when loaded: the same sprite as a plain
/// load, one decode per picture whoever asks first, and the loading rules of today for missing,
/// damaged and escaping paths.
/// </summary>
public class PicturePrefetchTests : IDisposable
{
    readonly MediaFiles files = new();
    readonly PixelLoader loader = new();

    public void Dispose() => files.Dispose();

    FileResources Resources() => new(files.root, loader);

    /// <summary>Waits (bounded) until the workers have decoded <paramref name="count"/> pictures.</summary>
    static void WaitForDecodes(FileResources r, int count)
    {
        // Stops at count or above, so a test that needs an exact number has to assert it
        // afterwards. The message is built after the wait and shows the number reached.
        Assert.True(SpinWait.SpinUntil(() => r.decodeCount >= count, TimeSpan.FromSeconds(10)), $"{r.decodeCount} of {count} decodes done");
    }

    [Theory]
    [InlineData("Pictures/Red", 5, 3)]
    [InlineData("Pictures/Red.png", 1, 7)]
    public void A_prefetched_picture_loads_as_the_same_sprite_as_a_plain_load(string path, int width, int height)
    {
        files.Png("Pictures/Red.png", width, height, 200, 30, 10);
        // A plain load decodes on this thread and fills entry 0 of the loader's thread lists;
        // Single would throw had it decoded more than once.
        var plain = Resources().LoadSprite(path)!;
        int plainThread = loader.decodeThreads.Single();

        // A second FileResources over the same folder starts with a decodeCount of 0. The loader
        // is shared, so this picture's decode and upload are entry 1 in the thread lists.
        var ahead = Resources();
        ahead.Prefetch(path);
        WaitForDecodes(ahead, 1);
        var sprite = ahead.LoadSprite(path)!;

        Assert.Equal((plain.width, plain.height), (sprite.width, sprite.height));
        Assert.Equal((width, height), ((int)sprite.width, (int)sprite.height));
        Assert.Equal(((PixelTexture)plain.texture).rgba, ((PixelTexture)sprite.texture).rgba);
        // The first pixel: the three colour values given to Png, with full alpha.
        Assert.Equal(new byte[] { 200, 30, 10, 255 }, ((PixelTexture)sprite.texture).rgba[..4]);
        // decoded by a worker, uploaded by the caller; the picture is kept and not decoded again
        Assert.NotEqual(Environment.CurrentManagedThreadId, loader.decodeThreads[1]);
        Assert.Equal(plainThread, Environment.CurrentManagedThreadId);
        Assert.Equal(Environment.CurrentManagedThreadId, loader.uploadThreads[1]);
        Assert.Same(sprite, ahead.LoadSprite(path));
        ahead.Prefetch(path);
        // A prefetch with nothing to do gives no signal, so the pause leaves time for an unwanted
        // second decode to show in the count.
        Thread.Sleep(20);
        Assert.Equal(1, ahead.decodeCount);
    }

    [Theory]
    [InlineData("Missing", "not found", 0)]
    [InlineData("../outside", "not found", 0)] // a real picture, outside the resource folder
    [InlineData("Damaged", "could not be loaded", 1)]
    [InlineData("Empty", "could not be loaded", 1)]
    public void A_missing_or_damaged_picture_prefetched_gives_null_logged_once(string path, string error, int decodes)
    {
        // Lies one level above the resource folder used below, so "../outside" would reach a good
        // picture if the path were followed. Its expected 0 decodes shows that the path is turned
        // away before decoding.
        File.WriteAllBytes(Path.Combine(files.root, "outside.png"), MediaFiles.PngBytes(2, 2, 1, 2, 3));
        Directory.CreateDirectory(Path.Combine(files.root, "Pictures"));
        // Starts like a PNG but is only 7 bytes long, so PixelLoader rejects it as shorter than 33
        // bytes. The empty file fails the same check.
        File.WriteAllBytes(Path.Combine(files.root, "Pictures", "Damaged.png"), new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });
        File.WriteAllBytes(Path.Combine(files.root, "Pictures", "Empty.png"), Array.Empty<byte>());
        // Both loaders must lead to the same outcome. Each gets its own FileResources and log
        // capture, so the count and the logged error start over.
        foreach (var textures in new ITextureLoader[] { loader, new HeadlessTextureLoader() })
        {
            var r = new FileResources(Path.Combine(files.root, "Pictures"), textures);
            using var log = Log.Capture();
            r.Prefetch(path);
            // Failed decodes count too, hence 1 for the damaged files. With 0 expected the wait
            // ends at once.
            Assert.True(SpinWait.SpinUntil(() => r.decodeCount >= decodes, TimeSpan.FromSeconds(10)));
            Assert.Null(r.LoadSprite(path));
            Assert.Null(r.LoadSprite(path));
            r.Prefetch(path);
            Assert.Null(r.LoadSprite(path));
            // Three loads and two prefetches of the same path leave a single error.
            var line = Assert.Single(log.Errors);
            Assert.Contains($"'{path}'", line);
            Assert.Contains(error, line);
        }
    }

    [Fact]
    public void A_load_while_the_decode_is_under_way_waits_for_it_and_the_picture_is_decoded_once()
    {
        files.Png("Pictures/Big.png", 4, 4, 9, 8, 7);
        var r = Resources();
        // Has to come before Prefetch, because the worker looks at the held name when it starts to
        // decode.
        loader.Hold("Big.png");
        r.Prefetch("Pictures/Big");
        // Set from inside Decode, so from here on the worker owns the decode and the load below
        // cannot get there first.
        Assert.True(loader.entered.Wait(TimeSpan.FromSeconds(10)), "the worker did not start the decode");
        Sprite? loaded = null;
        var load = new Thread(() => loaded = r.LoadSprite("Pictures/Big"));
        load.Start();
        // Join returns false while the thread is still running after 100 ms, which means
        // LoadSprite is blocked on the held decode.
        Assert.False(load.Join(100), "the load did not wait for the decode under way");
        loader.Release();
        Assert.True(load.Join(TimeSpan.FromSeconds(10)));
        Assert.NotNull(loaded);
        Assert.Equal(1, r.decodeCount);
        Assert.Same(loaded, r.LoadSprite("Pictures/Big"));
    }

    [Fact]
    public void Many_threads_prefetching_and_loading_one_picture_decode_it_once_and_share_the_sprite()
    {
        files.Png("Pictures/Shared.png", 3, 3);
        // The outcome depends on how the threads interleave, so the race is run 20 times, each
        // with a FileResources that has not seen the picture.
        for (int round = 0; round < 20; round++)
        {
            var r = Resources();
            // Lets the eight threads go together once all have arrived; the number must match the
            // thread count or they would wait forever.
            using var start = new Barrier(8);
            var sprites = new ConcurrentBag<Sprite?>();
            var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
            {
                start.SignalAndWait();
                // Four threads prefetch and then load, the other four load directly, so either
                // call may be the first to ask.
                if (i % 2 == 0) r.Prefetch("Pictures/Shared");
                sprites.Add(r.LoadSprite("Pictures/Shared"));
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            Assert.Equal(1, r.decodeCount);
            // Eight nulls would also collapse to one entry, hence the null check that follows.
            Assert.Single(sprites.Distinct());
            Assert.NotNull(sprites.First());
        }
    }

    [Fact]
    public void Pictures_waiting_to_be_loaded_are_bounded()
    {
        for (int i = 0; i < FileResources.MaxPendingPictures + 6; i++) files.Png($"Many/P{i}.png", 1, 1);
        var r = Resources();
        for (int i = 0; i < FileResources.MaxPendingPictures + 6; i++) r.Prefetch($"Many/P{i}");
        WaitForDecodes(r, FileResources.MaxPendingPictures);
        // The wait above ends as soon as the limit is reached; the pause gives a decode beyond it
        // time to be counted.
        Thread.Sleep(50);
        Assert.Equal(FileResources.MaxPendingPictures, r.decodeCount);
        // the ones left out are loaded as before; loading frees room for more
        Assert.NotNull(r.LoadSprite($"Many/P{FileResources.MaxPendingPictures + 5}"));
        Assert.NotNull(r.LoadSprite("Many/P0"));
        r.Prefetch($"Many/P{FileResources.MaxPendingPictures + 1}");
        // The limit was decoded ahead, the picture left out added one when loaded, P0 added none
        // as it was ready, and this prefetch adds one: limit + 2.
        WaitForDecodes(r, FileResources.MaxPendingPictures + 2);
    }

    [Fact]
    public void Pictures_decoded_ahead_are_bounded_by_their_bytes_and_loading_frees_room()
    {
        // 64 × 64 RGBA: 16 KB each; room for three
        for (int i = 0; i < 8; i++) files.Png($"Big/P{i}.png", 64, 64, (byte)i, 0, 0);
        var r = Resources();
        r.maxPendingBytes = 3 * 64 * 64 * 4;
        for (int i = 0; i < 8; i++) r.Prefetch($"Big/P{i}");
        WaitForDecodes(r, 3);
        Thread.Sleep(100);
        // each worker checks the bound before it decodes: at most one more per worker than the room
        int ahead = r.decodeCount;
        Assert.InRange(ahead, 3, 3 + 2);
        // the ones left out decode as they are loaded, the same picture as ever
        var last = r.LoadSprite("Big/P7")!;
        Assert.Equal(7, ((PixelTexture)last.texture).rgba[0]);
        Assert.Equal(ahead + 1, r.decodeCount);
        // loading the ones decoded ahead decodes nothing and frees their room for new pictures
        for (int i = 0; i < ahead; i++) Assert.NotNull(r.LoadSprite($"Big/P{i}"));
        Assert.Equal(ahead + 1, r.decodeCount);
        files.Png("Big/New.png", 64, 64, 99, 0, 0);
        r.Prefetch("Big/New");
        WaitForDecodes(r, ahead + 2);
        Assert.Equal(99, ((PixelTexture)r.LoadSprite("Big/New")!.texture).rgba[0]);
        Assert.Equal(ahead + 2, r.decodeCount);
    }

    [Fact]
    public void A_forgotten_prefetch_frees_its_place_and_a_queued_one_is_never_decoded()
    {
        int n = FileResources.MaxPendingPictures;
        for (int i = 0; i <= n; i++) files.Png($"Many/P{i}.png", 2, 2, (byte)i, 0, 0);
        var r = Resources();
        // every decode is held, so that the pictures after the workers' first ones wait in the queue
        loader.Hold("*");
        for (int i = 0; i < n; i++) r.Prefetch($"Many/P{i}");
        Assert.True(loader.entered.Wait(TimeSpan.FromSeconds(10)), "the worker did not start the decode");
        r.Prefetch($"Many/P{n}");
        r.ForgetPrefetch($"Many/P{n - 1}");
        r.ForgetPrefetch("Many/P0");
        r.ForgetPrefetch("Never/Asked");
        // two places are free again: the one left out before is taken ahead now
        r.Prefetch($"Many/P{n}");
        loader.Release();
        WaitForDecodes(r, n);
        Thread.Sleep(50);
        // every picture asked for decoded once, but the one forgotten while queued
        Assert.Equal(n, r.decodeCount);
        // a forgotten picture loads as any other, decoded then
        var sprite = r.LoadSprite($"Many/P{n - 1}")!;
        Assert.Equal((byte)(n - 1), ((PixelTexture)sprite.texture).rgba[0]);
        Assert.Equal(n + 1, r.decodeCount);
        Assert.NotNull(r.LoadSprite("Many/P0"));
        Assert.Equal(n + 2, r.decodeCount);
    }
}

/// <summary>A texture that keeps its pixels, so that two loads can be compared.</summary>
sealed class PixelTexture : ITexture
{
    public PixelTexture(string name, int width, int height, byte[] rgba) => (this.name, this.width, this.height, this.rgba) = (name, width, height, rgba);
    public int width { get; }
    public int height { get; }
    public string name { get; }
    public readonly byte[] rgba;
}

/// <summary>
/// Decodes the test pictures (8-bit RGBA PNGs without row filters, as <see cref="MediaFiles"/> writes
/// them) and records on which threads it decoded and uploaded; a decode can be held until released.
/// </summary>
sealed class PixelLoader : ITextureLoader
{
    public readonly List<int> decodeThreads = new();
    public readonly List<int> uploadThreads = new();
    /// <summary>
    /// Set by a held decode and not reset, so it marks only the first hold of a loader.
    /// </summary>
    public readonly ManualResetEventSlim entered = new(false);
    /// <summary>
    /// Starts open; Hold closes it and Release opens it again.
    /// </summary>
    readonly ManualResetEventSlim released = new(true);
    string? held;

    /// <summary>Holds the decode of a file name, or of every file for "*", until <see cref="Release"/>.</summary>
    public void Hold(string fileName)
    {
        held = fileName;
        released.Reset();
    }

    public void Release() => released.Set();

    public DecodedPicture? Decode(string file)
    {
        lock (decodeThreads) decodeThreads.Add(Environment.CurrentManagedThreadId);
        if (held != null && (held == "*" || Path.GetFileName(file) == held))
        {
            entered.Set();
            released.Wait();
        }
        var bytes = File.ReadAllBytes(file);
        if (bytes.Length < 33 || bytes[1] != 'P' || bytes[12] != 'I') throw new InvalidDataException("not a PNG file");
        int w = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), h = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        int idat = 33, length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(idat));
        using var z = new ZLibStream(new MemoryStream(bytes, idat + 8, length), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++) Array.Copy(rows, y * (w * 4 + 1) + 1, rgba, y * w * 4, w * 4);
        return new DecodedPicture(file, w, h, rgba);
    }

    public ITexture? Upload(DecodedPicture picture)
    {
        lock (uploadThreads) uploadThreads.Add(Environment.CurrentManagedThreadId);
        return new PixelTexture(picture.file, picture.width, picture.height, picture.rgba!);
    }
}
