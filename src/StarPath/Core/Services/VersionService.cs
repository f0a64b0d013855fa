using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Net;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace StarPath.Core;

/// <summary>What the version check decided.</summary>
public enum VersionDecision
{
    /// <summary>The installed version is current enough, or the record could not be read.</summary>
    None,
    /// <summary>A newer version exists: the popup offers to continue.</summary>
    Optional,
    /// <summary>The installed version is older than the oldest allowed: the popup blocks.</summary>
    Forced,
}

/// <summary>
/// Asks the server for the newest and the oldest allowed application versions at start-up and,
/// when the installed one is older, shows the update popup (blocking when it is older than the
/// oldest allowed).
/// </summary>
public class VersionService : Component
{
    public static VersionService? instance { get; private set; }

    internal static void ResetInstance() => instance = null;

    public string getVersionPath = "/service/getVersion";
    /// <summary>The update popup, created outside the screen stack; configuration.</summary>
    public Template? versionPopupTemplate;

    /// <summary>The popup shown by the last decision, or null.</summary>
    public VersionPopup? popup { get; private set; }
    /// <summary>The last decision, for the debug tools and tests.</summary>
    public VersionDecision lastDecision { get; private set; }
    /// <summary>True once the answer of the version request has been handled (whatever it was).</summary>
    public bool checkDone { get; private set; }

