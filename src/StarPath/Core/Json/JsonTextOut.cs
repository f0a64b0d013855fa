using System.Globalization;
using System.Text;

namespace StarPath.Core;

/// <summary>
/// Compact JSON text writer used by <see cref="RecordJson"/>: no whitespace, standard string
/// escapes, floats in their shortest form that reads back to the same 32-bit value.
/// </summary>
public sealed class JsonTextOut
{
    readonly StringBuilder sb;

    public JsonTextOut(int capacity = 256) => sb = new StringBuilder(capacity);

    public int Length => sb.Length;

    public void Raw(string text) => sb.Append(text);
    public void Raw(char c) => sb.Append(c);

    public void Bool(bool value) => sb.Append(value ? "true" : "false");

    public void Int(long value)
    {
        Span<char> buf = stackalloc char[24];
        value.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        sb.Append(buf[..n]);
    }

    public void Float(float value)
    {
        // JSON has no NaN or infinity: such a value would make the whole record unreadable
        if (!float.IsFinite(value)) { sb.Append('0'); return; }
        Span<char> buf = stackalloc char[32];
        value.TryFormat(buf, out int n, "R", CultureInfo.InvariantCulture);
        sb.Append(buf[..n]);
    }

    public void Double(double value)
    {
        if (!double.IsFinite(value)) { sb.Append('0'); return; }
        Span<char> buf = stackalloc char[40];
        value.TryFormat(buf, out int n, "R", CultureInfo.InvariantCulture);
        sb.Append(buf[..n]);
    }

    /// <summary>A JSON string; null is written as the empty string.</summary>
    public void String(string? value)
    {
        sb.Append('"');
        if (!string.IsNullOrEmpty(value)) AppendEscaped(sb, value);
        sb.Append('"');
    }

    internal static void AppendEscaped(StringBuilder sb, string value)
    {
        int start = 0;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c >= 0x20 && c != '"' && c != '\\') continue;
            if (i > start) sb.Append(value, start, i - start);
            start = i + 1;
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    sb.Append("\\u00");
                    sb.Append("0123456789abcdef"[c >> 4]);
                    sb.Append("0123456789abcdef"[c & 0xF]);
                    break;
            }
        }
        if (start < value.Length) sb.Append(value, start, value.Length - start);
    }

    public override string ToString() => sb.ToString();

    /// <summary>The text as UTF-8 without a byte-order mark.</summary>
    public byte[] ToUtf8() => Encoding.UTF8.GetBytes(sb.ToString());
}
