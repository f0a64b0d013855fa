using Engine;
using StarPath.Story;
using StarPath.Ui;

namespace StarPath.Core;

/// <summary>Single-instance holder of the configuration assets: item lists, planets and screens.</summary>
public class GameConfigService : Component
{
    public static GameConfigService? instance { get; private set; }

    internal static void ResetInstance() => instance = null;

    public ItemListConfig zep20Config = new();
    public ItemListConfig zep32Config = new();
    public PlanetsConfig planetsConfig = new();
    public ScreensConfig screensConfig = new();

    protected override void Awake()
    {
        if (instance != null && !instance.isDestroyed) return;
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The item list of a scale form: the 20-item list for ZEP20, the 32-item list otherwise.</summary>
    public ItemListConfig GetItemListConfig(QuotationType quotationType) =>
        quotationType == QuotationType.ZEP20 ? zep20Config : zep32Config;
}
