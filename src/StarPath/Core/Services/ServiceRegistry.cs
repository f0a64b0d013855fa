namespace StarPath.Core;

/// <summary>
/// The one place where the single-instance services' static slots are cleared, so that a new
/// world (a test, a restart of the first scene) registers fresh services.
/// </summary>
public static class ServiceRegistry
{
    public static void ResetAll()
    {
        DataService.ResetInstance();
        SaveService.ResetInstance();
    }
}
