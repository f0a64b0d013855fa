/*
 * Plays whole chapters through the player screen and checks which slide, screens, buttons, texts
 * and sounds result. Each test builds its own StoryFixture, adjusts the session or content, and
 * only then pushes the player, because the player picks its opening slide from that state. Presses
 * on the bar move the player; an exercise slide puts a second screen on the stack above it, and
 * the end of a chapter leaves only the map, carrying a validated result. The later tests install
 * small handmade chapters to show that faulty content is logged and the session still goes on.
 */
using Engine;
using Engine.Media;
using Engine.Ui;
using StarPath.Core;
using StarPath.Story;
using StarPath.Tests.Ui;
using StarPath.Ui;

namespace StarPath.Tests.Story;

/// <summary>The story player on the demo content, moved by the real bar buttons.</summary>
[Collection(SharedStateCollection.Name)]
public class StoryPlayerTests
{
    /// <summary>
    /// Pushes the player under the container. The chapter argument is the zero-based index, so −1
    /// plays C_00 and 6 plays C_07.
    /// </summary>
    static StoryBuilder Play(StoryFixture f, int chapter, bool showStory = true) => f.Play<StoryBuilder>(StoryScreenTemplates.storyScreen, chapter, showStory);

    [Fact]
    public void A_chapter_played_by_next_to_its_end_and_back_by_previous_through_the_history()
    {
        using var f = new StoryFixture(AgeRange.Under11);
        var player = Play(f, -1);
        Assert.Equal("Map,Story", f.Stack);
        Assert.Equal("S_0001", player.currentSlideId);
        Assert.Equal("Next", f.Shown);
        // The background comes first in the list, then the slide's own pictures.
        Assert.Equal(new[] { "C_00", "Lantern" }, StoryFixture.Pictures(player));
        Assert.Equal(new[] { "S_0001_T1" }, StoryFixture.Texts(player));

        var seen = new List<string> { player.currentSlideId };
        for (int i = 0; i < 3; i++)
        {
            f.Press(StoryUIButtonType.Next);
            seen.Add(player.currentSlideId);
            Assert.Equal("Next,Previous", f.Shown);
        }
        Assert.Equal(new[] { "S_0001", "S_0002", "S_0003", "S_0004" }, seen);
        // The history holds the slides already left, oldest first, without the current one.
        Assert.Equal(new[] { "S_0001", "S_0002", "S_0003" }, player.previousSlideIds);
        // Back runs while the argument is evaluated, so the texts read are those of the slide
        // returned to.
        Assert.Equal(new[] { "S_0003_T1", "S_0003_T2" }, StoryFixture.Texts(Back(f, player, "S_0003")));
        Back(f, player, "S_0002");
        Back(f, player, "S_0001");
        Assert.Equal("Next", f.Shown);
        Assert.Empty(player.previousSlideIds);
        // Previous with an empty history has nothing to show; Next runs to the end again
        for (int i = 0; i < 4; i++) f.Press(StoryUIButtonType.Next);
        // From S_0001 three presses reach S_0004 and the fourth leaves it, which closes the player
        // and uncovers the map.
        Assert.Equal("Map", f.Stack);
        Assert.True(f.map.GetComponent<PopupResultDataHolder>()!.validated);
        Assert.Null(StoryUIScreen.instance);
        // Messages starting with GetData are let through; any other logged error fails the test.
        Assert.DoesNotContain(f.log.Errors, e => !e.StartsWith("GetData"));
    }

    static StoryBuilder Back(StoryFixture f, StoryBuilder player, string expected)
    {
        // Returns the player so that a step back can stand inside a larger expression.
        f.Press(StoryUIButtonType.Previous);
        Assert.Equal(expected, player.currentSlideId);
        return player;
    }

