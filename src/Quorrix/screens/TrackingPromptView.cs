using Engine;
using ZorvekGM;

namespace Quorrix.Screens;

/// <summary>
/// The platform's own tracking prompt, drawn in the window when a run simulates a platform that asks for it:
/// shown when the SDK makes the request, answered by its two buttons.
/// </summary>
public sealed class TrackingPromptView : Behaviour
{
    private SimulatedTrackingAuthorization? _platform;

    public GameObject? Card;

    public bool IsShown => Card is not null && Card.ActiveSelf;

    public void Attach(SimulatedTrackingAuthorization platform)
    {
        _platform = platform;
        platform.PromptShown += Show;
    }

    protected override void OnDestroy()
    {
        if (_platform is not null) _platform.PromptShown -= Show;
    }

    private void Show() => Card?.SetActive(true);

    public void Allow() => Answer(IDFAAuthorizationStatus.Authorized);

    public void AskNotToTrack() => Answer(IDFAAuthorizationStatus.Denied);

    private void Answer(IDFAAuthorizationStatus status)
    {
        Card?.SetActive(false);
        _platform?.Answer(status);
    }
}
