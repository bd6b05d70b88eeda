using Engine;

namespace Quorrix.Game;

/// <summary>On an enemy: gives every rigid-body part below it a <see cref="KnifeSliceableAsync"/>.</summary>
public sealed class AdderSliceableAsync : Behaviour
{
    protected override void Start()
    {
        foreach (var body in GetComponentsInChildren<Rigidbody>(true))
        {
            if (body.GameObject == GameObject) continue;
            if (body.GetComponent<KnifeSliceableAsync>() is null) body.GameObject.AddComponent<KnifeSliceableAsync>();
        }
    }
}
