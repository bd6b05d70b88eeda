namespace Engine.Tweening;

/// <summary>Named easing curves. Every curve maps 0 to exactly 0 and 1 to exactly 1.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Slow at both ends with a burst of speed in the middle.</summary>
    Flash,
    /// <summary>Slow start, bursting into the end.</summary>
    InFlash,
    /// <summary>Bursting start, settling slowly.</summary>
    OutFlash,
    /// <summary>Two bursts, one in each half.</summary>
    InOutFlash,
}
