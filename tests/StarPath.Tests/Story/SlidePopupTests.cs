/*
 * Takes a StoryFixture to the first exercise of chapter index 0, taps a button that spawns the
 * single-slide popup, and checks what opens and what closing it leaves behind. AtFirstExercise
 * does the shared part and swaps the exercise screen for a small template with one spawner button.
 * The tests read the container's stack, the bar's shown buttons and the player's slide id
 * together, because the popup must change the stack without moving the player.
 */
using Engine;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Story;
using StarPath.Tests.Ui;
using StarPath.Ui;

namespace StarPath.Tests.Story;

/// <summary>The single-slide popup: the instruction slide over the exercise, closed by Next.</summary>
[Collection(SharedStateCollection.Name)]
public class SlidePopupTests
{
    /// <summary>An exercise screen with a button that shows the instruction slide.</summary>
    static readonly Template exerciseWithSpawner = new("Exercise", o =>
    {
        o.AddComponent<RectTransform>().Stretch();
        o.AddComponent<ScreenRoot>().id = "Exercise";
        var show = new UiBuilder(o).Button("ShowSlide").Pos(0, 0);
        show.Add<SlidePopupSpawner>(s => s.slidePopupTemplate = StoryScreenTemplates.slidePopup);
    });

    static (StoryBuilder player, ScreenRoot exercise) AtFirstExercise(StoryFixture f)
    {
        // The template, the patient and the chapter are all set before Step runs the first frames,
        // so the player starts with them in place.
        var root = f.container.PushScreen(StoryScreenTemplates.storyScreen);
        root.GetComponent<StoryBuilder>()!.exerciseScreenTemplate = exerciseWithSpawner;
        var holder = root.sceneObject.AddComponent<StoryChapterDataHolder>();
        holder.patientData = f.patient;
        holder.chapterIndex = 0;
        holder.showStory = true;
        f.t.Step(3);
        // Two presses of Next bring the player to the exercise slide; the stack check stops here
        // if the content ever needs another number.
        f.Press(StoryUIButtonType.Next);
        f.Press(StoryUIButtonType.Next);
        Assert.Equal("Map,Story,Exercise", f.Stack);
        // With Check up beforehand, the empty bar found after closing shows that the earlier
        // buttons are not brought back.
        f.bar.ShowButtons(StoryUIButtonType.Check); // what an exercise might show
        return (root.GetComponent<StoryBuilder>()!, f.container.currentScreen!);
    }

    [Fact]
    public void The_popup_shows_the_instruction_slide_with_its_voice_and_next_closes_it_leaving_the_bar_empty()
    {
        using var f = new StoryFixture(AgeRange.Under11);
        var (player, exercise) = AtFirstExercise(f);
        f.t.Tap(exercise.sceneObject.Find("ShowSlide")!);
        f.t.Step(3);
        Assert.Equal("Map,Story,Exercise,SlidePopup", f.Stack);
        var popup = f.container.currentScreen!.GetComponent<SingleSlideBuilder>()!;
        // The popup shows S_0102 while the player stands on S_0103, the exercise itself.
        Assert.Equal(("S_0102", "C_01"), (popup.slideId, popup.currentChapterId));
        Assert.Equal(new[] { "S_0102_T1", "S_0102_T2" }, StoryFixture.Texts(popup));
        Assert.Equal(new[] { "C_01", "Cloud" }, StoryFixture.Pictures(popup));
        Assert.Equal("Next", f.Shown);
        var queue = popup.soundListPlayer!;
        Assert.True(queue.isPlaying);
        Assert.Equal("S_0102_T1", Path.GetFileNameWithoutExtension(queue.source!.clip!.name));
        Assert.Single(queue.clips);
        // the bar is drawn over the popup, and Previous does nothing in it
        Assert.Equal(f.bar.sceneObject, f.container.sceneObject.GetChild(f.container.sceneObject.childCount - 1));
        // The popup shows Next alone, so Previous is made visible first to have something to
        // press.
        f.bar.SetButtonVisibility(StoryUIButtonType.Previous, true);
        f.Press(StoryUIButtonType.Previous);
        Assert.Equal("Map,Story,Exercise,SlidePopup", f.Stack);
        Assert.Equal("S_0103", player.currentSlideId);
        f.Press(StoryUIButtonType.Next);
        Assert.Equal("Map,Story,Exercise", f.Stack);
        Assert.Equal("", f.Shown);
        // The same button moved the player on earlier; an unchanged id proves that this press
        // ended at the popup.
        Assert.Equal("S_0103", player.currentSlideId);
        Assert.True(exercise.sceneObject.activeInHierarchy);
    }

    [Fact]
    public void Switching_the_audio_while_the_popup_is_open_builds_the_slide_again_once()
    {
        using var f = new StoryFixture(AgeRange.Under11);
        var (_, exercise) = AtFirstExercise(f);
        f.t.Tap(exercise.sceneObject.Find("ShowSlide")!);
        f.t.Step(3);
        var popup = f.container.currentScreen!.GetComponent<SingleSlideBuilder>()!;
        // Counting starts after the first build, so builds holds rebuilds alone.
        int builds = 0;
        popup.showSlideDelegate += _ => builds++;
        f.session.audioEnabled = false;
        f.t.Step(5);
        Assert.Equal(1, builds);
        Assert.False(popup.soundListPlayer!.isPlaying);
        // Two texts, not four: the rebuild replaced the old slide's objects.
        Assert.Equal(2, StoryFixture.Texts(popup).Length);
    }

    [Fact]
    public void Without_an_instruction_slide_the_control_stays_hidden()
    {
        using var f = new StoryFixture(AgeRange.Under11);
        // Pushed without AtFirstExercise, so no chapter player has been opened to supply a slide.
        var screen = f.container.PushScreen(exerciseWithSpawner);
        f.t.Step(2);
        Assert.False(screen.sceneObject.Find("ShowSlide")!.activeSelf);
    }
}
