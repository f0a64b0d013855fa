/*
 * Checks the parts that surround an exercise: the lockable scroll view, the instruction picture,
 * the rule that keeps the sheet inside its area, and the choice between drawing and review.
 * `ExerciseFrameTests` builds small layers by hand or calls `ExerciseDraggable.Keep` directly.
 * `ExerciseReviewTests` opens whole exercises through `ExerciseWorld` and judges the mode by the
 * buttons on the bar.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Exercises;
using StarPath.Tests.Ui;

namespace StarPath.Tests.Exercises;

public class ExerciseFrameTests
{
    [Fact]
    public void ScrollIsLockedAtStartAndItsContentGoesBackWhenDisabled()
    {
        using var t = new TestWorld();
        var layer = new UiBuilder(t.world).Layer("layer");
        var view = layer.ScrollView("View", new Vector2(2000, 2000)).Size(400, 300);
        var scroll = view.Get<ScrollView>();
        var content = scroll.content!;
        var es = view.Add<ExerciseScroll>(e =>
        {
            e.scroll = scroll;
            e.content = content.sceneObject;
        }).Get<ExerciseScroll>();
        t.Step();
        Assert.False(scroll.horizontal);
        Assert.False(scroll.vertical);
        // Taken after the first step, when the layout is settled; this is the position that
        // disabling must bring back.
        var start = content.position;
        es.OnCanvasUnlocked();
        Assert.True(scroll.horizontal && scroll.vertical);
        content.position = start + new Vector2(-150, 80);
        // The position is read with no step in between, so the content must be restored during the
        // disabling itself.
        es.enabled = false;
        Assert.Equal(start, content.position);
    }

    [Fact]
    public void InstructionShowsAndHidesWithItsButton()
    {
        using var t = new TestWorld();
        var layer = new UiBuilder(t.world).Layer("layer");
        var picture = layer.Image("Instruction");
        var hide = layer.Child("Hide").Active(false);
        // The hide button is assigned before the first step, and starts inactive, so the
        // assertions below see a change in both directions.
        var shown = picture.Add<InstructionsDisplayer>(d => d.hideButton = hide.obj).Get<InstructionsDisplayer>();
        t.Step();
        shown.DisplayInstruction();
        Assert.True(hide.obj.activeSelf);
        Assert.True(picture.Get<Image>().enabled);
        shown.Hide();
        Assert.False(hide.obj.activeSelf);
        Assert.False(picture.Get<Image>().enabled);
    }

    /// <summary>
    /// The sheet's centre must stay half a sheet from the edges: x from -500 + 200 = -300 to 300, y
    /// from -300 + 100 = -200 to 200. So (50, -900) keeps its x and gets y = -200.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(-900f, 0f, -300f, 0f)]
    [InlineData(900f, 900f, 300f, 200f)]
    [InlineData(50f, -900f, 50f, -200f)]
    public void SheetIsKeptInsideTheArea(float x, float y, float ex, float ey)
    {
        // a 400 × 200 sheet in a 1000 × 600 area centred on the origin
        var area = new Engine.Rendering.Rect(-500, -300, 1000, 600);
        Assert.Equal(new Vector2(ex, ey), ExerciseDraggable.Keep(new Vector2(x, y), new Vector2(400, 200), area));
    }

    /// <summary>
    /// The bounds cross here: the lower one is -100 + 150 = 50, the upper 100 - 150 = -50. The
    /// upper one must win, giving -50, so the limits have to be applied in that order; `Math.Clamp`
    /// would throw on such a range.
    /// </summary>
    [Fact]
    public void SheetLargerThanTheAreaEndsOnItsRightAndTopEdges()
    {
        var area = new Engine.Rendering.Rect(-100, -100, 200, 200);
        Assert.Equal(new Vector2(-50, -50), ExerciseDraggable.Keep(new Vector2(0, 0), new Vector2(300, 300), area));
    }
}

/// <summary>Which exercises open in review mode: the ones whose item holds strokes.</summary>
[Collection(SharedStateCollection.Name)]
public class ExerciseReviewTests
{
    public static TheoryData<string, bool, string> ReviewCases => new()
    {
        // exercise, a stroke stored (else an empty list, as a record read back holds), the bar shown
        { "Exercise18", false, "Previous" },
        { "Exercise18", true, "Next,Previous,Restart,Watch" },
        { "Exercise19", false, "Previous,Move,Check" },
        { "Exercise19", true, "Next,Previous,Restart,Watch" },
        { "Exercise22", false, "Previous,Move" },
        { "Exercise22", true, "Next,Previous,Restart,Watch" },
    };

    [Theory]
    [MemberData(nameof(ReviewCases))]
    public void An_exercise_opens_in_review_only_when_strokes_are_stored(string exercise, bool stroke, string bar)
    {
        // The list is non-null in both cases, so the mode must depend on whether it holds a
        // stroke, not on whether it exists.
        var stored = new List<Trace>();
        if (stroke)
        {
            var t = new Trace(0);
            t.points.Add(new ChronologicalPoint(0, System.Numerics.Vector2.Zero));
            t.points.Add(new ChronologicalPoint(0.5f, new System.Numerics.Vector2(100, 0)));
            stored.Add(t);
        }
        // The fallback arm stands for exercise 22; a case added for another exercise needs its own
        // arm or it runs on item 21.
        int item = exercise switch { "Exercise18" => 17, "Exercise19" => 18, _ => 21 };
        using var w = new ExerciseWorld(item, stored: stored);
        w.Open(ExerciseTemplates.ByName(exercise)!);
        // The names come in the enum's value order, not in their order on screen, and the expected
        // strings follow it.
        Assert.Equal(bar, string.Join(",", w.shownButtons));
    }
}
