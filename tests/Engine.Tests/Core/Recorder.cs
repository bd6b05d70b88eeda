/*
 * Serves as the probe for the engine tests: it turns hook calls into "id.hook" strings whose order
 * can be compared, and lets a test run its own code inside Awake or Update.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Writes every lifecycle hook it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Starts as a private list per recorder. Tests that compare several recorders pass one list to
    /// them all.
    /// </summary>
    public List<string> Journal = new();
    public string Id = "r";
    public Action<Recorder>? OnAwakeHook;
    public Action<Recorder>? OnUpdateHook;

    private void Note(string what) => Journal.Add($"{Id}.{what}");

    /// <summary>
    /// The entry is written before the test's hook runs, so it is there even when the hook throws.
    /// </summary>
    protected internal override void Awake() { Note("Awake"); OnAwakeHook?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { Note("Update"); OnUpdateHook?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected internal override void OnApplicationFocus(bool focused) => Note($"Focus({focused})");
    protected internal override void OnApplicationQuit() => Note("Quit");
}
