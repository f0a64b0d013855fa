using System.Collections;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Net;
using Engine.Platform;

namespace StarPath.Core;

/// <summary>
/// Knows the server's base URL, downloads the content document once at start-up (retrying every
/// 3 seconds), builds the content tables from it and hands it to everyone who asked for it.
/// </summary>
public partial class DataService : Component
{
    public static DataService? instance { get; private set; }

    internal static void ResetInstance() => instance = null;

    public MainBuildConfig buildConfig = new();
    public string getDataPath = "/service/getData";
    public string statsLogPath = "/service/logEvent";
    public SaveData saveData = new();
    public Action? saveChangedDelegate;
    public JsonObject? jsonData;
    /// <summary>The parsed answer <see cref="jsonData"/> was made over, read-only: its bytes without building the tree's nodes.</summary>
    internal JsonElement? jsonDataElement;
    /// <summary>The wording cache file's bytes of <see cref="jsonData"/>, made off the main thread with the download; null when not made.</summary>
    internal byte[]? jsonDataCacheBytes;
    public bool dataReceived;
    public readonly List<Action<JsonObject?>?> pendingDataRequests = new();
    /// <summary>The usage events waiting to be sent by the statistics-log loop.</summary>
    public readonly List<StatsLogEvent> pendingLogs = new();
    public int importRequestCount;
    public List<string> devices = new();
    public string version = "";

    /// <summary>The per-set content tables (chapters, first slides, cards).</summary>
    public readonly ContentTables content = new();

    public Dictionary<string, StoryChapter>[] chapters => content.chapters;
    public Dictionary<string, string>[] firstChapterSlides => content.firstChapterSlides;
    public List<CardConfig>[] cards => content.cards;

    /// <summary>Seconds between two attempts of the content download.</summary>
    internal float retryDelay = 3f;

    bool registered;

    /// <summary>The server's base URL; every request URL starts with it.</summary>
    public string domain => buildConfig.buildConfig.serverPath;

    protected override void Awake()
    {
        if (instance != null && !instance.isDestroyed) return; // a second service does nothing
        instance = this;
        registered = true;
        StartRoutine(DownloadLoop());
        StartRoutine(StatsLogLoop());
    }

