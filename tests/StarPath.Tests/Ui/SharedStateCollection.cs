namespace StarPath.Tests.Ui;

/// <summary>Tests that set process-wide state (the translation seam, the one tooltip, the video pool) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedStateCollection
{
    public const string Name = "shared interface state";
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
