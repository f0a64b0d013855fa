/*
 * Drives the session part of the patient's file: choosing a session, showing and editing its
 * ratings and comment, and removing it. SessionList fills the panel with one entry per session
 * and, on each selection, moves the marker, updates the shared holder and then raises
 * sessionSelectedDelegate. The rating groups and the comment input refill from that delegate,
 * while the rating text and the select button read their holder again every frame. Edits go
 * straight into the SessionData object that the holder resolves to. Returning to the screen
 * rebuilds the entries, because the number of sessions may have changed meanwhile.
 */
using System.Globalization;
using Engine;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Screens;

/// <summary>
/// The patient's sessions, most recent first, one selected: a marker over the selected entry and the
/// shared selected-tab holder that the detail widgets read; each selection is announced through
/// <see cref="sessionSelectedDelegate"/>.
/// </summary>
public class SessionList : Component
{
    public PatientDataHolder? patientDataHolder;
    public ListPanel? listPanel;
    /// <summary>
    /// Slot i holds the entry of session i, or null until that entry has spawned; an entry may also
    /// have been destroyed, so EntryOf is the way to read a slot by session index.
    /// </summary>
    public ListElement?[] elements = Array.Empty<ListElement?>();
    public Template? selectedTabTemplate;
    public SceneObject? selectedTabContainer;
    /// <summary>
    /// The holder on the current marker. It is replaced at each selection and null while nothing is
    /// marked, unlike selectedTabDataHolder, which stays in place and is rewritten.
    /// </summary>
    public SessionDataHolder? selectedTabInstance;
    public SessionDataHolder? selectedTabDataHolder;
    public Action<SessionData?>? sessionSelectedDelegate;
    public bool initialized;
    public ScreenRoot? screenRoot;

    PatientData? patient => patientDataHolder?.patient;

    /// <summary>
    /// Read from the patient each time, so it follows a removal at once, whereas the length of
    /// elements changes only when the array is rebuilt.
    /// </summary>
    int sessionCount => patient?.sessions?.Length ?? 0;

    protected override void Start()
    {
        screenRoot = GetComponentInParent<ScreenRoot>(includeInactive: true);
        patientDataHolder ??= GetComponentInParent<PatientDataHolder>(includeInactive: true);
        // Sized before the panel gets its count, because OnSpawn drops an entry whose index lies
        // outside the array.
        elements = new ListElement?[sessionCount];
        if (listPanel != null)
        {
            // Subscribed before elementCount is set, so that no entry can spawn unnoticed.
            listPanel.elementSpawnDelegate += OnSpawn;
            listPanel.elementCount = sessionCount;
        }
        if (screenRoot != null) screenRoot.returnToScreenDelegate += _ => OnReturn();
    }

    void OnSpawn(ListElement e)
    {
        int i = e.elementIndex;
        var holder = e.sceneObject.AddComponent<SessionDataHolder>();
        holder.patientData = patient;
        holder.sessionIndex = i;
        if (selectedTabDataHolder != null)
        {
            selectedTabDataHolder.patientData = patient;
            selectedTabDataHolder.sessionIndex = i;
        }
        e.selectedIndexDelegate += OnElementSelected;
        if (i >= 0 && i < elements.Length) elements[i] = e;
    }

    protected override void Update()
    {
        // The first selection waits for the first update instead of running in Start, which gives
        // the listeners that subscribe in their own Start a chance to hear it.
        if (!initialized)
        {
            initialized = true;
            OnElementSelected(0);
        }
        if (selectedTabInstance != null && !selectedTabInstance.isDestroyed && EntryOf(selectedTabInstance.sessionIndex) is { } entry)
            PlaceOver(selectedTabInstance.sceneObject, entry);
    }

    /// <summary>
    /// Gives null for an index out of range, an entry not spawned yet and one already destroyed, so
    /// callers need a single null test.
    /// </summary>
    ListElement? EntryOf(int index) =>
        index >= 0 && index < elements.Length && elements[index] is { isDestroyed: false } e ? e : null;

