using Engine;

namespace Quorrix.Game;

/// <summary>A pose layer of the character whose weight (0 … 1) blends it over the base pose.</summary>
public sealed class PoseLayer : Component
{
    private float _weight = 1f;

    public float Weight { get => _weight; set => _weight = Math.Clamp(value, 0f, 1f); }
}
