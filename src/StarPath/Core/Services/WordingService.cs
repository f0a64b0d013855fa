using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Media;
using Engine.Ui;
using StarPath.Ui;

namespace StarPath.Core;

/// <summary>
/// Holds the translation tables: a general one and one per age band. Starts from the cache file (or
/// the copy shipped with the application) and replaces them with the wording of the content document
/// when it arrives, caching that document for the next start.
/// </summary>
public class WordingService : Component
{
    public const string ShippedResource = "wordings";

    public string[] languageCodes = { "fr" };
    public int selectedLanguage;
    public int selectedVersion;
    public bool loaded;

    public static WordingService? instance { get; private set; }

    internal static void ResetInstance()
    {
        if (instance != null)
        {
            if (Wording.translateDelegate == instance.translate) Wording.translateDelegate = null;
            if (Translation.translate == instance.translate) Translation.translate = null;
        }
        instance = null;
    }

    public Dictionary<string, int> languagesIndex = new();
    public Dictionary<string, string?[]> keys = new();
    public Dictionary<string, string?[]>[] ageWordingKeys = Array.Empty<Dictionary<string, string?[]>>();
    public string localSavePath = "wordings.json";
    public JsonObject? localJsonData;

    Func<string, string?>? translate;

    /// <summary>The cache file's full path in the persistent data folder.</summary>
    public string LocalSaveFilePath => Path.Combine(world.backend.platform.persistentDataPath, localSavePath);

    /// <summary>The language code in use.</summary>
    public string selectedLanguageCode =>
        selectedLanguage >= 0 && selectedLanguage < languageCodes.Length ? languageCodes[selectedLanguage] : "";

    protected override void Awake()
    {
        if (instance != null && !instance.isDestroyed) return;
        instance = this;
        // the index first: a document that is already here reaches OnDataReceived at once
        languagesIndex = new Dictionary<string, int>();
        for (int i = 0; i < languageCodes.Length; i++) languagesIndex[languageCodes[i]] = i;
        if (DataService.instance is { } data) data.RequestData(OnDataReceived);
        else Log.Error("Wording service created without a content service");

        // the records' error texts and the interface widgets translate through this service
        translate = TranslateKey;
        Wording.translateDelegate = translate;
        Translation.translate = translate;
    }

