using Engine;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Exercises;
using StarPath.Ui;

namespace StarPath.Screens;

/// <summary>
/// The scoring form of one item: a quotation from 0 to 3 or none, the left and right sides for the
/// items scored per side, and a comment. Every edit goes straight into the item's record;
/// <see cref="SaveChanges"/> saves the patient records.
/// </summary>
public class ItemEditForm : Component
{
    public const string AutoCommentKey = "ui.endsession.autocomment2";

    public ItemDataHolder? itemDataHolder;
    public InputField? commentInputField;
    /// <summary>Button k sets quotation k.</summary>
    public QuotationButton[] quotationButtons = Array.Empty<QuotationButton>();
    public QuotationButton? unquotedButton;
    public Toggle? leftToggle;
    public Toggle? rightToggle;
    public SceneObject? optionalDirectionSection;
    /// <summary>The exercise configuration; the content service's one when not set.</summary>
    public InappExercisesConfig? config;
    public bool initialized;
    /// <summary>Run after each change the form makes to the item (quotation, sides, comment).</summary>
    public Action? changedDelegate;

    ItemData? item;

    protected override void Start()
    {
        itemDataHolder ??= GetComponentInParent<ItemDataHolder>(includeInactive: true);
        config ??= DataService.instance?.globalConfig;
        if (itemDataHolder?.patientData?.sessions == null)
        {
            Log.Error("Item form " + name + " has no item holder above it");
            return;
        }
        var session = itemDataHolder.GetSessionData();
        item = itemDataHolder.GetItemData();
        int number = itemDataHolder.itemIndex + 1;

        if (commentInputField != null)
        {
            string shown = item.comment ?? "";
            bool inList = GameConfigService.instance?.GetItemListConfig(session.quotationType).ContainsItem(number)
                ?? SessionExportRequest.FormList(session.quotationType).ContainsItem(number);
            // shown only: stored when the therapist edits the text
            if (inList && !item.activated && shown.Length == 0) shown = Translation.Translate(AutoCommentKey);
            commentInputField.SetTextWithoutNotify(shown);
            commentInputField.onValueChanged.AddListener(s =>
            {
                item.comment = s;
                changedDelegate?.Invoke();
            });
        }

        optionalDirectionSection?.SetActive(false);

        for (int k = 0; k < quotationButtons.Length; k++)
        {
            int quote = k;
            ButtonOf(quotationButtons[k])?.onClick.AddListener(() =>
            {
                item.quoted = true;
                item.activated = true;
                item.quote = quote;
                UpdateQuotationCursor();
                changedDelegate?.Invoke();
            });
        }
        if (unquotedButton != null)
        {
            ButtonOf(unquotedButton)?.onClick.AddListener(() =>
            {
                item.quoted = false;
                item.quote = 0;
                UpdateQuotationCursor();
                changedDelegate?.Invoke();
            });
        }

        if (leftToggle != null)
        {
            leftToggle.SetIsOnWithoutNotify(item.left);
            leftToggle.onValueChanged.AddListener(v =>
            {
                item.left = v;
                changedDelegate?.Invoke();
            });
        }
        if (rightToggle != null)
        {
            rightToggle.SetIsOnWithoutNotify(item.right);
            rightToggle.onValueChanged.AddListener(v =>
            {
                item.right = v;
                changedDelegate?.Invoke();
            });
        }

        if (config != null && Array.IndexOf(config.exercisesWithDirection, number) >= 0) optionalDirectionSection?.SetActive(true);
    }

    static Button? ButtonOf(QuotationButton q) => q.GetComponent<Button>();

    protected override void Update()
    {
        if (initialized || item == null) return;
        UpdateQuotationCursor();
        initialized = true;
    }

    /// <summary>Marks the button of the item's quotation, or the unquoted button.</summary>
    public void UpdateQuotationCursor()
    {
        if (item == null) return;
        for (int k = 0; k < quotationButtons.Length; k++) quotationButtons[k].SetSelected(item.quoted && item.quote == k);
        unquotedButton?.SetSelected(!item.quoted);
    }

    /// <summary>For controls: saves the patient records (the edits are already in the item).</summary>
    public void SaveChanges() => SaveService.instance?.SavePatientData();
}