    protected override void Start()
    {
        if (!registered) return;
        world.backend.platform.analytics.SetUserProperty("device_type", isTablet ? "tablet" : "mobile");
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Calls the callback at once when the document is already here, and registers it in every case.</summary>
    public void RequestData(Action<JsonObject?>? dataReceivedDelegate)
    {
        if (dataReceived && dataReceivedDelegate != null) dataReceivedDelegate(jsonData);
        pendingDataRequests.Add(dataReceivedDelegate);
    }

    /// <summary>Builds the content tables from a content document; a rejected document keeps the previous tables.</summary>
    public bool ParseJSONData(JsonNode? rootJSONObject) => content.ParseJSONData(rootJSONObject);

    public bool ParseJSONData(JsonElement rootJSONObject) => content.ParseJSONData(rootJSONObject);

    public static StorySlide CreateSlideInstance(JsonNode? slideNode) => ContentTables.CreateSlideInstance(slideNode);
    public static StoryText CreateTextInstance(JsonNode? textNode) => ContentTables.CreateTextInstance(textNode);
    public static FloatingImage CreateImageInstance(JsonNode? imgNode) => ContentTables.CreateImageInstance(imgNode);
    public static StoryAnswer CreateAnswerInstance(JsonNode? imgNode) => ContentTables.CreateAnswerInstance(imgNode);

    IEnumerator DownloadLoop()
    {
        dataReceived = false;
        while (true)
        {
            WebRequest? request = null;
            WebRequestOperation? operation = null;
            try
            {
                request = WebRequest.Get(domain + getDataPath).WithIdleTimeout(ServerInterface.TransferIdleTimeout);
                // the answer is parsed and its tables built on the thread pool as it arrives: the frame
                // step that takes it only adopts them
                request.prepareBody = body => Read(body, withCacheBytes: true);
                operation = request.SendWebRequest(world);
            }
            catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
            {
                Log.Error("GetData cannot be sent: " + e.Message);
            }
            if (operation != null) yield return operation;

            JsonObject? document = null;
            if (request != null && request.isDone && request.result == WebRequestResult.Success)
            {
                Log.Info("GetData success");
                document = request.preparedBody is ReadAnswer read ? Adopt(read) : ReadDocument(request.downloadHandler.data);
                if (document == null) Log.Error("GetData answer holds no content document, wait 3 seconds");
            }
            else
            {
                Log.Error("GetData failed, wait 3 seconds");
            }

            if (document != null)
            {
                foreach (var callback in pendingDataRequests.ToArray()) CallBack(callback);
                request?.Dispose();
                yield break;
            }
            yield return new WaitSeconds(retryDelay);
            request?.Dispose();
        }
    }

    // one consumer that fails on the document (a key given twice in a member it reads, say) must
    // not keep the document from the consumers after it, nor stop the loop before it has ended cleanly
    void CallBack(Action<JsonObject?>? callback)
    {
        if (callback == null) return;
        try
        {
            callback(jsonData);
        }
        catch (Exception e)
        {
            Log.Error("Content document callback failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// The content document of an answer's body, or null when it holds none. The body's bytes are parsed
    /// once, in place: the callbacks get a node tree over them (its nodes are only built where they are
    /// read), and the tables are built in one pass over the document's own bytes.
    /// </summary>
    public JsonObject? ReadDocument(byte[] answer) => Read(answer, withCacheBytes: false) is { } read ? Adopt(read) : null;

    /// <summary>An answer's body read into its document and tables, before the service takes them.</summary>
    internal sealed class ReadAnswer(JsonElement data, ContentTables? tables, byte[]? cacheBytes)
    {
        public readonly JsonElement data = data;
        /// <summary>Null when the tables rejected the document (then the previous ones stay).</summary>
        public readonly ContentTables? tables = tables;
        public readonly byte[]? cacheBytes = cacheBytes;
    }

    /// <summary>
    /// Reads an answer's body without touching the service, so that it may run on any thread: null when
    /// it holds no content document. With <paramref name="withCacheBytes"/> the wording cache file's bytes
    /// of the document are made as well.
    /// </summary>
    internal static ReadAnswer? Read(byte[] answer, bool withCacheBytes)
    {
        ReadOnlyMemory<byte> body = answer;
        if (body.Span.StartsWith("\uFEFF"u8)) body = body[3..];
        // a body that is not UTF-8 is read as its decoded text, each bad sequence a replacement character
        if (!System.Text.Unicode.Utf8.IsValid(body.Span)) body = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body.Span));
        JsonDocument parsed;
        try
        {
            // not disposed: the document lives on under the tree made over it
            parsed = JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            return null;
        }
        if (parsed.RootElement.ValueKind != JsonValueKind.Object
            || !parsed.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
        {
            parsed.Dispose();
            return null;
        }
        // the cache bytes come from the parsed document, the tables from its text: the two are made side by side
        var cacheBytes = withCacheBytes ? Task.Run(() => WordingCacheFile.Encode(data)) : null;
        var tables = new ContentTables();
        bool accepted = tables.ParseJSONDataUtf8(JsonMarshal.GetRawUtf8Value(data));
        return new ReadAnswer(data, accepted ? tables : null, cacheBytes?.GetAwaiter().GetResult());
    }

    /// <summary>Takes a read answer: its document becomes the service's, and its tables replace the previous ones when they were accepted.</summary>
    JsonObject Adopt(ReadAnswer read)
    {
        var document = JsonObject.Create(read.data)!;
        jsonData = document;
        jsonDataElement = read.data;
        jsonDataCacheBytes = read.cacheBytes;
        dataReceived = true;
        if (read.tables is { } tables)
        {
            content.chapters = tables.chapters;
            content.firstChapterSlides = tables.firstChapterSlides;
            content.cards = tables.cards;
        }
        return document;
    }

    /// <summary>Asks the server to re-import its wording and content sources, then to serve the document again.</summary>
    public void UpdateAndRefreshData()
    {
        importRequestCount = 2;
        SendRefresh(domain + "/utils/convert/importGSheetWording/0");
        SendRefresh(domain + "/utils/convert/importGSheetData/0");
    }

    void SendRefresh(string url)
    {
        try
        {
            var request = WebRequest.Get(url);
            request.SendWebRequest(world).completed += OnGSheetRefresh;
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
        {
            Log.Error("Refresh request cannot be sent: " + e.Message);
            importRequestCount--;
        }
    }

    public void OnGSheetRefresh(WebRequestOperation operation)
    {
        operation.webRequest.Dispose();
        importRequestCount--;
        if (importRequestCount != 0) return;
        try
        {
            WebRequest.Get(domain + getDataPath).WithIdleTimeout(ServerInterface.TransferIdleTimeout).SendWebRequest(world).completed += OnRequestCompleted;
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
        {
            Log.Error("Refresh request cannot be sent: " + e.Message);
        }
    }

    /// <summary>The answer of the refresh's last request is not used; it is only released.</summary>
    public void OnRequestCompleted(WebRequestOperation operation) => operation.webRequest.Dispose();

    /// <summary>Whether the device of the running service counts as a tablet.</summary>
    public static bool isTablet
    {
        get
        {
            var service = instance;
            if (service == null || service.isDestroyed) return false;
            var size = service.world.screenSize;
            var platform = service.world.backend.platform;
            return IsTablet((int)size.X, (int)size.Y, platform.dpi, platform.runtimePlatform);
        }
    }

    /// <summary>
    /// A tablet: the longer side at least 800 pixels, Android or iOS, a diagonal of at least 6.5
    /// inches, and the long side less than twice the short side.
    /// </summary>
    public static bool IsTablet(int width, int height, float dpi, RuntimePlatform platform)
    {
        if (Math.Max(width, height) < 800) return false;
        if (platform != RuntimePlatform.Android && platform != RuntimePlatform.IOS) return false;
        if (!(dpi > 0)) return false;
        float w = width / dpi, h = height / dpi;
        float diagonal = MathF.Sqrt(w * w + h * h);
        if (diagonal < 6.5f) return false;
        int shortSide = Math.Min(width, height);
        if (shortSide <= 0) return false;
        return Math.Max(width, height) / shortSide < 2;
    }
}
