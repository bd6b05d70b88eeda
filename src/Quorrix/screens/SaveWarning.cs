using Engine;
using Engine.Platform;

namespace Quorrix.Screens;

/// <summary>
/// A strip low on the screen while progress cannot be saved (a full disk, a save folder that takes no
/// writes): the console says why, but a player never sees it. The store tries again with every write, so the strip
/// goes with the first one that lands. It only looks: a retry of its own could wait on a locked file and stall play.
/// </summary>
public sealed class SaveWarning : Behaviour
{
    public const float CheckInterval = 2f;
    public const string Message = "Progress is not being saved right now: the disk may be full or the save folder read-only.";

    /// <summary>The strip shown while saving fails; hidden as built.</summary>
    public GameObject? Strip { get; set; }

    private float _nextCheck;

    protected override void Update()
    {
        if (Time.UnscaledTime < _nextCheck) return;
        _nextCheck = Time.UnscaledTime + CheckInterval;
        bool failing = !Preferences.Store.IsPersistent;
        if (Exists(Strip) && Strip.ActiveSelf != failing) Strip.SetActive(failing);
    }
}
