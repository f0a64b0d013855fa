using StarPath.Core;

namespace StarPath.Tests.Core;

/// <summary>
/// Tests that set the static translation hook run alone: the wording service of other tests sets
/// the same hook.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WordingHookCollection
{
    public const string Name = "Translation hook";
}

/// <summary>Sets a translation that marks every key, and clears it afterwards.</summary>
public abstract class WordingHookTest : IDisposable
{
    protected WordingHookTest() => Wording.translateDelegate = key => "<" + key + ">";
    public void Dispose() => Wording.translateDelegate = null;
}
