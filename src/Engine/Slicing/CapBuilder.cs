using System.Numerics;

namespace Engine.Slicing;

/// <summary>
/// Closes a piece's cut: chains its directed boundary edges into loops, sorts them into outlines and holes,
/// bridges each hole into its outline and ear-clips the result in the plane.
/// </summary>
internal static class CapBuilder
{
    /// <summary>Working lists and arrays of one thread, kept from cap to cap so closing a cut allocates nothing.</summary>
    private sealed class Scratch
    {
        public Vector2[] Flat = [];
        public readonly List<List<int>> Loops = new();
        private readonly Stack<List<int>> _spare = new();
        public float[] Areas = [];
        public readonly List<int> Outers = new(), Holes = new();
        public List<int>?[] HolesOf = [];
        public readonly List<int> Tris = new(), Poly = new(), Joined = new(), Clip = new();
        public readonly List<List<int>> Rings = new();
        public readonly List<float> RingKeys = new();
        public long[] Keys = [];
        public int[] Head = [], Link = [], OutDegree = [];
        public bool[] Used = [];

        public List<int> Rent()
        {
            var list = _spare.Count > 0 ? _spare.Pop() : new List<int>();
            list.Clear();
            return list;
        }

        public void Return(List<int> list) => _spare.Push(list);

        public void Return(List<List<int>> lists)
        {
            foreach (var l in lists) _spare.Push(l);
            lists.Clear();
        }

        public static T[] Grow<T>(ref T[] array, int length)
        {
            if (array.Length < length) array = new T[Math.Max(length, array.Length * 2)];
            return array;
        }
    }

    [ThreadStatic] private static Scratch? _scratch;