    [Fact]
    public void Exercise_slides_push_the_item_screens_and_previous_after_an_exercise_pushes_its_quotation_screen()
    {
        using var f = new StoryFixture(AgeRange.Under11);
        var player = Play(f, 0);
        f.Press(StoryUIButtonType.Next);
        Assert.Equal("S_0102", player.currentSlideId);
        f.Press(StoryUIButtonType.Next);
        Assert.Equal("Map,Story,Exercise", f.Stack);
        var exercise = f.container.currentScreen!;
        // Item numbers in the content start at 1 and indexes at 0, so item 1 is index 0.
        Assert.Equal(0, exercise.GetComponent<ItemDataHolder>()!.itemIndex);
        var instruction = exercise.GetComponent<InstructionSlideDataHolder>()!;
        Assert.Equal(("S_0102", "C_01", AgeRange.Under11), (instruction.instructionSlide, instruction.chapterId, instruction.ageRange));
        // the press reaches the covered player too, which stays where it is: one move per press
        f.Press(StoryUIButtonType.Next);
        // Next on an exercise screen marks its item as quoted and moves the player on by one
        // slide.
        Assert.True(f.session.items[0].quoted);
        Assert.Equal("S_0104", player.currentSlideId);
        Assert.Equal(1, f.container.currentScreen!.GetComponent<ItemDataHolder>()!.itemIndex);
        // S_0103 lies between, but it is an exercise; the second exercise still points to the
        // instruction slide before the first.
        Assert.Equal("S_0102", f.container.currentScreen!.GetComponent<InstructionSlideDataHolder>()!.instructionSlide);
        // back from item 2: the player shows item 1's slide again, from the back
        f.Press(StoryUIButtonType.Previous);
        Assert.Equal("S_0103", player.currentSlideId);
        Assert.Equal("Map,Story,Exercise", f.Stack);
        Assert.Equal(0, f.container.currentScreen!.GetComponent<ItemDataHolder>()!.itemIndex);
        // The first press leaves item 1 for item 2 and the second leaves item 2 for S_0105, a
        // slide with no exercise screen above it.
        f.Press(StoryUIButtonType.Next);
        f.Press(StoryUIButtonType.Next);
        Assert.Equal("S_0105", player.currentSlideId);
        Assert.Equal("Map,Story", f.Stack);
        f.Press(StoryUIButtonType.Next);
        Assert.Equal("Map", f.Stack);
        Assert.True(f.map.GetComponent<PopupResultDataHolder>()!.validated);
    }

    /// <summary>
    /// The mean of the two quotes, rounded down, is the zero-based option: quotes 2 and 3 give 2.5,
    /// hence option 2 and S_0512, while 0 and 1 give 0.5, hence option 0 and S_0510.
    /// </summary>
    [Theory]
    [InlineData(2, 3, "S_0512")]
    [InlineData(1, 2, "S_0511")]
    [InlineData(0, 1, "S_0510")]
    [InlineData(3, 3, "S_0513")]
    public void A_score_branch_goes_to_the_option_of_the_mean_quote_rounded_down(int quote7, int quote8, string expected)
    {
        using var f = new StoryFixture(AgeRange.Under11);
        // Items 7 and 8 sit at indexes 6 and 7. Their quotes are set beforehand because the test
        // only presses Next on the exercise screens and enters no score.
        f.session.items[6].quote = quote7;
        f.session.items[7].quote = quote8;
        var player = Play(f, 4);
        f.Press(StoryUIButtonType.Next);
        f.Press(StoryUIButtonType.Next); // leaves S_0502 for item 7
        f.Press(StoryUIButtonType.Next); // item 7 done, item 8 comes
        f.Press(StoryUIButtonType.Next); // item 8 done: the branch
        Assert.Equal(expected, player.currentSlideId);
        Assert.Equal("Map,Story", f.Stack);
    }

    [Fact]
    public void Without_its_story_a_chapter_starts_at_its_first_activated_exercise()
    {
        using var f = new StoryFixture(AgeRange.Under11);
        // With item 1 off, its slide S_0103 is passed over as well, so the first slide left to
        // stop at is S_0104 with item 2.
        f.session.items[0].activated = false;
        var player = Play(f, 0, showStory: false);
        Assert.Equal("S_0104", player.currentSlideId);
        Assert.Equal(1, f.container.currentScreen!.GetComponent<ItemDataHolder>()!.itemIndex);
        // Previous on it brings back the passed-over first slide, which the history holds
        Assert.Equal(new[] { "S_0101" }, player.previousSlideIds);
        f.Press(StoryUIButtonType.Previous);
        Assert.Equal("S_0101", player.currentSlideId);
        Assert.Equal("Map,Story", f.Stack);
    }

    [Fact]
    public void A_chapter_with_a_short_version_is_played_short_with_its_story()
    {
        using var f = new StoryFixture(AgeRange.Under11);
        // Index 2 is C_03, whose content also has a C_03_SHORT version. The holder asks for no
        // story, yet the player switches to the short version and turns its own showStory back on.
        var player = Play(f, 2, showStory: false);
        Assert.Equal("C_03_SHORT", player.currentChapterId);
        Assert.Equal("S_0351", player.currentSlideId);
        Assert.True(player.showStory);
    }

