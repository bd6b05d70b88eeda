namespace Engine.Tweening;

/// <summary>Runs the world's tweens once per frame.</summary>
public sealed class TweenManager
{
    internal void Advance(float deltaTime, float unscaledDeltaTime) { }
    internal void OnTargetDestroyed(object target) { }
    public int KillAll(bool complete) => 0;
}
