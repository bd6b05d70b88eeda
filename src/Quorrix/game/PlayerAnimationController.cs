using Engine;
using Engine.Animation;

namespace Quorrix.Game;

/// <summary>Plays the character's animations by setting the animator trigger of the same name.</summary>
public sealed class PlayerAnimationController : Behaviour
{
    private Animator? _animator;

    public Animator? Animator => _animator ??= GetComponent<Animator>();

    protected override void Start() => _animator ??= GetComponent<Animator>();

    public void PlayAnimation(CharacterAnimationType type) => Animator?.SetTrigger(type.ToString());
}
