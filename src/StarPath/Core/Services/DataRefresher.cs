using Engine;

namespace StarPath.Core;

/// <summary>For controls: asks the server to re-import its content and wording sources.</summary>
public class DataRefresher : Component
{
    public void RefreshData()
    {
        if (DataService.instance is { } data) data.UpdateAndRefreshData();
        else Log.Error("Refresh asked without a content service");
    }
}
