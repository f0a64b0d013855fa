namespace StarPath.Story;

/// <summary>The calls of the slide players into the in-game menu and the music, in one place.</summary>
static class StoryHooks
{
    /// <summary>Silences the background music while a slide is shown.</summary>
    public static void StopMusic() => MusicController.instance?.StopMusic();

    /// <summary>Shows or hides the progression gauge of the in-game menu.</summary>
    public static void SetProgressionGaugeVisibility(bool visible) => IngameMenuController.instance?.SetProgressionGaugeVisibility(visible);
}
