namespace Engine;

/// <summary>
/// A factory of a fresh subtree. The body receives the root object, already placed under its parent,
/// and builds the children and components. Awake runs for the whole subtree once the body returns.
/// </summary>
public sealed class Template
{
    public readonly string name;
    readonly Action<SceneObject> body;

    public Template(string name, Action<SceneObject> body)
    {
        this.name = name;
        this.body = body;
    }

    internal void Build(SceneObject root) => body(root);

    public override string ToString() => name;
}
