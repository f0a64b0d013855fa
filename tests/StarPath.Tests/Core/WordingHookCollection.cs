using StarPath.Core;

namespace StarPath.Tests.Core;

/// <summary>Tests that set the static translation hook run one after the other.</summary>
[CollectionDefinition(Name)]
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
