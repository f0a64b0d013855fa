using Engine;
using Engine.Media;
using Engine.Ui;

namespace StarPath.Ui;

/// <summary>A video clip, the render target it plays into and the index it is asked for by.</summary>
public class VideoInfo
{
    public VideoClip? clip;
    public RenderTarget? texture;
    public int index;
}

/// <summary>One prepared video of the pool: a player, the picture showing its target, a placeholder and a play button.</summary>
public class VideoItem : Component
{
    public VideoPlayer? videoPlayer;
    public Image? image;
    public Image? placeholder;
    public SceneObject? button;
    public int index;
    public Action? onAnimationPlay;
    RenderTarget? target;

    public void InitializeItem(VideoClip? _clip, RenderTarget? _texture, int _index)
    {
        target = _texture;
        if (videoPlayer != null)
        {
            videoPlayer.clip = _clip;
            videoPlayer.targetTexture = _texture;
        }
        ShowTarget();
        SetShown(image, false);
        SetShown(placeholder, false);
        button?.SetActive(false);
        index = _index;
    }

    public void PrepareVideo()
    {
        if (videoPlayer == null) return;
        videoPlayer.Prepare();
        videoPlayer.frame = 0;
    }

    public void InitializeVideo(SceneObject _target)
    {
        SetShown(image, true);
        SetShown(placeholder, true);
        if (sceneObject.rectTransformOrNull is { } own && _target.rectTransformOrNull is { } to) own.position = to.position;
        button?.SetActive(true);
    }

    /// <summary>For controls.</summary>
    public void DisplayVideo()
    {
        videoPlayer?.Play();
        button?.SetActive(false);
        onAnimationPlay?.Invoke();
    }

    public void HideVideo()
    {
        if (videoPlayer != null)
        {
            videoPlayer.Stop();
            videoPlayer.frame = 0;
        }
        SetShown(image, false);
        SetShown(placeholder, false);
        button?.SetActive(false);
    }

    // the image shows whatever picture the player last put into the target
    protected override void LateUpdate() => ShowTarget();

    void ShowTarget()
    {
        if (image != null && target != null) image.sprite = target.sprite;
    }

    static void SetShown(Image? img, bool shown) => img?.sceneObject.SetActive(shown);
}

/// <summary>The scene's pool of short videos, one item per configured clip, reached by index.</summary>
public class VideoPool : Component
{
    public static VideoPool? instance;
    public readonly List<VideoInfo> videoInfos = new();
    public readonly List<VideoItem> videosPool = new();
    public Template? videoTemplate;
    public SceneObject? animationsHolder;

    protected override void Awake()
    {
        if (instance != null && !instance.isDestroyed && !ReferenceEquals(instance, this))
        {
            Log.Error(string.Format("Too many {0} instances", GetType().Name));
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        // a destroyed pool gives its slot up, so that the next scene's pool registers
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        if (videoTemplate == null) return;
        foreach (var info in videoInfos)
        {
            var item = world.Instantiate(videoTemplate, animationsHolder ?? sceneObject).GetComponent<VideoItem>()
                ?? throw new InvalidOperationException($"video template '{videoTemplate.name}' has no VideoItem");
            item.InitializeItem(info.clip, info.texture, info.index);
            videosPool.Add(item);
        }
    }

    VideoItem? Find(int _index)
    {
        foreach (var item in videosPool)
            if (item.index == _index) return item;
        return null;
    }

    public void PrepareVideo(int _index) => Find(_index)?.PrepareVideo();

    public void InitializeVideo(int _index, SceneObject _target) => Find(_index)?.InitializeVideo(_target);

    public void HideVideo(int _index) => Find(_index)?.HideVideo();
}
