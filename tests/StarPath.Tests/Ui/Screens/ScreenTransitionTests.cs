/*
 * Checks the component through which a screen asks its container to push, replace, pop or return,
 * and two smaller helpers: the delayed pop and the closable panel. Most tests begin with Started,
 * which leaves screen A alone on the stack, then push screens built by WithTransition and call the
 * component found on one of them. Results are read as the stack's ids from bottom to top, or as
 * data components left on a screen that remains.
 */
using Engine;
using StarPath.Ui;
using static StarPath.Tests.Ui.ScreenFixture;

namespace StarPath.Tests.Ui.Screens;

public class ScreenTransitionTests
{
    static ScreenFixture Started()
    {
        // Two frames are run so that the start screen A is open before a test pushes anything over
        // it.
        var f = new ScreenFixture();
        f.Step(2);
        return f;
    }

    /// <summary>
    /// The screen must come from WithTransition; otherwise there is no component and the null
    /// result fails only at the caller's first use.
    /// </summary>
    static ScreenTransition TransitionOn(ScreenRoot screen) => screen.sceneObject.GetComponent<ScreenTransition>()!;

    Template WithTransition(ScreenFixture f, string id) => f.Screen(id, extra: o => o.AddComponent<ScreenTransition>());

    [Fact]
    public void Opened_screens_are_reported_after_the_container_put_them_on_the_stack()
    {
        using var f = Started();
        var b = f.container.PushScreen(WithTransition(f, "B"));
        f.Step();
        var t = TransitionOn(b);
        Assert.Same(b, t.root);
        var opened = new List<string>();
        // The stack is recorded inside the callback, so an entry such as C@A,B,C proves that C was
        // already on it when the report came. R then takes the place of P, and E that of D.
        t.screenOpenDelegate += s => opened.Add($"{s.id}@{f.Stack}");
        t.PushScreen(f.Screen("C"));
        t.PushPopup(f.Screen("P"));
        t.ReplaceScreen(f.Screen("R"));
        var d = t.PushScreen(f.Screen("D"), null);
        var r2 = t.ReplaceScreen(f.Screen("E"), null);
        Assert.Equal(new[] { "C@A,B,C", "P@A,B,C,P", "R@A,B,C,R", "D@A,B,C,R,D", "E@A,B,C,R,E" }, opened);
        Assert.Equal("D", d.id);
        Assert.Equal("E", r2.id);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pop_with_a_result_leaves_a_new_holder_on_the_revealed_screen(bool valid)
    {
        using var f = Started();
        var a = f.Current;
        // The older result has the opposite value, so the check on the second holder cannot pass
        // by reading the old one.
        a.sceneObject.AddComponent<PopupResultDataHolder>().validated = !valid; // an older result stays
        var b = f.container.PushScreen(WithTransition(f, "B"));
        f.Step();
        if (valid) TransitionOn(b).PopScreenWithValid(); else TransitionOn(b).PopScreenWithCancel();
        Assert.Equal("A", f.Stack);
        var holders = a.sceneObject.GetComponents<PopupResultDataHolder>();
        Assert.Equal(2, holders.Count);
        Assert.Equal(valid, holders[1].validated);
    }

    [Fact]
    public void Launch_command_goes_to_the_star_map_and_pops_one_screen()
    {
        using var f = Started();
        var map = f.container.PushScreen(f.Screen("Starmap"));
        f.container.PushScreen(f.Screen("X"));
        var y = f.container.PushScreen(WithTransition(f, "Y"));
        f.Step();
        // Only Y leaves the stack, yet the command is put on Starmap, which lies below the
        // revealed screen X.
        TransitionOn(y).PopScreenWithLaunchCommand();
        Assert.Equal("A,Starmap,X", f.Stack);
        Assert.Equal(Command.Launch, map.sceneObject.GetComponent<CommandDataHolder>()!.command);
    }

    [Fact]
    public void Return_through_the_transition_reaches_the_named_screen()
    {
        using var f = Started();
        f.container.PushScreen(f.Screen("Home"));
        f.container.PushScreen(f.Screen("X"));
        var y = f.container.PushScreen(WithTransition(f, "Y"));
        f.Step();
        // Home is not on top after one pop: both Y and X have to go, which turns A,Home,X,Y into
        // A,Home.
        TransitionOn(y).ReturnToScreen("Home");
        Assert.Equal("A,Home", f.Stack);
        f.Step();
        TransitionOn(f.container.PushScreen(WithTransition(f, "Z"))).PopScreen();
        Assert.Equal("A,Home", f.Stack);
    }

    [Fact]
    public void Pop_after_delay_asks_once_when_the_delay_is_reached()
    {
        // Timed transitions keep B alive for some frames after its pop, which is the only time a
        // second request could come from it.
        using var f = new ScreenFixture(Timed());
        f.Step(2);
        f.container.PushScreen(f.Screen("B", extra: o => o.AddComponent<PopScreenAfterDelay>()));
        f.Step(11); // 2.75 s of updates
        Assert.Equal("A,B", f.Stack);
        f.Step();   // 3 s
        Assert.Equal("A", f.Stack);
        f.Step();   // B is still updated until the timed switch; it must not pop again
        Assert.Equal("A", f.Stack);
        // Five frames are 1.25 s, longer than the 1 s of a whole timed transition, so the stack is
        // also checked after B's time is over.
        f.Step(5);
        Assert.Equal("A", f.Stack);
    }

    /// <summary>
    /// Destroying leaves the object's own active flag set, hiding clears the flag but keeps the
    /// object, and keeping changes neither.
    /// </summary>
    [Theory]
    [InlineData(CloseOption.DestroyOnClose, true, true)]
    [InlineData(CloseOption.HideOnClose, false, false)]
    [InlineData(CloseOption.KeepOnClose, false, true)]
    public void Close_tells_the_code_then_the_authors_then_acts(CloseOption option, bool destroyed, bool active)
    {
        using var f = Started();
        var obj = f.world.CreateObject("panel");
        var closable = obj.AddComponent<Closable>();
        closable.closeOption = option;
        var calls = new List<string>();
        // Logging "other" for a foreign argument makes the test also check that the delegate
        // receives the very panel being closed.
        closable.closeEvent.bindableDelegate = c => calls.Add(c == closable ? "code" : "other");
        closable.closeEvent.bindableEvent += () => calls.Add("authors");
        f.world.Step(0); // closing happens inside a frame step, as from a button
        closable.Close();
        Assert.Equal(new[] { "code", "authors" }, calls);
        Assert.Equal(destroyed, obj.destroyed);
        Assert.Equal(active, obj.activeSelf);
    }
}
