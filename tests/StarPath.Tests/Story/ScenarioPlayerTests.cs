/*
 * Plays demo chapters in ScenarioBuilder through StoryFixture, which supplies the session, the
 * screen container and the stepped world. In these tests chapter -1 starts at slide R_0001 and
 * chapter 0 at R_0101. A slide's text appears first and its answers are built later, so a test
 * waits for the buttons and for the panel's animation before it taps. Progress is read from the
 * player's currentSlideId and from the fixture's Stack, where "Map" alone means the player has
 * closed.
 */
using Engine;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Story;
using StarPath.Tests.Ui;
using StarPath.Ui;

namespace StarPath.Tests.Story;

/// <summary>The scenario player on the older bands' demo content: answers, cross-fades, exercises.</summary>
[Collection(SharedStateCollection.Name)]
public class ScenarioPlayerTests
{
    static ScenarioBuilder Play(StoryFixture f, int chapter) => f.Play<ScenarioBuilder>(StoryScreenTemplates.scenarioScreen, chapter);

    /// <summary>The texts the answer buttons show (they take them when they start, a frame after the panel builds them).</summary>
    static string[] Answers(StoryFixture f, ScenarioBuilder p)
    {
        // Each call moves the world on by a frame, which matters where a test is measuring time.
        f.t.Step();
        return p.answerPanel!.answerButtons.Select(b => b.text!.text).ToArray();
    }

    static string Order(ScenarioBuilder p) => string.Join(",", p.answerPanel!.answersContainer!.sceneObject.children.Select(c => c.name));

    [Fact]
    public void The_first_slide_fades_in_without_fading_out_and_its_answers_come_a_second_after_its_text()
    {
        using var f = new StoryFixture(AgeRange.Under25);
        var p = Play(f, -1);
        Assert.Equal("R_0001", p.currentSlideId);
        Assert.Equal("", f.Shown); // the first slide offers no bar button: the answers move on
        var alphas = new List<float>();
        float textShownAt = -1, answersAt = -1, time = 0;
        // Ends when the first button exists, or after 240 frames. If no answer comes, answersAt
        // stays -1 and the range check below fails on a negative difference.
        for (int i = 0; i < 60 * 4 && answersAt < 0; i++)
        {
            f.t.Step();
            time += f.t.frameTime;
            alphas.Add(p.textAreaGroup!.alpha);
            // Keeps only the first frame at full opacity, the moment from which the answers' delay
            // is measured.
            if (textShownAt < 0 && p.textAreaGroup.alpha >= 1) textShownAt = time;
            if (p.answerPanel!.answerButtons.Count > 0) answersAt = time;
        }
        // never faded out: the text area only rises
        for (int i = 1; i < alphas.Count; i++) Assert.True(alphas[i] >= alphas[i - 1], $"the text area dropped at frame {i}");
        Assert.Equal("R_0001_T1", p.mainText!.text);
        // The delay is one second; the margin allows for events being seen only at whole frames.
        Assert.InRange(answersAt - textShownAt, 0.95f, 1.1f);
        Assert.Equal(new[] { "R_0001_A1", "R_0001_A2" }, Answers(f, p));
        Assert.Equal("Answer,Spacer,Answer,AnswersEnd", Order(p));
        // Gives the panel time to finish its own animation, which ends at alpha 1 and pivot 0.
        f.t.StepSeconds(0.6f);
        Assert.Equal(1f, p.answerPanel!.panelGroup!.alpha, 3); // shown answers are fully opaque
        Assert.Equal(0f, p.answerPanel.answersContainer!.pivot.Y, 3);
        Assert.Equal("Orla", Path.GetFileNameWithoutExtension(p.portrait!.sprite!.name));
        Assert.Equal(1f, p.portrait.color.a, 3);
        Assert.False(p.nonChoiceElements[0].activeSelf);
    }

    [Fact]
    public void Choosing_an_answer_locks_the_others_moves_half_a_second_later_and_cross_fades_the_slide()
    {
        using var f = new StoryFixture(AgeRange.Under25);
        var p = Play(f, -1);
        // The count alone is not enough, because the buttons exist before the panel has finished
        // animating.
        f.t.StepUntil(() => p.answerPanel!.answerButtons.Count == 2 && p.answerPanel.animationTime >= p.answerPanel.animationDuration, 60 * 5);
        // Copied so that both buttons can still be checked and tapped whatever the panel does to
        // its own list.
        var buttons = p.answerPanel!.answerButtons.ToArray();
        f.t.Tap(buttons[1].sceneObject);
        f.t.Step();
        Assert.All(buttons, b => Assert.False(b.button!.interactable));
        f.t.Tap(buttons[0].sceneObject); // too late: nothing
        // The move is due half a second after the tap: at about 0.4 s the old slide must still be
        // current, and 0.2 s later the new one.
        f.t.StepSeconds(0.4f);
        Assert.Equal("R_0001", p.currentSlideId);
        f.t.StepSeconds(0.2f);
        Assert.Equal("R_0003", p.currentSlideId);
        Assert.Equal(new[] { "R_0001" }, p.previousSlideIds);
        // the cross-fade: the text area goes out, the new text comes in
        float lowest = 1;
        // The text area starts at alpha 1, so waiting for 1 alone would succeed at once. The
        // lowest value is remembered, and the wait ends only when alpha has dipped below 0.05 and
        // come back.
        f.t.StepUntil(() =>
        {
            lowest = Math.Min(lowest, p.textAreaGroup!.alpha);
            return lowest < 0.05f && p.textAreaGroup.alpha >= 1;
        }, 60 * 4);
        Assert.True(lowest < 0.05f);
        Assert.Equal("R_0003_T1", p.mainText!.text);
        Assert.Equal("Previous", f.Shown);
        f.t.StepUntil(() => p.answerPanel.answerButtons.Count == 1, 60 * 3);
        Assert.Equal(new[] { "R_0003_A1" }, Answers(f, p));
    }

