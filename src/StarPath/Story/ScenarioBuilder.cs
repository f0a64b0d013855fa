using System.Collections;
using Engine;
using Engine.Media;
using Engine.Rendering;
using Engine.Ui;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Story;

/// <summary>
/// The chapter player of the older bands: each story slide is shown in a fixed layout (a full
/// background, a portrait, one main text and the slide's answers as buttons), changed by a timed
/// cross-fade; choosing an answer moves on. Exercise slides push the item's screens as in the story
/// player; no voice is played and no instruction slide is handed on.
/// </summary>
public class ScenarioBuilder : ChapterPlayer
{
    public AnswerPanel? answerPanel;
    public Text? mainText;
    public OpacityGroup? textAreaGroup;
    public Image? background;
    public Image? portrait;
    public RectTransform? answerContainer;
    public readonly List<SceneObject> answerElements = new();
    public SceneObject[] nonChoiceElements = Array.Empty<SceneObject>();
    public float fadeDuration = 0.5f;
    public float answersAppearDelay = 1;
    public float bgFadeDuration = 0.3f;
    public bool firstSlideDisplayed;
    public readonly List<IEnumerator> pendingRoutines = new();
    Routine? slideAnimation;

    protected override void Update()
    {
        if (pendingRoutines.Count > 0)
        {
            var queued = pendingRoutines.ToArray();
            pendingRoutines.Clear();
            // a slide animation still running gives way to the new one, so that two never fade the same elements
            StopRoutine(slideAnimation);
            foreach (var r in queued) slideAnimation = StartRoutine(r);
        }
        base.Update();
    }

    /// <summary>
    /// With stories on, a chapter whose story was not chosen is played in full with its story slides
    /// passed over; the short version is taken only in a session without stories.
    /// </summary>
    protected override void ChooseFirstSlide() =>
        OpenChapter(storyEnabled && (session?.IsStorySelected(dataHolder?.chapterIndex ?? -1) ?? true), shortVersion: !storyEnabled);

    public override void NextSlide()
    {
        if (finished) return;
        RecordHistory();
        MoveForwards();
    }

    public override void PreviousSlide()
    {
        if (finished) return;
        PopHistory();
        BuildSlide(true);
    }

    bool shownWithStory => showStory && storyEnabled;

    void MoveForwards()
    {
        var guard = new MoveGuard();
        while (true)
        {
            if (currentChapter == null) return;
            var s = SlideToLeave(guard);
            if (s == null) return;
            if (s.answers.Count > 0)
            {
                var t = s.answers[0].transitionTarget;
                if (t == "END")
                {
                    OnChapterEnd();
                    return;
                }
                if (!LinkExists(t)) return;
                currentSlideId = t;
                if (shownWithStory) break;
                var target = Slide(t)!;
                if (target.zepNumber < 1) continue;
                if (ItemActivated(target.zepNumber)) break;
                continue;
            }
            var g = s.goToSlide ?? "";
            if (g.Contains('|'))
            {
                currentSlideId = ScoreOption(g);
                if (shownWithStory) break;
                continue;
            }
            if (g == "END")
            {
                OnChapterEnd();
                return;
            }
            if (!LinkExists(g)) return;
            currentSlideId = g;
            var next = Slide(g)!;
            if (!showStory && next.slideType == SlideType.Story) continue;
            if (next.slideType != SlideType.Exercise) break;
            if (ItemActivated(next.zepNumber)) break;
        }
        ClearScene();
        BuildSlide(false);
    }

    /// <summary>Ends the chapter, or, in a session without stories, goes on with the next chapter.</summary>
    public void OnChapterEnd()
    {
        if (finished) return;
        if (!storyEnabled)
        {
            // no short version here, and showStory keeps its value across chapters
            GoToNextChapter();
            if (HasFirstSlide(currentChapterId))
            {
                currentSlideId = firstSlides![currentChapterId];
                ClearScene();
                MoveForwards();
                return;
            }
        }
        PopValidated();
    }

    /// <summary>Destroys the objects in <see cref="answerElements"/>.</summary>
    public override void ClearScene()
    {
        foreach (var e in answerElements) Destroy(e);
        answerElements.Clear();
    }

