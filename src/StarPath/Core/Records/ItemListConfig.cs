namespace StarPath.Core;

/// <summary>The item numbers (1 to 32) that a scale form uses.</summary>
public class ItemListConfig
{
    public int[] enabledItems = Array.Empty<int>();

    public ItemListConfig() { }

    public ItemListConfig(params int[] enabledItems) => this.enabledItems = enabledItems;

    /// <summary>True when the 1-based item number is in the list.</summary>
    public bool ContainsItem(int index) => enabledItems != null && Array.IndexOf(enabledItems, index) >= 0;
}
