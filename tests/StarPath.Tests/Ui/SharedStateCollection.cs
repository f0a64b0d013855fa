namespace StarPath.Tests.Ui;

/// <summary>
/// Tests that set process-wide state (the translation seam, the one tooltip, the video pool) run one
/// at a time, in the collection of the single-instance services, which set the translation too.
/// </summary>
public static class SharedStateCollection
{
    public const string Name = StarPath.Tests.Core.ServicesCollection.Name;
}

/// <summary>Sets a wording table as the translation for the test's duration.</summary>
public sealed class WordingTable : IDisposable
{
    readonly Func<string, string?>? previous;

    public WordingTable(Dictionary<string, string> table)
    {
        previous = StarPath.Ui.Translation.translate;
        StarPath.Ui.Translation.translate = key => table.TryGetValue(key, out var s) ? s : "missing " + key;
    }

    public void Dispose() => StarPath.Ui.Translation.translate = previous;
}
