using System.Collections;
using Engine;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Screens.Kit;
using StarPath.Ui;

namespace StarPath.Screens;

/// <summary>The code of a patient as typed and shown: the initials followed by the identifier.</summary>
public static class PatientCode
{
    public const int InitialsLength = 2, IdLength = 6, Length = InitialsLength + IdLength;

    public static string Of(PatientData? patient) => patient == null ? "" : (patient.initials ?? "") + (patient.ID ?? "");
}

/// <summary>
/// The patient search: an 8-character code typed in the input starts a search (after any record
/// upload has finished); the found patient's code is shown, the session buttons are enabled by what
/// was found, and the panel's holder hands the patient on to the screens opened from here.
///
/// Only the answer to the search for the text now in the input is shown: the searches are sent one
/// at a time, and an answer for a text that has changed since is dropped (the next search, when
/// there is one, is sent once it has come).
/// </summary>
public class PatientSearchPanel : Component
{
    public InputField? inputField;
    public Text? foundPatientIdText;
    public Text? errorText;
    public KitWaitIndicator? loadingAnim;
    /// <summary>Shown while the search waits for a record upload to end.</summary>
    public Text? uploadWaitText;
    /// <summary>Shown after a search that found no patient with the code typed (the indicator alone says nothing).</summary>
    public SceneObject? notFoundText;
    public Button[] newSessionButtons = Array.Empty<Button>();
    public Button[] previousSessionButtons = Array.Empty<Button>();
    public PatientDataHolder? patientDataHolder;
    public PatientSearchDataHolder? dataHolder;
    public ScreenRoot? screenRoot;

    public const string NoPatient = "...";

    Routine? searchRoutine;
    int searchSerial;      // counts the searches asked for; an answer carries the serial it was sent with
    bool requestInFlight;
    /// <summary>How many search requests were sent (for the tests).</summary>
    public int requestsSent { get; private set; }
    /// <summary>How many answers were dropped because the input had changed since.</summary>
    public int staleAnswers { get; private set; }

    /// <summary>True while a search waits or runs.</summary>
    public bool searching => searchRoutine != null || requestInFlight && pendingSerial == searchSerial;
    int pendingSerial = -1;

    protected override void Start()
    {
        inputField?.onValueChanged.AddListener(OnEndEdit);
        if (foundPatientIdText != null)
        {
            foundPatientIdText.text = NoPatient;
            foundPatientIdText.sceneObject.SetActive(false);
        }
        patientDataHolder ??= GetComponent<PatientDataHolder>();
        SetButtons(false, false);
        screenRoot ??= GetComponentInParent<ScreenRoot>(includeInactive: true);
        var containerObject = screenRoot?.container?.sceneObject;
        dataHolder = containerObject?.GetComponent<PatientSearchDataHolder>();
        if (inputField != null)
        {
            string start = dataHolder?.search ?? "";
            if (inputField.text == start) OnEndEdit(start);
            else inputField.text = start; // runs OnEndEdit
        }
        if (dataHolder != null)
        {
            world.DestroyComponent(dataHolder);
            dataHolder = null;
        }
        if (screenRoot != null) screenRoot.returnToScreenDelegate += OnReturn;
    }

    protected override void OnEnable()
    {
        errorText?.sceneObject.SetActive(false);
        foundPatientIdText?.sceneObject.SetActive(false);
        uploadWaitText?.sceneObject.SetActive(false);
        notFoundText?.SetActive(false);
        if (loadingAnim != null)
        {
            loadingAnim.sceneObject.SetActive(false);
            loadingAnim.SetBool(KitWaitIndicator.SearchingParameter, false);
        }
    }

    /// <summary>When the search of the next code set finds its patient, the first session button takes the
    /// focus: the code came from the patient just created or from the list, and the session is the next step.</summary>
    public bool focusSessionWhenFound;
    int focusSerial = -1;

    // The return handler may run while the screen is still hidden (a pop shows the revealed screen
    // at the next switch), when no routine of the panel can run: the search it asks for starts at
    // the panel's next update.
    string? returnSearch;

    void OnReturn(ScreenRoot root)
    {
        var holder = root.container?.sceneObject.GetComponent<PatientSearchDataHolder>();
        if (holder != null)
        {
            returnSearch = holder.search;
            focusSessionWhenFound = true;
            if (inputField != null) inputField.SetTextWithoutNotify(holder.search);
            world.DestroyComponent(holder);
        }
        else returnSearch = "";
        if (SaveService.instance is { } save) save.forceSendData = true;
    }

