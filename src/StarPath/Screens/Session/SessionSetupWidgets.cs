/*
 * Small components that show or change the session of the nearest SessionDataHolder, for the
 * setup, item list, story and patient screens. Most look up their holder among their parents in
 * Start, so it has to be above them by then. They work on the session object itself, not on a
 * copy, so a change made by a toggle or by the reset is seen by whatever else reads that session.
 * What they display is refreshed only at Start or by their own events. LastSessionLauncher goes
 * the other way and gives a newly pushed star map its holder.
 */
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Screens;

/// <summary>
/// The code tests for Audio and treats any other value as Text, so a further member would act on
/// the text flag until both tests in SessionOptionToggle are extended.
/// </summary>
public enum SessionOptionToggleType
{
    Audio = 0,
    Text = 1,
}

/// <summary>An audio or text option button of the story screens: a click inverts the session's flag, its image shows it.</summary>
public class SessionOptionToggle : Component
{
    public Button? button;
    public Graphic? image;
    public SessionDataHolder? sessionDataHolder;
    public SessionOptionToggleType type;
    public Color onColor = Color.white;
    public Color offColor = new(1, 1, 1, 0.4f);

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        image ??= GetComponent<Graphic>();
        sessionDataHolder ??= GetComponentInParent<SessionDataHolder>(includeInactive: true);
        button?.onClick.AddListener(Toggle);
        Show();
    }

    SessionData? session => sessionDataHolder?.GetSessionData();

    /// <summary>
    /// Without a session this is false, so the button shows its off colour.
    /// </summary>
    bool state => session is { } s && (type == SessionOptionToggleType.Audio ? s.audioEnabled : s.textEnabled);

    /// <summary>
    /// The flag in the session is the only state; the image is coloured from it afterwards. A
    /// change of the flag made elsewhere shows only after the next click here.
    /// </summary>
    public void Toggle()
    {
        if (session is not { } s) return;
        if (type == SessionOptionToggleType.Audio) s.audioEnabled = !s.audioEnabled;
        else s.textEnabled = !s.textEnabled;
        Show();
    }

    void Show()
    {
        if (image != null) image.color = state ? onColor : offColor;
    }
}

/// <summary>Shows the name of the scale form of the nearest session, or hides itself for a form it should not show.</summary>
public class QuotationTypeText : Component
{
    public Text? text;
    public string zep32LocKey = "ui.listpop.title2";
    public string zep20LocKey = "ui.listpop.title";
    public bool zep32Visible = true;
    public bool zep20Visible = true;

    /// <summary>
    /// Decides once: a later change of the scale form alters neither text nor visibility. Without a
    /// session both stay as built.
    /// </summary>
    protected override void Start()
    {
        text ??= GetComponent<Text>();
        var session = GetComponentInParent<SessionDataHolder>(includeInactive: true)?.GetSessionData();
        if (session == null) return;
        // Any form other than ZEP20 is shown as ZEP32.
        bool zep20 = session.quotationType == QuotationType.ZEP20;
        string key = zep20 ? zep20LocKey : zep32LocKey;
        if (text != null) text.text = key.Length == 0 ? "" : Translation.Translate(key);
        sceneObject.SetActive(zep20 ? zep20Visible : zep32Visible);
    }
}

/// <summary>Shows a title followed by the scale form of the session selected in a session list.</summary>
public class SessionTypeText : Component
{
    public SessionDataHolder? sessionDataHolder;
    public SessionList? sessionList;
    public Text? text;
    public string titleLocKey = "ui.patientfile.title2";
    public string zep32LocKey = "ui.listpop.title2";
    public string zep20LocKey = "ui.listpop.title";

    protected override void Start()
    {
        text ??= GetComponent<Text>();
        sessionDataHolder ??= GetComponentInParent<SessionDataHolder>(includeInactive: true);
        if (sessionList != null) sessionList.sessionSelectedDelegate += OnSelected;
    }

    /// <summary>
    /// Runs on each selection; before the first one the text stays as built. A null session leaves
    /// the title alone. The two wordings are joined without a separator, so any space has to come
    /// from them.
    /// </summary>
    public void OnSelected(SessionData? session)
    {
        if (text == null) return;
        string title = Translation.Translate(titleLocKey);
        text.text = session == null ? title
            : title + Translation.Translate(session.quotationType == QuotationType.ZEP20 ? zep20LocKey : zep32LocKey);
    }
}

/// <summary>An entry's toggle of the item list screen: includes or excludes its item (entry n is item n).</summary>
public class ItemListToggle : Component
{
    public Toggle? toggle;
    public ListElement? listElement;
    public SessionDataHolder? sessionDataHolder;

