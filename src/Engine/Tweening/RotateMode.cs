namespace Engine.Tweening;

/// <summary>How an Euler-angle rotation tween travels.</summary>
public enum RotateMode
{
    /// <summary>Shortest way to the target orientation (at most half a turn per axis).</summary>
    Shortest,
    /// <summary>Interpolates the Euler angles themselves, so 360° is a full turn rather than no turn.</summary>
    Beyond360,
}
