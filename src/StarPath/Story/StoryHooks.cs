namespace StarPath.Story;

/// <summary>
/// The calls of the slide players into the in-game menu and the music, in one place.
/// </summary>
static class StoryHooks
{
    /// <summary>Silences the background music while a slide is shown.</summary>
    public static void StopMusic()
    {
        // TODO(music): call MusicController.instance?.StopMusic() here once the music controller exists on main.
    }

    /// <summary>Shows or hides the progression gauge of the in-game menu.</summary>
    public static void SetProgressionGaugeVisibility(bool visible)
    {
        // TODO(menu): call IngameMenuController.instance?.SetProgressionGaugeVisibility(visible) here once the in-game menu exists on main.
        _ = visible;
    }
}
