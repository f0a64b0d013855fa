using Engine;

namespace StarPath.Ui;

/// <summary>
/// Registers its object under a name while it is enabled, so that other components find places of the
/// scene by name. The registry belongs to the world: elements of two worlds never meet in it.
/// </summary>
public class NamedElement : Component
{
    /// <summary>The registered name (set by the authors); it hides the object's name, read as sceneObject.name.</summary>
    public new string name = "";

    sealed class Registry
    {
        public readonly Dictionary<string, SceneObject> entries = new();
    }

    /// <summary>The registry of this element's world: name to scene object. An entry exists while its element is enabled.</summary>
    public Dictionary<string, SceneObject> instances => Instances(world);

    /// <summary>The registry of a world.</summary>
    public static Dictionary<string, SceneObject> Instances(World world) => world.Slot<Registry>().entries;

    protected override void OnEnable() => instances[name] = sceneObject;

    // removes the entry whatever object it holds: the last disabled element of a name wins the removal
    protected override void OnDisable() => instances.Remove(name);

    /// <summary>The component of type T on the object registered under the name in a world, or null.</summary>
    public static T? FindElement<T>(World world, string name) where T : class =>
        FindObject(world, name)?.GetComponent<T>();

    /// <summary>The object registered under the name in a world, or null.</summary>
    public static SceneObject? FindObject(World world, string name) =>
        Instances(world).TryGetValue(name, out var obj) && !obj.destroyed ? obj : null;
}
