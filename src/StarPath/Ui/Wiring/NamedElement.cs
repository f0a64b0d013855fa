using Engine;

namespace StarPath.Ui;

/// <summary>
/// Registers its object under a name while it is enabled, so that other components find places of the
/// scene by name. The registry is shared by the whole program.
/// </summary>
public class NamedElement : Component
{
    /// <summary>The registered name (set by the authors).</summary>
    public new string name = "";

    /// <summary>The registry: name to scene object. An entry exists while its element is enabled.</summary>
    public static readonly Dictionary<string, SceneObject> instances = new();

    protected override void OnEnable()
    {
        lock (instances) instances[name] = sceneObject;
    }

    protected override void OnDisable()
    {
        // removes the entry whatever object it holds: the last disabled element of a name wins the removal
        lock (instances) instances.Remove(name);
    }

    /// <summary>The component of type T on the object registered under the name, or null.</summary>
    public static T? FindElement<T>(string name) where T : class
    {
        SceneObject? obj;
        lock (instances)
            if (!instances.TryGetValue(name, out obj)) return null;
        return obj.destroyed ? null : obj.GetComponent<T>();
    }

    /// <summary>The object registered under the name, or null.</summary>
    public static SceneObject? FindObject(string name)
    {
        lock (instances)
            return instances.TryGetValue(name, out var obj) && !obj.destroyed ? obj : null;
    }
}
