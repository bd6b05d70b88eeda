using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Quorrix.Game;

/// <summary>
/// Scales interface content with the screen's shape: wider than the design resolution grows it (up to
/// <see cref="ClampScale"/>), narrower shrinks it (down to half).
/// </summary>
public sealed class UIScaleUtility : Behaviour
{
    private Vector2 _referenceResolution = new(1125, 2436);
    private float _clampScale = 1.7f;
    private bool _scaleContent;
    private Transform? _content;
    private Vector3 _initScale = Vector3.One;

    public Vector2 ReferenceResolution { get => _referenceResolution; set => _referenceResolution = value; }
    public float ClampScale { get => _clampScale; set => _clampScale = value; }
    public bool ScaleContent { get => _scaleContent; set => _scaleContent = value; }
    public Transform? Content { get => _content; set => _content = value; }

    /// <summary>The factor for a screen of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static float Factor(float width, float height, Vector2 reference, float clampScale) =>
        width <= 0f || height <= 0f ? 1f : Math.Clamp(width / height / (reference.X / reference.Y), 0.5f, clampScale);

    private Transform Target => _scaleContent && _content is not null ? _content : Transform;

    protected override void OnEnable()
    {
        if (_scaleContent && _content is null && Transform.ChildCount > 0) _content = Transform.GetChild(0);
        var target = Target;
        _initScale = target.LocalScale;
        target.LocalScale = _initScale * Factor(Screen.Width, Screen.Height, _referenceResolution, _clampScale);
    }

    protected override void OnDisable() => Target.LocalScale = _initScale;
}
