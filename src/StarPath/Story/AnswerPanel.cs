/*
 * Slides a set of answer buttons in and out and reports the one clicked. ShowAnswers and
 * CloseAnswers only store a request; Update moves the animation and, once the panel is fully out,
 * destroys the old elements and builds the pending ones. A click runs the button's
 * selectedDelegate, which starts the AnswerSelected routine; that animates the chosen button and
 * then calls answerSelectedDelegate. Choosing an answer does not close the panel.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Story;

/// <summary>One answer of the scenario player: a button showing the answer's text.</summary>
public class AnswerButton : Component
{
    public Button? button;
    public Text? text;
    public Color defaultColor = Color.white;
    public Color selectedColor = new(1, 0.92156863f, 0.015686275f, 1);
    public Action? selectedDelegate;
    public string displayText = "";

    protected override void Start()
    {
        // The text is copied just once, so displayText has to be set before Start runs.
        if (text != null) text.text = displayText;
        button?.onClick.AddListener(() => selectedDelegate?.Invoke());
    }

    /// <summary>Kept for the controls; the look of a chosen answer is the panel's animation.</summary>
    public void SetSelected(bool selected) { }
}

/// <summary>
/// The answers of a scenario slide: it slides in, builds one button per answer with a spacer between
/// two and a closing element after the last, and reports the chosen answer after its animation.
/// </summary>
public class AnswerPanel : Component
{
    /// <summary>
    /// The direction of the slide, not what can be seen: after it turns false the panel still needs
    /// animationTime to run back to 0.
    /// </summary>
    public bool visible;
    public float animationDuration = 0.5f;
    public float animationTime;
    public float fadeStart = 0.2f;
    public float fadeDuration = 0.5f;
    public readonly List<SceneObject> spawnedElements = new();
    public Template? answerTemplate;
    public readonly List<AnswerButton> answerButtons = new();
    public Template? spacerTemplate;
    public Template? confirmButtonTemplate;
    public Action<int>? answerSelectedDelegate;
    public int selectedAnswerIndex = -1;
    public RectTransform? answersContainer;
    public StoryAnswer[] pendingAnswers = Array.Empty<StoryAnswer>();
    public Button? confirmAnswerButton;
    public OpacityGroup? panelGroup;

    protected override void Awake() => panelGroup ??= GetComponent<OpacityGroup>();

    public void ShowAnswers(IEnumerable<StoryAnswer> answers)
    {
        visible = false;
        pendingAnswers = answers.ToArray();
    }

    public void CloseAnswers()
    {
        visible = false;
        // With nothing pending, Update clears the elements after the slide out and builds no new
        // ones.
        pendingAnswers = Array.Empty<StoryAnswer>();
    }

    protected override void Update()
    {
        animationTime += visible ? clock.deltaTime : -clock.deltaTime;
        animationTime = Math.Clamp(animationTime, 0, animationDuration);
        float p = animationDuration > 0 ? animationTime / animationDuration : (visible ? 1 : 0);
        // The pivot goes from 1 (out) to 0 (in place), slowing towards the end: at half time it is
        // already 0.25.
        if (answersContainer != null) answersContainer.pivot = new Vector2(0.5f, (1 - p) * (1 - p));
        // the fade ends by the time the panel is in place: with the default values a fade over its full
        // duration would stop at 60 % opacity, leaving the shown answers washed out
        float fade = Math.Min(fadeDuration, animationDuration - fadeStart);
        if (panelGroup != null) panelGroup.alpha = fade > 0 ? Math.Clamp((animationTime - fadeStart) / fade, 0, 1) : (animationTime > fadeStart || visible ? 1 : 0);
        // Elements are swapped only at time 0, so answers requested while others show wait for the
        // slide out.
        if (animationTime > 0) return;
        if (!visible && spawnedElements.Count > 0)
        {
            foreach (var e in spawnedElements) Destroy(e);
            spawnedElements.Clear();
            answerButtons.Clear();
        }
        // pendingAnswers is kept after building, so the test of visible stops a second build while
        // the time is still 0, as with a duration of 0.
        if (pendingAnswers.Length == 0 || visible || answersContainer == null || answerTemplate == null) return;
        visible = true;
        var parent = answersContainer.sceneObject;
        for (int i = 0; i < pendingAnswers.Length; i++)
        {
            if (i > 0 && spacerTemplate != null) spawnedElements.Add(world.Instantiate(spacerTemplate, parent));
            var obj = world.Instantiate(answerTemplate, parent);
            spawnedElements.Add(obj);
            var answer = obj.GetComponent<AnswerButton>();
            if (answer == null) continue;
            answer.displayText = Translation.Translate(pendingAnswers[i].content);
            // Each delegate needs its own copy: the loop shares one i, which equals the answer
            // count by the time of a click.
            int index = i;
            answer.selectedDelegate = () =>
            {
                selectedAnswerIndex = index;
                StartRoutine(AnswerSelected(index));
            };
            answerButtons.Add(answer);
        }
        if (confirmButtonTemplate != null) spawnedElements.Add(world.Instantiate(confirmButtonTemplate, parent));
    }

    IEnumerator AnswerSelected(int index)
    {
        // Blocks further clicks, which would start a second routine and report twice.
        foreach (var b in answerButtons)
            if (b.button != null) b.button.interactable = false;
        var chosen = index < answerButtons.Count ? answerButtons[index] : null;
        float elapsed = 0;
        while (elapsed < 0.5f)
        {
            float p = elapsed / 0.5f;
            if (chosen != null)
            {
                // Shrinks a little before growing: p = 0.5 gives about 0.96, p = 1 gives 1.5.
                float s = 1 + 0.5f * (2.70158f * p * p * p - 1.70158f * p * p);
                chosen.rectTransform.localScale = new Vector2(s, s);
                if (chosen.text != null)
                    chosen.text.color = chosen.selectedColor with { a = p <= 0.5f ? 1 : 1 - 2 * (p - 0.5f) };
            }
            yield return null;
            elapsed += clock.deltaTime;
        }
        // The loop ends without drawing p = 1, so the final size and transparency are set here.
        if (chosen != null)
        {
            chosen.rectTransform.localScale = new Vector2(1.5f, 1.5f);
            if (chosen.text != null) chosen.text.color = chosen.selectedColor with { a = 0 };
        }
        if (selectedAnswerIndex >= 0) answerSelectedDelegate?.Invoke(selectedAnswerIndex);
    }
}
