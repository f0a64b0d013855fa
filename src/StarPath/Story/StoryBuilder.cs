using Engine;
using Engine.Media;
using StarPath.Core;

namespace StarPath.Story;

/// <summary>
/// Plays one chapter as slides built from the content: story slides with their pictures, positioned
/// texts and voice, exercise slides that push the item's screens. Next and Previous on the bar move;
/// the end of the chapter pops the player with a validated result. Without stories, one player runs
/// through all chapters in a row.
/// </summary>
public class StoryBuilder : ChapterPlayer
{
    public string? instructionSlideId;
    public string? instructionChapterId;
    public bool instructionSlideFixed;

    /// <summary>The chapter's story shows as the star map asked; without it, its short version is played when there is one.</summary>
    protected override void ChooseFirstSlide()
    {
        bool story = dataHolder?.showStory ?? true;
        OpenChapter(story, shortVersion: !story);
    }

    public override void NextSlide()
    {
        if (finished) return;
        previousSlideIds.Add(currentSlideId);
        if (Slide(currentSlideId) is { slideType: SlideType.Story } && !instructionSlideFixed)
        {
            instructionSlideId = currentSlideId;
            instructionChapterId = currentChapterId;
        }
        previousSlideChapters.Add(dataHolder?.chapterIndex ?? 0);
        previousSlideChapterIds.Add(currentChapterId);
        MoveForwards();
    }

    void MoveForwards()
    {
        var guard = new MoveGuard();
        while (true)
        {
            if (currentChapter == null) return;
            var s = SlideToLeave(guard);
            if (s == null) return;
            var g = s.goToSlide ?? "";
            if (g.Contains('|'))
            {
                currentSlideId = ScoreOption(g);
                if (!showStory || !storyEnabled) continue;
                break;
            }
            if (g == "END")
            {
                if (storyEnabled)
                {
                    PopValidated();
                    return;
                }
                if (!NextChapter()) return;
                if (showStory) break;
                continue;
            }
            currentSlideId = g;
            // named in the error line: the slide the link leads to
            if (!LinkExists(g)) return;
            var next = Slide(g)!;
            // without the story its instruction slides go too: they show nothing and the bar would offer no way on
            if (!showStory && next.slideType is SlideType.Story or SlideType.Instruction) continue;
            if (next.slideType == SlideType.Exercise && !ItemActivated(next.zepNumber)) continue;
            break;
        }
        ClearScene();
        BuildSlide(false);
    }

    /// <summary>
    /// Without stories, goes on to the next chapter (its short version with its story when there is
    /// one). False when the run is over (the player has popped).
    /// </summary>
    bool NextChapter()
    {
        GoToNextChapter();
        if (TakeShortVersion())
        {
            currentSlideId = firstSlides![currentChapterId];
            return true;
        }
        if (!HasFirstSlide(currentChapterId))
        {
            PopValidated();
            return false;
        }
        showStory = false;
        currentSlideId = firstSlides![currentChapterId];
        ClearScene();
        return true;
    }

    public override void PreviousSlide()
    {
        if (finished) return;
        if (PopHistory() && !showStory) TakeShortVersion();
        BuildSlide(true);
    }

    public override void BuildSlide(bool fromBack)
    {
        ClearScene();
        StoryHooks.StopMusic();
        StopSound();
        var s = Slide(currentSlideId);
        if (s == null)
        {
            ContentError("the slide to show is not in the content");
            return;
        }
        switch (s.slideType)
        {
            case SlideType.Story:
                StoryHooks.SetProgressionGaugeVisibility(false);
                if (previousSlideIds.Count == 0) storyUIScreen?.ShowButtons(StoryUIButtonType.Next);
                else storyUIScreen?.ShowButtons(StoryUIButtonType.Next, StoryUIButtonType.Previous);
                BuildStoryContent(s, audioEnabled);
                showSlideDelegate?.Invoke(true);
                break;
            case SlideType.Exercise:
                showSlideDelegate?.Invoke(false);
                var screen = PushItemScreen(s, fromBack);
                if (screen != null)
                {
                    var instruction = screen.sceneObject.AddComponent<InstructionSlideDataHolder>();
                    instruction.instructionSlide = instructionSlideId;
                    instruction.chapterId = instructionChapterId;
                    instruction.ageRange = ageRange;
                }
                instructionSlideFixed = true;
                storyUIScreen?.ShowButtons(StoryUIButtonType.Next, StoryUIButtonType.Previous);
                break;
            default:
                // an instruction slide shows nothing here; the bar keeps its buttons, or offers Next when it
                // has none (the chapter's first slide), so that the child is never left without a way on
                if (storyUIScreen != null && !storyUIScreen.buttons.Any(b => b.button?.sceneObject.activeSelf ?? false))
                {
                    if (previousSlideIds.Count == 0) storyUIScreen.ShowButtons(StoryUIButtonType.Next);
                    else storyUIScreen.ShowButtons(StoryUIButtonType.Next, StoryUIButtonType.Previous);
                }
                break;
        }
        SlidePrefetch.Ahead(world.Resources(), currentChapter, currentSlideId);
    }
}