    [Fact]
    public void Without_stories_one_player_runs_through_the_chapters_and_ends_after_the_last()
    {
        using var f = new StoryFixture(AgeRange.Under11);
        f.session.storyEnabled = false;
        // All items are switched off first, then one on, so exactly one chapter of exercises has
        // something to offer.
        foreach (var item in f.session.items) item.activated = false;
        f.session.items[3].activated = true; // item 4: in C_03 (and its short version)
        var player = Play(f, 1, showStory: false);
        // C_02 has no activated item: passed over; C_03 is played short, with its story
        Assert.Equal("C_03_SHORT", player.currentChapterId);
        Assert.Equal("S_0351", player.currentSlideId);
        // The cap of 60 presses makes a chapter run that never ends fail at the next assertion
        // instead of hanging.
        for (int i = 0; i < 60 && f.Stack != "Map"; i++) f.Press(StoryUIButtonType.Next);
        Assert.Equal("Map", f.Stack);
        Assert.True(f.map.GetComponent<PopupResultDataHolder>()!.validated);
        // C_21 has index 20, so 21 means that the player had already moved one past it and found
        // no chapter there.
        Assert.Equal(21, player.dataHolder!.chapterIndex); // the outro C_21 was the last chapter of the content
    }

    [Fact]
    public void A_chapter_missing_from_the_content_ends_at_once_as_validated()
    {
        using var f = new StoryFixture(AgeRange.Under11);
        // Index 40 would be C_41, which the content lacks. No press is needed: the player closes
        // within the frames that Play steps.
        Play(f, 40);
        Assert.Equal("Map", f.Stack);
        Assert.True(f.map.GetComponent<PopupResultDataHolder>()!.validated);
    }

    [Fact]
    public void The_voice_clips_of_a_slide_play_in_order_a_missing_one_is_logged_and_audio_off_silences_them()
    {
        using var f = new StoryFixture(AgeRange.Under11);
        // The slide is changed before the player is pushed, since its texts are read when the
        // slide is built. The middle text names a voice that does not exist.
        var slide = f.chapters["C_01"].slides["S_0101"];
        slide.texts = new List<StoryText>
        {
            new() { content = "S_0002_T1", position = "80|80|top|140", alignment = "left", textColor = "#FFFFFF" },
            new() { content = "NO_SUCH_VOICE", position = "80|80|mid|0", alignment = "center", textColor = "#FFFFFF" },
            new() { content = "S_0002_T2", position = "80|80|bot|100", alignment = "right", textColor = "#FFFFFF" },
        };
        var player = Play(f, 0);
        var queue = player.soundListPlayer!;
        var played = new List<string>();
        // Runs at most 1800 frames. The queue may not have started on the first pass, so the loop
        // also goes on while nothing has been heard.
        for (int i = 0; i < 60 * 30 && (queue.isPlaying || played.Count == 0); i++)
        {
            var name = queue.source!.isPlaying ? Path.GetFileNameWithoutExtension(queue.source.clip!.name) : null;
            // A clip lasts many frames; its name is added only when it differs from the last one
            // noted, which leaves one entry per clip.
            if (name != null && (played.Count == 0 || played[^1] != name)) played.Add(name);
            f.t.Step();
        }
        Assert.Equal(new[] { "S_0002_T1", "S_0002_T2" }, played);
        Assert.Single(f.log.Errors, e => e.StartsWith("ERROR : could not load sound ") && e.EndsWith("Audio/NO_SUCH_VOICE"));

        // audio off during a slide: built again, silent; on again: the voice starts from the first text
        f.session.audioEnabled = false;
        f.t.Step(2);
        Assert.False(queue.isPlaying);
        // All three texts are still shown, including the one without a voice: sound and text do
        // not depend on each other.
        Assert.Equal(3, StoryFixture.Texts(player).Length);
        f.session.audioEnabled = true;
        f.t.Step(2);
        Assert.True(queue.isPlaying);
        Assert.Equal("S_0002_T1", Path.GetFileNameWithoutExtension(queue.source!.clip!.name));
        // Next stops the voice of the slide it leaves
        f.Press(StoryUIButtonType.Next);
        Assert.Equal("S_0102", player.currentSlideId);
        // The same audio source now holds the new slide's first voice, so the old clip has been
        // replaced rather than left to finish.
        Assert.Equal("S_0102_T1", Path.GetFileNameWithoutExtension(queue.source.clip!.name));
    }

