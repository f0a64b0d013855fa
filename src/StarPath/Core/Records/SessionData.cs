namespace StarPath.Core;

/// <summary>One assessment session. Always holds 32 item records, element i being item number i+1.</summary>
public class SessionData
{
    public const int ItemCount = 32;

    public int day;
    public int month;
    public int year;
    public int storiesCount;
    public QuotationType quotationType;
    public AgeRange ageRange;
    public ItemData[] items;
    public bool textEnabled;
    public bool audioEnabled;
    public bool showQuotationNumbers;
    public int[]? selectedStories;
    public bool[]? finishedPlanets;
    public bool introFinished;
    public bool storiesSelectionFinished;
    public int sessionNotation1;
    public int sessionNotation2;
    public int sessionNotation3;
    public string? comment;
    public bool storyEnabled;

    public SessionData()
    {
        items = new ItemData[ItemCount];
        for (int i = 0; i < ItemCount; i++) items[i] = new ItemData();
        storyEnabled = true;
        comment = "";
    }

    /// <summary>
    /// Gives a record read from a foreign or damaged text its 32 items, so that screens may index
    /// them: a missing or shorter list is padded with new items, a missing item is replaced by a
    /// new one, and every item there is kept (a longer list stays as it is). False when nothing changed.
    /// </summary>
    public bool PadItems()
    {
        var old = items ?? Array.Empty<ItemData>();
        if (old.Length >= ItemCount && Array.IndexOf(old, null) < 0) return false;
        var padded = new ItemData[Math.Max(ItemCount, old.Length)];
        for (int i = 0; i < padded.Length; i++) padded[i] = i < old.Length && old[i] != null ? old[i] : new ItemData();
        items = padded;
        return true;
    }

    /// <summary>Activates exactly the items of the form's list (item number n is element n-1).</summary>
    public void ApplyItemListConfig(ItemListConfig listConfig)
    {
        foreach (var item in items) item.activated = false;
        foreach (int n in listConfig.enabledItems)
        {
            // numbers outside 1..32 name no item of the record
            if (n >= 1 && n <= items.Length) items[n - 1].activated = true;
        }
    }

    /// <summary>Appends a story index, creating the array when absent. Duplicates are not checked.</summary>
    public void AddToArray(int value)
    {
        selectedStories ??= Array.Empty<int>();
        var grown = new int[selectedStories.Length + 1];
        Array.Copy(selectedStories, grown, selectedStories.Length);
        grown[^1] = value;
        selectedStories = grown;
    }

    /// <summary>Removes the element at a position, keeping the order of the others.</summary>
    public void RemoveFromArray(int index)
    {
        selectedStories ??= Array.Empty<int>();
        if (index < 0 || index >= selectedStories.Length) return;
        var shrunk = new int[selectedStories.Length - 1];
        Array.Copy(selectedStories, 0, shrunk, 0, index);
        Array.Copy(selectedStories, index + 1, shrunk, index, selectedStories.Length - index - 1);
        selectedStories = shrunk;
    }

    public void ToggleStory(int storyIndex)
    {
        selectedStories ??= Array.Empty<int>();
        int at = Array.IndexOf(selectedStories, storyIndex);
        if (at >= 0) RemoveFromArray(at);
        else AddToArray(storyIndex);
    }

    public void SetStory(int storyIndex, bool selected)
    {
        selectedStories ??= Array.Empty<int>();
        int at = Array.IndexOf(selectedStories, storyIndex);
        if (at >= 0 && !selected) RemoveFromArray(at);
        else if (at < 0 && selected) AddToArray(storyIndex);
    }

    /// <summary>Indices outside 0..19 (the introduction uses -1) always count as selected.</summary>
    public bool IsStorySelected(int storyIndex)
    {
        if (storyIndex < 0 || storyIndex > 19) return true;
        return selectedStories != null && Array.IndexOf(selectedStories, storyIndex) >= 0;
    }

    /// <summary>
    /// Whether a selected story is finished, with the planet of each item taken from the planet
    /// configuration of <see cref="GameConfigService"/>. Without that service no item is known to
    /// sit on any planet, so a selected story counts as finished.
    /// </summary>
    public bool IsStoryFinished(int storyIndex) =>
        IsStoryFinished(storyIndex, GameConfigService.instance?.planetsConfig?.planets ?? Array.Empty<int>());

    /// <summary>
    /// A selected story is finished unless one of its items (an item i with
    /// <paramref name="planetOfItem"/>[i] equal to the story) is activated and not finished.
    /// <paramref name="planetOfItem"/> maps each item index to the planet that plays it.
    /// </summary>
    public bool IsStoryFinished(int storyIndex, IReadOnlyList<int> planetOfItem)
    {
        if (!IsStorySelected(storyIndex)) return false;
        int n = Math.Min(items.Length, planetOfItem.Count);
        for (int i = 0; i < n; i++)
        {
            if (planetOfItem[i] == storyIndex && items[i].activated && !items[i].finished) return false;
        }
        return true;
    }

    /// <summary>True when every planet is finished; an absent array counts as empty.</summary>
    public bool allChaptersFinished
    {
        get
        {
            finishedPlanets ??= Array.Empty<bool>();
            foreach (bool f in finishedPlanets) if (!f) return false;
            return true;
        }
    }
}
