using System.Globalization;
using Engine;
using Engine.Ui;

namespace StarPath.Ui;

/// <summary>
/// Translates its own text as a wording key and replaces "#" + <see cref="variableName"/> in the
/// translation with the value of the nearest <see cref="StringDataHolder"/> (with an empty variable
/// name, every "#").
/// </summary>
public class ParamTranslatedText : Component
{
    public string locKey = "";
    public string variableName = "";
    public Text? text;

    protected override void Start()
    {
        text ??= GetComponent<Text>();
        if (text == null) return;
        locKey = text.text;
        var translated = Translation.Translate(locKey);
        var holder = GetComponentInParent<StringDataHolder>(includeInactive: true);
        if (holder != null) translated = translated.Replace("#" + variableName, holder.value ?? "");
        text.text = translated;
    }
}

/// <summary>Shows the translation of a key in which every "#" is replaced by its list element's index.</summary>
public class IndexTranslateText : Component
{
    public ListElement? listElement;
    public string locKey = "";
    public Text? text;

    protected override void Start()
    {
        text ??= GetComponent<Text>();
        if (text == null || listElement == null) return;
        var key = locKey.Replace("#", listElement.elementIndex.ToString(CultureInfo.InvariantCulture));
        text.text = Translation.Translate(key);
    }
}

/// <summary>Shows one of several translated texts. For controls.</summary>
public class TextSelector : Component
{
    public string[] texts = Array.Empty<string>();
    public Text? text;
    public int startIndex;

    protected override void Awake() => text ??= GetComponent<Text>();

    protected override void Start() => ShowText(startIndex);

    public void ShowText(int index)
    {
        if (text == null) return;
        text.text = Translation.Translate(texts[index]);
    }
}
