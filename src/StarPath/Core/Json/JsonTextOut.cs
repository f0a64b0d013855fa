using System.Globalization;
using System.Text;

namespace StarPath.Core;

/// <summary>
/// Compact JSON writer used by <see cref="RecordJson"/>: UTF-8 without byte-order mark, no
/// whitespace, standard string escapes, floats in their shortest form that reads back to the same
/// 32-bit value. Writes bytes directly, so that a record can be encrypted without another copy.
/// </summary>
public sealed class JsonTextOut
{
    /// <summary>Takes the text as it is written, when the writer streams: returns how many of the given bytes it consumed.</summary>
    public interface ISink
    {
        int Consume(ReadOnlySpan<byte> text);
    }

    byte[] buffer;
    int length;
    readonly ISink? sink;
    readonly bool roundTripFormatOnly;
    readonly bool pooled;

    public JsonTextOut(int capacity = 256) => buffer = new byte[Math.Max(capacity, 16)];

    JsonTextOut(int capacity, bool pooled)
    {
        this.pooled = pooled;
        buffer = pooled ? System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(capacity, 16)) : new byte[Math.Max(capacity, 16)];
    }

    /// <summary>
    /// A growing writer whose buffers come from the shared pool (a large record is written in parts
    /// of a megabyte or so at every save): give its buffer back with <see cref="Release"/> once its
    /// text has been used.
    /// </summary>
    public static JsonTextOut Pooled(int capacity) => new(capacity, pooled: true);

    /// <summary>Gives a pooled writer's buffer back to the pool; the writer must not be used afterwards.</summary>
    public void Release()
    {
        if (!pooled || buffer.Length == 0) return;
        System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        buffer = Array.Empty<byte>();
        length = 0;
    }

    /// <summary>
    /// A writer that hands its text to the sink whenever its buffer of the given size is full (the
    /// bytes the sink does not consume stay at the buffer's start), rather than growing.
    /// </summary>
    public JsonTextOut(ISink sink, int bufferSize)
    {
        this.sink = sink;
        buffer = new byte[Math.Max(bufferSize, 256)];
    }

    /// <summary>A writer that formats every float with the runtime's round-trip format (the reference the fast path is checked against).</summary>
    internal JsonTextOut(bool roundTripFormatOnly) : this() => this.roundTripFormatOnly = roundTripFormatOnly;

    /// <summary>
    /// Whether arrays of records are written element by element on several threads (each into a
    /// writer of its own, then copied in order): the same text, sooner for a large record.
    /// </summary>
    public bool parallelRecords { get; init; }

    /// <summary>The number of bytes written.</summary>
    public int Length => length;

    /// <summary>The text written so far, as UTF-8.</summary>
    public ReadOnlySpan<byte> WrittenSpan => buffer.AsSpan(0, length);

    Span<byte> Free(int atLeast)
    {
        if (buffer.Length - length < atLeast && sink != null && length > 0) Drain();
        if (buffer.Length - length < atLeast)
        {
            int size = Math.Max(buffer.Length * 2, length + atLeast);
            if (pooled)
            {
                var larger = System.Buffers.ArrayPool<byte>.Shared.Rent(size);
                buffer.AsSpan(0, length).CopyTo(larger);
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
                buffer = larger;
            }
            else Array.Resize(ref buffer, size);
        }
        return buffer.AsSpan(length);
    }

    void Drain()
    {
        int used = sink!.Consume(buffer.AsSpan(0, length));
        buffer.AsSpan(used, length - used).CopyTo(buffer);
        length -= used;
    }

    /// <summary>Hands what is left of the text to the sink (a streaming writer's last step).</summary>
    public void Flush()
    {
        if (sink != null && length > 0) Drain();
    }

    /// <summary>Bytes of ASCII text known to need no escaping (keys, punctuation).</summary>
    public void Raw(ReadOnlySpan<byte> utf8)
    {
        utf8.CopyTo(Free(utf8.Length));
        length += utf8.Length;
    }

    public void Raw(char asciiChar)
    {
        Free(1)[0] = (byte)asciiChar;
        length++;
    }

    public void Bool(bool value) => Raw(value ? "true"u8 : "false"u8);

    public void Int(long value)
    {
        value.TryFormat(Free(24), out int n, default, CultureInfo.InvariantCulture);
        length += n;
    }

    public void Float(float value)
    {
        // JSON has no NaN or infinity: such a value would make the whole record unreadable
        if (!float.IsFinite(value)) { Raw('0'); return; }
        var free = Free(32);
        if (roundTripFormatOnly || !ShortFloat.TryFormat(value, free, out int n)) value.TryFormat(free, out n, "R", CultureInfo.InvariantCulture);
        length += n;
    }

    public void Double(double value)
    {
        if (!double.IsFinite(value)) { Raw('0'); return; }
        value.TryFormat(Free(40), out int n, "R", CultureInfo.InvariantCulture);
        length += n;
    }

    /// <summary>A JSON string; null is written as the empty string.</summary>
    public void String(string? value)
    {
        Raw('"');
        if (!string.IsNullOrEmpty(value)) Escaped(value);
        Raw('"');
    }

    void Escaped(string value)
    {
        int start = 0;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c >= 0x20 && c != '"' && c != '\\') continue;
            if (i > start) Utf8(value.AsSpan(start, i - start));
            start = i + 1;
            switch (c)
            {
                case '"': Raw("\\\""u8); break;
                case '\\': Raw("\\\\"u8); break;
                case '\n': Raw("\\n"u8); break;
                case '\r': Raw("\\r"u8); break;
                case '\t': Raw("\\t"u8); break;
                case '\b': Raw("\\b"u8); break;
                case '\f': Raw("\\f"u8); break;
                default:
                    Raw("\\u00"u8);
                    Raw("0123456789abcdef"[c >> 4]);
                    Raw("0123456789abcdef"[c & 0xF]);
                    break;
            }
        }
        if (start < value.Length) Utf8(value.AsSpan(start));
    }

    void Utf8(ReadOnlySpan<char> chars)
    {
        int n = Encoding.UTF8.GetBytes(chars, Free(Encoding.UTF8.GetMaxByteCount(chars.Length)));
        length += n;
    }

    /// <summary>The escaped form of a text, without quotes (for precomputed keys).</summary>
    internal static byte[] EscapedBytes(string text)
    {
        var w = new JsonTextOut(text.Length + 8);
        w.Escaped(text);
        return w.WrittenSpan.ToArray();
    }

    public override string ToString() => Encoding.UTF8.GetString(buffer, 0, length);

    /// <summary>The text as UTF-8 without a byte-order mark.</summary>
    public byte[] ToUtf8() => WrittenSpan.ToArray();
}
