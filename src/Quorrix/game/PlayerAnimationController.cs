using Engine;

namespace Quorrix.Game;

/// <summary>Plays the character's animations by setting the animator trigger of the same name.</summary>
public sealed class PlayerAnimationController : Behaviour
{
    private CharacterAnimator? _animator;

    public CharacterAnimator? Animator => _animator ??= GetComponent<CharacterAnimator>();

    protected override void Start() => _animator ??= GetComponent<CharacterAnimator>();

    public void PlayAnimation(CharacterAnimationType type) => Animator?.SetTrigger(type.ToString());
}
