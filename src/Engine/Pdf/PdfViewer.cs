using System.Numerics;
using Engine.Media;
using Engine.Net;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Pdf;

public enum PdfViewerState { Empty, Loading, Ready, Failed }

/// <summary>
/// Shows a PDF document in its rectangle: the pages one under the other, fitted to the width at zoom 1,
/// scrolled by dragging or the mouse wheel, zoomed by pinching, Ctrl + wheel or <see cref="SetZoom"/>.
/// Pages are rendered on the thread pool at the pixel size they are drawn, so they stay crisp at any
/// zoom; the textures are made on the main thread. A document that cannot be loaded leaves a message
/// in the viewer's rectangle instead.
/// </summary>
public sealed class PdfViewer : Graphic, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>First line of the message shown when a document cannot be loaded.</summary>
    public string loadFailedText = "The document could not be loaded.";
    public string loadingText = "Loading…";
    public Color backgroundColor = new(0.85f, 0.85f, 0.85f, 1f);
    /// <summary>Colour of the loading and failure message, drawn over <see cref="backgroundColor"/>.</summary>
    public Color messageColor = new(0.2f, 0.2f, 0.2f, 1f);
    public float minZoom = 1f;
    public float maxZoom = 5f;
    /// <summary>Space between pages, in local units at zoom 1.</summary>
    public float pageGap = 8f;
    /// <summary>Distance scrolled by one notch of the mouse wheel, local units.</summary>
    public float wheelStep = 60f;
    /// <summary>Longest side of a page texture, pixels (larger zooms draw the texture enlarged).</summary>
    public int maxTextureSize = 4096;

    public event Action<PdfViewer>? documentLoaded;
    public event Action<PdfViewer, string>? loadFailed;

    PdfDocument? document;
    int generation;
    int pendingPage = -1;
    float zoomValue = 1f;
    Vector2 scroll;            // x from the content's left, y from its top, local units
    float pinchDistance;
    Text? message;
    readonly Dictionary<int, PageTexture> pages = new();
    readonly HashSet<int> rendering = new();

    sealed class PageTexture
    {
        public ITexture texture = null!;
        public int pixelWidth;
    }

    public PdfViewerState status { get; private set; } = PdfViewerState.Empty;
    /// <summary>What was asked for: a file path or a web address.</summary>
    public string? source { get; private set; }
    /// <summary>The message shown (empty when the document shows).</summary>
    public string messageText => message?.text ?? "";
    /// <summary>Why the last load failed, or null.</summary>
    public string? error { get; private set; }
    public int pageCount => document?.pageCount ?? 0;
    public float zoom => zoomValue;
    public Vector2 scrollPosition => scroll;

    // ---- loading ----

    /// <summary>Loads a document from a web address (http or https) or a local file, showing the given page.</summary>
    public void LoadDocument(string pathOrUrl, int page = 0)
    {
        if (Uri.TryCreate(pathOrUrl, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            LoadDocumentFromUrl(pathOrUrl, page);
        else
            LoadDocumentFromFile(pathOrUrl, page);
    }

    public void LoadDocumentFromFile(string path, int page = 0)
    {
        int gen = Begin(path, page);
        _ = Task.Run(() =>
        {
            if (!File.Exists(path)) return Fail(gen, "File not found: " + Path.GetFileName(path));
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Fail(gen, "The file cannot be read: " + e.Message); }
            return Open(gen, bytes);
        });
    }

    public void LoadDocumentFromUrl(string url, int page = 0)
    {
        int gen = Begin(url, page);
        WebRequest request;
        try
        {
            request = WebRequest.Get(url);
            request.completed += r =>
            {
                if (r.result == WebRequestResult.Success)
                {
                    var bytes = r.downloadHandler.data;
                    _ = Task.Run(() => Open(gen, bytes));
                }
                else Finish(gen, null, r.result == WebRequestResult.ProtocolError ? $"Download failed (HTTP {r.responseCode})" : "Download failed: " + r.error);
                r.Dispose();
            };
            request.SendWebRequest(world);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            Finish(gen, null, "Not a web address: " + url);
        }
    }

    int Begin(string what, int page)
    {
        ReleaseTextures();
        document = null;
        source = what;
        error = null;
        status = PdfViewerState.Loading;
        pendingPage = Math.Max(0, page);
        zoomValue = 1f;
        scroll = Vector2.Zero;
        ShowMessage(loadingText);
        Log.Info($"PDF viewer loading '{what}'");
        return ++generation;
    }

    // on the pool: parse, then hand over to the main thread
    bool Open(int gen, byte[] bytes)
    {
        try
        {
            var doc = PdfDocument.Open(bytes);
            Finish(gen, doc, null);
            return true;
        }
        catch (PdfLoadException e)
        {
            return Fail(gen, "The file is not a readable PDF document (" + e.Message + ")");
        }
    }

    bool Fail(int gen, string reason)
    {
        Finish(gen, null, reason);
        return false;
    }

    void Finish(int gen, PdfDocument? doc, string? failure)
    {
        world.Post(() =>
        {
            if (gen != generation || isDestroyed) return; // a newer load replaced this one
            if (doc == null)
            {
                status = PdfViewerState.Failed;
                error = failure;
                ShowMessage(loadFailedText + "\n" + failure);
                Log.Error($"PDF viewer could not load '{source}': {failure}");
                loadFailed?.Invoke(this, failure ?? "");
                return;
            }
            document = doc;
            status = PdfViewerState.Ready;
            ShowMessage("");
            Log.Info($"PDF viewer loaded '{source}' ({doc.pageCount} pages)");
            documentLoaded?.Invoke(this);
        });
    }

    void ShowMessage(string text)
    {
        if (message == null)
        {
            var o = world.CreateObject("Message", sceneObject);
            o.AddComponent<RectTransform>().Stretch(16, 16, 16, 16);
            message = o.AddComponent<Text>();
            message.alignment = TextAlignment.MiddleCenter;
            message.fontSize = 24;
            message.color = messageColor;
            message.raycastTarget = false;
            message.richText = false;
        }
        message.text = text;
        message.sceneObject.SetActive(text.Length > 0);
    }

    // ---- page layout (local units; content y measured downwards from its top) ----

    Rect view => rectTransform.layoutRect;

    float PointScale(float viewWidth)
    {
        if (document == null) return 0;
        float widest = 1;
        for (int i = 0; i < document.pageCount; i++) widest = Math.Max(widest, document.PageSize(i).X);
        return viewWidth * zoomValue / widest;
    }

    float gapScaled => pageGap * zoomValue;

    /// <summary>A page's rectangle in content space: x from the content's left, y of its top from the content's top.</summary>
    public Rect PageRectInContent(int index)
    {
        if (document == null || (uint)index >= (uint)document.pageCount) return default;
        float s = PointScale(view.width);
        float y = gapScaled;
        for (int i = 0; i < index; i++) y += document.PageSize(i).Y * s + gapScaled;
        var size = document.PageSize(index) * s;
        float contentWidth = view.width * zoomValue;
        return new Rect((contentWidth - size.X) / 2, y, size.X, size.Y);
    }

    public Vector2 contentSize
    {
        get
        {
            if (document == null) return Vector2.Zero;
            var last = PageRectInContent(document.pageCount - 1);
            return new Vector2(view.width * zoomValue, last.y + last.height + gapScaled);
        }
    }

    /// <summary>The page whose area holds the middle of the view.</summary>
    public int currentPage
    {
        get
        {
            if (document == null) return 0;
            float mid = scroll.Y + view.height / 2;
            for (int i = 0; i < document.pageCount; i++)
            {
                var r = PageRectInContent(i);
                if (mid < r.y + r.height + gapScaled / 2) return i;
            }
            return document.pageCount - 1;
        }
    }

    // ---- scrolling and zoom ----

    /// <summary>Scrolls so that the top of a page is at the top of the view.</summary>
    public void GoToPage(int index)
    {
        if (document == null) { pendingPage = Math.Max(0, index); return; }
        index = Math.Clamp(index, 0, document.pageCount - 1);
        scroll = new Vector2(scroll.X, PageRectInContent(index).y - gapScaled);
        ClampScroll();
    }

    /// <summary>Moves the content by a distance in local units (positive y shows what lies further down).</summary>
    public void ScrollBy(Vector2 delta)
    {
        scroll += delta;
        ClampScroll();
    }

    /// <summary>Sets the zoom, keeping the point of the view under a local position in place (the centre by default).</summary>
    public void SetZoom(float value, Vector2? focusLocal = null)
    {
        float z = Math.Clamp(float.IsFinite(value) ? value : 1f, minZoom, Math.Max(minZoom, maxZoom));
        if (z == zoomValue) return;
        var r = view;
        var focus = focusLocal ?? r.center;
        // content point under the focus, then the scroll that keeps it there after scaling
        var offsetBefore = ContentOffsetX();
        float cx = focus.X - r.x - offsetBefore + scroll.X;
        float cy = r.yMax - focus.Y + scroll.Y;
        float k = z / zoomValue;
        zoomValue = z;
        var offsetAfter = ContentOffsetX();
        scroll = new Vector2(cx * k - (focus.X - r.x - offsetAfter), cy * k - (r.yMax - focus.Y));
        ClampScroll();
    }

    float ContentOffsetX() => Math.Max(0, (view.width - view.width * zoomValue) / 2);

    void ClampScroll()
    {
        var size = contentSize;
        var r = view;
        scroll = new Vector2(
            Math.Clamp(scroll.X, 0, Math.Max(0, size.X - r.width)),
            Math.Clamp(scroll.Y, 0, Math.Max(0, size.Y - r.height)));
    }

    float screenScale
    {
        get
        {
            var m = rectTransform.localToWorld;
            var s = new Vector2(m.M11, m.M12).Length();
            return s > 0 ? s : 1f;
        }
    }

    public void OnBeginDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (document == null || world.input.touchCount >= 2 && !world.input.GetTouch(0).fromMouse) return; // a pinch zooms instead
        var d = e.delta / screenScale;
        ScrollBy(new Vector2(-d.X, d.Y));
    }

    public void OnScroll(PointerEventData e, Vector2 delta)
    {
        if (document == null) return;
        if (world.input.control)
        {
            var local = Vector2.Transform(e.position, rectTransform.worldToLocal);
            SetZoom(zoomValue * MathF.Pow(1.1f, delta.Y), local);
        }
        else ScrollBy(new Vector2(-delta.X * wheelStep, -delta.Y * wheelStep));
    }

    // ---- frame work ----

    protected internal override void Update()
    {
        if (document == null) return;
        if (view.width <= 0 || view.height <= 0) return;
        if (pendingPage >= 0)
        {
            GoToPage(pendingPage);
            pendingPage = -1;
        }
        Pinch();
        ClampScroll();
        RequestPages();
    }

    void Pinch()
    {
        var input = world.input;
        int fingers = 0;
        Vector2 a = default, b = default;
        for (int i = 0; i < input.touchCount && fingers < 2; i++)
        {
            var t = input.GetTouch(i);
            if (t.fromMouse || t.phase is Engine.Input.TouchPhase.Ended or Engine.Input.TouchPhase.Canceled) continue;
            if (!rectTransform.ContainsScreenPoint(t.position)) continue;
            if (fingers++ == 0) a = t.position; else b = t.position;
        }
        if (fingers < 2)
        {
            pinchDistance = 0;
            return;
        }
        float dist = Vector2.Distance(a, b);
        if (pinchDistance > 0 && dist > 0)
            SetZoom(zoomValue * dist / pinchDistance, Vector2.Transform((a + b) / 2, rectTransform.worldToLocal));
        pinchDistance = dist;
    }

    IEnumerable<int> VisiblePages(float margin)
    {
        if (document == null) yield break;
        float top = scroll.Y - margin, bottom = scroll.Y + view.height + margin;
        for (int i = 0; i < document.pageCount; i++)
        {
            var r = PageRectInContent(i);
            if (r.y + r.height >= top && r.y <= bottom) yield return i;
        }
    }

    void RequestPages()
    {
        var doc = document!;
        float scale = screenScale;
        var wanted = new HashSet<int>(VisiblePages(view.height));
        // textures far from the view are freed
        foreach (var i in pages.Keys.ToArray())
            if (!wanted.Contains(i)) Release(i);
        foreach (var i in wanted)
        {
            var r = PageRectInContent(i);
            int px = (int)MathF.Ceiling(r.width * scale);
            float aspect = r.height / Math.Max(1e-3f, r.width);
            int limit = (int)Math.Min(maxTextureSize, maxTextureSize / Math.Max(1f, aspect));
            px = Math.Clamp(px, 1, Math.Max(1, limit));
            if (pages.TryGetValue(i, out var have) && Math.Abs(have.pixelWidth - px) <= 1) continue;
            if (!rendering.Add(i)) continue; // one render per page at a time; a later frame asks again
            int gen = generation;
            int page = i;
            _ = Task.Run(() =>
            {
                PdfDocument.Bitmap? bmp = null;
                string? failure = null;
                try { bmp = doc.RenderPage(page, px); }
                catch (Exception e) when (e is PdfLoadException or ArgumentException) { failure = e.Message; }
                world.Post(() => PageRendered(gen, page, px, bmp, failure));
            });
        }
    }

    void PageRendered(int gen, int page, int requested, PdfDocument.Bitmap? bmp, string? failure)
    {
        if (gen != generation || isDestroyed) return;
        rendering.Remove(page);
        if (bmp is not { } b)
        {
            Log.Error($"PDF page {page + 1} of '{source}' could not be rendered: {failure}");
            return;
        }
        var texture = world.backend.textures.CreateTexture(b.width, b.height, b.rgba);
        Release(page);
        pages[page] = new PageTexture { texture = texture, pixelWidth = requested };
    }

    void Release(int page)
    {
        if (!pages.Remove(page, out var p)) return;
        world.backend.textures.Release(p.texture);
    }

    void ReleaseTextures()
    {
        foreach (var i in pages.Keys.ToArray()) Release(i);
        rendering.Clear();
    }

    protected internal override void OnDestroy()
    {
        generation++;
        ReleaseTextures();
    }

    /// <summary>The texture shown for a page, or null while it renders or when the page is off screen.</summary>
    public ITexture? PageTextureOf(int page) => pages.TryGetValue(page, out var p) ? p.texture : null;

    protected internal override void Populate(DrawList list, in DrawContext ctx)
    {
        var r = ctx.rect;
        if (r.width <= 0 || r.height <= 0) return;
        var bg = new Color(backgroundColor.r, backgroundColor.g, backgroundColor.b, backgroundColor.a * ctx.alpha);
        Quad(list, ctx, null, r, Vector2.Zero, Vector2.One, bg);
        if (document == null) return;
        var bl = ctx.ToScreen(new Vector2(r.x, r.y));
        var tr = ctx.ToScreen(new Vector2(r.xMax, r.yMax));
        var tl = ctx.ToScreen(new Vector2(r.x, r.yMax));
        var br = ctx.ToScreen(new Vector2(r.xMax, r.y));
        var min = Vector2.Min(Vector2.Min(bl, tr), Vector2.Min(tl, br));
        var max = Vector2.Max(Vector2.Max(bl, tr), Vector2.Max(tl, br));
        list.PushClip(Rect.MinMax(min, max), sceneObject);
        var tint = TintedColor(ctx);
        float offX = ContentOffsetX();
        foreach (var i in VisiblePages(0))
        {
            var c = PageRectInContent(i);
            var local = new Rect(r.x + offX + c.x - scroll.X, r.yMax - (c.y - scroll.Y) - c.height, c.width, c.height);
            var tex = PageTextureOf(i);
            // a page still rendering shows as blank paper
            Quad(list, ctx, tex, local, Vector2.Zero, Vector2.One, tex == null ? new Color(1, 1, 1, tint.a) : tint);
        }
        list.PopClip();
    }

    void Quad(DrawList list, in DrawContext ctx, ITexture? tex, Rect r, Vector2 uvMin, Vector2 uvMax, Color col)
    {
        list.AddQuad(tex, ctx.ToScreen(new Vector2(r.x, r.y)), ctx.ToScreen(new Vector2(r.x, r.yMax)), ctx.ToScreen(new Vector2(r.xMax, r.yMax)),
            ctx.ToScreen(new Vector2(r.xMax, r.y)), uvMin, uvMax, col, sceneObject);
    }
}
