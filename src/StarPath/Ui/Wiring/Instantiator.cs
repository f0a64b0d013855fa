using Engine;

namespace StarPath.Ui;

/// <summary>Marks a copy made by an <see cref="Instantiator"/>.</summary>
public class Instantiated : Component
{
    public Instantiator? instantiator;
}

/// <summary>Creates copies of a template at a place named by a <see cref="NamedElement"/>.</summary>
public class Instantiator : Component
{
    public Template? template;
    /// <summary>The name of the <see cref="NamedElement"/> under which copies are made.</summary>
    public string instantiationPointId = "";
    public Action<Instantiated>? instantiationDelegate;

    /// <summary>For controls.</summary>
    public void Spawn()
    {
        if (template == null) return;
        // without an enabled element of that name the copy goes to the scene root
        var parent = NamedElement.FindObject(world, instantiationPointId);
        var copy = world.Instantiate(template, parent);
        var mark = copy.AddComponent<Instantiated>();
        mark.instantiator = this;
        instantiationDelegate?.Invoke(mark);
    }
}
