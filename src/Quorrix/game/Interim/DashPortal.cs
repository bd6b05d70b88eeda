using Engine;

namespace Quorrix.Game;

/// <summary>One end of a portal pair as the dash sees it.</summary>
public interface IDashPortal
{
    /// <summary>The other end's object.</summary>
    GameObject? Connection { get; }

    /// <summary>True on the exit end.</summary>
    bool IsConnection { get; }
}

/// <summary>Level signals the dash movement listens to.</summary>
public static class LevelSignals
{
    /// <summary>A spring was touched by the character (raised 0.15 s after the touch) — with the spring component.</summary>
    public static event Action<Component>? SpringTouch;

    public static void RaiseSpringTouch(Component spring) => SpringTouch?.Invoke(spring);
}
