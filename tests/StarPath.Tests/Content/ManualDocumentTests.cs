/*
 * Opens the generated PDF manuals with the engine's PdfDocument: a few named ones are rendered and
 * searched for dark pixels, and then each PDF in the folder has to open with at least one page.
 */
using Engine.Pdf;

namespace StarPath.Tests.Content;

/// <summary>The generated manuals open in the application's PDF viewer and show text.</summary>
public sealed class ManualDocumentTests
{
    [Theory]
    [InlineData("Manuel_General.pdf", 2)]
    [InlineData("Manual_General.pdf", 2)]
    [InlineData("Manuel_Item_18.pdf", 1)]
    [InlineData("Manual_Item_05.pdf", 1)]
    public void ManualOpensAndItsFirstPageHasInk(string name, int minPages)
    {
        var doc = PdfDocument.Open(File.ReadAllBytes(Path.Combine(RepositoryFiles.ManualDir(), name)));
        Assert.True(doc.pageCount >= minPages);
        Assert.Equal(595, doc.PageSize(0).X, 1f);
        var page = doc.RenderPage(0, 300);
        int dark = 0;
        // Each step of 4 bytes is one pixel; the fourth byte is not tested, so a pixel counts
        // whatever its alpha.
        for (int i = 0; i + 3 < page.rgba.Length; i += 4)
            if (page.rgba[i] < 128 && page.rgba[i + 1] < 128 && page.rgba[i + 2] < 128) dark++;
        Assert.True(dark > 200, $"{name}: only {dark} dark pixels on the first page");
    }

    [Fact]
    public void EveryManualOpens()
    {
        var files = Directory.GetFiles(RepositoryFiles.ManualDir(), "*.pdf");
        // The count is exact, so adding or removing a manual means changing it here.
        Assert.Equal(66, files.Length);
        foreach (var f in files) Assert.True(PdfDocument.Open(File.ReadAllBytes(f)).pageCount >= 1, f);
    }
}
