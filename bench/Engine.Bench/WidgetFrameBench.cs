/*
 * Builds two headless worlds through one shared method, one with real widgets and one with bare
 * images and texts at matching places, and times a single step of each. Setup runs before the
 * measurements, steps both worlds a few times, and keeps the scroll view of the widget world so
 * that its glide can be restarted. Both worlds live on from one measured step to the next, so each
 * step continues from the state the last one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;
using Engine.Input;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Engine.Bench;

/// <summary>
/// One frame of a form of widgets (40 text inputs, one of them editing with a blinking caret, 40
/// toggles in groups, 40 buttons, 10 sliders, 10 looping animated looks and a scroll view of 200 rows
/// gliding at constant speed) against the frame of the same tree of plain images and texts without
/// the widget components, in the same run. The allocated bytes show what a steady frame allocates.
/// </summary>
[MemoryDiagnoser]
public class WidgetFrameBench
{
    World plain = null!;
    World widgets = null!;
    /// <summary>
    /// Set only from the widget world, since the build of the plain one returns null; WidgetFrame
    /// needs it to see whether the glide has stopped.
    /// </summary>
    ScrollView? scroll;

    [GlobalSetup]
    public void Setup()
    {
        plain = new World(new HeadlessBackend());
        widgets = new World(new HeadlessBackend());
        Build(plain, false);
        scroll = Build(widgets, true);
        // First-time work, such as the first layout of the new objects, falls into these steps and
        // not into the measured ones.
        for (int i = 0; i < 3; i++) { plain.Step(1 / 60f); widgets.Step(1 / 60f); }
    }

    /// <summary>
    /// Both variants go through this one method so that names, counts and positions stay matched;
    /// an element changed in one branch needs the same change in the other, or the ratio no longer
    /// compares like with like.
    /// </summary>
    static ScrollView? Build(World world, bool withWidgets)
    {
        var ui = new UiBuilder(world).Layer("Bench");
        var form = ui.Child("Form").Stretch();
        InputField? first = null;
        for (int i = 0; i < 40; i++)
        {
            // Four columns and ten rows through integer division: i = 6 gives x = 600 and y = 60.
            // The last row starts at y = 540, so the buttons, shifted by 600, begin below all the
            // inputs.
            float x = i % 4 * 300, y = i / 4 * 60;
            if (withWidgets)
            {
                var f = form.InputField("Input" + i, "Hint " + i).Anchor(0, 0).Pivot(0, 0).Pos(x, y).Get<InputField>();
                f.SetTextWithoutNotify("value " + i);
                // Assigned once, at i = 0; this is the input that is put into editing after the
                // tree is complete.
                first ??= f;
                var group = i % 4 == 0 ? form.Child("Group" + i).Add<ToggleGroup>().Get<ToggleGroup>() : null;
                form.Toggle("Toggle" + i, "Option " + i, i % 4 == 0, group).Anchor(0, 0).Pivot(0, 0).Pos(x + 250, y);
                form.Button("Button" + i, "Go " + i).Anchor(0, 0).Pivot(0, 0).Pos(x, y + 600);
            }
            else
            {
                form.Image("Input" + i, color: Color.white).Anchor(0, 0).Pivot(0, 0).Pos(x, y).Size(240, 40)
                    .Text("Text", "value " + i, 20, TextAlignment.MiddleLeft).Stretch(8, 4, 8, 4);
                form.Image("Toggle" + i, color: Color.white).Anchor(0, 0).Pivot(0, 0).Pos(x + 250, y).Size(32, 32);
                form.Image("Button" + i, color: Color.white).Anchor(0, 0).Pivot(0, 0).Pos(x, y + 600).Size(160, 48)
                    .Text("Label", "Go " + i, 24, TextAlignment.MiddleCenter).Stretch();
            }
        }
        for (int i = 0; i < 10; i++)
        {
            if (withWidgets)
            {
                form.Slider("Slider" + i, 0, 10, i).Anchor(0, 0).Pivot(0, 0).Pos(1250, i * 30);
                // The pivot is in the middle so that the rotation added below turns the image in
                // place and not round a corner.
                var spin = form.Image("Spin" + i, color: Color.white).Anchor(0, 0).Pivot(0.5f, 0.5f).Pos(1250, 400 + i * 30).Size(20, 20);
                var look = spin.obj.AddComponent<AnimatedLook>();
                // Both tracks end where they begin, 360 degrees being 0 again and alpha going 1,
                // 0.3, 1, so the loop restarts without a jump and keeps changing the image in
                // every frame.
                look.AddState("Spin", 1f, loop: true).Rotation("", 0f, 360f).Alpha("", Ease.InOutQuad, new LookKey<float>(0, 1), new LookKey<float>(0.5f, 0.3f), new LookKey<float>(1, 1));
            }
            else
            {
                form.Image("Slider" + i, color: Color.white).Anchor(0, 0).Pivot(0, 0).Pos(1250, i * 30).Size(240, 24);
                form.Image("Spin" + i, color: Color.white).Anchor(0, 0).Pos(1250, 400 + i * 30).Size(20, 20);
            }
        }
        // Whichever branch runs, this ends up pointing at a content object 300 wide and 6,000
        // high, so one loop below fills the rows of both trees.
        UiBuilder content;
        ScrollView? view = null;
        if (withWidgets)
        {
            var sv = form.ScrollView("Scroll", new Vector2(300, 200 * 30)).Anchor(0, 0).Pivot(0, 0).Pos(1500, 0).Size(300, 600);
            view = sv.Get<ScrollView>();
            view.decelerationRate = 1f;
            // The view shows 600 of 6,000 units, and 60 units a second in steps of 1/60 s is one
            // unit a frame, so about 5,400 frames would use up the travel; the movement is left
            // unrestricted so that the ends do not hold the content back.
            view.movementType = MovementType.Unrestricted;
            content = new UiBuilder(view.content!.sceneObject);
        }
        else
        {
            // The mask keeps the rows clipped in the plain tree too, without any scrolling
            // component.
            var sv = form.Child("Scroll").Anchor(0, 0).Pivot(0, 0).Pos(1500, 0).Size(300, 600).Add<RectMask>();
            content = sv.Child("Content").Anchor(0, 1).Pivot(0, 1).Size(300, 200 * 30);
        }
        // Rows hang from the top left corner and go down with negative y: row 199 starts at -5,970
        // and, being 28 high, ends at -5,998, just inside the content.
        for (int i = 0; i < 200; i++)
            content.Image("Row" + i, color: Color.gray).Anchor(0, 1).Pivot(0, 1).Pos(0, -i * 30).Size(300, 28)
                .Text("Label", "Row " + i, 16, TextAlignment.MiddleLeft).Stretch(4, 0, 4, 0);
        // Null in the plain world, which therefore has no caret and no editing.
        if (first != null)
        {
            first.caretBlinkRate = 2;
            first.ActivateInputField();
        }
        if (view != null) view.velocity = new Vector2(0, 60); // a steady glide: a rate of 1 keeps the speed
        return view;
    }

    [Benchmark(Baseline = true, Description = "frame step, plain elements")]
    public void PlainFrame() => plain.Step(1 / 60f);

    [Benchmark(Description = "frame step, same tree with widgets")]
    public void WidgetFrame()
    {
        // keep the glide going over however many frames the run takes
        if (scroll != null && scroll.velocity.Y == 0) scroll.velocity = new Vector2(0, 60);
        widgets.Step(1 / 60f);
    }
}
