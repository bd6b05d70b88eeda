using System.Collections;

namespace ZorvekCoroutine;

/// <summary>One keyed routine: steps the wrapped routine on the worker and reports how it ended.</summary>
public class ZorCoroutine
{
    private readonly IEnumerator? _iEnumerator;
    private bool _running;
    private bool _stopped;

    /// <summary>Raised by the wrapper when the routine ends (after <see cref="Callback"/>).</summary>
    public event Action<ZorCoroutine, bool>? Finished;

    /// <summary>The caller's completion callback (true when stopped from outside).</summary>
    public Action<bool>? Callback;

    public string Key;

    public ZorCoroutine(string key, IEnumerator? routine, Action<bool>? callback)
    {
        Key = key;
        _iEnumerator = routine;
        Callback = callback;
    }

    public bool Running => _running;

    public void Start()
    {
        _running = true;
        CoroutineWorker.Instance.RunCoroutine(CallWrapper());
    }

    /// <summary>Only clears the running flag; the wrapper notices at its next step.</summary>
    public void Stop()
    {
        _running = false;
        _stopped = true;
    }

    private IEnumerator CallWrapper()
    {
        // the wrapped routine begins on the next frame, never in the frame of the start call
        yield return null;
        while (_running)
        {
            if (_iEnumerator is not null && _iEnumerator.MoveNext())
                yield return _iEnumerator.Current;
            else
                _running = false;
        }
        Callback?.Invoke(_stopped);
        Finished?.Invoke(this, _stopped);
    }
}
