using System.Globalization;
using System.Text;

namespace Engine.Tests.Pdf;

/// <summary>
/// Writes small PDF documents: each page of a given size in points, white, with a black square in its
/// top-left quarter (from x = w/8 to 3w/8 and y = h/8 to 3h/8 measured from the top) and a line of text.
/// </summary>
public static class TestPdf
{
    public static byte[] Make(params (int width, int height)[] pages)
    {
        var objects = new List<string>();
        // 1: catalog, 2: page tree, 3: font, then page and content per page
        var kids = string.Join(" ", pages.Select((_, i) => $"{4 + 2 * i} 0 R"));
        objects.Add("<< /Type /Catalog /Pages 2 0 R >>");
        objects.Add($"<< /Type /Pages /Kids [{kids}] /Count {pages.Length} >>");
        objects.Add("<< /Type /Font /Subtype /Type1 /BaseFont /Helvetica >>");
        for (int i = 0; i < pages.Length; i++)
        {
            var (w, h) = pages[i];
            string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
            var content = $"0 0 0 rg {F(w / 8.0)} {F(h * 5 / 8.0)} {F(w / 4.0)} {F(h / 4.0)} re f\nBT /F1 12 Tf {F(w / 2.0)} {F(h / 8.0)} Td (Page {i + 1}) Tj ET\n";
            objects.Add($"<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {w} {h}] /Resources << /Font << /F1 3 0 R >> >> /Contents {5 + 2 * i} 0 R >>");
            objects.Add($"<< /Length {Encoding.ASCII.GetByteCount(content)} >>\nstream\n{content}endstream");
        }
        var sb = new StringBuilder("%PDF-1.4\n");
        var offsets = new List<int>();
        for (int i = 0; i < objects.Count; i++)
        {
            offsets.Add(Encoding.ASCII.GetByteCount(sb.ToString()));
            sb.Append($"{i + 1} 0 obj\n{objects[i]}\nendobj\n");
        }
        int xref = Encoding.ASCII.GetByteCount(sb.ToString());
        sb.Append($"xref\n0 {objects.Count + 1}\n0000000000 65535 f \n");
        foreach (var o in offsets) sb.Append($"{o:D10} 00000 n \n");
        sb.Append($"trailer\n<< /Size {objects.Count + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        return Encoding.ASCII.GetBytes(sb.ToString());
    }
}
