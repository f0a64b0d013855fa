using Engine;

namespace StarPath.Ui;

/// <summary>What the star map screen is asked to do when it is returned to.</summary>
public enum Command
{
    /// <summary>Story selection is finished; start the session.</summary>
    Launch = 0,
    /// <summary>Play the outro.</summary>
    Exit = 1,
}

/// <summary>A command passed down the stack to a lower screen; its reader destroys it.</summary>
public class CommandDataHolder : Component
{
    public Command command;
}

/// <summary>Whether a popup or player was validated or cancelled, passed down the stack; its reader destroys it.</summary>
public class PopupResultDataHolder : Component
{
    public bool validated;
}
