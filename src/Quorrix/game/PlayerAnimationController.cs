using Engine;
using Engine.Animation;

namespace Quorrix.Game;

/// <summary>Plays the character's animations by setting the animator trigger of the same name.</summary>
public sealed class PlayerAnimationController : Behaviour
{
    private Animator? _animator;

    public Animator? Animator => _animator ??= GetComponent<Animator>();

    protected override void Start() => _animator ??= GetComponent<Animator>();

    private Coroutine? _wait;

    public void PlayAnimation(CharacterAnimationType type) => Animator?.SetTrigger(type.ToString());

    /// <summary>Plays <paramref name="type"/> once the current clip has finished (or another has taken over).</summary>
    public void PlayDelayedAnimation(CharacterAnimationType type)
    {
        StopCoroutine(_wait);
        if (Animator is { } animator) _wait = StartCoroutine(DelayedTrigger.Run(animator, type.ToString()));
    }
}
