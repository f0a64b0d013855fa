using Engine;

namespace StarPath.Ui;

public enum CloseOption
{
    DestroyOnClose = 0,
    HideOnClose = 1,
    KeepOnClose = 2,
}

/// <summary>Something that can be closed: tells its listeners, then destroys, hides or keeps its object.</summary>
public class Closable : Component
{
    public BindableEvent<Closable> closeEvent = new();
    public CloseOption closeOption;

    public void Close()
    {
        closeEvent.Invoke(this);
        switch (closeOption)
        {
            case CloseOption.DestroyOnClose: Destroy(sceneObject); break;
            case CloseOption.HideOnClose: sceneObject.SetActive(false); break;
        }
    }
}
