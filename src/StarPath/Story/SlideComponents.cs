using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Ui;
using StarPath.Core;

namespace StarPath.Story;

/// <summary>Plays audio clips one after the other on the audio player of its object.</summary>
public class SoundListPlayer : Component
{
    public readonly List<AudioClip> clips = new();
    public AudioPlayer? source;
    public float timeToClipEnd;
    public bool playing;
    public bool startPlaying;

    public bool isPlaying => playing;

    protected override void Awake() => source ??= GetComponent<AudioPlayer>();

    protected override void Start() => source ??= GetComponent<AudioPlayer>();

    /// <summary>Queues a clip; the first one of an idle queue starts at the next frame.</summary>
    public void AddClipToPlay(AudioClip clip)
    {
        if (playing)
        {
            clips.Add(clip);
            return;
        }
        if (source != null) source.clip = clip;
        playing = true;
        startPlaying = true;
    }

    public void StopPlaying()
    {
        source?.Stop();
        clips.Clear();
        playing = false;
        startPlaying = false;
    }

    protected override void Update()
    {
        if (startPlaying)
        {
            source?.Play();
            timeToClipEnd = source?.clip?.length ?? 0;
            startPlaying = false;
        }
        if (!playing) return;
        timeToClipEnd -= clock.deltaTime;
        if (timeToClipEnd > 0) return;
        if (clips.Count == 0)
        {
            playing = false;
            return;
        }
        var next = clips[0];
        clips.RemoveAt(0);
        timeToClipEnd = next.length;
        if (source == null) return;
        source.clip = next;
        source.Play();
    }
}

/// <summary>Shows the text element of its object exactly while the session shows texts.</summary>
public class StoryTextDisplay : Component
{
    public Text? display;
    public bool lastFrameTextEnabled;
    bool started;

    static bool textEnabled => AccountService.instance?.currentSession?.textEnabled ?? true;

    protected override void OnEnable()
    {
        display ??= GetComponent<Text>();
        if (started) return;
        started = true;
        lastFrameTextEnabled = textEnabled;
        if (display != null) display.enabled = lastFrameTextEnabled;
    }

    protected override void Update()
    {
        bool now = textEnabled;
        if (now == lastFrameTextEnabled) return;
        lastFrameTextEnabled = now;
        if (display != null) display.enabled = now;
    }
}

/// <summary>
/// Keeps its rectangle at a fixed aspect (width / height), as large as fits in its parent and centred,
/// while it is enabled; disabled, the rectangle spans its parent.
/// </summary>
public class AspectKeepingFrame : Component
{
    public float aspectRatio = 0.75f;

    protected override void LateUpdate() => Apply();

    protected override void OnDisable() => rectTransform.Stretch();

    public void Apply()
    {
        var parent = sceneObject.parent?.rectTransformOrNull;
        if (parent == null) return;
        var size = parent.rect.size;
        if (size.X <= 0 || size.Y <= 0 || aspectRatio <= 0) return;
        float w = size.X, h = w / aspectRatio;
        if (h > size.Y)
        {
            h = size.Y;
            w = h * aspectRatio;
        }
        var rt = rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
    }
}

/// <summary>
/// The story screen's own scaling: its slide area is laid out at <see cref="referenceResolution"/> and
/// scaled to fill its parent frame, following the frame's width or its height.
/// </summary>
public class StoryScreenScaling : Component
{
    public Vector2 referenceResolution = new(1536, 2048);
    /// <summary>True: the scale follows the reference height; false: the reference width.</summary>
    public bool followHeight = true;

    protected override void LateUpdate()
    {
        var parent = sceneObject.parent?.rectTransformOrNull;
        if (parent == null) return;
        var size = parent.rect.size;
        float scale = followHeight ? size.Y / referenceResolution.Y : size.X / referenceResolution.X;
        if (!(scale > 0)) return;
        var rt = rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        // the area keeps the frame's shape in reference units
        rt.sizeDelta = size / scale;
        rt.localScale = new Vector2(scale, scale);
    }
}

/// <summary>
/// Switches the story screen between a kept aspect following the reference height (displays wider
/// than 3:4) and the full width following the reference width.
/// </summary>
public class StoryCanvasScaler : Component
{
    public RectTransform? parentRect;
    public AspectKeepingFrame? aspectFrame;
    public StoryScreenScaling? scaling;

    protected override void Start()
    {
        parentRect = sceneObject.parent?.rectTransformOrNull;
        aspectFrame ??= GetComponent<AspectKeepingFrame>();
        scaling ??= GetComponentInChildren<StoryScreenScaling>(includeInactive: true) ?? GetComponentInParent<StoryScreenScaling>();
    }

    protected override void Update()
    {
        var screen = world.screenSize;
        bool wide = screen.Y > 0 && screen.X / screen.Y > 0.75f;
        if (aspectFrame != null && aspectFrame.enabled != wide) aspectFrame.enabled = wide;
        if (scaling != null) scaling.followHeight = wide;
    }
}

/// <summary>Part of the image template: looks up its rectangle and its parent's when it starts.</summary>
public class FloatingImageResizer : Component
{
    public RectTransform? rect;
    public RectTransform? parentRect;

    protected override void Start()
    {
        rect = sceneObject.rectTransformOrNull;
        parentRect = sceneObject.parent?.rectTransformOrNull;
    }
}

/// <summary>
/// How a slide image shows its picture: at the picture's own size times <see cref="pictureScale"/>
/// (slide units per picture pixel), centred across, and at the top, middle or bottom of the element by
/// where the element was anchored. A background drawn for the slide area fills it exactly.
/// </summary>
public class SlideImageFit : Component
{
    public Image? picture;
    public float pictureScale = 2;

    protected override void LateUpdate()
    {
        if (picture == null) return;
        var sprite = picture.sprite;
        picture.enabled = sprite != null;
        if (sprite == null) return;
        float y = rectTransform.anchorMin.Y == rectTransform.anchorMax.Y ? rectTransform.anchorMin.Y : 0.5f;
        var rt = picture.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, y);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(sprite.width, sprite.height) * pictureScale;
    }
}

/// <summary>
/// A soft rounded panel behind a slide text that sits over a picture, fitted to the lines the text
/// takes and placed by its alignment; hidden while the text is hidden or empty.
/// </summary>
public class SoftTextPanel : Component
{
    public Text? text;
    public RoundedBox? panel;
    public Vector2 padding = new(40, 28);

    protected override void LateUpdate()
    {
        if (text == null || panel == null) return;
        bool shown = text.enabled && text.isActiveAndEnabled && text.text.Length > 0;
        panel.enabled = shown;
        if (!shown) return;
        var area = text.rectTransform.rect;
        float width = Math.Min(text.preferredWidth, area.width) + 2 * padding.X;
        float height = text.preferredHeight + 2 * padding.Y;
        var a = text.alignment;
        int row = (int)a / 4, column = (int)a % 4;
        float px = column switch { 0 => 0f, 2 => 1f, _ => 0.5f };
        if (column == 3) width = area.width + 2 * padding.X;
        float py = row switch { 0 => 1f, 2 => 0f, _ => 0.5f };
        var rt = panel.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(px, py);
        rt.anchoredPosition = new Vector2((px - 0.5f) * 2 * padding.X, (py - 0.5f) * 2 * padding.Y);
        rt.sizeDelta = new Vector2(width, height);
    }
}