    protected override void Update()
    {
        if (returnSearch == null) return;
        var text = returnSearch;
        returnSearch = null;
        if (inputField != null && inputField.text != text) inputField.text = text; // runs OnEndEdit
        else OnEndEdit(text);
    }

    /// <summary>Run on every change of the input.</summary>
    public void OnEndEdit(string text)
    {
        errorText?.sceneObject.SetActive(false);
        foundPatientIdText?.sceneObject.SetActive(false);
        notFoundText?.SetActive(false);
        if (searchRoutine != null)
        {
            StopRoutine(searchRoutine);
            searchRoutine = null;
        }
        uploadWaitText?.sceneObject.SetActive(false);
        searchSerial++;
        // the focus moves for this code's answer only, not for a code typed after it
        focusSerial = focusSessionWhenFound ? searchSerial : -1;
        focusSessionWhenFound = false;
        if (text.Length == PatientCode.Length)
        {
            ShowIndicator(true, true);
            searchRoutine = StartRoutine(Search(text, searchSerial));
        }
        else
        {
            ShowIndicator(false, false);
            SetButtons(false, false);
            if (patientDataHolder != null) patientDataHolder.patient = null;
            // no patient is in use while no code is typed, whatever an earlier answer loaded
            if (!requestInFlight) SaveService.instance?.ClearPatientData();
        }
    }

    // a hidden panel's routine has ended; the return handler searches again when the panel comes back
    protected override void OnDisable() => searchRoutine = null;

    void ShowIndicator(bool shown, bool turning)
    {
        if (loadingAnim == null) return;
        loadingAnim.sceneObject.SetActive(shown);
        loadingAnim.SetBool(KitWaitIndicator.SearchingParameter, turning);
    }

    IEnumerator Search(string text, int serial)
    {
        yield return null;
        // never while the records are being uploaded, nor while an earlier search is still answered
        while (SaveService.instance is { IsSendingData: true } || requestInFlight)
        {
            uploadWaitText?.sceneObject.SetActive(SaveService.instance is { IsSendingData: true });
            yield return null;
        }
        uploadWaitText?.sceneObject.SetActive(false);
        searchRoutine = null;
        var account = AccountService.instance;
        if (account == null) yield break;
        requestInFlight = true;
        pendingSerial = serial;
        requestsSent++;
        account.SearchPatient(text, result => OnSearchResult(result, serial));
    }

    void OnSearchResult(RequestResult result, int serial)
    {
        requestInFlight = false;
        if (isDestroyed) return;
        if (serial != searchSerial)
        {
            // the input changed since: this answer is not for what is typed now
            staleAnswers++;
            if (searchRoutine == null) SaveService.instance?.ClearPatientData();
            return;
        }
        var patient = AccountService.instance?.currentPatient;
        foundPatientIdText?.sceneObject.SetActive(true);
        ShowIndicator(loadingAnim != null && loadingAnim.sceneObject.activeSelf, false);
        if (result.success && patient != null)
        {
            if (foundPatientIdText != null) foundPatientIdText.text = PatientCode.Of(patient);
            ShowIndicator(false, false);
        }
        else
        {
            foundPatientIdText?.sceneObject.SetActive(false);
            ShowIndicator(true, false);
            if (foundPatientIdText != null) foundPatientIdText.text = NoPatient;
            if (!result.success && !string.IsNullOrEmpty(result.errorMessage) && errorText != null)
            {
                errorText.text = result.errorMessage!;
                errorText.sceneObject.SetActive(true);
            }
            // an answer without an error text: the server has no patient with this code
            else notFoundText?.SetActive(true);
        }
        bool hasPatient = patient != null;
        SetButtons(hasPatient, hasPatient && patient!.sessions is { Length: > 0 });
        if (patientDataHolder != null) patientDataHolder.patient = patient;
        if (serial == focusSerial && hasPatient && newSessionButtons.Length > 0)
            GetComponentInParent<Kit.KitKeys>()?.FocusWhenShown(newSessionButtons[0]);
    }

    void SetButtons(bool newSession, bool previousSessions)
    {
        foreach (var b in newSessionButtons) b.interactable = newSession;
        foreach (var b in previousSessionButtons) b.interactable = previousSessions;
    }
}

/// <summary>
/// The new patient form: the create button is enabled with 2 initials and a 6-character identifier;
/// on success the code is left for the search panel, which searches for it when the form's screen is popped.
/// </summary>
public class AddPatientForm : RequestForm
{
    public InputField? initialsInput;
    public InputField? idInput;
    public Button? createButton;
    public Text? errorText;

