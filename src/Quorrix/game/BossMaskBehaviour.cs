using Engine;

namespace Quorrix.Game;

/// <summary>On a container of alternative masks: shows one of them, chosen uniformly.</summary>
public sealed class BossMaskBehaviour : Behaviour
{
    protected override void Awake()
    {
        int count = Transform.ChildCount;
        if (count == 0) return;
        for (int i = 0; i < count; i++) Transform.GetChild(i).GameObject.SetActive(false);
        Transform.GetChild(Engine.Random.Range(0, count)).GameObject.SetActive(true);
    }
}
