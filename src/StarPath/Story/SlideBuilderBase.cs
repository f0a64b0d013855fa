using Engine;
using Engine.Media;
using Engine.Rendering;
using Engine.Ui;
using StarPath.Core;
using StarPath.Exercises;
using StarPath.Ui;

namespace StarPath.Story;

/// <summary>
/// What the slide players share: the slide area, the element templates, the font table, the text size
/// rule, and the building of a story slide's background, floating images, positioned texts and voice.
/// </summary>
public abstract class SlideBuilderBase : Component
{
    /// <summary>The slide area: all slide elements are created in it.</summary>
    public RectTransform? container;
    public Template? textTemplate;
    public Template? imgTemplate;
    public int sortingOrder;
    public bool sceneBuilt;
    public float minTextSize = 85;
    public float maxTextSize = 105;
    public float minAspect = 0.5625f;
    public float maxAspect = 0.75f;
    public SoundListPlayer? soundListPlayer;
    public InappExercisesConfig? graphicConfig;
    public Action<bool>? showSlideDelegate;
    public readonly List<Sprite?> loadedSprites = new();
    public readonly Dictionary<string, TextAlignment> textAlignments = SlideLayout.TextAlignments();
    public bool previousFrameSoundEnabled;

    /// <summary>The chapter and slide named in content error lines.</summary>
    protected abstract string chapterForLog { get; }
    protected abstract string slideForLog { get; }

    protected void ContentError(string what) => Log.Error($"Content error in chapter {chapterForLog}, slide {slideForLog}: {what}");

    protected float screenAspect
    {
        get
        {
            var s = world.screenSize;
            return s.Y > 0 ? s.X / s.Y : 1;
        }
    }

    /// <summary>The text size for the display's aspect.</summary>
    public float CurrentTextSize() => SlideLayout.TextSize(screenAspect, minTextSize, maxTextSize, minAspect, maxAspect);

    /// <summary>Creates a text or image element under the parent (none for other values).</summary>
    public SceneObject? InstantiateElement(StoryElement type, SceneObject parent) => type switch
    {
        StoryElement.TEXT when textTemplate != null => world.Instantiate(textTemplate, parent),
        StoryElement.IMG when imgTemplate != null => world.Instantiate(imgTemplate, parent),
        _ => null,
    };

    /// <summary>Removes every element of the slide area and lets go of the slide's pictures.</summary>
    public virtual void ClearScene()
    {
        if (container != null)
            foreach (var child in container.sceneObject.children.ToArray()) Destroy(child);
        ReleaseSprites();
    }

    // the resources keep their own cache; the player only drops its references to the slide's pictures
    protected void ReleaseSprites() => loadedSprites.Clear();

    protected override void OnDestroy() => ReleaseSprites();

    string resourceFolder => (world.Resources() as FileResources)?.rootFolder is { } root ? root.TrimEnd('/') + "/" : "";

    /// <summary>Creates one element from a template and places it by the anchor word; returns its rectangle.</summary>
    public RectTransform? BuildSlideElement(string anchorType, Template? template, RectTransform? parent, float yOffset, float leftMargin, float rightMargin)
    {
        if (template == null || parent == null) return null;
        var element = world.Instantiate(template, parent.sceneObject);
        var rt = element.rectTransform;
        if (!SlideLayout.PlaceElement(rt, anchorType, yOffset, leftMargin, rightMargin))
            ContentError($"unknown anchor word '{anchorType}', the element keeps the template's placement");
        return rt;
    }

    /// <summary>Adds one image element with the picture at <paramref name="imageURL"/>; returns its rectangle.</summary>
    public RectTransform? BuildSlideImage(string anchorType, string imageURL)
    {
        var rt = BuildSlideElement(anchorType, imgTemplate, container, 0, 0, 0);
        if (rt == null) return null;
        var own = rectTransform.rect;
        if (own.height > 0 && own.width / own.height < 0.5625f)
        {
            // a display narrower than 9:16: the picture spans the full height, centred across
            rt.anchorMin = new(0.5f, 0);
            rt.anchorMax = new(0.5f, 1);
            rt.pivot = new(0.5f, 0.5f);
            rt.anchoredPosition = new(0, 0);
            rt.sizeDelta = new(10000, 0);
        }
        var sprite = string.IsNullOrEmpty(imageURL) ? null : this.LoadSprite(imageURL);
        loadedSprites.Add(sprite);
        if (sprite == null) Log.Error("ERROR : could not load sprite " + resourceFolder + imageURL);
        var image = rt.sceneObject.GetComponent<SlideImageFit>()?.picture ?? rt.sceneObject.GetComponentInChildren<Image>(includeInactive: true);
        if (image != null) image.sprite = sprite;
        return rt;
    }

