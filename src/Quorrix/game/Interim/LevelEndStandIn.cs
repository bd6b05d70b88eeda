using Engine;

namespace Quorrix.Game;

/// <summary>
/// Until the level-end boss decides the outcome on contact, the end of the final dash wins the level, so a level
/// can be played through.
/// </summary>
public sealed class LevelEndStandIn : Behaviour
{
    private bool _armed;

    protected override void OnEnable()
    {
        FinalDashBehaviour.TimeExpired += OnTimeExpired;
        PlayerMovementController.MoveStopped += OnMoveStopped;
    }

    protected override void OnDisable()
    {
        FinalDashBehaviour.TimeExpired -= OnTimeExpired;
        PlayerMovementController.MoveStopped -= OnMoveStopped;
    }

    private void OnTimeExpired(int multiply) => _armed = true;

    private void OnMoveStopped()
    {
        if (!_armed) return;
        _armed = false;
        GetComponent<QrxLevelBehaviour>()?.LevelComplete(true, 3f);
    }
}
