/*
 * Fills a container with one entry per item of the chosen session and draws what the entry shows.
 * ItemList reacts to the session list's selection and to the return from another screen: it
 * destroys the old entries and instantiates new ones with an ItemDataHolder. ItemDisplay reads
 * that holder once in its Start, so edits made elsewhere appear after a rebuild, while the include
 * toggle updates its own entry at once.
 */
using System.Globalization;
using Engine;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Screens;

/// <summary>The items of the session selected in a session list, one entry each; rebuilt after a screen above closes.</summary>
public class ItemList : Component
{
    public SessionDataHolder? sessionDataHolder;
    public Template? itemTemplate;
    public SceneObject? itemContainer;
    /// <summary>
    /// Kept so that a return to this screen can rebuild the same session; null leaves the list
    /// empty.
    /// </summary>
    public SessionData? currentSessionData;
    public SessionList? sessionList;
    public readonly List<ItemDataHolder> spawnedItems = new();

    protected override void Start()
    {
        sessionDataHolder ??= GetComponentInParent<SessionDataHolder>(includeInactive: true);
        var screen = GetComponentInParent<ScreenRoot>(includeInactive: true);
        if (screen != null) screen.returnToScreenDelegate += _ => OnSessionSelected(currentSessionData);
        if (sessionList != null) sessionList.sessionSelectedDelegate += OnSessionSelected;
    }

    /// <summary>
    /// The session gives the number of entries, but the entries find their data through
    /// sessionDataHolder, which must therefore already point at the same session.
    /// </summary>
    public void OnSessionSelected(SessionData? session)
    {
        foreach (var h in spawnedItems) if (!h.sceneObject.destroyed) Destroy(h.sceneObject);
        spawnedItems.Clear();
        if (session != null && itemTemplate != null)
        {
            for (int i = 0; i < session.items.Length; i++)
            {
                var entry = world.Instantiate(itemTemplate, itemContainer ?? sceneObject);
                // The fields below must be set before ItemDisplay's Start runs, because it returns
                // early when patientData is missing.
                var holder = entry.AddComponent<ItemDataHolder>();
                holder.patientData = sessionDataHolder?.patientData;
                holder.sessionIndex = sessionDataHolder?.sessionIndex ?? 0;
                holder.itemIndex = i;
                spawnedItems.Add(holder);
            }
        }
        currentSessionData = session;
    }
}

/// <summary>
/// One entry of the item list: the item's number, its quotation as a coloured button and its comment;
/// an item outside the default list of the session's form carries a marker and an include toggle.
/// </summary>
public class ItemDisplay : Component
{
    public const string AutoCommentKey = "ui.endsession.autocomment2";

    public ItemDataHolder? itemDataHolder;
    public Text? indexText;
    public Text? commentText;
    public QuotationButton? quotationButton;
    public Graphic[] backgroundElements = Array.Empty<Graphic>();
    public SceneObject? zep20Version;
    public Toggle? enabledToggle;
    public SceneObject[] disabledObjects = Array.Empty<SceneObject>();
    /// <summary>Longest comment shown in full; 0 or less means no limit.</summary>
    public int maxCommentLength;

    protected override void Start()
    {
        itemDataHolder ??= GetComponent<ItemDataHolder>();
        if (itemDataHolder?.patientData?.sessions == null) return;
        var session = itemDataHolder.GetSessionData();
        var item = itemDataHolder.GetItemData();
        int number = itemDataHolder.itemIndex + 1;
        if (indexText != null) indexText.text = number.ToString(CultureInfo.InvariantCulture);

        var list = GameConfigService.instance?.GetItemListConfig(session.quotationType) ?? SessionExportRequest.FormList(session.quotationType);
        bool inList = list.ContainsItem(number);
        string comment = item.comment ?? "";
        if (inList)
        {
            zep20Version?.SetActive(false);
            if (item.activated)
            {
                SetLevel(item.quoted ? item.quote : -1);
                // With a limit of 20, a comment of 25 characters becomes its first 20 plus three
                // dots, 23 in all.
                SetComment(maxCommentLength > 0 && comment.Length > maxCommentLength ? comment[..maxCommentLength] + "..." : comment);
            }
            else
            {
                // An item not yet activated shows level 0 and, if its comment is empty, the
                // automatic text; neither is written to the item.
                SetLevel(0);
                SetComment(comment.Length == 0 ? Translation.Translate(AutoCommentKey) : comment);
            }
        }
        else
        {
            zep20Version?.SetActive(true);
            SetLevel(item.quoted ? item.quote : -1);
            SetComment(comment);
            if (item.activated)
            {
                // Set before the listener below is added, so that showing the stored state does
                // not trigger it.
                if (enabledToggle != null) enabledToggle.isOn = true;
            }
            else ShowDisabledObjects(false);
            enabledToggle?.onValueChanged.AddListener(v =>
            {
                // The toggle changes the item in memory and does not save the records itself.
                item.activated = v;
                ShowDisabledObjects(v);
            });
        }
        // Stripes the rows: indexes 0, 2 and 4 keep their background, 1, 3 and 5 lose it.
        for (int i = 0; i < backgroundElements.Length; i++) backgroundElements[i].enabled = itemDataHolder.itemIndex % 2 == 0;
    }

    /// <summary>
    /// Level -1 means not quoted. A button that has not started needs no redraw here, because its
    /// own Start calls ShowLevel.
    /// </summary>
    void SetLevel(int level)
    {
        if (quotationButton == null) return;
        quotationButton.level = level;
        // a button that already started shows the new level now
        if (quotationButton.isStarted) quotationButton.ShowLevel();
    }

    void SetComment(string s)
    {
        if (commentText != null) commentText.text = s;
    }

    void ShowDisabledObjects(bool shown)
    {
        foreach (var o in disabledObjects) o.SetActive(shown);
    }
}
