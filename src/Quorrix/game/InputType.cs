namespace Quorrix.Game;

/// <summary>How a drag's direction is computed.</summary>
public enum InputType
{
    /// <summary>Current position minus the press position.</summary>
    LocalJoystick = 0,
    /// <summary>Current position minus the screen centre.</summary>
    ScreenSpace = 1,
    /// <summary>Position divided by the screen size.</summary>
    ScaledScreenSpace = 2,
}