    /// <summary>Adds one text element placed by the text's position markup. None when the markup does not read.</summary>
    public RectTransform? BuildTextElement(StoryText textConfig, RectTransform? parent, float textSize)
    {
        if (!textConfig.TryParsePosition(out var left, out var right, out var anchor, out var y))
        {
            ContentError($"text '{textConfig.content}' has the position '{textConfig.position}', which does not read as left|right|anchor|offset; the text is left out");
            return null;
        }
        var screen = world.screenSize;
        if (screen.Y > 0 && screen.X / screen.Y > 0.75f)
        {
            textSize = maxTextSize;
            y *= 1.5f;
        }
        SlideLayout.TryParseHtmlColor(textConfig.textColor, out var color);
        var rt = BuildSlideElement(anchor, textTemplate, parent, y, left, right);
        if (rt == null) return null;
        var text = rt.sceneObject.GetComponentInChildren<Text>(includeInactive: true);
        if (text == null) return rt;
        text.fontSize = textSize;
        var font = FontOf(textConfig.haloStyle);
        if (font != null) text.font = font;
        text.text = Translation.Translate(textConfig.content);
        var key = anchor + textConfig.alignment;
        if (textAlignments.TryGetValue(key, out var alignment)) text.alignment = alignment;
        else
        {
            // the nearest sound reading: the anchor's own row, centred
            alignment = anchor switch { "top" => TextAlignment.TopCenter, "bot" => TextAlignment.BottomCenter, _ => TextAlignment.MiddleCenter };
            ContentError($"text '{textConfig.content}' has the anchor and alignment '{key}', which is not in the alignment table; it is centred");
            text.alignment = alignment;
        }
        text.color = color;
        return rt;
    }

    Font? FontOf(string style)
    {
        Font? found = null;
        foreach (var entry in graphicConfig?.fonts ?? Array.Empty<StoryTextStyle>())
            if (entry.name == style) found = entry.fontAsset;
        return found;
    }

    /// <summary>Loads an audio clip by path; logs and returns none when it is missing.</summary>
    public AudioClip? LoadSlideSound(string soundURL)
    {
        var clip = string.IsNullOrEmpty(soundURL) ? null : this.LoadAudioClip(soundURL);
        if (clip == null) Log.Error("ERROR : could not load sound " + resourceFolder + soundURL);
        return clip;
    }

    /// <summary>
    /// Builds a story slide's picture: the background, the floating images in order, then the texts
    /// (drawn over both), and queues the texts' voice clips in order when audio is on.
    /// </summary>
    protected void BuildStoryContent(StorySlide s, bool audioEnabled)
    {
        BuildSlideImage(s.bgAnchorType, s.bgURL);
        foreach (var image in s.images) BuildSlideImage(image.anchorType, image.imageURL);
        float size = CurrentTextSize();
        foreach (var text in s.texts) BuildTextElement(text, container, size);
        if (!audioEnabled) return;
        foreach (var text in s.texts)
        {
            var clip = LoadSlideSound("Audio/" + text.content);
            if (clip != null) soundListPlayer?.AddClipToPlay(clip);
        }
    }

    /// <summary>The content set of an age band, or null when no content has arrived.</summary>
    protected static (Dictionary<string, StoryChapter> chapters, Dictionary<string, string> first)? ContentOf(AgeRange ageRange)
    {
        var data = DataService.instance;
        int band = (int)ageRange;
        if (data == null || band < 0 || band >= data.chapters.Length || data.chapters[band] == null || data.firstChapterSlides[band] == null) return null;
        return (data.chapters[band], data.firstChapterSlides[band]);
    }
}
