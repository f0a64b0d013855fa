/*
 * Collects text as PDF drawing operators, one StringBuilder per page, and turns them into a
 * finished file in memory. Title, Heading, Paragraph and Bullet hand their text to Block, which
 * wraps it, draws the lines at the shared cursor y and moves y down, opening a new page near the
 * bottom margin. ToBytes then numbers the objects and records their byte offsets.
 */
using System.Globalization;
using System.Text;

namespace AssetGen;

/// <summary>
/// A small PDF writer: A4 pages of wrapped text in the two standard Helvetica faces, a coloured
/// header band and page numbers. It writes no date or identifier, so its bytes repeat.
/// </summary>
public sealed class PdfDocument
{
    const float PageW = 595, PageH = 842, Margin = 56;
    readonly List<StringBuilder> pages = new();
    readonly string header;
    readonly (float r, float g, float b) colour;
    StringBuilder? page;
    /// <summary>
    /// Baseline of the next line, measured up from the bottom edge as PDF does, so writing down the
    /// page lowers it.
    /// </summary>
    float y;

    public PdfDocument(string header, (float, float, float) colour)
    {
        this.header = header;
        this.colour = colour;
        // Must follow the two assignments, since NewPage draws both. It also makes page non-null
        // before any text call.
        NewPage();
    }

    void NewPage()
    {
        page = new StringBuilder();
        pages.Add(page);
        page.Append(F("{0} {1} {2} rg 0 {3} {4} 40 re f\n", colour.r, colour.g, colour.b, PageH - 40, PageW));
        Text(Margin, PageH - 26, header, 10, true, (1, 1, 1));
        Text(PageW - Margin - 20, 30, pages.Count.ToString(CultureInfo.InvariantCulture), 9, false, (0.4f, 0.4f, 0.4f));
        y = PageH - 80;
    }

