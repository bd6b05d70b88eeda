using Engine;

namespace ZorvekNavigation;

/// <summary>
/// Base of every view: a scene object that a manager activates and deactivates. The parameters of an
/// opening stay with the view until the next one.
/// </summary>
public abstract class ContentBase : Behaviour
{
    /// <summary>The view's content type; overwritten from the parameters on every opening.</summary>
    public string ContentType = "";

    /// <summary>Authored clip names; the framework plays neither.</summary>
    public string? OpeningAudioClip;
    public string? ClosingAudioClip;

    public Action<bool>? CloseCallback;
    public Action? OpenCallback;

    /// <summary>The parameters of the last opening.</summary>
    public ContentParams? Params { get; protected set; }

    public event Action? Opened;
    public event Action<bool>? Closed;
    public event Action? Opening;

    /// <summary>The outcome reported on closing; reset on opening, set when the user completes the view's task.</summary>
    protected bool IsSuccess { get; set; }

    /// <summary>Initialises from the parameters and activates the view.</summary>
    public virtual void Open(ContentParams contentParams)
    {
        Initialize(contentParams);
        InternalActivateContent();
    }

    /// <summary>Deactivates the view. Nothing else.</summary>
    public virtual void Close() => GameObject.SetActive(false);

    /// <summary>Signals that the opening has finished.</summary>
    public virtual void OnOpened()
    {
        Opened?.Invoke();
        OpenCallback?.Invoke();
    }

    /// <summary>Signals that the closing has finished.</summary>
    public virtual void OnClosed()
    {
        Closed?.Invoke(IsSuccess);
        CloseCallback?.Invoke(IsSuccess);
    }

    protected void Initialize(ContentParams contentParams)
    {
        Params = contentParams;
        OpenCallback = contentParams.OpenCallback;
        CloseCallback = contentParams.CloseCallback;
        ContentType = contentParams.ContentType;
    }

    protected void InternalActivateContent()
    {
        GameObject.SetActive(true);
        Opening?.Invoke();
    }

    protected void OnOpening() => Opening?.Invoke();
}
