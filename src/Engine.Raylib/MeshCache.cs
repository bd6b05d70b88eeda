using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of meshes, keyed by mesh id: uploaded on first use, re-uploaded when the mesh's version changes,
/// dropped after a long time unused (sliced pieces come and go) and all freed on dispose.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public uint Color; // RGBA bytes
    }

    public sealed class Entry
    {
        public uint Vao, Vbo;
        public int VertexCount;
        public int Version;
        public int LastUsedFrame;
        /// <summary>Bounding sphere in mesh space.</summary>
        public Vector3 Centre;
        public float Radius;
    }

    private readonly Dictionary<int, Entry> _entries = new(256);
    private Vertex[] _scratch = new Vertex[1024];

    public int Count => _entries.Count;

    /// <summary>The upload of <paramref name="mesh"/>; null for an empty mesh.</summary>
    public Entry? Get(Mesh mesh, int frame)
    {
        if (_entries.TryGetValue(mesh.Id, out var e))
        {
            if (e.Version != mesh.Version) { Release(e); Upload(mesh, e); }
        }
        else
        {
            e = new Entry();
            Upload(mesh, e);
            _entries.Add(mesh.Id, e);
        }
        e.LastUsedFrame = frame;
        return e.VertexCount > 0 ? e : null;
    }

    private void Upload(Mesh mesh, Entry e)
    {
        e.Version = mesh.Version;
        e.Vao = e.Vbo = 0;
        var idx = mesh.Indices;
        var pos = mesh.Vertices;
        var nrm = mesh.Normals;
        var col = mesh.Colors;
        int n = idx.Length - idx.Length % 3;
        e.VertexCount = n;
        if (n == 0) return;
        if (_scratch.Length < n) _scratch = new Vertex[Math.Max(n, _scratch.Length * 2)];

        // Expanded per triangle (no 16-bit index limit), and each triangle turned around: the engine's
        // outward faces wind clockwise on screen, GL's front faces counter-clockwise.
        var (min, max) = mesh.Bounds();
        for (int t = 0; t < n; t += 3)
        {
            Put(t, idx[t]);
            Put(t + 1, idx[t + 2]);
            Put(t + 2, idx[t + 1]);
        }
        e.Centre = (min + max) * 0.5f;
        e.Radius = (max - min).Length() * 0.5f;

        e.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(e.Vao);
        fixed (Vertex* p = _scratch)
            e.Vbo = Rlgl.LoadVertexBuffer(p, n * sizeof(Vertex), false);
        int stride = sizeof(Vertex);
        Rlgl.SetVertexAttribute(LitShader.PositionAttrib, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(LitShader.PositionAttrib);
        Rlgl.SetVertexAttribute(LitShader.NormalAttrib, 3, GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(LitShader.NormalAttrib);
        Rlgl.SetVertexAttribute(LitShader.ColorAttrib, 4, GlUnsignedByte, true, stride, 24);
        Rlgl.EnableVertexAttribute(LitShader.ColorAttrib);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();

        void Put(int slot, int i)
        {
            uint c = 0xFFFFFFFFu;
            if (col is not null)
            {
                var rc = col[i].ToRaylib();
                c = rc.R | (uint)rc.G << 8 | (uint)rc.B << 16 | (uint)rc.A << 24;
            }
            _scratch[slot] = new Vertex { Position = pos[i], Normal = nrm[i], Color = c };
        }
    }

    /// <summary>Frees uploads not drawn in the last <paramref name="maxIdleFrames"/> frames.</summary>
    public void Evict(int frame, int maxIdleFrames)
    {
        foreach (var (id, e) in _entries)
        {
            if (frame - e.LastUsedFrame <= maxIdleFrames) continue;
            Release(e);
            _entries.Remove(id);
        }
    }

    private static void Release(Entry e)
    {
        if (e.Vao != 0) Rlgl.UnloadVertexArray(e.Vao);
        if (e.Vbo != 0) Rlgl.UnloadVertexBuffer(e.Vbo);
        e.Vao = e.Vbo = 0;
        e.VertexCount = 0;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
    }
}