    [Fact]
    public void A_session_without_audio_plays_no_voice()
    {
        using var f = new StoryFixture(AgeRange.Under11, audio: false);
        var player = Play(f, -1);
        f.t.Step(10);
        Assert.False(player.soundListPlayer!.isPlaying);
        Assert.False(player.soundListPlayer.source!.isPlaying);
        // The clips are not even queued, as opposed to queued and muted.
        Assert.Empty(player.soundListPlayer.clips);
    }

    [Fact]
    public void The_next_and_previous_buttons_fade_out_on_a_story_slide_and_stay_pressable()
    {
        using var f = new StoryFixture(AgeRange.Under11);
        var player = Play(f, -1);
        f.Press(StoryUIButtonType.Next);
        var next = f.bar.GetButton(StoryUIButtonType.Next)!.GetComponent<Image>()!;
        var animator = player.GetComponent<StoryButtonAnimator>()!;
        Assert.Equal(1f, next.color.a, 3);
        // Press has already used some frames of the slide, so the time shown so far is subtracted
        // to land one second after the slide appeared. There the button is about half faded; half
        // a second later it is fully transparent.
        f.t.StepSeconds(1.0f - animator.slideShowTime);
        Assert.InRange(next.color.a, 0.4f, 0.6f);
        f.t.StepSeconds(0.5f);
        Assert.Equal(0f, next.color.a, 3);
        // The button is invisible but still active, so it takes the tap, and the new slide brings
        // its colour back.
        f.Press(StoryUIButtonType.Next);
        Assert.Equal("S_0003", player.currentSlideId);
        // Compared to one decimal only, because a couple of frames have passed since the slide
        // changed.
        Assert.Equal(1f, next.color.a, 1);
    }

    [Fact]
    public void A_story_slide_silences_the_music()
    {
        using var f = new StoryFixture(AgeRange.Under11);
        MusicController music = null!;
        f.t.world.Build(() =>
        {
            var o = f.t.world.CreateObject("Music");
            o.AddComponent<Engine.Media.AudioPlayer>();
            music = o.AddComponent<MusicController>();
        });
        f.t.Step();
        // The music is confirmed to be playing before the chapter is pushed, so its stopping can
        // be put down to the slide.
        music.PlayMusic(f.t.world.Resources().LoadAudioClip("Sounds/ChapterStart"));
        Assert.True(music.source!.isPlaying);
        Play(f, -1);
        Assert.False(music.source.isPlaying);
        Assert.Null(music.source.clip);
    }

    // ---- content errors: logged with chapter and slide, and the session goes on ----

    static StoryChapter Chapter(string id, params StorySlide[] slides) => new()
    {
        id = id,
        slides = slides.ToDictionary(s => s.id),
        exercises = slides.Where(s => s.slideType == SlideType.Exercise).Select(s => (int)s.zepNumber).Distinct().ToArray(),
    };

    /// <summary>
    /// Builds a story slide with no texts of its own, only a background; next is the id of the
    /// following slide, or END to finish the chapter.
    /// </summary>
    static StorySlide Story(string id, string next) => new() { id = id, slideType = SlideType.Story, goToSlide = next, bgURL = "Backgrounds/Under11/C_05", bgAnchorType = "mid" };

    /// <summary>
    /// The item number counts from 1, and next may list several slides separated by a bar sign,
    /// which makes the link a score branch.
    /// </summary>
    static StorySlide Exercise(string id, short item, string next) => new() { id = id, slideType = SlideType.Exercise, zepNumber = item, goToSlide = next };

    static void Install(StoryFixture f, StoryChapter chapter)
    {
        // Puts the chapter into the fixture's own content, replacing one of the same id, and
        // registers its first slide as the opening one. It must run before Play, and the order in
        // which slides were passed to Chapter decides which opens.
        f.chapters[chapter.id] = chapter;
        f.data.firstChapterSlides[(int)f.session.ageRange][chapter.id] = chapter.slides.Keys.First();
    }

    [Fact]
    public void A_link_to_a_missing_slide_ends_the_chapter_as_validated_with_an_error_naming_it()
    {
        using var f = new StoryFixture(AgeRange.Under11);
        Install(f, Chapter("C_07", Story("X_1", "X_404")));
        Play(f, 6);
        f.Press(StoryUIButtonType.Next);
        Assert.Equal("Map", f.Stack);
        Assert.True(f.map.GetComponent<PopupResultDataHolder>()!.validated);
        // And binds tighter than or, so either of two message forms is accepted; both must name
        // the chapter and the missing slide.
        Assert.Contains(f.log.Errors, e => e.Contains("chapter C_07") && e.Contains("slide X_404") || e.Contains("'X_404'") && e.Contains("C_07"));
    }

