/*
 * Test support for media: MediaFiles builds WAV and PNG files byte by byte under a temporary
 * folder of its own, and Dispose deletes that folder. Both formats are assembled in memory and
 * then written through Full, which makes the parent folders. WatchedAudioDevice passes calls on to
 * the silent device and keeps each voice it returns.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Media;

namespace Engine.Tests.Media;

/// <summary>Writes small real sound and picture files into a temporary resource folder.</summary>
public sealed class MediaFiles : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so tests running in parallel do not meet.
    /// </summary>
    public readonly string root = Path.Combine(Path.GetTempPath(), "starpath-media-" + Guid.NewGuid().ToString("N"));

    public MediaFiles() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException leaves
        // the folder behind.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    string Full(string path)
    {
        var f = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        return f;
    }

    /// <summary>A silent 16-bit mono PCM WAV of the given length.</summary>
    public void Wav(string path, float seconds, int rate = 8000)
    {
        // Two bytes a sample: 0.5 s at 8000 gives 4000 samples and 8000 bytes.
        int samples = (int)(seconds * rate);
        var data = new byte[samples * 2];
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.ASCII, true))
        {
            // The RIFF size counts what follows it: 4 bytes for "WAVE", 24 for the fmt chunk and 8
            // for the data header make 36, plus the samples. BinaryWriter writes little-endian, as
            // WAV needs.
            w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
            // In order: chunk size, PCM format, one channel, sample rate, bytes per second, bytes
            // per frame, bits per sample.
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(data.Length); w.Write(data);
        }
        File.WriteAllBytes(Full(path), ms.ToArray());
    }

    /// <summary>A valid RGBA PNG of one colour.</summary>
    public void Png(string path, int width, int height, byte r = 255, byte g = 0, byte b = 0)
    {
        File.WriteAllBytes(Full(path), PngBytes(width, height, r, g, b));
    }

    public static byte[] PngBytes(int width, int height, byte r, byte g, byte b)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the pixels are stored unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) { raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); raw.WriteByte(255); }
        }
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, since that writes its last block and
        // checksum; leaving z open keeps it usable.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits a channel and colour type 6, RGBA; the three bytes left at zero pick the
        // standard compression and filtering, without interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type letters and the data.
    /// IEND thus has length 0 but still a checksum over its four letters.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typed));
        s.Write(len);
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG prescribes, lowest bit first, starting from all ones and
    /// inverted at the end.
    /// </summary>
    static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    public void Text(string path, string text) => File.WriteAllText(Full(path), text);
}

/// <summary>The silent device, remembering the voices it started so that tests can read their volume.</summary>
public sealed class WatchedAudioDevice : IAudioDevice
{
    readonly SilentAudioDevice device = new();
    public readonly List<(AudioClip clip, bool loop, IAudioVoice voice)> started = new();

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var v = device.Play(clip, volume, loop);
        started.Add((clip, loop, v));
        return v;
    }

    /// <summary>
    /// Must be passed on, as the inner device holds the voices whose time moves here.
    /// </summary>
    public void Update(float realSeconds) => device.Update(realSeconds);
}