    protected override void Awake()
    {
        if (instance != null && !instance.isDestroyed) return;
        instance = this;
        StartRoutine(RequestVersion());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    IEnumerator RequestVersion()
    {
        var domain = DataService.instance?.domain;
        if (domain == null)
        {
            Log.Error("Version check without a content service");
            checkDone = true;
            yield break;
        }
        WebRequest? request = null;
        WebRequestOperation? operation = null;
        try
        {
            request = WebRequest.Get(domain + getVersionPath);
            operation = request.SendWebRequest(world);
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
        {
            Log.Error("Version request cannot be sent: " + e.Message);
        }
        if (operation != null) yield return operation;

        if (request != null && request.isDone && request.result == WebRequestResult.Success)
        {
            JsonNode? data = null;
            try { data = Member(JsonNode.Parse(request.downloadHandler.text), "data"); }
            catch (JsonException e) { Log.Error("Version answer is not JSON: " + e.Message); }
            if (data != null)
            {
                try { ParseJSONVersion(data); }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException)
                {
                    // a shape no reader foresaw: the check ends all the same and shows nothing
                    Log.Error("Version record cannot be read: " + e.Message);
                }
            }
        }
        else if (request != null)
        {
            Log.Error("Version request failed: " + request.error);
        }
        request?.Dispose();
        checkDone = true;
    }

    /// <summary>The integers of a dotted version text; throws <see cref="FormatException"/> for a part that is not a decimal number.</summary>
    public static int[] ParseVersionCode(string version)
    {
        var parts = version.Split('.');
        var code = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out code[i]))
                throw new FormatException("not a version: " + version);
        return code;
    }

    /// <summary>
    /// Over the positions of A, the first difference B[i] − A[i]; 0 when they agree. Positive when B
    /// is newer. Positions that B lacks count as 0 (1.4.1 against 1.4 is older, not an error).
    /// </summary>
    public static int CompareVersions(int[] versionA, int[] versionB)
    {
        for (int i = 0; i < versionA.Length; i++)
        {
            int b = i < versionB.Length ? versionB[i] : 0;
            if (b != versionA[i]) return b - versionA[i];
        }
        return 0;
    }

    /// <summary>The decision for the installed version against a version record.</summary>
    public static VersionDecision Decide(string current, string force, string newest)
    {
        // all three are read first: a record with one unreadable version decides nothing
        int[] c = ParseVersionCode(current), f = ParseVersionCode(force), n = ParseVersionCode(newest);
        if (CompareVersions(c, f) > 0) return VersionDecision.Forced;
        if (CompareVersions(c, n) > 0) return VersionDecision.Optional;
        return VersionDecision.None;
    }

    /// <summary>Decides from the version record and shows the popup when an update is due.</summary>
    public VersionDecision ParseJSONVersion(JsonNode? rootJSONObj)
    {
        string current = world.backend.platform.applicationVersion;
        string? force = TextOf(Member(rootJSONObj, "force_update_version"));
        string? newest = TextOf(Member(rootJSONObj, "newest_version"));
        Log.Info("Version current " + current + ", force " + force + ", newest " + newest);
        VersionDecision decision;
        try
        {
            decision = force == null || newest == null ? VersionDecision.None : Decide(current, force, newest);
            if (force == null || newest == null) Log.Error("Version record has no versions");
        }
        catch (FormatException e)
        {
            Log.Error("Version record cannot be read: " + e.Message);
            decision = VersionDecision.None;
        }
        PopupTexts? texts = null;
        if (decision != VersionDecision.None)
        {
            texts = ReadPopupTexts(Member(rootJSONObj, "keys"));
            if (texts == null)
            {
                // a popup without its texts (a blank blocking window for a forced update) is worse than none
                Log.Error("Version record cannot be read: its keys are not objects of texts");
                decision = VersionDecision.None;
            }
        }
        lastDecision = decision;
        if (texts != null) ShowPopup(texts.Value, decision == VersionDecision.Optional);
        return decision;
    }

    readonly record struct PopupTexts(string message, string continueLabel, string downloadLabel, string link);

    /// <summary>The popup's texts in the selected language; null when <c>keys</c> or one of its
    /// entries is there but is not an object (a text missing for the language is shown empty).</summary>
    static PopupTexts? ReadPopupTexts(JsonNode? keys)
    {
        if (keys is not JsonObject) return null;
        var language = WordingService.instance?.selectedLanguageCode ?? "fr";
        string? Entry(string name, string index, out bool bad)
        {
            var entry = Member(keys, name);
            bad = entry != null && entry is not JsonObject;
            return TextOf(Member(entry, index));
        }
        string message = Entry("forceUpdateMessage", language, out bool b1) ?? "";
        string continueLabel = Entry("continueButtonLabel", language, out bool b2) ?? "";
        string downloadLabel = Entry("downloadButtonLabel", language, out bool b3) ?? "";
        // the same store link on every platform
        string link = Entry("downloadButtonLink", "android", out bool b4) ?? "";
        if (b1 || b2 || b3 || b4) return null;
        return new PopupTexts(message, continueLabel, downloadLabel, link);
    }

    void ShowPopup(PopupTexts texts, bool hasContinueButton)
    {
        if (versionPopupTemplate == null)
        {
            Log.Error("Update popup has no template");
            return;
        }
        var root = world.Instantiate(versionPopupTemplate);
        popup = root.GetComponentInChildren<VersionPopup>(includeInactive: true);
        if (popup == null)
        {
            Log.Error("Update popup template has no VersionPopup");
            return;
        }
        popup.hasContinueButton = hasContinueButton;
        popup.message = texts.message;
        popup.continueButtonText = texts.continueLabel;
        popup.downloadButtonText = texts.downloadLabel;
        popup.downloadButtonLink = texts.link;
    }

    /// <summary>The member of an object node; null for a missing member, a node that is not an
    /// object, or an object that cannot be read (a member given twice).</summary>
    static JsonNode? Member(JsonNode? node, string name)
    {
        try { return node is JsonObject o && o.TryGetPropertyValue(name, out var v) ? v : null; }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { return null; }
    }

    static string? TextOf(JsonNode? node)
    {
        try
        {
            return node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}

/// <summary>
/// The update popup: shows the message, the download button and, for an optional update, the
/// continue button. The download button opens the server's link; the continue button closes the
/// popup (wired in the template, through <see cref="Close"/>).
/// </summary>
public class VersionPopup : Component
{
    public string message = "";
    public bool hasContinueButton;
    public string downloadButtonText = "";
    public string continueButtonText = "";
    public string downloadButtonLink = "";

    public Text? messageText;
    public SceneObject? continueButton;
    public SceneObject? downloadButton;

    protected override void Start()
    {
        if (messageText != null) messageText.text = message;
        if (continueButton != null)
        {
            continueButton.SetActive(hasContinueButton);
            SetLabel(continueButton, continueButtonText);
        }
        if (downloadButton != null)
        {
            SetLabel(downloadButton, downloadButtonText);
            downloadButton.GetComponent<Button>()?.onClick.AddListener(OpenDownloadLink);
        }
    }

    static void SetLabel(SceneObject button, string label)
    {
        var text = button.GetComponentInChildren<Text>(includeInactive: true);
        if (text != null) text.text = label;
    }

    /// <summary>For controls: opens the download link, when it is a web address.</summary>
    public void OpenDownloadLink()
    {
        if (!SafeUrl.IsWebAddress(downloadButtonLink))
        {
            Log.Error("Download link is not a web address, not opened: " + downloadButtonLink);
            return;
        }
        world.backend.platform.OpenURL(downloadButtonLink);
    }

    /// <summary>For controls: closes the popup.</summary>
    public void Close() => Destroy(sceneObject);
}
