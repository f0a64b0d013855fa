using System.Text;

namespace StarPath.Core;

/// <summary>
/// The encrypted text of a record as the bytes it was saved with (its hexadecimal in UTF-8, that is
/// ASCII), in the pieces it was written in: kept for the upload without building another copy of
/// a text that is tens of megabytes long. The pieces never change once made.
/// </summary>
public sealed class RecordText
{
    readonly ReadOnlyMemory<byte>[] pieces;

    public RecordText(IEnumerable<ReadOnlyMemory<byte>> pieces)
    {
        this.pieces = pieces.Where(p => p.Length > 0).ToArray();
        foreach (var p in this.pieces) Length += p.Length;
    }

    /// <summary>The text of a string (its UTF-8 bytes, in one piece).</summary>
    public static RecordText FromString(string text) => new([Encoding.UTF8.GetBytes(text)]);

    /// <summary>The number of bytes (of characters, for a hexadecimal text).</summary>
    public long Length { get; }

    public IReadOnlyList<ReadOnlyMemory<byte>> Pieces => pieces;

    /// <summary>Writes the bytes to a stream, piece by piece.</summary>
    public void WriteTo(Stream stream)
    {
        foreach (var p in pieces) stream.Write(p.Span);
    }

    /// <summary>The text as a string: a copy, for tools and checks, never on the way of a save or an upload.</summary>
    public override string ToString()
    {
        var all = new byte[Length];
        int at = 0;
        foreach (var p in pieces)
        {
            p.Span.CopyTo(all.AsSpan(at));
            at += p.Length;
        }
        return Encoding.UTF8.GetString(all);
    }
}
