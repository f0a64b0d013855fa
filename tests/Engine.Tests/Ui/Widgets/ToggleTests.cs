/*
 * Checks that toggles switch, report changes and obey the rule of their group. Most tests call the
 * click handler or set isOn directly on toggles in a bare TestWorld, and the last taps a built
 * toggle on screen in a WidgetWorld. The nested Rig builds a group with numbered toggles and logs
 * their notifications into one shared list, so the order between toggles can be checked as well as
 * their final states.
 */
using Engine.Headless;
using Engine.Ui.Widgets;

namespace Engine.Tests.Ui.Widgets;

public class ToggleTests
{
    /// <summary>
    /// Holds no world of its own: the test creates the TestWorld, passes it in and disposes it.
    /// </summary>
    sealed class Rig
    {
        public readonly ToggleGroup group;
        public readonly Toggle[] toggles;
        /// <summary>
        /// Entries have the form index:value, such as 0:False, in the order they fired across the
        /// whole group.
        /// </summary>
        public readonly List<string> events = new();

        public Rig(TestWorld t, int count, bool allowSwitchOff, int initiallyOn = -1)
        {
            var root = t.Element("group");
            group = root.AddComponent<ToggleGroup>();
            group.allowSwitchOff = allowSwitchOff;
            toggles = new Toggle[count];
            for (int i = 0; i < count; i++)
            {
                var o = t.Element("toggle" + i, root);
                var tg = o.AddComponent<Toggle>();
                // Set silently, before the toggle joins the group and gets its listener, so the
                // starting state leaves no entry in events. The default of -1 matches no index and
                // starts with all toggles off.
                tg.SetIsOnWithoutNotify(i == initiallyOn);
                tg.group = group;
                // The lambda needs its own copy: a for loop has one variable i, and all listeners
                // would otherwise report its final value.
                int index = i;
                tg.onValueChanged.AddListener(v => events.Add($"{index}:{v}"));
                toggles[i] = tg;
            }
            t.Step();
        }

        /// <summary>
        /// One digit per toggle in index order, so 010 means only the middle one is on.
        /// </summary>
        public string states => string.Concat(toggles.Select(x => x.isOn ? "1" : "0"));
        public void Click(int i) => toggles[i].OnPointerClick(WidgetFixture.Pointer());
    }

    /// <summary>
    /// The toggle at index 0 starts on. For clicks 12, the first click swaps 0 for 1 and the second
    /// swaps 1 for 2, which makes four events, one for each real change.
    /// </summary>
    [Theory]
    // clicks, allowSwitchOff, expected states, expected events
    // the toggle switched off reports before the one switched on
    [InlineData("1", false, "010", "0:False,1:True")]
    [InlineData("11", false, "010", "0:False,1:True")]        // the one on cannot be clicked off
    [InlineData("12", false, "001", "0:False,1:True,1:False,2:True")]
    [InlineData("0", false, "100", "")]                        // already on: nothing fires
    [InlineData("0", true, "000", "0:False")]                  // may switch off
    [InlineData("20", true, "100", "0:False,2:True,2:False,0:True")]
    public void Group_keeps_toggles_exclusive_and_reports_only_changes(string clicks, bool allowSwitchOff, string states, string events)
    {
        using var t = new TestWorld();
        var rig = new Rig(t, 3, allowSwitchOff, initiallyOn: 0);
        // Each character is a digit that is turned into a toggle index.
        foreach (var c in clicks) rig.Click(c - '0');
        Assert.Equal(states, rig.states);
        Assert.Equal(events, string.Join(",", rig.events));
    }

    /// <summary>
    /// No toggle is set on, yet by the end of the Rig's set-up the group has picked index 0.
    /// </summary>
    [Fact]
    public void Group_that_must_keep_one_on_turns_the_first_on_when_it_starts_empty()
    {
        using var t = new TestWorld();
        var rig = new Rig(t, 3, allowSwitchOff: false);
        Assert.Equal("100", rig.states);
    }

    /// <summary>
    /// Of the five assignments only the first and the last fire: the second repeats true, the third
    /// is silent, and the fourth sets false on a toggle that is already off. The graphic follows
    /// the state in each case, also after the silent change.
    /// </summary>
    [Fact]
    public void Setting_isOn_fires_once_per_change_and_without_notify_stays_silent()
    {
        using var t = new TestWorld();
        var o = t.Element("toggle");
        var toggle = o.AddComponent<Toggle>();
        var check = t.Element("check", o).AddComponent<Swatch>();
        toggle.graphic = check;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        t.Step();
        Assert.False(check.enabled);

        toggle.isOn = true;
        toggle.isOn = true;
        Assert.True(check.enabled);
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.enabled);
        toggle.isOn = false;
        toggle.isOn = true;
        Assert.Equal(new[] { true, true }, seen);
    }

    /// <summary>
    /// Being not interactable blocks the pointer handler only; the isOn setter still works.
    /// </summary>
    [Fact]
    public void A_toggle_that_is_not_interactable_ignores_clicks_but_not_code()
    {
        using var t = new TestWorld();
        var toggle = t.Element("toggle").AddComponent<Toggle>();
        toggle.interactable = false;
        t.Step();
        toggle.OnPointerClick(WidgetFixture.Pointer());
        Assert.False(toggle.isOn);
        toggle.isOn = true;
        Assert.True(toggle.isOn);
    }

    /// <summary>
    /// Setting isOn from code goes through the same group rule as a click, with the same order of
    /// events: off before on.
    /// </summary>
    [Fact]
    public void Switching_another_toggle_on_from_code_turns_the_group_member_off_with_notification()
    {
        using var t = new TestWorld();
        var rig = new Rig(t, 2, allowSwitchOff: false, initiallyOn: 0);
        rig.toggles[1].isOn = true;
        Assert.Equal("01", rig.states);
        Assert.Equal("0:False,1:True", string.Join(",", rig.events));
        // leaving the group frees the toggle from its rule
        rig.toggles[1].group = null;
        rig.toggles[1].isOn = false;
        Assert.Equal("00", rig.states);
    }

    /// <summary>
    /// Covers the path from a tap on the screen through the group to the drawn check mark. A starts
    /// on, and the tap on B's box must switch it off.
    /// </summary>
    [Fact]
    public void Tapping_the_box_of_a_built_toggle_switches_it_and_shows_the_check_mark()
    {
        using var w = new WidgetWorld();
        var group = w.layer.Child("Group").Stretch().Add<ToggleGroup>().Get<ToggleGroup>();
        var a = w.layer.Toggle("A", "First", isOn: true, group: group).Pos(0, 50);
        var b = w.layer.Toggle("B", "Second", group: group).Pos(0, -50);
        w.t.Step();
        var checkB = b.obj.Find("Background/Checkmark")!.GetComponent<Engine.Ui.Image>()!;
        Assert.False(checkB.enabled);
        w.t.Tap(b.obj.Find("Background")!);
        Assert.True(b.Get<Toggle>().isOn);
        Assert.False(a.Get<Toggle>().isOn);
        Assert.True(checkB.enabled);
        // The check mark sits two levels below its toggle, under Background, so the grandparent's
        // name tells whose mark was drawn.
        Assert.DoesNotContain(w.t.drawList.commands, c => c.source?.parent?.parent?.name == "A" && c.source.name == "Checkmark");
    }
}
