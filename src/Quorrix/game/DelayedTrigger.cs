using System.Collections;
using Engine;
using Engine.Animation;

namespace Quorrix.Game;

/// <summary>Sets an animator trigger once the clip now playing on layer 0 has run out or given way to another.</summary>
public static class DelayedTrigger
{
    public static IEnumerator Run(Animator animator, string trigger)
    {
        var playing = animator.GetCurrentStateInfo(0);
        float elapsed = 0f;
        var step = new WaitForFixedUpdate();
        while (true)
        {
            yield return step;
            elapsed += Time.DeltaTime;
            if (!EngineObject.Exists(animator)) yield break;
            if (animator.GetCurrentStateInfo(0).ClipName != playing.ClipName || elapsed >= playing.Length) break;
        }
        animator.SetTrigger(trigger);
    }
}
