/*
 * Reads picture sizes and sound lengths straight from file bytes, and keeps time for sounds
 * without playing them. The header readers pick a format by its leading signature, not the file
 * extension, and return null for other formats or on an IOException. A length found here becomes
 * AudioClip.length, which the silent device's voices count towards as Update passes them elapsed
 * seconds.
 */
using System.Buffers.Binary;

namespace Engine.Media;

/// <summary>Reads the pixel size of a PNG or JPEG file from its header.</summary>
public static class ImageHeader
{
    public static (int width, int height)? ReadSize(string file)
    {
        try
        {
            using var f = File.OpenRead(file);
            Span<byte> head = stackalloc byte[26];
            int n = f.Read(head);
            // A PNG stores width at byte 16 and height at byte 20, both big-endian, so 24 bytes
            // are enough.
            if (n >= 24 && head[0] == 0x89 && head[1] == (byte)'P' && head[2] == (byte)'N' && head[3] == (byte)'G')
                return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
            if (n >= 4 && head[0] == 0xFF && head[1] == 0xD8) return ReadJpeg(f);
            return null;
        }
        catch (IOException) { return null; }
    }

    /// <summary>
    /// Walks the segments after the two-byte start marker until a frame header gives the size.
    /// </summary>
    static (int, int)? ReadJpeg(FileStream f)
    {
        f.Position = 2;
        Span<byte> b = stackalloc byte[9];
        while (f.Read(b[..4]) == 4)
        {
            if (b[0] != 0xFF) return null;
            int marker = b[1];
            int len = BinaryPrimitives.ReadUInt16BigEndian(b[2..]);
            // C4, C8 and CC lie inside the frame header range but carry no picture size.
            if (marker is >= 0xC0 and <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC)
            {
                if (f.Read(b[..5]) != 5) return null;
                // After the precision byte, height comes before width, hence the swapped offsets.
                return (BinaryPrimitives.ReadUInt16BigEndian(b[3..]), BinaryPrimitives.ReadUInt16BigEndian(b[1..]));
            }
            // The length counts its own two bytes, already read: a length of 16 leaves 14 to skip.
            f.Position += len - 2;
        }
        return null;
    }
}

/// <summary>Reads the length of a sound file (WAV or Ogg Vorbis) without decoding it.</summary>
public static class AudioFileInfo
{
    public static AudioClip? ReadClip(string file)
    {
        var len = ReadLength(file);
        return len == null ? null : new AudioClip(Path.GetFileNameWithoutExtension(file), len.Value);
    }

    public static float? ReadLength(string file)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length > 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return WavLength(bytes);
            if (bytes.Length > 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8)) return OggLength(bytes);
            return null;
        }
        catch (IOException) { return null; }
    }

    /// <summary>
    /// Seconds are data bytes over the byte rate, so "fmt " must precede "data": 88200 bytes at
    /// 44100 a second give 2. The size is capped at the bytes present.
    /// </summary>
    static float? WavLength(byte[] b)
    {
        int pos = 12, byteRate = 0;
        while (pos + 8 <= b.Length)
        {
            var id = b.AsSpan(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            if (id.SequenceEqual("fmt "u8)) byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 16));
            else if (id.SequenceEqual("data"u8)) return byteRate > 0 ? (float)Math.Min(size, b.Length - pos - 8) / byteRate : null;
            // Chunks are padded to an even size: a 5-byte body advances 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        return null;
    }

    static float? OggLength(byte[] b)
    {
        // sample rate from the Vorbis identification header, samples from the last page's granule
        int idx = b.AsSpan().IndexOf("\u0001vorbis"u8);
        if (idx < 0 || idx + 16 > b.Length) return null;
        // The rate follows the 7-byte signature, a 4-byte version and a channel byte.
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(idx + 12));
        if (rate <= 0) return null;
        int last = b.AsSpan().LastIndexOf("OggS"u8);
        if (last < 0 || last + 14 > b.Length) return null;
        long granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(last + 6));
        // Granule 96000 at rate 48000 gives 2 seconds; a negative one marks a page where no packet
        // ends.
        return granule < 0 ? null : (float)granule / rate;
    }
}

/// <summary>Plays nothing, but keeps clip lengths and play state as a real device would.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    readonly List<SilentVoice> voices = new();

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var v = new SilentVoice(clip, volume, loop);
        voices.Add(v);
        return v;
    }

    public void Update(float realSeconds)
    {
        // Runs backwards so that RemoveAt does not shift voices still to be visited.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            voices[i].Advance(realSeconds);
            if (!voices[i].isPlaying) voices.RemoveAt(i);
        }
    }

    sealed class SilentVoice : IAudioVoice
    {
        readonly AudioClip clip;
        readonly bool loop;
        bool playing = true;

        public SilentVoice(AudioClip clip, float volume, bool loop)
        {
            this.clip = clip;
            this.volume = volume;
            this.loop = loop;
        }

        public bool isPlaying => playing;
        public float volume { get; set; }
        public float time { get; private set; }
        public void Stop() => playing = false;

        public void Advance(float dt)
        {
            if (!playing) return;
            time += dt;
            if (time < clip.length) return;
            // Keeps the overshoot: 1.2 in a 1-second loop becomes 0.2. A zero-length clip stops
            // even when looping, as the remainder would be NaN.
            if (loop && clip.length > 0) time %= clip.length;
            else playing = false;
        }
    }
}