    [Fact]
    public void A_score_branch_with_too_few_options_takes_its_last()
    {
        using var f = new StoryFixture(AgeRange.Under11);
        // X_2 asks for item 3, which is index 2 in the session. Its quote of 3 would need a fourth
        // option, but only X_A and X_B exist, so X_B is taken and the shortage is logged.
        Install(f, Chapter("C_07", Story("X_1", "X_2"), Exercise("X_2", 3, "X_A|X_B"), Story("X_A", "END"), Story("X_B", "END")));
        f.session.items[2].quote = 3;
        var player = Play(f, 6);
        f.Press(StoryUIButtonType.Next);
        f.Press(StoryUIButtonType.Next);
        Assert.Equal("X_B", player.currentSlideId);
        Assert.Contains(f.log.Errors, e => e.Contains("C_07") && e.Contains("X_2") && e.Contains("last option"));
    }

    static StorySlide Instruction(string id, string next) => new() { id = id, slideType = SlideType.Instruction, goToSlide = next };

    [Fact]
    public void Without_its_story_a_chapter_passes_over_its_instruction_slide_to_the_exercise()
    {
        using var f = new StoryFixture(AgeRange.Under11);
        Install(f, Chapter("C_07", Story("X_1", "X_2"), Instruction("X_2", "X_3"), Exercise("X_3", 3, "END")));
        var player = Play(f, 6, showStory: false);
        // Both X_1 and X_2 have been passed over without a press, since neither is an exercise.
        Assert.Equal("X_3", player.currentSlideId);
        Assert.Equal("Map,Story,Exercise", f.Stack);
        Assert.Equal(2, f.container.currentScreen!.GetComponent<ItemDataHolder>()!.itemIndex);
    }

    [Fact]
    public void An_instruction_slide_that_opens_a_chapter_offers_next()
    {
        using var f = new StoryFixture(AgeRange.Under11);
        Install(f, Chapter("C_07", Instruction("X_1", "X_2"), Story("X_2", "END")));
        var player = Play(f, 6);
        Assert.Equal("X_1", player.currentSlideId);
        // The history is empty on an opening slide, so Previous is not offered, while Next is
        // needed to get past a slide without an exercise.
        Assert.Equal("Next", f.Shown);
        f.Press(StoryUIButtonType.Next);
        Assert.Equal("X_2", player.currentSlideId);
    }

    [Fact]
    public void Links_going_round_through_passed_over_slides_end_the_chapter_instead_of_hanging()
    {
        using var f = new StoryFixture(AgeRange.Under11);
        // There is no exercise to stop at, and X_3 leads back to X_1, so skipping ahead would
        // never finish unless the player noticed the repetition.
        Install(f, Chapter("C_07", Story("X_1", "X_2"), Story("X_2", "X_3"), Story("X_3", "X_1")));
        Play(f, 6, showStory: false);
        Assert.Equal("Map", f.Stack);
        Assert.Contains(f.log.Errors, e => e.Contains("C_07") && e.Contains("circle"));
    }

    [Fact]
    public void Texts_with_a_position_that_does_not_read_are_left_out_and_the_slide_still_shows()
    {
        using var f = new StoryFixture(AgeRange.Under11);
        var slide = Story("X_1", "END");
        // This position has three parts where the good one has four, so the text is dropped and
        // its position quoted in the log.
        slide.texts.Add(new StoryText { content = "SHORT", position = "40|40|top", alignment = "left", textColor = "#fff" });
        // Here the four parts are present but the anchor word and the alignment are unknown: the
        // text is kept, and two errors are logged.
        slide.texts.Add(new StoryText { content = "ODD", position = "40|40|side|0", alignment = "diagonal", textColor = "#fff" });
        slide.texts.Add(new StoryText { content = "GOOD", position = "40|40|mid|0", alignment = "center", textColor = "#fff" });
        Install(f, Chapter("C_07", slide));
        var player = Play(f, 6);
        Assert.Equal(new[] { "ODD", "GOOD" }, StoryFixture.Texts(player));
        Assert.Contains(f.log.Errors, e => e.Contains("C_07") && e.Contains("X_1") && e.Contains("'40|40|top'"));
        Assert.Contains(f.log.Errors, e => e.Contains("unknown anchor word 'side'"));
        // The second message joins the anchor word and the alignment, here side and diagonal, into
        // one key.
        Assert.Contains(f.log.Errors, e => e.Contains("'sidediagonal'"));
        f.Press(StoryUIButtonType.Next);
        Assert.Equal("Map", f.Stack);
    }
}