    [Fact]
    public void Previous_shows_the_slide_with_answers_again_and_an_end_answer_closes_the_chapter_validated()
    {
        using var f = new StoryFixture(AgeRange.Under25);
        var p = Play(f, -1);
        Choose(f, p, 0);          // R_0001 → R_0002
        Assert.Equal("R_0002", p.currentSlideId);
        f.Press(StoryUIButtonType.Previous);
        Assert.Equal("R_0001", p.currentSlideId);
        // Going back builds the answers anew, so they have to be awaited like the first time.
        f.t.StepUntil(() => p.answerPanel!.answerButtons.Count == 2, 60 * 5);
        Assert.Equal(new[] { "R_0001_A1", "R_0001_A2" }, Answers(f, p));
        Choose(f, p, 1);          // → R_0003
        Choose(f, p, 0);          // → R_0004
        Assert.Equal("R_0004", p.currentSlideId);
        Choose(f, p, 0);          // END
        // The end answer removes the player's screen and leaves its result on the map, where
        // validated tells a finished chapter from one that was merely closed.
        Assert.Equal("Map", f.Stack);
        Assert.True(f.map.GetComponent<PopupResultDataHolder>()!.validated);
    }

    /// <summary>
    /// Waits until the answer can be tapped, taps it and waits for the effect. Both waits are
    /// asserted, so a stalled player fails here with a message and not at some later check.
    /// </summary>
    static void Choose(StoryFixture f, ScenarioBuilder p, int index)
    {
        string before = p.currentSlideId;
        Assert.True(f.t.StepUntil(() => p.answerPanel!.answerButtons.Count > index && p.answerPanel.animationTime >= p.answerPanel.animationDuration, 60 * 6), "no answers came");
        f.t.Tap(p.answerPanel!.answerButtons[index].sceneObject);
        // An end answer closes the player instead of changing the slide, so an empty stack above
        // the map counts as a move too.
        Assert.True(f.t.StepUntil(() => p.currentSlideId != before || f.Stack == "Map", 60), "the answer did not move");
        f.t.Step();
    }

    [Fact]
    public void Exercise_targets_push_the_item_screen_and_its_direction_moves_the_player()
    {
        using var f = new StoryFixture(AgeRange.Under25);
        // Selecting story 0 makes chapter 0 show its slides; with an empty selection they are
        // passed over, as the next test shows.
        f.session.selectedStories = new[] { 0 };
        var p = Play(f, 0);
        Assert.Equal("R_0101", p.currentSlideId);
        Choose(f, p, 0); // R_0102: the exercise of item 1
        Assert.Equal("Map,Story,Exercise", f.Stack);
        // Item indexes count from zero, so item 1 of the content is index 0 here and in
        // session.items.
        Assert.Equal(0, f.container.currentScreen!.GetComponent<ItemDataHolder>()!.itemIndex);
        Assert.Null(f.container.currentScreen.GetComponent<InstructionSlideDataHolder>());
        // Pressed on the exercise screen, not on the player: it marks the item as quoted and moves
        // the player beneath on from R_0102.
        f.Press(StoryUIButtonType.Next);
        Assert.True(f.session.items[0].quoted);
        Assert.NotEqual("R_0102", p.currentSlideId);
    }

    [Fact]
    public void With_the_story_off_the_first_answers_are_followed_to_the_first_activated_item()
    {
        using var f = new StoryFixture(AgeRange.Under25);
        f.session.selectedStories = Array.Empty<int>(); // chapter 0 not selected: its story is passed over
        var p = Play(f, 0);
        Assert.False(p.showStory);
        // No answer was tapped: starting the chapter was enough to get to this slide. Chapter
        // index 0 is stored under the key C_01.
        var slide = f.chapters["C_01"].slides[p.currentSlideId];
        Assert.Equal(SlideType.Exercise, slide.slideType);
        Assert.Equal("Map,Story,Exercise", f.Stack);
    }

    [Fact]
    public void Three_answers_are_laid_out_with_spacers_and_a_closing_element_and_the_panel_empties_when_closed()
    {
        using var f = new StoryFixture(AgeRange.Under25);
        var p = Play(f, -1);
        var panel = p.answerPanel!;
        // Waits for the slide's own two answers first, so that they cannot arrive later and
        // replace the three given below.
        f.t.StepUntil(() => panel.answerButtons.Count == 2, 60 * 5);
        panel.ShowAnswers(new[] { new StoryAnswer { content = "A" }, new StoryAnswer { content = "B" }, new StoryAnswer { content = "C" } });
        Assert.True(f.t.StepUntil(() => panel.answerButtons.Count == 3, 120));
        // Spacers stand only between answers: three answers need two spacers and one closing
        // element, six children in all.
        Assert.Equal("Answer,Spacer,Answer,Spacer,Answer,AnswersEnd", Order(p));
        Assert.Equal(new[] { "A", "B", "C" }, Answers(f, p));
        panel.CloseAnswers();
        // Closing takes some frames. spawnedElements is awaited because spacers and the closing
        // element have to go as well as the buttons.
        Assert.True(f.t.StepUntil(() => panel.spawnedElements.Count == 0, 120));
        Assert.Equal("", Order(p));
        Assert.Equal(0f, panel.panelGroup!.alpha);
    }
}
