using System.Numerics;

namespace Engine.Slicing;

/// <summary>
/// Closes a piece's cut: chains its directed boundary edges into loops, sorts them into outlines and holes,
/// bridges each hole into its outline and ear-clips the result in the plane.
/// </summary>
internal static class CapBuilder
{
    public static void Close(MeshSlicer.PieceBuilder piece, MeshSlicer.PointTable table, Vector3 capNormal, Color capColor)
    {
        if (piece.CapEdges.Count < 3) return;

        // Plane basis with u x v = capNormal: a loop running counter-clockwise in (u, v) faces along capNormal.
        var u = MathF.Abs(capNormal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        u = Vector3.Normalize(Vector3.Cross(Vector3.Cross(capNormal, u), capNormal));
        var v = Vector3.Cross(capNormal, u);
        var pts = table.Points;
        var flat = new Vector2[pts.Count];
        for (int i = 0; i < flat.Length; i++) flat[i] = new Vector2(Vector3.Dot(pts[i], u), Vector3.Dot(pts[i], v));

        var loops = BuildLoops(piece.CapEdges, flat);
        if (loops.Count == 0) return;

        var areas = new float[loops.Count];
        float total = 0f;
        for (int i = 0; i < loops.Count; i++) { areas[i] = SignedArea(loops[i], flat); total += areas[i]; }
        // Inside-out input winds every loop the other way; follow it so the caps match the surface.
        float orient = total >= 0f ? 1f : -1f;

        var outers = new List<int>();
        var holes = new List<int>();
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
        var holesOf = new List<int>[loops.Count];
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

        var tris = new List<int>();
        foreach (int o in outers)
        {
            var poly = new List<int>(loops[o]);
            if (orient < 0) poly.Reverse();
            if (holesOf[o] is { } hs)
            {
                var ordered = hs.Select(h =>
                {
                    var ring = new List<int>(loops[h]);
                    if (orient < 0) ring.Reverse();
                    return ring;
                }).OrderByDescending(r => r.Max(i => flat[i].X)).ToList();
                foreach (var ring in ordered) Bridge(poly, ring, flat);
            }
            tris.Clear();
            EarClip(poly, flat, tris);
            for (int t = 0; t < tris.Count; t += 3)
            {
                // Emit in the loop's own direction, turned back for inside-out input.
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                if (orient < 0) (b, c) = (c, b);
                piece.Triangle(pts[a], pts[b], pts[c], capNormal * orient, capColor, capColor, capColor);
            }
        }
    }

    /// <summary>
    /// Follows directed edges into closed loops; a chain that cannot close (broken input) is closed on itself.
    /// Where outlines touch at a point, the walk takes the sharpest left turn, so each lobe becomes its own
    /// simple loop instead of a figure eight.
    /// </summary>
    internal static List<List<int>> BuildLoops(HashSet<long> edges, Vector2[] flat)
    {
        // Outgoing edges per point as linked lists in flat arrays; sorted keys keep the walk deterministic.
        var keys = new long[edges.Count];
        edges.CopyTo(keys);
        Array.Sort(keys);
        var head = new int[flat.Length];
        Array.Fill(head, -1);
        var link = new int[keys.Length];
        var used = new bool[keys.Length];
        var outDegree = new int[flat.Length];
        for (int e = keys.Length - 1; e >= 0; e--)
        {
            int from = (int)(keys[e] >> 32);
            link[e] = head[from];
            head[from] = e;
            outDegree[from]++;
        }
        var loops = new List<List<int>>();
        for (int e0 = 0; e0 < keys.Length; e0++)
        {
            if (used[e0]) continue;
            int start = (int)(keys[e0] >> 32);
            var loop = new List<int> { start };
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
            if (loop.Count >= 3) loops.Add(loop);
        }
        return loops;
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
    private static void Bridge(List<int> poly, List<int> hole, Vector2[] p)
    {
        // A hole touching the outline at a vertex joins there, without a bridge.
        for (int hi = 0; hi < hole.Count; hi++)
        {
            int at = poly.IndexOf(hole[hi]);
            if (at < 0) continue;
            var spliced = new List<int>(poly.Count + hole.Count);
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

        var merged = new List<int>(poly.Count + hole.Count + 2);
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
    internal static void EarClip(List<int> polygon, Vector2[] p, List<int> output)
    {
        var poly = new List<int>(polygon);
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
