namespace Engine.Tweening;

/// <summary>Restricts a look-at turn to one axis; the other Euler angles keep their start values.</summary>
public enum AxisConstraint
{
    None,
    /// <summary>Pitch only.</summary>
    X,
    /// <summary>Turn about the vertical axis only.</summary>
    Y,
}
