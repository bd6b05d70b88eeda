using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quorrix.Game;

namespace Quorrix.Screens;

/// <summary>A hand that traces a path over and over; ends when a drag begins.</summary>
public sealed class DragTutorial : TutorialBase
{
    public const float PathDuration = 1f;

    /// <summary>The path's points in order (siblings of the hand, so their positions share its units).</summary>
    public RectTransform[] _pathTransforms = [];

    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        if (HandImage is { } hand && _pathTransforms.Length > 0) hand.AnchoredPosition = _pathTransforms[0].AnchoredPosition;
        base.Animate(onComplete, text, 1f);
        if (HandImage is { } h && _pathTransforms.Length > 1)
        {
            var points = _pathTransforms.Select(p => p.AnchoredPosition).ToArray();
            float progress = 0f;
            Tweens.To(() => progress, v => { progress = v; if (Exists(h)) h.AnchoredPosition = PointOnPath(points, v); }, 1f, PathDuration)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetTarget(h.Transform);
        }
        if (InputController.Instance is not null) InputController.DragBegin += OnDragBegin;
    }

    /// <summary>The point a fraction <paramref name="t"/> of the way along the straight segments, by length.</summary>
    public static Vector2 PointOnPath(IReadOnlyList<Vector2> points, float t)
    {
        float total = 0f;
        for (int i = 1; i < points.Count; i++) total += Vector2.Distance(points[i - 1], points[i]);
        if (total <= 0f) return points[0];
        float along = Math.Clamp(t, 0f, 1f) * total;
        for (int i = 1; i < points.Count; i++)
        {
            float len = Vector2.Distance(points[i - 1], points[i]);
            if (along <= len && len > 0f) return Vector2.Lerp(points[i - 1], points[i], along / len);
            along -= len;
        }
        return points[^1];
    }

    private void OnDragBegin(Vector3 position)
    {
        InputController.DragBegin -= OnDragBegin;
        OnFinish();
    }

    protected override void OnDestroy() => InputController.DragBegin -= OnDragBegin;
}
