namespace ZorvekGM;

/// <summary>The platform side of tracking authorisation: whether it is needed, its stored answer, and its prompt.</summary>
public interface ITrackingAuthorizationPlatform
{
    bool IsAuthorizationNeeded { get; }

    /// <summary>The platform's current answer (<see cref="IDFAAuthorizationStatus.NotDetermined"/> before the prompt).</summary>
    IDFAAuthorizationStatus Status { get; }

    /// <summary>Shows the platform prompt; <paramref name="answered"/> runs once with the user's answer.</summary>
    void RequestAuthorization(Action<IDFAAuthorizationStatus> answered);
}

/// <summary>Every platform but iOS: no authorisation is needed.</summary>
public sealed class NoTrackingAuthorization : ITrackingAuthorizationPlatform
{
    public bool IsAuthorizationNeeded => false;
    public IDFAAuthorizationStatus Status => IDFAAuthorizationStatus.NotNecessary;
    public void RequestAuthorization(Action<IDFAAuthorizationStatus> answered) { }
}

/// <summary>
/// A platform that needs authorisation, for trying the flow off-device: it starts at a given status and its prompt
/// is whatever listens to <see cref="PromptShown"/> (the window draws one; tests answer directly).
/// </summary>
public sealed class SimulatedTrackingAuthorization(IDFAAuthorizationStatus initial) : ITrackingAuthorizationPlatform
{
    private Action<IDFAAuthorizationStatus>? _pending;

    public bool IsAuthorizationNeeded => true;
    public IDFAAuthorizationStatus Status { get; private set; } = initial;

    /// <summary>Raised when the prompt is to be shown; answer it with <see cref="Answer"/>.</summary>
    public event Action? PromptShown;

    public bool IsPromptOpen => _pending is not null;

    public void RequestAuthorization(Action<IDFAAuthorizationStatus> answered)
    {
        _pending = answered;
        PromptShown?.Invoke();
    }

    public void Answer(IDFAAuthorizationStatus status)
    {
        if (_pending is not { } answered) return;
        _pending = null;
        Status = status;
        answered(status);
    }
}
