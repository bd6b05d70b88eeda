using System.Numerics;
using Engine;

namespace Quorrix;

/// <summary>Spawns a row of wall blocks, <see cref="_amount"/> steps of <see cref="_offset"/> from itself.</summary>
public sealed class WallSpawner : Behaviour
{
    internal Template? _wallPrefab;
    internal int _amount;
    internal Vector3 _offset;

    protected override void Awake()
    {
        if (_wallPrefab is null || _amount <= 0) return;
        var origin = Transform.Position;
        var parent = Transform.Parent;
        for (int i = 1; i <= _amount; i++)
            Instantiate(_wallPrefab, origin + _offset * i, Quaternion.Identity, parent);
    }
}