    public static void Close(MeshSlicer.PieceBuilder piece, MeshSlicer.PointTable table, Vector3 capNormal, Color capColor)
    {
        if (piece.CapEdges.Count < 3) return;
        var w = _scratch ??= new Scratch();

        // Plane basis with u x v = capNormal: a loop running counter-clockwise in (u, v) faces along capNormal.
        var u = MathF.Abs(capNormal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        u = Vector3.Normalize(Vector3.Cross(Vector3.Cross(capNormal, u), capNormal));
        var v = Vector3.Cross(capNormal, u);
        var pts = table.Points;
        int pointCount = pts.Count;
        var flat = Scratch.Grow(ref w.Flat, pointCount);
        for (int i = 0; i < pointCount; i++) flat[i] = new Vector2(Vector3.Dot(pts[i], u), Vector3.Dot(pts[i], v));

        var loops = w.Loops;
        try
        {
            BuildLoops(piece.CapEdges, flat, pointCount, w);
            if (loops.Count == 0) return;
            CloseLoops(piece, pts, flat, capNormal, capColor, w);
        }
        finally
        {
            w.Return(loops);
            w.Return(w.Rings);
        }
    }

    private static void CloseLoops(MeshSlicer.PieceBuilder piece, List<Vector3> pts, Vector2[] flat, Vector3 capNormal, Color capColor, Scratch w)
    {
        var loops = w.Loops;
        var areas = Scratch.Grow(ref w.Areas, loops.Count);
        float total = 0f;
        for (int i = 0; i < loops.Count; i++) { areas[i] = SignedArea(loops[i], flat); total += areas[i]; }
        // Inside-out input winds every loop the other way; follow it so the caps match the surface.
        float orient = total >= 0f ? 1f : -1f;

        var outers = w.Outers;
        var holes = w.Holes;
        outers.Clear();
        holes.Clear();
        for (int i = 0; i < loops.Count; i++)
        {
            float a = areas[i] * orient;
            float perimeter = 0f;
            var loop = loops[i];
            for (int k = 0, j = loop.Count - 1; k < loop.Count; j = k++) perimeter += Vector2.Distance(flat[loop[j]], flat[loop[k]]);
            if (MathF.Abs(a) <= 1e-5f * perimeter * perimeter)
            {
                // A sliver: too thin for its area to say outline or hole. Its own winding already matches
                // the surface, so a fan in loop order closes it.
                for (int k = 1; k + 1 < loop.Count; k++)
                    piece.Triangle(pts[loop[0]], pts[loop[k]], pts[loop[k + 1]], capNormal * orient, capColor, capColor, capColor);
                continue;
            }
            (a > 0 ? outers : holes).Add(i);
        }
        var holesOf = Scratch.Grow(ref w.HolesOf, loops.Count);
        for (int i = 0; i < loops.Count; i++) holesOf[i]?.Clear();
        foreach (int h in holes)
        {
            // The hole belongs to the smallest outline around it.
            int best = -1;
            float bestArea = float.MaxValue;
            foreach (int o in outers)
            {
                float a = MathF.Abs(areas[o]);
                // Probe with a hole vertex off the outline: a hole may touch its outline at a point.
                var outline = loops[o];
                int probe = -1;
                foreach (int q in loops[h])
                    if (!outline.Contains(q)) { probe = q; break; }
                if (probe >= 0 && a < bestArea && Contains(outline, flat, flat[probe])) { best = o; bestArea = a; }
            }
            if (best < 0) continue;
            (holesOf[best] ??= new List<int>()).Add(h);
        }

        var tris = w.Tris;
        var poly = w.Poly;
        foreach (int o in outers)
        {
            poly.Clear();
            poly.AddRange(loops[o]);
            if (orient < 0) poly.Reverse();
            if (holesOf[o] is { Count: > 0 } hs)
            {
                // rightmost hole first (a stable order, ties keep the holes' order)
                var rings = w.Rings;
                var keys = w.RingKeys;
                w.Return(rings);
                keys.Clear();
                foreach (int h in hs)
                {
                    var ring = w.Rent();
                    ring.AddRange(loops[h]);
                    if (orient < 0) ring.Reverse();
                    float key = MaxX(ring, flat);
                    int at = rings.Count;
                    while (at > 0 && Comparer<float>.Default.Compare(keys[at - 1], key) < 0) at--;
                    rings.Insert(at, ring);
                    keys.Insert(at, key);
                }
                foreach (var ring in rings) Bridge(poly, ring, flat, w.Joined);
            }
            tris.Clear();
            EarClip(poly, flat, tris, w.Clip);
            for (int t = 0; t < tris.Count; t += 3)
            {
                // Emit in the loop's own direction, turned back for inside-out input.
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                if (orient < 0) (b, c) = (c, b);
                piece.Triangle(pts[a], pts[b], pts[c], capNormal * orient, capColor, capColor, capColor);
            }
        }
    }

    /// <summary>The largest x of a ring; NaN corners count only when every corner is NaN.</summary>
    private static float MaxX(List<int> ring, Vector2[] flat)
    {
        int i = 0;
        float value = flat[ring[0]].X;
        while (float.IsNaN(value) && ++i < ring.Count) value = flat[ring[i]].X;
        for (i++; i < ring.Count; i++)
        {
            float x = flat[ring[i]].X;
            if (x > value) value = x;
        }
        return value;
    }

    /// <summary>
    /// Follows directed edges into closed loops; a chain that cannot close (broken input) is closed on itself.
    /// Where outlines touch at a point, the walk takes the sharpest left turn, so each lobe becomes its own
    /// simple loop instead of a figure eight.
    /// </summary>
    private static void BuildLoops(HashSet<long> edges, Vector2[] flat, int pointCount, Scratch w)
    {
        // Outgoing edges per point as linked lists in flat arrays; sorted keys keep the walk deterministic.
        int edgeCount = edges.Count;
        var keys = Scratch.Grow(ref w.Keys, edgeCount);
        edges.CopyTo(keys);
        Array.Sort(keys, 0, edgeCount);
        var head = Scratch.Grow(ref w.Head, pointCount);
        Array.Fill(head, -1, 0, pointCount);
        var link = Scratch.Grow(ref w.Link, edgeCount);
        var used = Scratch.Grow(ref w.Used, edgeCount);
        Array.Clear(used, 0, edgeCount);
        var outDegree = Scratch.Grow(ref w.OutDegree, pointCount);
        Array.Clear(outDegree, 0, pointCount);
        for (int e = edgeCount - 1; e >= 0; e--)
        {
            int from = (int)(keys[e] >> 32);
            link[e] = head[from];
            head[from] = e;
            outDegree[from]++;
        }
        var loops = w.Loops;
        for (int e0 = 0; e0 < edgeCount; e0++)
        {
            if (used[e0]) continue;
            int start = (int)(keys[e0] >> 32);
            var loop = w.Rent();
            loop.Add(start);
            int prev = start, cur = (int)(uint)keys[e0];
            used[e0] = true;
            outDegree[start]--;
            while (cur != start)
            {
                loop.Add(cur);
                int pick = -1;
                if (outDegree[cur] > 1)
                {
                    var d = flat[cur] - flat[prev];
                    float best = float.NegativeInfinity;
                    for (int e = head[cur]; e >= 0; e = link[e])
                    {
                        if (used[e]) continue;
                        var o = flat[(int)(uint)keys[e]] - flat[cur];
                        float turn = MathF.Atan2(d.X * o.Y - d.Y * o.X, d.X * o.X + d.Y * o.Y);
                        if (turn > best) { best = turn; pick = e; }
                    }
                }
                else
                    for (int e = head[cur]; e >= 0; e = link[e])
                        if (!used[e]) { pick = e; break; }
                if (pick < 0) break; // open chain
                used[pick] = true;
                outDegree[cur]--;
                prev = cur;
                cur = (int)(uint)keys[pick];
            }
            loops.Add(loop);
            if (loop.Count < 3) { loops.RemoveAt(loops.Count - 1); w.Return(loop); }
        }
    }

    private static float SignedArea(List<int> loop, Vector2[] p)
    {
        float a = 0f;
        for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i++)
            a += p[loop[j]].X * p[loop[i]].Y - p[loop[i]].X * p[loop[j]].Y;
        return a * 0.5f;
    }

