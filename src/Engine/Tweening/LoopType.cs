namespace Engine.Tweening;

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value.</summary>
    Restart,
    /// <summary>Play back towards the start; two loops are there and back.</summary>
    Yoyo,
    /// <summary>Continue from the end, adding the change again each loop.</summary>
    Incremental,
}
