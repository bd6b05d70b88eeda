using Engine;

namespace Quorrix.Screens;

/// <summary>A full-screen panel: active while open.</summary>
public abstract class ScreenPanel : Behaviour
{
    public ScreenParams? Params { get; private set; }

    public bool IsOpen { get; private set; }

    public virtual void Open(ScreenParams panelParams)
    {
        Params = panelParams;
        IsOpen = true;
        GameObject.SetActive(true);
    }

    public virtual void Close()
    {
        IsOpen = false;
        GameObject.SetActive(false);
    }

    /// <summary>Runs after <see cref="Close"/>, once the panel is fully closed.</summary>
    public virtual void OnClosed() { }
}
