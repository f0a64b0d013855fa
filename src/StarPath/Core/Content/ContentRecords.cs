using System.Globalization;

namespace StarPath.Core;

/// <summary>The kind of a slide. Any slide type text other than the three words gives <see cref="Story"/>.</summary>
public enum SlideType
{
    Story = 0,
    Exercise = 1,
    Instruction = 2,
}

/// <summary>The two kinds of slide element.</summary>
public enum StoryElement
{
    TEXT = 0,
    IMG = 1,
}

/// <summary>One chapter (planet) of a content set.</summary>
public class StoryChapter
{
    public string id = "";
    public string name = "";
    public string description = "";
    public short zepType;
    public string planetImageUrl = "";
    /// <summary>The set's slides whose chapter id is this chapter's id, by slide id.</summary>
    public Dictionary<string, StorySlide> slides = new();
    /// <summary>The distinct item numbers of the exercise slides, in order of first appearance.</summary>
    public int[] exercises = Array.Empty<int>();
}

/// <summary>One slide of a chapter.</summary>
public class StorySlide
{
    public string id = "";
    public string chapterId = "";
    public string audio = "";
    /// <summary>Path of a picture shipped with the application.</summary>
    public string bgURL = "";
    /// <summary>"top", "mid" or "bot".</summary>
    public string bgAnchorType = "";
    /// <summary>For an exercise slide, the item number (1 to 32) it plays.</summary>
    public short zepNumber;
    public SlideType slideType;
    /// <summary>"END", several slide ids separated by "|", or the id of the next slide.</summary>
    public string goToSlide = "";
    public List<StoryText> texts = new();
    public List<FloatingImage> images = new();
    public List<StoryAnswer> answers = new();
}

/// <summary>One text of a slide; its content is a wording key.</summary>
public class StoryText
{
    public string content = "";
    public string alignment = "";
    /// <summary>"left|right|anchor|offset": two margins, "top"/"mid"/"bot", a vertical offset.</summary>
    public string position = "";
    public string textColor = "";
    public string haloStyle = "";

    /// <summary>
    /// Reads <see cref="position"/>: margins and offset use "." as decimal separator; the offset alone
    /// may use ",". False when the text does not hold four fields or a number cannot be read.
    /// </summary>
    public bool TryParsePosition(out float leftMargin, out float rightMargin, out string anchor, out float offset)
    {
        leftMargin = rightMargin = offset = 0;
        anchor = "";
        var parts = (position ?? "").Split('|');
        if (parts.Length != 4) return false;
        anchor = parts[2].Trim();
        const NumberStyles style = NumberStyles.Float;
        var inv = CultureInfo.InvariantCulture;
        return float.TryParse(parts[0], style, inv, out leftMargin)
            && float.TryParse(parts[1], style, inv, out rightMargin)
            && float.TryParse(parts[3].Replace(',', '.'), style, inv, out offset);
    }
}

/// <summary>A timed position of a floating image. Kept for the record format; no list is ever filled.</summary>
public struct Timer
{
    public short nbSeconds;
    public float posX;
    public float posY;
}

/// <summary>One picture of a slide.</summary>
public class FloatingImage
{
    public string imageURL;
    /// <summary>"top", "mid" or "bot".</summary>
    public string anchorType;
    /// <summary>The timers text as received, not interpreted.</summary>
    public string timersString;
    public List<Timer> timers = new();

    public FloatingImage(string url, string type, string timers)
    {
        imageURL = url;
        anchorType = type;
        timersString = timers;
    }
}

/// <summary>One answer of a slide: a wording key and the slide it leads to.</summary>
public class StoryAnswer
{
    public string content = "";
    public string transitionTarget = "";
}

/// <summary>One reward card: its picture path under "Rewards/" and the wording key of its category.</summary>
public struct CardConfig
{
    public string texturePath;
    public string category;

    public CardConfig(string texturePath, string category)
    {
        this.texturePath = texturePath;
        this.category = category;
    }
}
