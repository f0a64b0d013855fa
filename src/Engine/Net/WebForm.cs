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
}
