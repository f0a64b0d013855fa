using System.Globalization;
using System.Text;

namespace Engine.Net;

/// <summary>
/// Fields of a form post, kept in the order they were added. Sent as
/// application/x-www-form-urlencoded (UTF-8, percent-encoded, spaces as '+').
/// </summary>
public sealed class WebForm
{
    /// <summary>A field: a text, or the UTF-8 bytes of a text in pieces (sent from those bytes).</summary>
    readonly record struct Field(string name, string? text, IReadOnlyList<ReadOnlyMemory<byte>>? utf8);

    readonly List<Field> fieldList = new();

    /// <summary>The fields as texts (a field given as bytes is decoded: a copy).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> fields =>
        fieldList.Select(f => new KeyValuePair<string, string>(f.name, TextOf(f))).ToList();

    /// <summary>Appends a field. A null value is sent as an empty text.</summary>
    public WebForm AddField(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        fieldList.Add(new(name, value ?? "", null));
        return this;
    }

    public WebForm AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Appends a field whose value is the UTF-8 text in the given pieces, in order. A value of unreserved
    /// characters only (a record's hexadecimal, megabytes long) is sent from these very bytes, without
    /// a copy; the pieces must then not change until the request is done. Any other value is encoded.
    /// </summary>
    public WebForm AddUtf8Field(string name, IReadOnlyList<ReadOnlyMemory<byte>> utf8Value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(utf8Value);
        foreach (var piece in utf8Value)
        {
            if (piece.Span.IndexOfAnyExcept(unreservedBytes) >= 0)
            {
                // not sent as it stands: the text is encoded like any other
                fieldList.Add(new(name, TextOf(new Field(name, null, utf8Value)), null));
                return this;
            }
        }
        fieldList.Add(new(name, null, utf8Value));
        return this;
    }

    static string TextOf(Field f)
    {
        if (f.utf8 == null) return f.text ?? "";
        var all = new byte[f.utf8.Sum(p => (long)p.Length)];
        int at = 0;
        foreach (var piece in f.utf8)
        {
            piece.Span.CopyTo(all.AsSpan(at));
            at += piece.Length;
        }
        return Encoding.UTF8.GetString(all);
    }

    /// <summary>The encoded body, fields in order: name=value joined by '&amp;'.</summary>
    public string Encode()
    {
        var sb = new StringBuilder();
        foreach (var f in fieldList)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(EncodeComponent(f.name)).Append('=').Append(EncodeComponent(TextOf(f)));
        }
        return sb.ToString();
    }

    static string EncodeComponent(string s) => Uri.EscapeDataString(s).Replace("%20", "+");

    const string Unreserved = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-._~";

    /// <summary>Characters that percent-encoding leaves as they are.</summary>
    static readonly System.Buffers.SearchValues<char> unreserved = System.Buffers.SearchValues.Create(Unreserved);
    static readonly System.Buffers.SearchValues<byte> unreservedBytes = System.Buffers.SearchValues.Create(Encoding.ASCII.GetBytes(Unreserved));

    /// <summary>The bytes of <see cref="Encode"/> in UTF-8, in one buffer.</summary>
    public byte[] EncodeUtf8()
    {
        var pieces = EncodeUtf8Pieces();
        var bytes = new byte[pieces.Sum(p => (long)p.Length)];
        int at = 0;
        foreach (var piece in pieces)
        {
            piece.Span.CopyTo(bytes.AsSpan(at));
            at += piece.Length;
        }
        return bytes;
    }

    /// <summary>
    /// The bytes of <see cref="Encode"/> in UTF-8 as pieces to send one after the other: a value of
    /// unreserved characters only is one piece (or the pieces it was given as bytes) without the
    /// encoded copies; the short rest (names, separators, encoded values) is made here.
    /// </summary>
    public IReadOnlyList<ReadOnlyMemory<byte>> EncodeUtf8Pieces()
    {
        var pieces = new List<ReadOnlyMemory<byte>>(fieldList.Count * 2);
        var small = new StringBuilder();
        void Flush()
        {
            if (small.Length == 0) return;
            // every character is ASCII here: one byte a character
            pieces.Add(Encoding.ASCII.GetBytes(small.ToString()));
            small.Clear();
        }
        for (int i = 0; i < fieldList.Count; i++)
        {
            var f = fieldList[i];
            if (i > 0) small.Append('&');
            small.Append(Plain(f.name) ? f.name : EncodeComponent(f.name)).Append('=');
            if (f.utf8 != null)
            {
                Flush();
                foreach (var piece in f.utf8)
                    if (piece.Length > 0) pieces.Add(piece);
            }
            else if (Plain(f.text!) && f.text!.Length > 4096)
            {
                Flush();
                pieces.Add(Encoding.ASCII.GetBytes(f.text));
            }
            else small.Append(Plain(f.text!) ? f.text : EncodeComponent(f.text!));
        }
        Flush();
        return pieces;
    }

    static bool Plain(string s) => s.AsSpan().IndexOfAnyExcept(unreserved) < 0;
}
