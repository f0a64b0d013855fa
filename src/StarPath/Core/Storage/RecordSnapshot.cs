using System.Buffers;

namespace StarPath.Core;

/// <summary>
/// A record's JSON text taken at one moment, in pieces of pooled memory: it stays as it was while
/// the record changes. Give the memory back with <see cref="Release"/> once it has been used.
/// </summary>
public sealed class RecordSnapshot : JsonTextOut.ISink
{
    readonly List<(byte[] array, int length)> pieces = new();

    /// <summary>The number of bytes of the text.</summary>
    public long Length { get; private set; }

    public IEnumerable<ReadOnlyMemory<byte>> Pieces => pieces.Select(p => new ReadOnlyMemory<byte>(p.array, 0, p.length));

    int JsonTextOut.ISink.Consume(ReadOnlySpan<byte> text)
    {
        if (text.Length == 0) return 0;
        var array = ArrayPool<byte>.Shared.Rent(text.Length);
        text.CopyTo(array);
        pieces.Add((array, text.Length));
        Length += text.Length;
        return text.Length;
    }

    /// <summary>Gives the pieces back to the pool; the snapshot is empty afterwards.</summary>
    public void Release()
    {
        foreach (var (array, _) in pieces) ArrayPool<byte>.Shared.Return(array);
        pieces.Clear();
        Length = 0;
    }
}
