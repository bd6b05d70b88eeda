/*
 * Runs timed confetti batches in a coroutine when the static Launch is called. Launch reaches
 * enabled instances through LaunchBegin, and each raises LaunchEnd when its own sequence finishes.
 */
using System.Collections;
using Engine;
using Engine.Particles;

namespace Quorrix.Game;

/// <summary>Confetti effects played together after the batch's delay.</summary>
public struct ConfettiBatch
{
    public ParticleSystem[] Confettis;
    public float Delay;
}

/// <summary>Plays confetti batches one after another when a level is won.</summary>
public sealed class ConfettiBehaviour : Behaviour
{
    private ConfettiBatch[] _batches = [];
    private float _delayAfterSequence;
    private Coroutine? _confettiRoutine;

    public static event Action? LaunchBegin;
    public static event Action? LaunchEnd;

    public ConfettiBatch[] Batches { get => _batches; set => _batches = value ?? []; }
    public float DelayAfterSequence { get => _delayAfterSequence; set => _delayAfterSequence = value; }

    public static void Launch() => LaunchBegin?.Invoke();

    /// <summary>
    /// True only while some instance is enabled, since subscribing happens in OnEnable; without
    /// one, Launch starts nothing and no LaunchEnd follows.
    /// </summary>
    public static bool SceneHasConfetti => LaunchBegin is not null;

    protected override void OnEnable() => LaunchBegin += OnLaunchBegin;

    protected override void OnDisable() => LaunchBegin -= OnLaunchBegin;

    private void OnLaunchBegin()
    {
        // A repeated launch restarts from the first batch, and the interrupted run never reaches
        // its LaunchEnd.
        if (_confettiRoutine is not null) StopCoroutine(_confettiRoutine);
        _confettiRoutine = StartCoroutine(Sequence());
    }

    private IEnumerator Sequence()
    {
        foreach (var batch in _batches)
        {
            // Delays add up: batches of 0 and 0.5 with a final delay of 1 end after about 1.5
            // seconds.
            if (batch.Delay > 0.01f) yield return new WaitForSeconds(batch.Delay);
            // A default batch has a null array, which counts as empty.
            foreach (var confetti in batch.Confettis ?? [])
            {
                confetti.Stop();
                confetti.Clear();
                confetti.Play();
            }
        }
        if (_delayAfterSequence > 0.01f) yield return new WaitForSeconds(_delayAfterSequence);
        LaunchEnd?.Invoke();
    }
}