    protected override void Start()
    {
        submitButton ??= createButton;
        base.Start();
        initialsInput?.onValueChanged.AddListener(CheckValues);
        idInput?.onValueChanged.AddListener(CheckValues);
        errorText?.sceneObject.SetActive(false);
        CheckValues("");
    }

    /// <summary>Run on every change of either input.</summary>
    public void CheckValues(string value)
    {
        if (createButton == null) return;
        createButton.interactable = !busy && idInput?.text.Length == PatientCode.IdLength && initialsInput?.text.Length == PatientCode.InitialsLength;
    }

    /// <summary>For the create button.</summary>
    public void CreatePatient()
    {
        var account = AccountService.instance;
        if (busy || account == null || initialsInput == null || idInput == null) return;
        if (createButton != null && !createButton.interactable) return;
        errorText?.sceneObject.SetActive(false);
        var patient = new PatientData { initials = initialsInput.text, ID = idInput.text, sessions = Array.Empty<SessionData>() };
        SetBusy(true);
        account.AddPatient(patient, result =>
        {
            if (isDestroyed) return;
            SetBusy(false);
            CheckValues("");
            if (!result.success)
            {
                Show(errorText, ErrorOf(result));
                return;
            }
            var container = screenRoot?.container;
            if (container != null)
            {
                var holder = container.sceneObject.GetComponent<PatientSearchDataHolder>() ?? container.sceneObject.AddComponent<PatientSearchDataHolder>();
                holder.search = PatientCode.Of(patient);
            }
            // the patients created on this device are listed on the home screen
            DataService.instance?.saveData.AddPatient(patient.initials!, patient.ID!);
            screenTransition?.PopScreen();
        });
    }
}

/// <summary>Lists the patients of the local save data; rebuilt whenever it changes.</summary>
public class PatientList : Component
{
    public ListPanel? panel;
    SaveData? subscribed;
    /// <summary>Run with a patient's code when its entry is chosen.</summary>
    public Action<string>? patientChosen;
    /// <summary>The code of the patient to mark in the list (the one found), or null.</summary>
    public Func<string?>? selectedCode;

    protected override void Start()
    {
        panel ??= GetComponent<ListPanel>();
        subscribed = DataService.instance?.saveData;
        if (subscribed != null) subscribed.changedDelegate += Rebuild;
        Rebuild();
    }

    protected override void OnDestroy()
    {
        if (subscribed != null) subscribed.changedDelegate -= Rebuild;
    }

    void Rebuild()
    {
        if (panel != null) panel.elementCount = DataService.instance?.saveData.patients.Length ?? 0;
    }
}

/// <summary>One patient of the local list: shows the patient's code; its configurators get its index.</summary>
public class PatientListElement : Component
{
    public Text? idText;
    public ListIndexConfigurator? editFormConfigurator;
    public ListIndexConfigurator? removeFormConfigurator;
    public ListElement? listElement;

    protected override void Start()
    {
        listElement ??= GetComponent<ListElement>();
        int index = listElement?.elementIndex ?? -1;
        if (editFormConfigurator != null) editFormConfigurator.elementIndex = index;
        if (removeFormConfigurator != null) removeFormConfigurator.elementIndex = index;
        var patients = DataService.instance?.saveData.patients;
        if (idText != null && patients != null && index >= 0 && index < patients.Length) idText.text = PatientCode.Of(patients[index]);
        row = GetComponent<KitListRow>();
        if (row != null) row.index = index;
        list = GetComponentInParent<PatientList>(includeInactive: true);
    }

    KitListRow? row;
    PatientList? list;

    string code => idText?.text ?? "";

    /// <summary>For the entry's button: hands the code to the list's listener.</summary>
    public void Choose()
    {
        if (code.Length > 0) list?.patientChosen?.Invoke(code);
    }

    protected override void LateUpdate()
    {
        if (row != null) row.selected = code.Length > 0 && list?.selectedCode?.Invoke() == code;
    }
}

/// <summary>Shows the code of the patient in the nearest <see cref="PatientDataHolder"/>.</summary>
public class PatientIdDisplay : Component
{
    public Text? text;

    protected override void Start()
    {
        text ??= GetComponent<Text>();
        var holder = GetComponentInParent<PatientDataHolder>(includeInactive: true);
        if (text != null) text.text = PatientCode.Of(holder?.patient);
    }
}
