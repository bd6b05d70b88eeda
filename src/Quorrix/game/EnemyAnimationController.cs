using Engine;
using Engine.Animation;

namespace Quorrix.Game;

/// <summary>
/// Plays an enemy's animations by setting the animator trigger of the same name, and slows the enemy down to
/// 0.3 × speed while the player dashes.
/// </summary>
public sealed class EnemyAnimationController : Behaviour
{
    public const float DashSpeed = 0.3f;

    public Animator? Animator;

    // The enabled controllers in the order they were enabled, told through one handler pair: a delegate per
    // enemy made a fresh object at every subscription, and each one added or removed copied the whole crowd's list.
    private static readonly List<EnemyAnimationController> Crowd = new();

    protected override void OnEnable()
    {
        if (Crowd.Count == 0)
        {
            PlayerMovementController.MoveStarted += CrowdMoveStarted;
            PlayerMovementController.MoveStopped += CrowdMoveStopped;
        }
        Crowd.Add(this);
    }

    protected override void OnDisable()
    {
        if (!Crowd.Remove(this) || Crowd.Count > 0) return;
        PlayerMovementController.MoveStarted -= CrowdMoveStarted;
        PlayerMovementController.MoveStopped -= CrowdMoveStopped;
    }

    private static void CrowdMoveStarted()
    {
        for (int i = 0; i < Crowd.Count; i++) Crowd[i].OnMoveStarted();
    }

    private static void CrowdMoveStopped()
    {
        for (int i = 0; i < Crowd.Count; i++) Crowd[i].OnMoveStopped();
    }

    private EnemyRig? _rig;
    private bool _bound;

    public void PlayAnimation(EnemyAnimationType type)
    {
        if (Animator is null) return;
        BindParts();
        Animator.SetTrigger(type.ToString());
    }

    private Coroutine? _wait;

    /// <summary>Plays <paramref name="type"/> once the current clip has finished (or another has taken over).</summary>
    public void PlayDelayedAnimation(EnemyAnimationType type)
    {
        StopCoroutine(_wait);
        if (Animator is null) return;
        BindParts();
        _wait = StartCoroutine(DelayedTrigger.Run(Animator, type.ToString()));
    }

    /// <summary>
    /// The look whose arms the animator poses (an enemy has one rig per look). An enemy stands still until it
    /// plays an animation, so its animator rests until then: a crowd of standing enemies costs nothing to pose.
    /// </summary>
    public void Bind(EnemyRig rig)
    {
        _rig = rig;
        _bound = false;
        if (Animator is not null) Animator.Enabled = false;
    }

    private void BindParts()
    {
        if (_bound || Animator is null || _rig is null) return;
        _bound = true;
        Animator.Enabled = true;
        if (Exists(_rig.ShoulderLeft)) Animator.RegisterPart(BodyPart.ArmLeft, _rig.ShoulderLeft);
        if (Exists(_rig.ShoulderRight)) Animator.RegisterPart(BodyPart.ArmRight, _rig.ShoulderRight);
    }

    private void OnMoveStarted()
    {
        if (Animator is not null) Animator.Speed = DashSpeed;
    }

    private void OnMoveStopped()
    {
        if (Animator is not null) Animator.Speed = 1f;
    }
}