    static void PlaceOver(SceneObject marker, ListElement entry)
    {
        var m = marker.rectTransformOrNull;
        var parent = m?.parentRect;
        if (m == null || parent == null || entry.sceneObject.rectTransformOrNull is not { } target) return;
        // the entry's centre in the marker's parent, so that the marker follows the entry when the list scrolls
        var screen = target.LocalToScreen(target.rect.center);
        if (!parent.ScreenPointToLocal(screen, out var local)) return;
        // With both anchors on the parent's centre, anchoredPosition counts from that centre and
        // sizeDelta is the full size. A local point of (0, -130) in a parent whose rect centre is
        // (0, -100) therefore gives a position of (0, -30).
        m.anchorMin = m.anchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        m.pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        m.anchoredPosition = local - parent.rect.center;
        m.sizeDelta = target.rect.size;
        m.rotation = 0;
    }

    /// <summary>Selects session <paramref name="index"/>; an index past the list selects nothing.</summary>
    public void OnElementSelected(int index)
    {
        // The old marker goes first, whatever the new index is, so at most one marker stands and
        // an invalid index leaves none.
        if (selectedTabInstance != null && !selectedTabInstance.isDestroyed) Destroy(selectedTabInstance.sceneObject);
        selectedTabInstance = null;
        foreach (var e in elements) if (e != null && !e.isDestroyed && e.GetComponent<KitRowSelection>() is { } r) r.Show(e.elementIndex == index);
        // Both the session and its live entry are required; otherwise the shared holder gets -1
        // and the listeners get null.
        if (index >= 0 && index < sessionCount && EntryOf(index) is { } entry)
        {
            if (selectedTabTemplate != null)
            {
                var marker = world.Instantiate(selectedTabTemplate, selectedTabContainer ?? sceneObject);
                selectedTabInstance = marker.GetComponent<SessionDataHolder>() ?? marker.AddComponent<SessionDataHolder>();
                selectedTabInstance.patientData = patient;
                selectedTabInstance.sessionIndex = index;
                PlaceOver(marker, entry);
            }
            if (selectedTabDataHolder != null)
            {
                selectedTabDataHolder.patientData = patient;
                selectedTabDataHolder.sessionIndex = index;
            }
            // Raised last, since listeners read the holders: a rating group would otherwise load
            // the previous session's value. The index test above already proves that patient and
            // sessions are not null.
            sessionSelectedDelegate?.Invoke(patient!.sessions![index]);
        }
        else
        {
            if (selectedTabDataHolder != null)
            {
                selectedTabDataHolder.patientData = patient;
                selectedTabDataHolder.sessionIndex = -1;
            }
            sessionSelectedDelegate?.Invoke(null);
        }
    }

    /// <summary>The selected session's index, or −1.</summary>
    public int selectedIndex => selectedTabInstance != null && !selectedTabInstance.isDestroyed ? selectedTabInstance.sessionIndex
        : selectedTabDataHolder?.GetSessionData() != null ? selectedTabDataHolder.sessionIndex : -1;

    void OnReturn()
    {
        // Read before the entries are rebuilt, because OnSpawn writes its own index into the
        // shared holder, which selectedIndex falls back on when there is no marker.
        int selected = selectedIndex;
        foreach (var e in elements) if (e != null && !e.isDestroyed) Destroy(e.sceneObject);
        elements = new ListElement?[sessionCount];
        if (listPanel != null) listPanel.elementCount = sessionCount;
        // Clamped for a list that has shrunk: with index 2 selected and two sessions left, entry 1
        // is selected; with none left, the result is -1, which clears the selection.
        if (selected >= 0) OnElementSelected(Math.Min(selected, sessionCount - 1));
        SaveService.instance?.SavePatientData();
    }
}

/// <summary>Shows an entry of the session list as selected or not (the row's own mark).</summary>
public class KitRowSelection : Component
{
    public Kit.KitListRow? row;

