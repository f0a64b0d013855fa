using System.Globalization;
using System.Text;

namespace Engine.Net;

/// <summary>
/// Text fields of a form post, kept in the order they were added. Sent as
/// application/x-www-form-urlencoded (UTF-8, percent-encoded, spaces as '+').
/// </summary>
public sealed class WebForm
{
    readonly List<KeyValuePair<string, string>> fieldList = new();

    public IReadOnlyList<KeyValuePair<string, string>> fields => fieldList;

    /// <summary>Appends a field. A null value is sent as an empty text.</summary>
    public WebForm AddField(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        fieldList.Add(new(name, value ?? ""));
        return this;
    }

    public WebForm AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The encoded body, fields in order: name=value joined by '&amp;'.</summary>
    public string Encode()
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in fieldList)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(EncodeComponent(name)).Append('=').Append(EncodeComponent(value));
        }
        return sb.ToString();
    }

    static string EncodeComponent(string s) => Uri.EscapeDataString(s).Replace("%20", "+");

    /// <summary>Characters that percent-encoding leaves as they are.</summary>
    static readonly System.Buffers.SearchValues<char> unreserved =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-._~");

    /// <summary>
    /// The bytes of <see cref="Encode"/> in UTF-8, made in one buffer: a text of unreserved characters
    /// only (a record's hexadecimal, megabytes long) is copied straight in, without the encoded copies.
    /// </summary>
    public byte[] EncodeUtf8()
    {
        var parts = new List<string>(fieldList.Count * 2);
        foreach (var (name, value) in fieldList)
        {
            parts.Add(Plain(name) ? name : EncodeComponent(name));
            parts.Add(Plain(value) ? value : EncodeComponent(value));
        }
        long length = Math.Max(0, fieldList.Count * 2 - 1);
        foreach (var p in parts) length += p.Length;
        var bytes = new byte[length];
        int at = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            if (i > 0) bytes[at++] = (byte)(i % 2 == 1 ? '=' : '&');
            // every part is ASCII now: one byte a character
            at += Encoding.ASCII.GetBytes(parts[i], bytes.AsSpan(at));
        }
        return bytes;
    }

    static bool Plain(string s) => s.AsSpan().IndexOfAnyExcept(unreserved) < 0;
}
