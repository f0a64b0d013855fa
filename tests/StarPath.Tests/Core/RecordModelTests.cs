/*
 * Checks the rules of the in-memory records without server or disk: which items a list activates,
 * how stories are selected and count as finished, how traces sort, and that SaveData reports added
 * patients. Each test builds its own objects, and ShortForm is only read.
 */
using StarPath.Core;

namespace StarPath.Tests.Core;

public class RecordModelTests
{
    /// <summary>
    /// Item numbers count from one, so number 30 stands for items[29].
    /// </summary>
    static readonly int[] ShortForm = { 1, 2, 3, 4, 5, 6, 8, 9, 10, 12, 13, 14, 16, 18, 19, 20, 22, 24, 27, 30 };

    [Fact]
    public void ItemListActivatesExactlyItsItems()
    {
        var s = new SessionData();
        // Item 32 is not in ShortForm. Activating it first proves that applying a list also
        // switches items off.
        s.items[31].activated = true;
        s.ApplyItemListConfig(new ItemListConfig(ShortForm));
        Assert.Equal(32, s.items.Length);
        for (int i = 0; i < 32; i++) Assert.Equal(ShortForm.Contains(i + 1), s.items[i].activated);
        Assert.True(new ItemListConfig(ShortForm).ContainsItem(30));
        Assert.False(new ItemListConfig(ShortForm).ContainsItem(31));
    }

    [Fact]
    public void StorySelection()
    {
        var s = new SessionData();
        // -1 and 20 count as selected even with no selection stored; an ordinary number such as 5
        // does not.
        Assert.True(s.IsStorySelected(-1));
        Assert.True(s.IsStorySelected(20));
        Assert.False(s.IsStorySelected(5));

        s.ToggleStory(3);
        Assert.True(s.IsStorySelected(3));
        s.ToggleStory(3);
        Assert.NotNull(s.selectedStories);
        Assert.Empty(s.selectedStories!);

        s.AddToArray(4); s.AddToArray(9); s.AddToArray(4);
        s.ToggleStory(4); // removes the first occurrence only
        Assert.Equal(new[] { 9, 4 }, s.selectedStories);
        // Setting a story that is already selected adds no duplicate.
        s.SetStory(9, true);
        Assert.Equal(new[] { 9, 4 }, s.selectedStories);
        s.SetStory(9, false);
        // The argument is a position, not a story number: the list is [4] here and becomes empty.
        s.RemoveFromArray(0);
        Assert.Empty(s.selectedStories!);
    }

    [Fact]
    public void ChaptersAndStoriesFinished()
    {
        var s = new SessionData();
        // With no planets recorded, the result is true.
        Assert.True(s.allChaptersFinished);
        s.finishedPlanets = new[] { true, false };
        Assert.False(s.allChaptersFinished);

        // i % 4 puts items 2, 6, 10 and so on up to 30 on planet 2.
        var planetOfItem = Enumerable.Range(0, 32).Select(i => i % 4).ToArray();
        Assert.False(s.IsStoryFinished(2, planetOfItem)); // not selected
        s.SetStory(2, true);
        Assert.True(s.IsStoryFinished(2, planetOfItem)); // none of its items activated
        s.items[6].activated = true; // item index 6 is on planet 2
        Assert.False(s.IsStoryFinished(2, planetOfItem));
        s.items[6].finished = true;
        Assert.True(s.IsStoryFinished(2, planetOfItem));
    }

    [Fact]
    public void TracesSortByStartTimeAndNeverCompareEqual()
    {
        var a = new Trace(2f);
        var b = new Trace(1f);
        Assert.Equal(1, a.CompareTo(b));
        Assert.Equal(-1, b.CompareTo(a));
        // A tie yields -1, not 0.
        Assert.Equal(-1, a.CompareTo(new Trace(2f)));
        var list = new List<Trace> { new(3f), new(1f), new(2f) };
        list.Sort();
        Assert.Equal(new[] { 1f, 2f, 3f }, list.Select(t => t.startTime));
    }

    [Fact]
    public void SaveDataAddsPatientsAndNotifies()
    {
        var data = new SaveData();
        int raised = 0;
        data.changedDelegate = () => raised++;
        data.AddPatient("AB", "123456");
        data.AddPatient("CD", "654321");
        // One notification per added patient.
        Assert.Equal(2, raised);
        Assert.Equal("CD", data.GetPatient(1).initials);
        Assert.Empty(data.GetPatient(0).sessions!);
    }
}
