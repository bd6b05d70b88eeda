/*
 * Starts registered hints by type, with _activeTutorial as the lock: Play takes it and the hint's
 * completion callback releases it. StopActiveTutorial only asks the hint to finish through
 * OnFinish, so the slot stays taken until that hint's wait has ended.
 */
using Engine;
using ZorvekUtils;

namespace Quorrix.Screens;

/// <summary>Runs at most one hint at a time, chosen by type.</summary>
public sealed class TutorialController : SingletonBehaviour<TutorialController>
{
    private readonly TutorialDictionary _tutorialDictionary = new();
    private TutorialBase? _activeTutorial;

    public void Register(TutorialType type, TutorialBase tutorial) => _tutorialDictionary[type] = tutorial;

    public TutorialBase? ActiveTutorial => _activeTutorial;

    protected override void OnAwake() { }

    public void Play(TutorialType type, Action? onComplete, string text, float speedMultiplier)
    {
        if (_activeTutorial is not null)
        {
            Log.Error("There is a tutorial which is currently running!");
            // A refused call does not run onComplete.
            return;
        }
        if (!_tutorialDictionary.TryGetValue(type, out var tutorial) || !EngineObject.Exists(tutorial))
        {
            Log.Error("There is not a tutorial with type: type");
            return;
        }
        _activeTutorial = tutorial;
        tutorial.Animate(() =>
        {
            // Released before the callback, so that onComplete can itself start the next hint.
            _activeTutorial = null;
            onComplete?.Invoke();
        }, text, speedMultiplier);
    }

    public void StopActiveTutorial()
    {
        if (_activeTutorial is not null) _activeTutorial.OnFinish();
        else Log.Warning("There is not an active tutorial!");
    }
}
