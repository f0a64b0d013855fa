using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace StarPath.Story;

/// <summary>
/// Fades the bar's Next and Previous buttons out while a story slide is shown, so that the child looks
/// at the story: opaque for <see cref="timeBeforeDisappear"/>, then gone over <see cref="disappearTime"/>.
/// They stay pressable.
/// </summary>
public class StoryButtonAnimator : Component
{
    public float slideShowTime;
    public float timeBeforeDisappear = 0.75f;
    public float disappearTime = 0.5f;
    public Image? nextButtonImage;
    public Image? previousButtonImage;
    public bool inStorySlide;
    StoryBuilder? story;
    ScenarioBuilder? scenario;

    protected override void Start()
    {
        story = GetComponent<StoryBuilder>();
        scenario = GetComponent<ScenarioBuilder>();
        if (story != null) story.showSlideDelegate += OnShowSlide;
        if (scenario != null) scenario.showSlideDelegate += OnShowSlide;
        FindImages();
    }

    void FindImages()
    {
        var bar = StoryUIScreen.instance;
        if (bar == null) return;
        nextButtonImage ??= bar.GetButton(StoryUIButtonType.Next)?.GetComponent<Image>();
        previousButtonImage ??= bar.GetButton(StoryUIButtonType.Previous)?.GetComponent<Image>();
    }

    protected override void OnDestroy()
    {
        if (story != null) story.showSlideDelegate -= OnShowSlide;
        if (scenario != null) scenario.showSlideDelegate -= OnShowSlide;
    }

    public void OnShowSlide(bool isStory)
    {
        inStorySlide = isStory;
        slideShowTime = 0;
    }

    protected override void Update()
    {
        // the bar may be created by the player in the same first frame
        if (nextButtonImage == null && previousButtonImage == null) FindImages();
        float a = (slideShowTime - timeBeforeDisappear) / disappearTime;
        float alpha = !inStorySlide || a < 0 ? 1 : 1 - Math.Min(a, 1);
        var tint = new Color(1, 1, 1, alpha);
        if (nextButtonImage != null) nextButtonImage.color = tint;
        if (previousButtonImage != null) previousButtonImage.color = tint;
        slideShowTime += clock.deltaTime;
    }

    protected override void OnDisable()
    {
        if (nextButtonImage != null) nextButtonImage.color = Color.white;
        if (previousButtonImage != null) previousButtonImage.color = Color.white;
    }
}
