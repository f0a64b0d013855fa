using Engine;
using StarPath.Core;

namespace StarPath.Ui;

/// <summary>A screen template for one age range.</summary>
public class StarmapScreenConfig
{
    public AgeRange ageRange;
    public Template? screenTemplate;

    public StarmapScreenConfig() { }

    public StarmapScreenConfig(AgeRange ageRange, Template? screenTemplate)
    {
        this.ageRange = ageRange;
        this.screenTemplate = screenTemplate;
    }
}

/// <summary>The star map and story screen templates to use for each age range.</summary>
public class ScreensConfig
{
    public StarmapScreenConfig[] starmapScreenTemplates = Array.Empty<StarmapScreenConfig>();
    public StarmapScreenConfig[] storyScreenTemplates = Array.Empty<StarmapScreenConfig>();
    /// <summary>The item's administration screen, which a chapter player pushes at an exercise slide when moving forwards.</summary>
    public Template? exerciseScreenTemplate;
    /// <summary>The item's scoring screen, which a chapter player pushes at an exercise slide when moving backwards.</summary>
    public Template? quotationScreenTemplate;

    public Template? GetStarmapScreenTemplate(AgeRange ageRange) => First(starmapScreenTemplates, ageRange);

    public Template? GetStoryScreenTemplate(AgeRange ageRange) => First(storyScreenTemplates, ageRange);

    static Template? First(StarmapScreenConfig[] configs, AgeRange ageRange)
    {
        foreach (var config in configs)
            if (config.ageRange == ageRange) return config.screenTemplate;
        return null;
    }
}