    /// <summary>
    /// Invariant culture keeps the decimal point, and rounding to two places keeps tiny floats from
    /// printing with an exponent, which PDF numbers don't allow.
    /// </summary>
    static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args.Select(a => a is float f ? (object)Math.Round(f, 2) : a).ToArray());

    void Text(float x, float yy, string s, float size, bool bold, (float r, float g, float b) c) =>
        page!.Append(F("BT {0} {1} {2} rg /{3} {4} Tf {5} {6} Td ({7}) Tj ET\n", c.r, c.g, c.b, bold ? "F2" : "F1", size, x, yy, Escape(s)));

    public void Title(string s) => Block(s, 22, true, 10, (colour.r * 0.7f, colour.g * 0.7f, colour.b * 0.7f));
    public void Heading(string s)
    {
        // At y = 146 a one-line heading leaves y at 146 - 10 - 18.9 - 6 = 111.1, enough for three
        // paragraph lines before the limit of 67.
        if (y < Margin + 90) NewPage(); // a heading never ends a page
        Block(s, 14, true, 6, (0.15f, 0.15f, 0.3f), 10);
    }
    public void Paragraph(string s) => Block(s, 11, false, 6, (0.1f, 0.1f, 0.1f));
    public void Bullet(string s) => Block(s, 11, false, 3, (0.1f, 0.1f, 0.1f), 0, "- ");

    /// <summary>
    /// The page check runs per line, so a block may span pages. An empty string wraps to no lines:
    /// only the gaps apply, and a bullet draws no dash.
    /// </summary>
    void Block(string s, float size, bool bold, float after, (float, float, float) c, float before = 0, string prefix = "")
    {
        y -= before;
        float indent = prefix.Length > 0 ? 14 : 0;
        var lines = Wrap(s, size, bold, PageW - 2 * Margin - indent);
        for (int i = 0; i < lines.Count; i++)
        {
            if (y < Margin + size) NewPage();
            if (i == 0 && prefix.Length > 0) Text(Margin, y, prefix, size, bold, c);
            Text(Margin + indent, y, lines[i], size, bold, c);
            y -= size * 1.35f;
        }
        y -= after;
    }

    /// <summary>Approximate Helvetica advance widths, in thousandths of the font size.</summary>
    static float Width(char ch, bool bold) => ch switch
    {
        'i' or 'j' or 'l' or '\'' or '|' or '.' or ',' or ':' or ';' or '!' => 260,
        'f' or 't' or 'r' or ' ' or 'I' or '(' or ')' or '-' => 320,
        'm' or 'M' or 'W' => 840,
        'w' => 740,
        >= 'A' and <= 'Z' => 680,
        >= '0' and <= '9' => 560,
        _ => 540,
    } * (bold ? 1.06f : 1f);

    static List<string> Wrap(string s, float size, bool bold, float width)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        float w = 0;
        foreach (var word in s.Split(' '))
        {
            float ww = word.Sum(ch => Width(ch, bold)) * size / 1000;
            float space = Width(' ', bold) * size / 1000;
            // A word wider than the line isn't split; the length test gives it a line of its own
            // without emitting an empty one first.
            if (line.Length > 0 && w + space + ww > width)
            {
                lines.Add(line.ToString());
                line.Clear();
                w = 0;
            }
            if (line.Length > 0) { line.Append(' '); w += space; }
            line.Append(word);
            w += ww;
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return lines;
    }

    static readonly Dictionary<char, byte> WinAnsi = new()
    {
        ['€'] = 0x80, ['…'] = 0x85, ['Œ'] = 0x8C, ['‘'] = 0x91, ['’'] = 0x92, ['“'] = 0x93, ['”'] = 0x94,
        ['–'] = 0x96, ['—'] = 0x97, ['œ'] = 0x9C, ['\u202F'] = 0x20, ['\u00A0'] = 0xA0,
    };

    /// <summary>A PDF string literal in the fonts' WinAnsi encoding, with octal escapes above ASCII.</summary>
    static string Escape(string s)
    {
        var sb = new StringBuilder();
        foreach (var ch in s)
        {
            // Characters outside the table and above 0xFF become '?'. The result is plain ASCII:
            // 'é' is 0xE9 and comes out as \351.
            int b = WinAnsi.TryGetValue(ch, out var m) ? m : ch <= 0xFF ? ch : '?';
            if (b is '(' or ')' or '\\') sb.Append('\\').Append((char)b);
            else if (b < 0x20 || b > 0x7E) sb.Append('\\').Append(Convert.ToString(b, 8).PadLeft(3, '0'));
            else sb.Append((char)b);
        }
        return sb.ToString();
    }

    public byte[] ToBytes()
    {
        // An object's number is its list index plus one. The texts refer to objects 1 to 4 by
        // literal number, so these four must keep their order.
        var objects = new List<string>
        {
            "<< /Type /Catalog /Pages 2 0 R >>",
            "", // pages, filled below
            "<< /Type /Font /Subtype /Type1 /BaseFont /Helvetica /Encoding /WinAnsiEncoding >>",
            "<< /Type /Font /Subtype /Type1 /BaseFont /Helvetica-Bold /Encoding /WinAnsiEncoding >>",
        };
        var kids = new List<string>();
        foreach (var p in pages)
        {
            var stream = p.ToString();
            objects.Add($"<< /Length {Encoding.ASCII.GetByteCount(stream)} >>\nstream\n{stream}endstream");
            // Count after the Add is the number of the object just added: 5 for the first content
            // stream, then 6 for its page.
            int contentId = objects.Count;
            objects.Add(F("<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {0} {1}] /Resources << /Font << /F1 3 0 R /F2 4 0 R >> >> /Contents {2} 0 R >>", PageW, PageH, contentId));
            kids.Add($"{objects.Count} 0 R");
        }
        objects[1] = $"<< /Type /Pages /Kids [{string.Join(' ', kids)}] /Count {kids.Count} >>";
        var ms = new MemoryStream();
        void W(string s) { var b = Encoding.ASCII.GetBytes(s); ms.Write(b); }
        W("%PDF-1.4\n");
        var offsets = new List<long>();
        for (int i = 0; i < objects.Count; i++)
        {
            // The xref table needs the byte position where the object starts, so this is taken
            // before writing it.
            offsets.Add(ms.Position);
            W($"{i + 1} 0 obj\n{objects[i]}\nendobj\n");
        }
        long xref = ms.Position;
        W($"xref\n0 {objects.Count + 1}\n0000000000 65535 f \n");
        // The format fixes an entry at 20 bytes, so the space before the newline counts.
        foreach (var o in offsets) W($"{o:0000000000} 00000 n \n");
        W($"trailer\n<< /Size {objects.Count + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        return ms.ToArray();
    }
}
