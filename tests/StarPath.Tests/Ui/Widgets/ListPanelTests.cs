/*
 * Checks the components that spawn, number and select list entries, and the switcher that shows
 * one child at a time. Most lists start from Panel, which stops short of the first step, because
 * that step spawns the default entries and a test may want to subscribe before it. Two numberings
 * run through the tests: an entry's place in the panel's array, starting at 0, and its
 * elementIndex, starting at firstElementIndex.
 */
using Engine;
using Engine.Headless;
using StarPath.Ui;

namespace StarPath.Tests.Ui.Widgets;

public class ListPanelTests
{
    /// <summary>
    /// The template's action runs on the new copy and gives it the ListElement that the panel and
    /// the spawner tests look up.
    /// </summary>
    static readonly Template Entry = new("entry", o => o.AddComponent<ListElement>());

    /// <summary>
    /// Returns before any step, with no entries spawned yet. The caller takes the step and disposes
    /// the world.
    /// </summary>
    static (TestWorld t, ListPanel panel, SceneObject content) Panel(int defaultCount = 32, int first = 0)
    {
        var t = new TestWorld();
        var obj = t.world.CreateObject("list");
        var content = t.world.CreateObject("content", obj);
        ListPanel panel = null!;
        t.world.Build(() =>
        {
            panel = obj.AddComponent<ListPanel>();
            panel.listElementTemplate = Entry;
            panel.contentPanel = content;
            panel.defaultElementCount = defaultCount;
            panel.firstElementIndex = first;
        });
        return (t, panel, content);
    }

    [Fact]
    public void Starts_with_the_default_count_and_numbers_entries_from_the_first_index()
    {
        var (t, panel, content) = Panel(first: 5);
        using var _ = t;
        var spawned = new List<int>();
        // Subscribed before the step, since the 32 default entries spawn during it; with a first
        // index of 5 they report 5 to 36.
        panel.elementSpawnDelegate += e => spawned.Add(e.elementIndex);
        t.Step();
        Assert.Equal(32, panel.elements.Length);
        Assert.Equal(Enumerable.Range(5, 32), spawned);
        Assert.Equal(32, content.childCount);
        // GetElement takes the array place: place 3 is the fourth child, although its elementIndex
        // is 8.
        Assert.Same(content.GetChild(3).GetComponent<ListElement>(), panel.GetElement(3));
    }

    [Fact]
    public void Setting_the_count_rebuilds_and_the_old_entries_go_at_the_end_of_the_step()
    {
        var (t, panel, content) = Panel(defaultCount: 3);
        using var _ = t;
        t.Step();
        // Copied before the count changes, so the old entries can still be inspected after the
        // panel has let go of them.
        var old = panel.elements.ToArray();
        panel.elementCount = 0;
        Assert.Empty(panel.elements);
        Assert.Equal(0, content.childCount); // outside a frame step destruction is immediate
        Assert.All(old, e => Assert.True(e.isDestroyed));
        panel.elementCount = 2;
        Assert.Equal(new[] { 0, 1 }, panel.elements.Select(e => e.elementIndex));
    }

    /// <summary>
    /// Traced with first = 5: selecting place 1 logs "changed 6" and then "1:on"; selecting place 2
    /// logs "1:off", "changed 7", "2:on". Selecting place 2 again turns it off and on without a
    /// "changed" line.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)] // element indexes 5 to 7 in array places 0 to 2
    public void Tab_panel_reports_new_selections_and_reselecting_reselects_silently(int first)
    {
        using var t = new TestWorld();
        var obj = t.world.CreateObject("tabs");
        var content = t.world.CreateObject("content", obj);
        ListPanel panel = null!;
        TabPanel tabs = null!;
        t.world.Build(() =>
        {
            tabs = obj.AddComponent<TabPanel>();
            panel = obj.AddComponent<ListPanel>();
            panel.listElementTemplate = Entry;
            panel.contentPanel = content;
            panel.defaultElementCount = 3;
            panel.firstElementIndex = first;
        });
        t.Step();
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one shared variable, so without this copy the three handlers would
            // log 3 as their place.
            int k = i;
            panel.GetElement(i).selectionDelegate += on => log.Add($"{k}:{(on ? "on" : "off")}");
        }
        tabs.selectionChangedDelegate += i => log.Add($"changed {i}");
        // -1 means that nothing is selected, also when the indexes start at 5.
        Assert.Equal(-1, tabs.selectedIndex);
        panel.GetElement(1).Select();
        panel.GetElement(2).Select();
        panel.GetElement(2).Select();
        Assert.Equal(new[] { $"changed {first + 1}", "1:on", "1:off", $"changed {first + 2}", "2:on", "2:off", "2:on" }, log);
        Assert.Equal(first + 2, tabs.selectedIndex);
    }

    [Fact]
    public void List_index_configurator_numbers_the_spawned_copies()
    {
        using var t = new TestWorld();
        var obj = t.world.CreateObject("patient entry");
        Instantiator spawner = null!;
        t.world.Build(() =>
        {
            spawner = obj.AddComponent<Instantiator>();
            spawner.template = Entry;
            // A random id that no element carries, so the copy does not depend on a named place.
            spawner.instantiationPointId = "nowhere-" + Guid.NewGuid();
            obj.AddComponent<ListIndexConfigurator>().elementIndex = 7;
        });
        t.Step();
        ListElement? made = null;
        spawner.instantiationDelegate += i => made = i.GetComponent<ListElement>();
        spawner.Spawn();
        // Read after Spawn has returned, so it does not matter whether the configurator's handler
        // or the test's runs first.
        Assert.Equal(7, made!.elementIndex);
    }

    /// <summary>
    /// The children exist before the switcher is added. After one step child 0 shows by default,
    /// while SelectIndex takes effect without a further step.
    /// </summary>
    [Fact]
    public void Index_switcher_shows_exactly_one_child()
    {
        using var t = new TestWorld();
        var obj = t.world.CreateObject("switcher");
        for (int i = 0; i < 3; i++) t.world.CreateObject("c" + i, obj);
        var switcher = obj.AddComponent<IndexSwitcher>();
        t.Step();
        Assert.Equal(new[] { true, false, false }, obj.children.Select(c => c.activeSelf));
        switcher.SelectIndex(2);
        Assert.Equal(new[] { false, false, true }, obj.children.Select(c => c.activeSelf));
    }
}
