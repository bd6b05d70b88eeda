namespace Quorrix.Game;

/// <summary>The game's level: switches input on when it starts and ends exactly once.</summary>
public sealed class QrxLevelBehaviour : LevelBehaviour
{
    private bool _isCompleted;

    /// <summary>Raised at once when the level ends (before <see cref="LevelBehaviour.Completed"/>).</summary>
    public static event Action<bool>? LevelCompleted;

    public bool IsCompleted => _isCompleted;

    public override void Initialize(Action? onInitialized)
    {
        base.Initialize(onInitialized);
        InputController.Instance?.Toggle(true);
    }

    /// <summary>Ends the level; calls after the first are ignored.</summary>
    public void LevelComplete(bool isSuccess, float delay)
    {
        if (_isCompleted) return;
        _isCompleted = true;
        InputController.Instance?.Toggle(false);
        LevelCompleted?.Invoke(isSuccess);
        Complete(isSuccess, delay);
    }
}
