using Engine;

namespace StarPath.Ui;

/// <summary>Points at the object that holds a configuration; it has no behaviour.</summary>
public class Configurable : Component
{
    public SceneObject? configHolder;
}

/// <summary>
/// Binds the display surface of its object to the main camera. Every interface layer of this engine
/// is drawn through the one window view, so a screen created at the scene root is drawn without
/// further binding; the component stays as the marker the templates place.
/// </summary>
public class MainCameraCanvas : Component
{
}

/// <summary>
/// Placed on the service objects of the first scene: keeps its object alive when scenes change. The
/// application runs one scene for its whole life, so the object is kept by construction.
/// </summary>
public class KeepAcrossScenes : Component
{
}
