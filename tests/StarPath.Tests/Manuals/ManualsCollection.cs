using StarPath.Tests.Core;

namespace StarPath.Tests.Manuals;

/// <summary>
/// Tests of the manual and export components: they use the single-instance services and the static
/// translation hook together, so they run alone, against one real server.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ManualsCollection : ICollectionFixture<CoreTestServer>
{
    public const string Name = "Manuals and export";
}

/// <summary>A wording table as the translation for the test's duration (missing keys give a marked text).</summary>
public sealed class TestWording : IDisposable
{
    public TestWording(Dictionary<string, string?> table) =>
        StarPath.Core.Wording.translateDelegate = key => table.TryGetValue(key, out var s) ? s : "[Missing key " + key + " in wording]";

    public void Dispose() => StarPath.Core.Wording.translateDelegate = null;
}
