using Engine;

namespace Quorrix.Economy;

/// <summary>
/// Starts the stats store when created (unless something already did) and saves the dirty stats when the
/// application pauses or quits. The game's start-up object carries it.
/// </summary>
public sealed class PlayerStatsSaver : Behaviour
{
    protected override void Awake()
    {
        if (!PlayerStats.IsInitialized) PlayerStats.Initialize(PlayerData.Stats);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) PlayerStats.SaveDirtyStats();
    }

    protected override void OnApplicationQuit() => PlayerStats.SaveDirtyStats();
}
