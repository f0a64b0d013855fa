namespace StarPath.Core;

/// <summary>The result of one scale item within one session.</summary>
public class ItemData
{
    public bool activated;
    public bool quoted;
    public bool finished;
    public int quote;
    public int selectedVersion;
    public string? comment;
    public bool left;
    public bool right;
    /// <summary>Change notification slot; not persisted.</summary>
    public Action? changedDelegate;
    /// <summary>Strokes of the item's exercise; null until the trace recorder first needs it.</summary>
    public List<Trace>? registeredTraces;
}
