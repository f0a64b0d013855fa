using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using StarPath.Core;
using StarPath.Exercises;
using StarPath.Ui;

namespace StarPath.Screens;

/// <summary>
/// A quotation level drawn as a coloured button: the level's colour from the exercise configuration,
/// the level as a number unless the session hides the numbers, and a larger look with a shadow when
/// selected. Level −1 stands for "not quoted".
/// </summary>
public class QuotationButton : Component
{
    public Graphic? backgroundImage;
    public Text? text;
    public Text? scaledText;
    public float defaultScale = 0.8f;
    public float selectedScale = 1.2f;
    public float defaultTextScale = 1f;
    public float selectedTextScale = 1.2f;
    /// <summary>The quotation shown; −1 means not quoted.</summary>
    public int level;
    public SessionDataHolder? sessionDataHolder;
    public ItemDataHolder? itemDataHolder;
    public Graphic? shadowImage;
    /// <summary>Whether the session lets the numbers show; read when the button starts.</summary>
    public bool numbersShown = true;

    protected override void Start()
    {
        sessionDataHolder = GetComponentInParent<SessionDataHolder>(includeInactive: true);
        itemDataHolder = GetComponentInParent<ItemDataHolder>(includeInactive: true);
        numbersShown = true;
        if (sessionDataHolder?.GetSessionData() is { showQuotationNumbers: false }) numbersShown = false;
        if (itemDataHolder?.patientData?.sessions != null && SessionOf(itemDataHolder) is { showQuotationNumbers: false }) numbersShown = false;
        if (text != null && !numbersShown) text.enabled = false;
        ShowLevel();
    }

    static SessionData? SessionOf(ItemDataHolder holder)
    {
        var sessions = holder.patientData!.sessions!;
        return holder.sessionIndex >= 0 && holder.sessionIndex < sessions.Length ? sessions[holder.sessionIndex] : null;
    }

    /// <summary>The colour of a level in a configuration: the unquoted colour below 0, the last colour past the table.</summary>
    public static Color ColorOf(InappExercisesConfig? config, int level)
    {
        config ??= new InappExercisesConfig();
        if (level < 0) return config.unquotedColor;
        var colors = config.quotationColors;
        if (colors.Length == 0) return config.unquotedColor;
        // a level past the table (a record from elsewhere) takes the highest colour rather than failing
        return colors[Math.Min(level, colors.Length - 1)];
    }

    /// <summary>Shows <see cref="level"/>: colour and number. Owners that change the level later call it again.</summary>
    public void ShowLevel()
    {
        if (backgroundImage != null) backgroundImage.color = ColorOf(DataService.instance?.globalConfig, level);
        if (text != null) text.text = level < 0 ? "" : level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Sets and shows another level.</summary>
    public void SetLevel(int newLevel)
    {
        level = newLevel;
        ShowLevel();
    }

    public bool selected { get; private set; }

    public void SetSelected(bool selected)
    {
        this.selected = selected;
        float s = selected ? selectedScale : defaultScale;
        rectTransform.localScale = new Vector2(s, s);
        if (scaledText?.sceneObject.rectTransformOrNull is { } textRect)
        {
            float t = selected ? selectedTextScale : defaultTextScale;
            textRect.localScale = new Vector2(t, t);
        }
        if (shadowImage != null) shadowImage.enabled = selected;
    }
}