    protected override void Start()
    {
        toggle ??= GetComponent<Toggle>();
        listElement ??= GetComponentInParent<ListElement>(includeInactive: true);
        sessionDataHolder ??= GetComponentInParent<SessionDataHolder>(includeInactive: true);
        var item = Item;
        // Without a toggle or an item no listener is attached, so the check box changes nothing.
        if (toggle == null || item == null) return;
        // Set without notifying, since this only shows the stored value and is not a choice by the
        // user.
        toggle.SetIsOnWithoutNotify(item.activated);
        toggle.onValueChanged.AddListener(v =>
        {
            // The item is looked up anew at each change, so the value goes to the session that the
            // holder has at that moment.
            if (Item is { } it) it.activated = v;
        });
    }

    ItemData? Item
    {
        get
        {
            var session = sessionDataHolder?.GetSessionData();
            // Entry 1 is items[0]. A missing list element gives 0 - 1 = -1, which the range check
            // below turns into null.
            int index = (listElement?.elementIndex ?? 0) - 1;
            return session != null && index >= 0 && index < session.items.Length ? session.items[index] : null;
        }
    }
}

/// <summary>The reset button of the item list screen: back to the default item list of the session's scale form.</summary>
public class ResetItemListButton : Component
{
    public SessionDataHolder? sessionDataHolder;
    public ListPanel? listPanel;

    protected override void Start() =>
        sessionDataHolder ??= GetComponentInParent<SessionDataHolder>(includeInactive: true);

    /// <summary>
    /// The session is reset first and the check boxes are then set from it, so their listeners
    /// write back the values already stored. In the opposite order they would show the old choice.
    /// </summary>
    public void ApplyReset()
    {
        // Repeated from Start so that the method also works when it is called before Start has
        // run.
        sessionDataHolder ??= GetComponentInParent<SessionDataHolder>(includeInactive: true);
        var session = sessionDataHolder?.GetSessionData();
        if (session == null) return;
        var type = session.quotationType == QuotationType.ZEP20 ? QuotationType.ZEP20 : QuotationType.ZEP32;
        session.ApplyItemListConfig(GameConfigService.instance?.GetItemListConfig(type) ?? SessionExportRequest.FormList(type));
        if (listPanel == null) return;
        // Pairs element j with item j, which holds as long as the panel lists its entries in item
        // order from item 1; the shorter of the two arrays ends the loop.
        for (int j = 0; j < listPanel.elements.Length && j < session.items.Length; j++)
        {
            var toggle = listPanel.elements[j].GetComponentInChildren<Toggle>(includeInactive: true);
            if (toggle != null) toggle.isOn = session.items[j].activated;
        }
    }
}

/// <summary>Keeps its object only for the age ranges it is meant for (the nearest item's or session's age range).</summary>
public class AgeRangeVisibility : Component
{
    /// <summary>
    /// Counts even when only ranges is filled in: if it is left unset, the enum's zero value is
    /// visible too.
    /// </summary>
    public AgeRange ageRange;
    public AgeRange[] ranges = Array.Empty<AgeRange>();

    protected override void Start()
    {
        AgeRange age = AgeRange.Under6;
        var itemHolder = GetComponentInParent<ItemDataHolder>(includeInactive: true);
        // An item holder goes before a session holder, but only if its patient has a sessions
        // array to read from. With neither, the age range stays Under6.
        if (itemHolder?.patientData?.sessions != null) age = itemHolder.GetSessionData().ageRange;
        else if (GetComponentInParent<SessionDataHolder>(includeInactive: true)?.GetSessionData() is { } s) age = s.ageRange;
        sceneObject.SetActive(age == ageRange || Array.IndexOf(ranges, age) >= 0);
    }
}

/// <summary>Relaunches the patient's most recent session: its star map goes over the patient's screen.</summary>
public class LastSessionLauncher : Component
{
    /// <summary>For controls. Does nothing for a patient without sessions.</summary>
    public void LaunchLastSession()
    {
        var patient = GetComponentInParent<PatientDataHolder>(includeInactive: true)?.patient;
        if (patient?.sessions is not { Length: > 0 } sessions) return;
        // The most recent session is at index 0, where the setup form inserts new ones. It is
        // reused as it is: no entry is added to the patient.
        var session = sessions[0];
        var template = GameConfigService.instance?.screensConfig.GetStarmapScreenTemplate(session.ageRange);
        var container = GetComponentInParent<ScreenRoot>(includeInactive: true)?.container;
        // Checked before anything is changed, so a failed launch leaves the current session and
        // the screens as they were.
        if (template == null || container == null)
        {
            Log.Error("Last session cannot be launched: " + (template == null ? "no star map screen for age range " + session.ageRange : "no screen container for " + name));
            return;
        }
        if (AccountService.instance != null) AccountService.instance.currentSession = session;
        var starmap = container.PushScreen(template, null);
        // The star map may already have a holder; it is reused, so that the screen does not end up
        // with two that name different sessions.
        var holder = starmap.sceneObject.GetComponent<SessionDataHolder>() ?? starmap.sceneObject.AddComponent<SessionDataHolder>();
        holder.patientData = patient;
        holder.sessionIndex = 0;
    }
}
