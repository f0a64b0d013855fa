/*
 * Opens documents written by TestPdf.Make and checks the page count, the page sizes and the colour
 * of sampled pixels. Pages are rendered at an asked width, and Pixel then reads the RGBA buffer at
 * fractions of the bitmap, so the same sample points serve both widths. Bytes that are no complete
 * document must end in PdfLoadException.
 */
using Engine.Pdf;

namespace Engine.Tests.Pdf;

public class PdfDocumentTests
{
    /// <summary>
    /// The fractions must stay below 1: at exactly 1 the index runs into the next row or past the
    /// buffer.
    /// </summary>
    static (byte r, byte g, byte b, byte a) Pixel(PdfDocument.Bitmap bmp, double fx, double fy)
    {
        int x = (int)(fx * bmp.width), y = (int)(fy * bmp.height);
        int i = (y * bmp.width + x) * 4;
        return (bmp.rgba[i], bmp.rgba[i + 1], bmp.rgba[i + 2], bmp.rgba[i + 3]);
    }

    [Fact]
    public void Pages_have_their_sizes_and_render_at_the_asked_width_on_white_with_black_ink()
    {
        var doc = PdfDocument.Open(TestPdf.Make((200, 300), (400, 200)));
        Assert.Equal(2, doc.pageCount);
        Assert.Equal(new System.Numerics.Vector2(200, 300), doc.PageSize(0));
        Assert.Equal(new System.Numerics.Vector2(400, 200), doc.PageSize(1));

        foreach (var width in new[] { 100, 640 })
        {
            var bmp = doc.RenderPage(0, width);
            Assert.Equal(width, bmp.width);
            // The page is 200 × 300, so width 100 must give height 150 and width 640 height 960.
            Assert.Equal(width * 3 / 2, bmp.height);
            Assert.Equal(bmp.width * bmp.height * 4, bmp.rgba.Length);
            // the square sits in the top-left quarter (rows from the top); the paper is opaque white
            Assert.Equal((0, 0, 0, 255), Pixel(bmp, 0.25, 0.25));
            Assert.Equal((255, 255, 255, 255), Pixel(bmp, 0.75, 0.25));
            Assert.Equal((255, 255, 255, 255), Pixel(bmp, 0.25, 0.6));
        }
        var wide = doc.RenderPage(1, 800);
        Assert.Equal((800, 400), (wide.width, wide.height));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("truncated")]
    public void Unreadable_documents_fail_with_a_load_error(string kind)
    {
        var good = TestPdf.Make((200, 300));
        // The first 60 bytes keep the PDF header but lose the cross-reference table and the
        // trailer.
        byte[] bytes = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "text" => "<html>Not found</html>"u8.ToArray(),
            _ => good[..60],
        };
        Assert.Throws<PdfLoadException>(() => PdfDocument.Open(bytes));
    }
}