    private static bool Contains(List<int> loop, Vector2[] p, Vector2 q)
    {
        bool inside = false;
        for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i++)
        {
            Vector2 a = p[loop[i]], b = p[loop[j]];
            if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < (b.X - a.X) * (q.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>Joins a clockwise hole into a counter-clockwise outline through a mutually visible pair of vertices.</summary>
    private static void Bridge(List<int> poly, List<int> hole, Vector2[] p, List<int> joined)
    {
        // A hole touching the outline at a vertex joins there, without a bridge.
        for (int hi = 0; hi < hole.Count; hi++)
        {
            int at = poly.IndexOf(hole[hi]);
            if (at < 0) continue;
            var spliced = joined;
            spliced.Clear();
            for (int i = 0; i <= at; i++) spliced.Add(poly[i]);
            for (int k = 1; k <= hole.Count; k++) spliced.Add(hole[(hi + k) % hole.Count]);
            for (int i = at + 1; i < poly.Count; i++) spliced.Add(poly[i]);
            poly.Clear();
            poly.AddRange(spliced);
            return;
        }
        int mi = 0;
        for (int i = 1; i < hole.Count; i++) if (p[hole[i]].X > p[hole[mi]].X) mi = i;
        var m = p[hole[mi]];

        // Nearest crossing of the ray from M along +x with the outline.
        int pick = -1;
        float bestX = float.MaxValue;
        Vector2 hit = default;
        for (int i = 0; i < poly.Count; i++)
        {
            Vector2 a = p[poly[i]], b = p[poly[(i + 1) % poly.Count]];
            if ((a.Y - m.Y) * (b.Y - m.Y) > 0f || a.Y == b.Y) continue;
            float x = a.X + (m.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
            if (x < m.X || x >= bestX) continue;
            bestX = x;
            hit = new Vector2(x, m.Y);
            pick = a.X > b.X ? i : (i + 1) % poly.Count;
        }
        if (pick < 0)
        {
            // Numerically lost: fall back to the nearest outline vertex.
            float best = float.MaxValue;
            for (int i = 0; i < poly.Count; i++)
            {
                float dd = Vector2.DistanceSquared(p[poly[i]], m);
                if (dd < best) { best = dd; pick = i; }
            }
        }
        else
        {
            // A reflex vertex inside triangle (M, hit, P) may block the view; take the one closest in angle to +x.
            var pp = p[poly[pick]];
            float bestTan = float.MaxValue;
            int blocker = -1;
            for (int i = 0; i < poly.Count; i++)
            {
                if (i == pick) continue;
                var q = p[poly[i]];
                var prev = p[poly[(i + poly.Count - 1) % poly.Count]];
                var nx = p[poly[(i + 1) % poly.Count]];
                if (Cross(prev, q, nx) >= 0f) continue; // convex
                if (!InTriangle(q, m, hit, pp)) continue;
                float tan = MathF.Abs(q.Y - m.Y) / MathF.Max(q.X - m.X, 1e-30f);
                if (tan < bestTan || (tan == bestTan && blocker >= 0 && Vector2.DistanceSquared(q, m) < Vector2.DistanceSquared(p[poly[blocker]], m)))
                {
                    bestTan = tan; blocker = i;
                }
            }
            if (blocker >= 0) pick = blocker;
        }

        var merged = joined;
        merged.Clear();
        for (int i = 0; i <= pick; i++) merged.Add(poly[i]);
        for (int k = 0; k <= hole.Count; k++) merged.Add(hole[(mi + k) % hole.Count]);
        merged.Add(poly[pick]);
        for (int i = pick + 1; i < poly.Count; i++) merged.Add(poly[i]);
        poly.Clear();
        poly.AddRange(merged);
    }

    private static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c)
    {
        float c1 = Cross(a, b, q), c2 = Cross(b, c, q), c3 = Cross(c, a, q);
        bool neg = c1 < 0 || c2 < 0 || c3 < 0, pos = c1 > 0 || c2 > 0 || c3 > 0;
        return !(neg && pos);
    }

    /// <summary>Ear clipping of a counter-clockwise polygon (bridged duplicates allowed); emits index triples.</summary>
    internal static void EarClip(List<int> polygon, Vector2[] p, List<int> output, List<int> work)
    {
        var poly = work;
        poly.Clear();
        poly.AddRange(polygon);
        float scale = 0f;
        foreach (int i in poly) scale = MathF.Max(scale, MathF.Max(MathF.Abs(p[i].X), MathF.Abs(p[i].Y)));
        float eps = MathF.Max(scale * scale * 1e-9f, 1e-30f);
        int cursor = 0;
        while (poly.Count > 3)
        {
            int n = poly.Count;
            int ear = -1;
            // Search on from the last ear: clipping walks round the outline instead of rescanning it.
            for (int step = 0; step < n && ear < 0; step++)
            {
                int i = (cursor + step) % n;
                Vector2 a = p[poly[(i + n - 1) % n]], b = p[poly[i]], c = p[poly[(i + 1) % n]];
                float cross = Cross(a, b, c);
                // A straight-through vertex leaves a zero-area triangle, which keeps the cap watertight.
                // The test is relative: cut points on one flat face are collinear only up to rounding.
                if (MathF.Abs(cross) <= MathF.Max(eps, 1e-5f * Vector2.Distance(a, b) * Vector2.Distance(c, b)))
                {
                    if (Vector2.Dot(a - b, c - b) < 0f) ear = i;
                }
                else if (cross > 0f && IsEar(poly, p, i, a, b, c)) ear = i;
            }
            if (ear < 0)
            {
                // No clean ear (self-touching or numerically tangled outline): fan what is left rather than fail.
                for (int i = 1; i + 1 < poly.Count; i++) { output.Add(poly[0]); output.Add(poly[i]); output.Add(poly[i + 1]); }
                return;
            }
            output.Add(poly[(ear + n - 1) % n]); output.Add(poly[ear]); output.Add(poly[(ear + 1) % n]);
            poly.RemoveAt(ear);
            cursor = ear == 0 ? 0 : ear - 1;
        }
        if (poly.Count == 3) { output.Add(poly[0]); output.Add(poly[1]); output.Add(poly[2]); }
    }

    private static bool IsEar(List<int> poly, Vector2[] p, int i, Vector2 a, Vector2 b, Vector2 c)
    {
        int n = poly.Count;
        int ia = poly[(i + n - 1) % n], ib = poly[i], ic = poly[(i + 1) % n];
        for (int k = 0; k < n; k++)
        {
            int q = poly[k];
            if (q == ia || q == ib || q == ic) continue;
            var pq = p[q];
            if (pq == a || pq == b || pq == c) continue;
            if (InTriangle(pq, a, b, c)) return false;
        }
        return true;
    }
}
