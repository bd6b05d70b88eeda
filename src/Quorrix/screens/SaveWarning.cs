using Engine;
using Engine.Platform;

namespace Quorrix.Screens;

/// <summary>
/// A strip low on the screen while progress cannot be saved (a full disk, a save folder that takes no
/// writes): the console says why, but a player never sees it. Every few seconds it tries the save again and hides
/// once everything has landed.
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
        var store = Preferences.Store;
        if (!store.IsPersistent) store.RetrySave();
        bool failing = !store.IsPersistent;
        if (Exists(Strip) && Strip.ActiveSelf != failing) Strip.SetActive(failing);
    }
}
