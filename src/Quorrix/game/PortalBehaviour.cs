using Engine;

namespace Quorrix;

/// <summary>One end of a portal pair; the builder links the two ends.</summary>
public sealed class PortalBehaviour : Behaviour
{
    /// <summary>The other end's object.</summary>
    public GameObject? Connection;

    /// <summary>True on the exit end.</summary>
    public bool IsConnection;

    internal GameObject? _enterImage;
    internal GameObject? _exitImage;

    // Start, not Awake: the builder marks the exit end after spawning it.
    protected override void Start()
    {
        if (!IsConnection) return;
        if (Exists(_enterImage)) _enterImage.SetActive(false);
        if (Exists(_exitImage)) _exitImage.SetActive(true);
    }
}
