/*
 * Moves a transform along a polyline, in local or world space. Capture turns the start position
 * and the waypoints into parallel lists of points and cumulative distances, which must exist
 * before Render runs. Render eases the loop position into a fraction of the length, and At maps
 * that to a point, so long segments take proportionally more of the fraction than short ones.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>Moves a transform along straight segments through waypoints at constant speed.</summary>
internal sealed class PathTween : TweenCore
{
    internal Transform Subject = null!;
    internal bool Local;
    internal readonly List<Vector3> Waypoints = new();
    private readonly List<Vector3> _points = new();
    private readonly List<float> _distance = new();
    private float _length;

    internal override bool SubjectGone => base.SubjectGone || !Subject.IsAlive;
    internal override void Release() => Manager.Return(this);

    internal override void Capture()
    {
        _points.Clear();
        _distance.Clear();
        var start = Local ? Subject.LocalPosition : Subject.Position;
        _points.Add(start);
        _distance.Add(0f);
        float length = 0f;
        for (int i = 0; i < Waypoints.Count; i++)
        {
            // Relative waypoints are each offset from the start, not from the previous waypoint.
            var p = Relative ? start + Waypoints[i] : Waypoints[i];
            length += Vector3.Distance(_points[^1], p);
            _points.Add(p);
            _distance.Add(length);
        }
        _length = length;
    }

    internal override void Render(int loop, double pos)
    {
        var p = At(EaseAt(loop, pos));
        // Each finished loop shifts the whole path by its start-to-end vector, so the next one
        // begins where the last ended.
        if (LoopType == LoopType.Incremental && loop > 0) p += (_points[^1] - _points[0]) * loop;
        if (Snapping) p = new Vector3(ValueOps<float>.Round(p.X), ValueOps<float>.Round(p.Y), ValueOps<float>.Round(p.Z));
        if (Local) Subject.LocalPosition = p;
        else Subject.Position = p;
    }

    /// <summary>Point at fraction <paramref name="e"/> of the path length; overshooting curves run on along the end segments.</summary>
    private Vector3 At(float e)
    {
        int last = _points.Count - 1;
        // Also covers a path with no waypoints or no length, so a segment with positive length
        // exists below.
        if (e == 1f || _length <= 0f) return _points[last];
        if (e == 0f) return _points[0];
        float d = e * _length;
        int seg;
        if (d <= 0f) seg = FirstSegment(0);
        else if (d >= _length) seg = LastSegment();
        else
        {
            // last point whose distance is <= d, then skip zero-length segments
            int lo = 0, hi = last;
            while (lo < hi)
            {
                // Rounding up makes lo advance when only two candidates remain; otherwise the loop
                // could spin forever. With distances 0, 2, 2, 5 and d = 2 it ends on index 2, past
                // the zero-length segment.
                int mid = (lo + hi + 1) >> 1;
                if (_distance[mid] <= d) lo = mid;
                else hi = mid - 1;
            }
            seg = Math.Min(lo, last - 1);
        }
        float segLength = _distance[seg + 1] - _distance[seg];
        if (segLength <= 0f) return _points[seg];
        // Overshoot leaves 0..1 and Lerp extrapolates: d = 11 on a last segment from 6 to 10 gives
        // 1.25.
        float t = (d - _distance[seg]) / segLength;
        return Vector3.Lerp(_points[seg], _points[seg + 1], t);
    }

    private int FirstSegment(int from)
    {
        for (int i = from; i < _points.Count - 1; i++)
            if (_distance[i + 1] > _distance[i]) return i;
        return 0;
    }

    private int LastSegment()
    {
        for (int i = _points.Count - 2; i >= 0; i--)
            if (_distance[i + 1] > _distance[i]) return i;
        return 0;
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        Subject = null!;
        Local = false;
        Waypoints.Clear();
        _points.Clear();
        _distance.Clear();
        _length = 0f;
    }
}
