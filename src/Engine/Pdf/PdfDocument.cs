using System.Numerics;
using Docnet.Core;
using Docnet.Core.Exceptions;
using Docnet.Core.Models;

namespace Engine.Pdf;

/// <summary>Why a document could not be opened.</summary>
public sealed class PdfLoadException : Exception
{
    public PdfLoadException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// An opened PDF document: its pages' sizes and their rendering into RGBA pixels. The native renderer is
/// not thread-safe, so every call into it is serialised; rendering may run on any thread.
/// </summary>
public sealed class PdfDocument
{
    static readonly object native = new();
    readonly byte[] bytes;
    readonly Vector2[] pageSizes;

    PdfDocument(byte[] bytes, Vector2[] pageSizes)
    {
        this.bytes = bytes;
        this.pageSizes = pageSizes;
    }

    public int pageCount => pageSizes.Length;

    /// <summary>Size of a page in points (1/72 inch).</summary>
    public Vector2 PageSize(int index) => pageSizes[index];

    /// <summary>Opens a document from its bytes; throws <see cref="PdfLoadException"/> when it is not a readable PDF.</summary>
    public static PdfDocument Open(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.AsSpan(0, Math.Min(bytes.Length, 1024)).IndexOf("%PDF-"u8) < 0)
            throw new PdfLoadException("not a PDF document");
        try
        {
            lock (native)
            {
                using var reader = DocLib.Instance.GetDocReader(bytes, new PageDimensions(1.0));
                int n = reader.GetPageCount();
                if (n <= 0) throw new PdfLoadException("the document has no pages");
                var sizes = new Vector2[n];
                for (int i = 0; i < n; i++)
                {
                    using var page = reader.GetPageReader(i);
                    sizes[i] = new Vector2(Math.Max(1, page.GetPageWidth()), Math.Max(1, page.GetPageHeight()));
                }
                return new PdfDocument(bytes, sizes);
            }
        }
        catch (DocnetException e)
        {
            throw new PdfLoadException("the document is damaged or protected", e);
        }
    }

    /// <summary>Pixels of a rendered page: RGBA, rows from the top.</summary>
    public readonly record struct Bitmap(byte[] rgba, int width, int height);

    /// <summary>
    /// Renders a page at about a pixel width (the height follows the page's shape; rounding may add a
    /// pixel) into RGBA pixels on a white background.
    /// </summary>
    public Bitmap RenderPage(int index, int pixelWidth)
    {
        if ((uint)index >= (uint)pageCount) throw new ArgumentOutOfRangeException(nameof(index));
        if (pixelWidth <= 0) throw new ArgumentOutOfRangeException(nameof(pixelWidth));
        double scale = pixelWidth / (double)pageSizes[index].X;
        byte[] bgra;
        int w, h;
        lock (native)
        {
            using var reader = DocLib.Instance.GetDocReader(bytes, new PageDimensions(scale));
            using var page = reader.GetPageReader(index);
            w = page.GetPageWidth();
            h = page.GetPageHeight();
            // no annotation pass: it sets up the renderer's form environment, which keeps a pointer to a
            // structure the garbage collector may move, and crashes the process now and then
            bgra = page.GetImage(default(RenderFlags));
        }
        if (w <= 0 || h <= 0 || bgra.Length < w * h * 4) throw new PdfLoadException($"page {index + 1} could not be rendered");
        // the renderer leaves the paper transparent: lay the page on white and swap to RGBA
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = bgra[i + 3];
            int inv = 255 - a;
            rgba[i] = (byte)((bgra[i + 2] * a + 255 * inv + 127) / 255);
            rgba[i + 1] = (byte)((bgra[i + 1] * a + 255 * inv + 127) / 255);
            rgba[i + 2] = (byte)((bgra[i] * a + 255 * inv + 127) / 255);
            rgba[i + 3] = 255;
        }
        return new Bitmap(rgba, w, h);
    }
}