    protected override void Start()
    {
        if (!ReferenceEquals(instance, this)) return;
        LoadLocalWordingData();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) ResetInstance();
    }

    /// <summary>The text shown for a key that no table holds.</summary>
    public static string MissingKeyText(string key) => "[Missing key " + key + " in wording]";

    /// <summary>
    /// The text of a key in the selected language: the general table first, then the table of the
    /// current session's age band. A key held by neither (also with no service, no current session or
    /// no table for the session's band) gives the missing-key text; a key with no text in the selected
    /// language gives null.
    /// </summary>
    public static string? Translate(string key) =>
        instance != null ? instance.TranslateKey(key) : MissingKeyText(key);

    string? TranslateKey(string key)
    {
        if (keys.TryGetValue(key, out var texts)) return TextIn(texts);
        var session = AccountService.instance?.currentSession;
        if (session != null)
        {
            int band = (int)session.ageRange;
            if (band >= 0 && band < ageWordingKeys.Length && ageWordingKeys[band].TryGetValue(key, out var ageTexts))
                return TextIn(ageTexts);
        }
        return MissingKeyText(key);
    }

    string? TextIn(string?[] texts) =>
        selectedLanguage >= 0 && selectedLanguage < texts.Length ? texts[selectedLanguage] : null;

    /// <summary>Loads the tables from the cache file when it exists and can be read, otherwise from the shipped copy.</summary>
    public void LoadLocalWordingData()
    {
        var path = LocalSaveFilePath;
        if (File.Exists(path))
        {
            try
            {
                if (WordingCacheFile.Decode(File.ReadAllBytes(path)) is JsonObject cached && LoadWordingFromJson(cached))
                    return;
                Log.Error("Wording cache holds no wording, the shipped copy is used: " + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error("Wording cache cannot be read, the shipped copy is used: " + e.Message);
            }
        }
        LoadShippedWordingData();
    }

    void LoadShippedWordingData()
    {
        var text = this.LoadText(ShippedResource);
        if (text == null)
        {
            Log.Error("Shipped wording resource \"" + ShippedResource + "\" not found");
            return;
        }
        try
        {
            if (JsonNode.Parse(text) is JsonObject shipped && LoadWordingFromJson(shipped)) return;
            Log.Error("Shipped wording resource holds no wording");
        }
        catch (JsonException e)
        {
            Log.Error("Shipped wording resource is not JSON: " + e.Message);
        }
    }

    /// <summary>
    /// The cache file's bytes of the last received document: those made with the download, or read from
    /// the parsed answer, when the document is the content service's own (a few times quicker than
    /// walking its tree, whose nodes would all be built for it), else from the tree.
    /// </summary>
    byte[] EncodeLocalJsonData()
    {
        if (DataService.instance is { } data && ReferenceEquals(data.jsonData, localJsonData))
        {
            // made with the download, off the main thread
            if (data.jsonDataCacheBytes is { } made) return made;
            if (data.jsonDataElement is { } parsed && WordingCacheFile.Encode(parsed) is { } bytes) return bytes;
        }
        return WordingCacheFile.Encode(localJsonData);
    }

    /// <summary>Writes the last received document to the cache file, replacing it.</summary>
    public void SaveLocalWordingData()
    {
        var path = LocalSaveFilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            // written beside and moved over, so that a stop mid-write leaves the previous cache whole
            File.WriteAllBytes(temp, EncodeLocalJsonData());
            File.Move(temp, path, overwrite: true);
            Log.Info("Saved wording data in file " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Wording cache cannot be written: " + e.Message);
        }
    }

    /// <summary>
    /// The content document's callback: rebuilds the tables from it and, only once its wording has
    /// been read, caches it. A document without usable wording leaves the tables and the cache file
    /// as they were, so that the next start offline still has the last good wording.
    /// </summary>
    public void OnDataReceived(JsonObject? jsonData)
    {
        if (jsonData == null) return;
        if (!LoadWordingFromJson(jsonData))
        {
            Log.Error("Content document without usable wording: the wording cache is kept as it was");
            return;
        }
        localJsonData = jsonData;
        SaveLocalWordingData();
    }

    /// <summary>
    /// Rebuilds both tables from a document's "wordings" object. False, with the tables left as they
    /// were, when the document has no such object; a missing age-band array gives no age-band tables.
    /// </summary>
    public bool LoadWordingFromJson(JsonObject? jsonData)
    {
        Dictionary<string, string?[]> general;
        var bands = new List<Dictionary<string, string?[]>>();
        try
        {
            if (jsonData?["wordings"] is not JsonObject wordings || wordings["wordings"] is not JsonObject generalNode)
            {
                Log.Error("Wording document has no wordings");
                return false;
            }
            general = Table(generalNode);
            if (wordings["age_wordings"] is JsonArray ages)
                foreach (var band in ages) bands.Add(band is JsonObject o ? Table(o) : new());
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // a member given twice in the wording: the tables are replaced whole or not at all
            Log.Error("Wording document cannot be read: " + e.Message);
            return false;
        }
        keys = general;
        ageWordingKeys = bands.ToArray();
        loaded = true;
        return true;
    }

    Dictionary<string, string?[]> Table(JsonObject source)
    {
        var table = new Dictionary<string, string?[]>(source.Count);
        foreach (var (key, value) in source)
        {
            var texts = new string?[languageCodes.Length];
            if (value is JsonObject byLanguage)
                foreach (var (language, text) in byLanguage)
                {
                    if (!languagesIndex.TryGetValue(language, out int column)) continue;
                    texts[column] = TextOf(text)?.Replace("<br />", "");
                }
            table[key] = texts;
        }
        return table;
    }

    static string? TextOf(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : node?.ToJsonString();
}

/// <summary>
/// Translates its text element's own text, a wording key, once the tables are loaded; checks again
/// on every frame until they are. Translates once.
/// </summary>
public class TranslateText : Component
{
    public bool underlined;
    public Text? text;
    bool translated;

    protected override void Start()
    {
        text ??= GetComponent<Text>();
        TryTranslate();
    }

    protected override void Update()
    {
        if (!translated) TryTranslate();
    }

    void TryTranslate()
    {
        if (text == null || WordingService.instance is not { loaded: true }) return;
        var translation = WordingService.Translate(text.text) ?? "";
        text.text = underlined ? "<u>" + translation : translation;
        translated = true;
    }
}
