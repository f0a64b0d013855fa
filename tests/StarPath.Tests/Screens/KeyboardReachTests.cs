using Engine;
using Engine.Input;
using Engine.Ui.Widgets;
using StarPath.Screens;
using StarPath.Tests.Core;
using StarPath.Ui;

namespace StarPath.Tests.Screens;

/// <summary>Every control a therapist's screen shows can be reached with Tab alone.</summary>
[Collection(ServicesCollection.Name)]
public class KeyboardReachTests : TherapistScreenTest
{
    public static TheoryData<string> Previews() => new(ScreenPreview.names);

    [Theory]
    [MemberData(nameof(Previews))]
    public void Tab_reaches_every_control_of_the_screen(string name)
    {
        Open(ScreenPreview.For(name)!);
        tw.Step(6);
        AssertTabReachesEveryControl(tw, $"{name} ({container.currentScreen!.id})");
    }

    /// <summary>Walks the focus round the shown screen with Tab and fails on a control it never reached.</summary>
    internal static void AssertTabReachesEveryControl(Engine.Headless.TestWorld tw, string what)
    {
        // a number's + and − are the Up and Down arrows in its field, and a scroll bar follows the rows
        // the keys reach
        var steppers = tw.world.FindAll<IntegerInput>().SelectMany(n => n.buttons).ToHashSet<Selectable>();
        var shown = tw.world.FindAll<Selectable>()
            .Where(s => s.isActiveAndEnabled && s.canFocus && s.IsInteractable() && !steppers.Contains(s) && s is not Scrollbar).ToList();
        Assert.NotEmpty(shown);
        var start = tw.world.ui.focused;
        var reached = new HashSet<SceneObject>();
        for (int i = 0; i < 2 * shown.Count + 10; i++)
        {
            tw.PressKey(Key.Tab);
            if (tw.world.ui.focused is Selectable s) reached.Add(s.sceneObject);
        }
        // a switch is two controls, its state's toggle and its body's button: it is reached through its body
        var bodies = tw.world.FindAll<SwitchToggle>().Where(w => w.toggle != null && w.button != null).ToDictionary(w => (Selectable)w.toggle!, w => w.button!.sceneObject);
        bool Reached(Selectable c) => reached.Contains(c.sceneObject) || bodies.TryGetValue(c, out var body) && reached.Contains(body);
        var missing = shown.Where(s => !Reached(s)).Select(s => PathOf(s.sceneObject)).ToList();
        Assert.True(missing.Count == 0, $"{what}: not reached {string.Join(", ", missing)}");
        tw.world.ui.SetFocus(start);
        tw.Step();
    }

    static string PathOf(SceneObject o) => o.parent == null ? o.name : PathOf(o.parent) + "/" + o.name;
}