    public void Show(bool selected)
    {
        row ??= GetComponent<Kit.KitListRow>();
        if (row != null) row.selected = selected;
    }
}

/// <summary>One rating group of a session (cooperation, fatigue...): toggle k stands for rating value k.</summary>
public class SessionRatingToggleGroup : Component
{
    public SessionDataHolder? sessionDataHolder;
    public SessionList? sessionList;
    public ToggleGroup? toggleGroup;
    /// <summary>Which rating it edits: 0, 1 or 2.</summary>
    public int paramIndex;
    public Toggle[] toggles = Array.Empty<Toggle>();

    protected override void Start()
    {
        sessionDataHolder ??= GetComponentInParent<SessionDataHolder>(includeInactive: true);
        toggleGroup ??= GetComponent<ToggleGroup>();
        toggles = GetComponentsInChildren<Toggle>(includeInactive: true).ToArray();
        // With a list, the toggles are refreshed at each selection; without one, the holder's
        // session is loaded once, here.
        if (sessionList != null) sessionList.sessionSelectedDelegate += _ => OnSelected();
        else OnSelected();
        for (int k = 0; k < toggles.Length; k++)
        {
            // A copy for each pass, because the lambda captures the variable and not its value:
            // using k directly, every toggle would store toggles.Length.
            int value = k;
            // Only the toggle that turns on writes, so the one turning off cannot overwrite the
            // new rating.
            toggles[k].onValueChanged.AddListener(on => { if (on) SetParamValue(value); });
        }
    }

    /// <summary>The three ratings of the holder's session; zeros when it has none.</summary>
    public int[] paramValues => sessionDataHolder?.GetSessionData() is { } s
        ? new[] { s.sessionNotation1, s.sessionNotation2, s.sessionNotation3 }
        : new int[3];

    /// <summary>
    /// Changes the session in memory without saving. Nothing is written when there is no session or
    /// when paramIndex is outside 0 to 2.
    /// </summary>
    public void SetParamValue(int index)
    {
        var s = sessionDataHolder?.GetSessionData();
        if (s == null) return;
        switch (paramIndex)
        {
            case 0: s.sessionNotation1 = index; break;
            case 1: s.sessionNotation2 = index; break;
            case 2: s.sessionNotation3 = index; break;
        }
    }

    void OnSelected()
    {
        if (paramIndex < 0 || paramIndex > 2) return;
        // For example, with four toggles a stored 5 is replaced by 0 in the session itself, and
        // the first toggle is turned on.
        int v = paramValues[paramIndex];
        // a stored rating that names no toggle (a value from elsewhere, a negative one) becomes the first level
        if (v >= toggles.Length || v < 0)
        {
            SetParamValue(0);
            v = 0;
        }
        if (v < toggles.Length && !toggles[v].isOn)
        {
            toggles[v].isOn = true;
            toggleGroup?.NotifyToggleOn(toggles[v]);
        }
    }
}

/// <summary>The text of one rating of the holder's session: the prefix key followed by the rating's value.</summary>
public class SessionRatingText : Component
{
    public Text? text;
    public SessionDataHolder? sessionDataHolder;
    public int ratingIndex;
    public string locKeyPrefix = "";

    protected override void Start()
    {
        text ??= GetComponent<Text>();
        sessionDataHolder ??= GetComponentInParent<SessionDataHolder>(includeInactive: true);
    }

    protected override void Update()
    {
        // Checked every frame, so the text follows a new selection or rating without subscribing
        // to either.
        if (text == null) return;
        var s = sessionDataHolder?.GetSessionData();
        // A prefix "rating." and a value of 2 give the key "rating.2"; without a session the bare
        // prefix is translated. Any ratingIndex other than 0 or 1 reads the third rating.
        string key = s == null ? locKeyPrefix : locKeyPrefix + (ratingIndex switch
        {
            0 => s.sessionNotation1,
            1 => s.sessionNotation2,
            _ => s.sessionNotation3,
        }).ToString(CultureInfo.InvariantCulture);
        var shown = Translation.Translate(key);
        if (text.text != shown) text.text = shown;
    }
}