    public override void BuildSlide(bool fromBack)
    {
        StoryHooks.StopMusic();
        var s = Slide(currentSlideId);
        StopSound();
        if (s == null)
        {
            ContentError("the slide to show is not in the content");
            return;
        }
        switch (s.slideType)
        {
            case SlideType.Story:
                StoryHooks.SetProgressionGaugeVisibility(false);
                var text = s.texts.Count > 0 ? Translation.Translate(s.texts[0].content) : "";
                if (previousSlideIds.Count == 0) storyUIScreen?.ShowButtons();
                else storyUIScreen?.ShowButtons(StoryUIButtonType.Previous);
                var bg = Picture(s.bgURL);
                bool hasAnswers = s.answers.Count > 0;
                if (!hasAnswers)
                {
                    pendingRoutines.Add(HideAnimation(text, bg));
                    if (answerPanel != null) answerPanel.answerSelectedDelegate = null;
                }
                else
                {
                    var face = s.images.Count > 0 ? Picture(s.images[0].imageURL) : null;
                    pendingRoutines.Add(SlideAnimation(text, s.answers.ToArray(), bg, face));
                    var answers = s.answers.ToArray();
                    if (answerPanel != null) answerPanel.answerSelectedDelegate = i => OnAnswerSelected(answers, i);
                }
                foreach (var e in nonChoiceElements) e.SetActive(!hasAnswers);
                showSlideDelegate?.Invoke(true);
                break;
            case SlideType.Exercise:
                showSlideDelegate?.Invoke(false);
                PushItemScreen(s, fromBack);
                storyUIScreen?.ShowButtons(StoryUIButtonType.Previous);
                break;
            default:
                break;
        }
        SlidePrefetch.Ahead(world.Resources(), currentChapter, currentSlideId);
    }

    // missing pictures leave the element empty; nothing is logged
    Sprite? Picture(string path) => string.IsNullOrEmpty(path) ? null : world.Resources().LoadSprite(path);

    void OnAnswerSelected(StoryAnswer[] answers, int index)
    {
        if (finished || index < 0 || index >= answers.Length) return;
        RecordHistory();
        var target = answers[index].transitionTarget;
        if (target == "END")
        {
            OnChapterEnd();
            return;
        }
        if (!LinkExists(target)) return;
        currentSlideId = target;
        BuildSlide(false);
    }

    static void SetAlpha(Image? image, float alpha)
    {
        if (image != null) image.color = new Color(1, 1, 1, alpha);
    }

    void SetTextAlpha(float alpha)
    {
        if (textAreaGroup != null) textAreaGroup.alpha = alpha;
    }

    /// <summary>Sets a value along a fade: from 1 to 0 (out) or 0 to 1 (in) over the duration.</summary>
    IEnumerator Fade(float duration, bool fadeIn, Action<float> set)
    {
        float t = 0;
        while (t < duration)
        {
            float p = t / duration;
            set(fadeIn ? p : 1 - p);
            yield return null;
            t += clock.deltaTime;
        }
        set(fadeIn ? 1 : 0);
    }

    IEnumerator SlideAnimation(string text, StoryAnswer[] answers, Sprite? bg, Sprite? face)
    {
        if (firstSlideDisplayed)
        {
            answerPanel?.CloseAnswers();
            yield return Fade(fadeDuration, false, SetTextAlpha);
        }
        firstSlideDisplayed = true;
        if (portrait != null && !ReferenceEquals(face, portrait.sprite) && portrait.sprite != null)
            yield return Fade(bgFadeDuration, false, a => SetAlpha(portrait, a));
        if (mainText != null) mainText.text = text;
        yield return ChangeBackground(bg);
        if (portrait != null && !ReferenceEquals(face, portrait.sprite))
        {
            portrait.sprite = face;
            if (face != null) yield return Fade(bgFadeDuration, true, a => SetAlpha(portrait, a));
            else SetAlpha(portrait, 0);
        }
        yield return Fade(fadeDuration, true, SetTextAlpha);
        yield return new WaitSeconds(answersAppearDelay);
        answerPanel?.ShowAnswers(answers);
    }

    IEnumerator HideAnimation(string text, Sprite? bg)
    {
        answerPanel?.CloseAnswers();
        yield return Fade(fadeDuration, false, SetTextAlpha);
        yield return ChangeBackground(bg);
        if (mainText != null) mainText.text = text;
        yield return Fade(fadeDuration, true, SetTextAlpha);
    }

    IEnumerator ChangeBackground(Sprite? bg)
    {
        if (background == null || ReferenceEquals(bg, background.sprite)) yield break;
        yield return Fade(bgFadeDuration, false, a => SetAlpha(background, a));
        background.sprite = bg;
        yield return Fade(bgFadeDuration, true, a => SetAlpha(background, a));
    }
}
