using Engine;

namespace Quorrix.Game;

/// <summary>Takes animation triggers by name and remembers them; the last one names the pose being played.</summary>
public sealed class CharacterAnimator : Behaviour
{
    public readonly List<string> Triggers = new();

    public string? LastTrigger => Triggers.Count == 0 ? null : Triggers[^1];

    public float Speed { get; set; } = 1f;

    public void SetTrigger(string name) => Triggers.Add(name);
}