/// <summary>One choice of a rating group: its text and toggle, set by the template.</summary>
public class SessionRatingRadio : Component
{
    public Text? text;
    public Toggle? toggle;
}

/// <summary>The comment of the selected session: refilled on each selection, stored and saved on every change.</summary>
public class SessionCommentTextInput : Component
{
    public SessionList? sessionList;
    public SessionDataHolder? sessionDataHolder;
    public InputField? inputField;

    protected override void Start()
    {
        inputField ??= GetComponent<InputField>() ?? GetComponentInChildren<InputField>(includeInactive: true);
        sessionDataHolder ??= GetComponentInParent<SessionDataHolder>(includeInactive: true);
        if (sessionList != null) sessionList.sessionSelectedDelegate += OnSelected;
        inputField?.onValueChanged.AddListener(OnChanged);
    }

    void OnSelected(SessionData? session)
    {
        // A null session empties the field, so the previous session's comment does not stay on
        // show.
        if (inputField != null) inputField.text = session?.comment ?? "";
    }

    void OnChanged(string text)
    {
        // The holder is resolved at each change, so the text goes to the session it names at that
        // moment; without one, the text is neither stored nor saved.
        var s = sessionDataHolder?.GetSessionData();
        if (s == null) return;
        s.comment = text;
        SaveService.instance?.SavePatientData();
    }
}

/// <summary>The date of the holder's session as dd/mm/yy.</summary>
public class SessionDateText : Component
{
    public SessionDataHolder? sessionDataHolder;
    public Text? text;

    protected override void Start()
    {
        sessionDataHolder ??= GetComponentInParent<SessionDataHolder>(includeInactive: true);
        text ??= GetComponent<Text>();
        // Written once, at start: a later change of the holder's session does not alter the text.
        if (text != null && sessionDataHolder?.GetSessionData() is { } s) text.text = Format(s);
    }

    public static string Format(SessionData s)
    {
        var inv = CultureInfo.InvariantCulture;
        // Day 5, month 11 of 2025 gives "05/11/25"; the remainder by 100 keeps the last two digits
        // of the year.
        return s.day.ToString("00", inv) + "/" + s.month.ToString("00", inv) + "/" + (s.year % 100).ToString("00", inv);
    }
}

/// <summary>Keeps its button usable only while its holder names an existing session.</summary>
public class SessionSelectButton : Component
{
    public SessionDataHolder? sessionDataHolder;
    public Button? button;

    protected override void Start()
    {
        sessionDataHolder ??= GetComponentInParent<SessionDataHolder>(includeInactive: true);
        button ??= GetComponent<Button>();
    }

    protected override void Update()
    {
        if (button == null) return;
        // A missing holder, patient or session array counts as zero sessions, which disables the
        // button.
        int n = sessionDataHolder?.patientData?.sessions?.Length ?? 0;
        int i = sessionDataHolder?.sessionIndex ?? -1;
        button.interactable = i >= 0 && i < n;
    }
}

/// <summary>Removes the session of its nearest holder from the patient's sessions and saves.</summary>
public class SessionRemover : Component
{
    public SessionDataHolder? sessionDataHolder;

    protected override void Start() =>
        sessionDataHolder ??= GetComponentInParent<SessionDataHolder>(includeInactive: true);

    /// <summary>For controls.</summary>
    public void RemoveSession()
    {
        // Looked up again for a call that comes before Start has run.
        sessionDataHolder ??= GetComponentInParent<SessionDataHolder>(includeInactive: true);
        var patient = sessionDataHolder?.patientData;
        var session = sessionDataHolder?.GetSessionData();
        if (patient?.sessions == null || session == null) return;
        // Compared by reference, so another session with the same content stays. A new array
        // replaces the old one, and later sessions move down one index.
        patient.sessions = patient.sessions.Where(s => !ReferenceEquals(s, session)).ToArray();
        SaveService.instance?.SavePatientData();
    }
}
