/*
 * Runs one stack operation per case and compares a snapshot taken right after it, and after each
 * following frame, with the expected lines. A case is data: Do turns its operation strings into
 * container calls, and Screens and TakeLog supply the two halves of each snapshot. The setup
 * operations run first and their callbacks are discarded.
 */
using StarPath.Ui;
using static StarPath.Tests.Ui.ScreenFixture;

namespace StarPath.Tests.Ui.Screens;

/// <summary>
/// The order of callbacks, activation and destruction of each stack operation, frame by frame
/// (frames of 0.25 s; timed transitions of 0.5 s each way).
/// </summary>
public class CallbackOrderTests
{
    /// <summary>
    /// startTimedReturn gives the start screen A a timed return, which is what makes a pop or
    /// return to A timed. In "timed pop" the clock starts at -0.5, reaches 0 at step 2, where B is
    /// destroyed, and passes 0.5 only at step 5, where A gets its star.
    /// </summary>
    public sealed record Case(string name, bool startTimedReturn, string[] before, string operation, string[] expected)
    {
        public override string ToString() => name;
    }

    // expected[0]: right after the operation; expected[i]: after frame step i. Each entry is
    // "callbacks | screens", a screen written id:shown or id:hidden, with * when isActiveScreen.
    public static TheoryData<Case> Cases => new()
    {
        new("untimed push", false, new string[0], "push B", new[]
        {
            "open:B | A:hidden B:shown*",
            " | A:hidden B:shown*",
        }),
        new("timed push", false, new string[0], "push B timed", new[]
        {
            "open:B | A:shown B:hidden*",
            " | A:shown B:hidden*",
            " | A:hidden B:shown*",
        }),
        new("untimed popup", false, new string[0], "popup P", new[]
        {
            "open:P | A:shown P:shown*",
            " | A:shown P:shown*",
        }),
        new("untimed replace", false, new string[0], "replace B", new[]
        {
            "close:A open:B | A:shown B:shown*",
            "destroy:A | B:shown*",
        }),
        new("timed replace", false, new string[0], "replace B timed", new[]
        {
            "close:A open:B | A:shown B:hidden*",
            " | A:shown B:hidden*",
            "destroy:A | B:shown*",
        }),
        new("untimed pop", false, new[] { "push B" }, "pop", new[]
        {
            "close:B return:A | A:hidden B:shown*",
            "destroy:B | A:shown*",
        }),
        new("timed pop", true, new[] { "push B" }, "pop", new[]
        {
            "close:B | A:hidden B:shown*",
            " | A:hidden B:shown*",
            "return:A destroy:B | A:shown",
            " | A:shown",
            " | A:shown",
            " | A:shown*",
        }),
        new("untimed return", false, new[] { "push B", "push C" }, "return A", new[]
        {
            "close:C close:B return:A | A:shown B:hidden C:shown*",
            "destroy:C destroy:B | A:shown*",
        }),
        new("timed return", true, new[] { "push B", "push C" }, "return A", new[]
        {
            "close:C close:B return:A | A:shown B:hidden C:shown*",
            " | A:shown B:hidden C:shown*",
            "return:A destroy:C destroy:B | A:shown",
        }),
    };

    /// <summary>
    /// An operation reads "verb id timed", with the last two words optional. The word "timed" sets
    /// only the appear transition of the new screen, so it has no effect on pop or return.
    /// </summary>
    static void Do(ScreenFixture f, string op)
    {
        var parts = op.Split(' ');
        bool timed = parts.Length > 2 && parts[2] == "timed";
        var appear = timed ? Timed() : null;
        switch (parts[0])
        {
            case "push": f.container.PushScreen(f.Screen(parts[1], appear)); break;
            case "popup": f.container.PushPopup(f.Screen(parts[1], appear)); break;
            case "replace": f.container.ReplaceScreen(f.Screen(parts[1], appear)); break;
            case "pop": f.container.PopScreen(); break;
            case "return": f.container.ReturnToScreen(parts[1]); break;
            default: throw new ArgumentException(op);
        }
    }

    /// <summary>
    /// Inactive objects are included because hidden screens must be listed too, while a destroyed
    /// screen drops out. Sorting by id keeps the text independent of the search order.
    /// </summary>
    static string Screens(ScreenFixture f) => string.Join(" ", f.world.FindAll<ScreenRoot>(includeInactive: true)
        .OrderBy(s => s.id)
        .Select(s => $"{s.id}:{(s.sceneObject.activeSelf ? "shown" : "hidden")}{(s.isActiveScreen ? "*" : "")}"));

    [Theory]
    [MemberData(nameof(Cases))]
    public void Operation_callbacks_activation_and_destruction_by_frame(Case c)
    {
        using var f = new ScreenFixture(c.startTimedReturn ? Timed() : null);
        f.Step(2);
        foreach (var op in c.before)
        {
            Do(f, op);
            // One frame is enough to complete an untimed push, so the tested operation starts with
            // nothing pending.
            f.Step();
        }
        f.TakeLog();
        Do(f, c.operation);
        // Entry 0 is taken before any frame, which separates work done inside the call from work
        // left to the step.
        var seen = new List<string> { $"{f.TakeLog()} | {Screens(f)}" };
        // The length of expected sets how many frames run; later frames are not checked.
        for (int i = 1; i < c.expected.Length; i++)
        {
            f.Step();
            seen.Add($"{f.TakeLog()} | {Screens(f)}");
        }
        Assert.Equal(c.expected, seen);
    }
}
