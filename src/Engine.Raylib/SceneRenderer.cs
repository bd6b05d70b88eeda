/*
 * Turns a DrawList into raylib and rlgl calls in a fixed order: sky, then meshes, particles and
 * labels if the camera is usable, then interface items. Draw is the entry point; it fills the
 * camera fields that culling, particle quads and label projection read, and puts raylib's 2D
 * matrices back after the 3D passes. Visible meshes are sorted and packed into one instance
 * buffer, opaque first, so a batch is just a range of it. The passes share GL state (blending,
 * depth, culling, scissor), so the order of state changes matters. Construction, drawing and
 * disposal need a live GL context.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Engine.Raylib;

/// <summary>
/// Draws one <see cref="DrawList"/> into the current frame: sky gradient, lit meshes (opaque, then transparent
/// back to front), particles, world labels and the interface items in list order. Steady state allocates nothing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Face numbers as rlgl's SetCullFace takes them, not GL enum values.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;
    /// <summary>Reference canvas the world labels' sizes are given in.</summary>
    private const float ReferenceWidth = 1125f, ReferenceHeight = 2436f;
    /// <summary>
    /// Counted in frames and checked only on frames divisible by 120, so an idle upload goes 601 to
    /// 720 frames after its last use.
    /// </summary>
    private const int EvictAfterFrames = 600;

    /// <summary>A visible mesh draw waiting for its batch: opaque ones sort by key (mesh, mirrored), transparent ones by depth.</summary>
    private struct Pending
    {
        /// <summary>
        /// Set for opaque draws only; transparent ones fill Depth instead and leave this at zero.
        /// </summary>
        public long Key;
        public float Depth;
        /// <summary>
        /// Position in the list's Meshes, used to find the draw again after sorting; it means
        /// nothing once that list changes.
        /// </summary>
        public int Index;
        public MeshCache.Entry Gpu;
        public bool Mirrored;
    }

    // cached delegates: sorting with an IComparer wraps it in a new delegate on every call
    private static readonly Comparison<Pending> ByKey = static (a, b) => a.Key.CompareTo(b.Key);
    private static readonly Comparison<Pending> FarthestFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    /// <summary>
    /// Edges rather than a size, in the interface's own pixels before ClipScale and Origin are
    /// applied. PushClip keeps X1 &gt;= X0 and Y1 &gt;= Y0.
    /// </summary>
    private struct ClipRect
    {
        public float X0, Y0, X1, Y1;
    }

    private readonly LitShader _shader;
    private readonly FlatShader _flat;
    private readonly MeshCache _meshes = new();
    /// <summary>
    /// The work arrays here grow when full and are reused from frame to frame, which is what keeps
    /// a steady scene free of allocations.
    /// </summary>
    private Pending[] _opaque = new Pending[256];
    private Pending[] _transparent = new Pending[64];
    private LitShader.Instance[] _instances = new LitShader.Instance[256];
    /// <summary>
    /// GL buffer id, zero until the first upload; the capacity below counts instances, not bytes.
    /// </summary>
    private uint _instanceBuffer;
    private int _instanceCapacity;
    private ClipRect[] _clips = new ClipRect[16];
    private int _clipCount;
    /// <summary>
    /// Clock for the mesh cache: uploads are stamped with it and aged against it.
    /// </summary>
    private int _frame;

    /// <summary>
    /// Row-vector matrices and camera axes of the current frame, written by SetUpCamera; when it
    /// returns false they still hold older values, so read them only behind _has3D.
    /// </summary>
    private Matrix4x4 _view, _proj, _viewProj;
    private Vector3 _camPos, _camForward, _camRight, _camUp;
    private bool _has3D;
    /// <summary>
    /// Mirror of GL's cull face, starting at GL's default. SetCull trusts it to skip calls, so a
    /// cull face changed elsewhere would leave it stale.
    /// </summary>
    private int _cullMode = CullBack;
    /// <summary>
    /// Frustum planes as (normal, offset) with normals pointing inwards: a point's signed distance
    /// is dot(normal, point) + W, negative outside.
    /// </summary>
    private readonly Vector4[] _planes = new Vector4[6];

    /// <param name="fontLookup">The system font's lookup, started earlier (it starts a process).</param>
    public SceneRenderer(Task<string?>? fontLookup = null)
    {
        Text = FontText.Load(fontLookup);
        try
        {
            // If this constructor throws, _shader is still null, hence the null check in the
            // catch; if the next one throws, the lit shader already exists and has to be freed, as
            // no caller gets an object to dispose.
            _shader = new LitShader();
            _flat = new FlatShader();
        }
        catch
        {
            _shader?.Dispose();
            Text.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Owned by the renderer and freed with it.
    /// </summary>
    public FontText Text { get; }

    /// <summary>Window position of the picture's top-left corner (letterboxing); clip rectangles are in window pixels.</summary>
    public (int X, int Y) Origin { get; set; }

    /// <summary>Mesh uploads currently held on the GPU.</summary>
    public int UploadedMeshes => _meshes.Count;

    /// <summary>Mesh draw calls and mesh instances of the last frame.</summary>
    public (int DrawCalls, int Instances) LastMeshStats { get; private set; }

    /// <summary>Window pixels to target pixels, for clip rectangles (one unless drawing at a lower resolution).</summary>
    public Vector2 ClipScale { get; set; } = Vector2.One;

    /// <summary>Draws the list; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(DrawList list, int width, int height)
    {
        // Advanced before any mesh lookup, so uploads used in this frame have age zero when Evict
        // runs at the end.
        _frame++;
        var skyTop = list.SkyTop.ToRaylib();
        var skyBottom = list.SkyBottom.ToRaylib();
        RL.ClearBackground(skyBottom);
        // an opaque sky replaces what is under it: blending would only read the frame back for nothing
        bool opaqueSky = skyTop.A == 255 && skyBottom.A == 255;
        if (opaqueSky) Rlgl.DisableColorBlend();
        _flat.Begin();
        RL.DrawRectangleGradientV(0, 0, width, height, skyTop, skyBottom);
        FlatShader.End();
        // Only after End, which draws the batch: blending switched on earlier would apply to the
        // queued sky as well.
        if (opaqueSky) Rlgl.EnableColorBlend();

        _has3D = SetUpCamera(list.Camera, width, height);
        if (_has3D)
        {
            // DrawParticles overwrites both matrices, while labels and interface items are laid
            // out in 2D pixels, so the 2D pair is put back before them.
            var projection2D = Rlgl.GetMatrixProjection();
            var modelview2D = Rlgl.GetMatrixModelview();
            DrawMeshes(list);
            DrawParticles(list);
            Rlgl.SetMatrixProjection(projection2D);
            Rlgl.SetMatrixModelView(modelview2D);
            DrawLabels(list, width, height);
        }
        // Runs without a usable camera too, so a list with only an interface still shows.
        DrawUi(list);
        if (_frame % 120 == 0) _meshes.Evict(_frame, EvictAfterFrames);
    }

    private bool SetUpCamera(in CameraView cam, int width, int height)
    {
        // Written as a negated comparison so that a NaN field of view is refused along with zero
        // and negative ones; the size check keeps the aspect ratio finite.
        if (!(cam.FieldOfView > 0f) || width <= 0 || height <= 0) return false;
        CameraMatrices(cam, width, height, out _view, out _proj);
        _viewProj = _view * _proj;
        _camPos = cam.Position;
        // the view matrix's columns are the camera's axes
        _camRight = new Vector3(_view.M11, _view.M21, _view.M31);
        _camUp = new Vector3(_view.M12, _view.M22, _view.M32);
        _camForward = new Vector3(_view.M13, _view.M23, _view.M33);
        ExtractPlanes(_viewProj);
        return true;
    }

    /// <summary>View and projection (row vectors) for a camera: looking along its +Z, GL clip depth.</summary>
    internal static void CameraMatrices(in CameraView cam, int width, int height, out Matrix4x4 view, out Matrix4x4 proj)
    {
        // An all-zero quaternion, as in a default struct, cannot be normalised without giving NaN,
        // so it counts as no rotation.
        var rot = cam.Rotation.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.Normalize(cam.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // Unusable clip distances are replaced: near 0 and far 0 become 0.1 and 1000.1, which
        // keeps far - near above zero for the projection.
        float near = cam.Near > 0f ? cam.Near : 0.1f;
        float far = cam.Far > near ? cam.Far : near + 1000f;
        view = Matrix4x4.CreateLookAtLeftHanded(cam.Position, cam.Position + forward, up);
        proj = PerspectiveLeftHandedGl(cam.FieldOfView * (MathF.PI / 180f), width / (float)height, near, far);
    }

    /// <summary>Left-handed perspective for row vectors with GL's clip depth (-w..w), unlike the D3D-style 0..w one.</summary>
    internal static Matrix4x4 PerspectiveLeftHandedGl(float fovY, float aspect, float near, float far)
    {
        // Cotangent of half the vertical angle: 90 degrees gives 1. Clip W is the view depth z,
        // and z = near comes out as -near, z = far as far, so after the divide depth runs from -1
        // to 1.
        float f = 1f / MathF.Tan(fovY * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    private void ExtractPlanes(in Matrix4x4 m)
    {
        // clip = v * M, so each clip coordinate is a column of M
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // A point is inside when -w <= x <= w, that is w + x >= 0 and w - x >= 0, and likewise for
        // y and z. The near plane is cw + cz because GL depth starts at -w; with a 0..w projection
        // it would be cz alone.
        _planes[0] = Normalized(cw + cx);
        _planes[1] = Normalized(cw - cx);
        _planes[2] = Normalized(cw + cy);
        _planes[3] = Normalized(cw - cy);
        _planes[4] = Normalized(cw + cz);
        _planes[5] = Normalized(cw - cz);

        static Vector4 Normalized(Vector4 p)
        {
            // Dividing by the normal's length turns plane results into world distances, which
            // SphereVisible needs to compare them with a radius.
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            return len > 1e-12f ? p / len : p;
        }
    }

    private bool SphereVisible(Vector3 centre, float radius)
    {
        var p = _planes;
        // Rejects only a sphere wholly behind one plane: with radius 2, a distance of -1.5 stays
        // and -2.5 goes. A sphere near a frustum corner may pass while off screen, which costs a
        // draw but loses nothing visible.
        for (int i = 0; i < 6; i++)
            if (p[i].X * centre.X + p[i].Y * centre.Y + p[i].Z * centre.Z + p[i].W < -radius) return false;
        return true;
    }

    private void DrawMeshes(DrawList list)
    {
        var draws = CollectionsMarshal.AsSpan(list.Meshes);
        // Reset before the early returns, so a frame that draws no meshes reports zeros rather
        // than the previous counts.
        LastMeshStats = default;
        if (draws.Length == 0) return;

        int opaque = 0, transparent = 0;
        for (int i = 0; i < draws.Length; i++)
        {
            ref readonly var d = ref draws[i];
            if (d.Mesh is null || d.Color.A <= 0f) continue;
            // Looked up before the visibility test, because the bounds live in the entry. A mesh
            // off screen is therefore uploaded and kept fresh as long as it is listed with some
            // opacity.
            var gpu = _meshes.Get(d.Mesh, _frame);
            if (gpu is null) continue;
            ref readonly var w = ref d.World;
            float det = w.GetDeterminant();
            // The negated test drops NaN determinants too, and MakeInstance relies on it for an
            // invertible matrix.
            if (!(MathF.Abs(det) > 1e-24f)) continue; // flattened to nothing
            // Length of the longest transformed axis, as the rows are the axes for row vectors:
            // scales (1, 3, 2) give 3, so a radius of 0.5 is tested as 1.5.
            float scale = MathF.Sqrt(MathF.Max(
                MathF.Max(w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13, w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23),
                w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33));
            var centre = Vector3.Transform(gpu.Centre, w);
            if (!SphereVisible(centre, gpu.Radius * scale)) continue;
            bool mirrored = det < 0f; // a mirroring transform flips the winding
            if ((d.Flags & DrawFlags.Transparent) != 0 || d.Color.A < 0.999f)
            {
                if (transparent == _transparent.Length) Array.Resize(ref _transparent, transparent * 2);
                // Depth is measured along the view direction to the sphere's centre, not as
                // straight distance from the camera.
                _transparent[transparent++] = new Pending { Depth = Vector3.Dot(centre - _camPos, _camForward), Index = i, Gpu = gpu, Mirrored = mirrored };
            }
            else
            {
                if (opaque == _opaque.Length) Array.Resize(ref _opaque, opaque * 2);
                // Mesh 7 gets key 14, or 15 when mirrored, so draws that need different culling
                // never share a batch. The cast to long comes first, so doubling a large id cannot
                // overflow.
                _opaque[opaque++] = new Pending { Key = (long)d.Mesh.Id * 2 + (mirrored ? 1 : 0), Index = i, Gpu = gpu, Mirrored = mirrored };
            }
        }
        int total = opaque + transparent;
        if (total == 0) return;
        _opaque.AsSpan(0, opaque).Sort(ByKey);
        _transparent.AsSpan(0, transparent).Sort(FarthestFirst);

        if (_instances.Length < total) Array.Resize(ref _instances, Math.Max(total, _instances.Length * 2));
        // Instances follow the sorted order, opaque then transparent, so a position in either
        // sorted array gives its buffer slot: with 5 opaque draws, transparent draw 1 is instance
        // 6.
        for (int i = 0; i < opaque; i++) _instances[i] = MakeInstance(in draws[_opaque[i].Index]);
        for (int i = 0; i < transparent; i++) _instances[opaque + i] = MakeInstance(in draws[_transparent[i].Index]);
        UploadInstances(total);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _shader.Begin(_viewProj, list.LightDirection, list.LightColor, list.Ambient);
        int calls = 0;
        // opaque draws replace what they cover: blending them only reads every covered pixel back, for the same colour
        if (opaque > 0) Rlgl.DisableColorBlend();
        for (int i = 0; i < opaque;)
        {
            // Finds the run of equal keys from i to j: keys 14, 14, 15 give one call for instances
            // 0-1 and another for instance 2.
            int j = i + 1;
            while (j < opaque && _opaque[j].Key == _opaque[i].Key) j++;
            SetCull(_opaque[i].Mirrored ? CullFront : CullBack);
            LitShader.DrawInstances(_opaque[i].Gpu.Vao, _opaque[i].Gpu.VertexCount, _instanceBuffer, i, j - i);
            calls++;
            i = j;
        }
        if (opaque > 0) Rlgl.EnableColorBlend();
        if (transparent > 0)
        {
            // Transparent surfaces are still tested against opaque depth but do not write their
            // own, so they cannot hide one another. Each gets its own call, since batching by mesh
            // would break the back-to-front order.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent; i++)
            {
                SetCull(_transparent[i].Mirrored ? CullFront : CullBack);
                LitShader.DrawInstances(_transparent[i].Gpu.Vao, _transparent[i].Gpu.VertexCount, _instanceBuffer, opaque + i, 1);
                calls++;
            }
            Rlgl.EnableDepthMask();
        }
        LitShader.End();
        // Later passes expect back-face culling, and the last draw may have been mirrored.
        SetCull(CullBack);
        LastMeshStats = (calls, total);

        // drop the references so unused uploads can be evicted
        Array.Clear(_opaque, 0, opaque);
        Array.Clear(_transparent, 0, transparent);
    }

    private static LitShader.Instance MakeInstance(in MeshDraw d)
    {
        // The success flag can be ignored: DrawMeshes has already dropped matrices with a
        // determinant near zero.
        Matrix4x4.Invert(d.World, out var inverse);
        return LitShader.Instance.Create(d.World, inverse, d.Color, (d.Flags & DrawFlags.Unlit) != 0);
    }

    private void UploadInstances(int count)
    {
        if (count > _instanceCapacity)
        {
            if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
            // At least doubles, so slow growth does not reallocate each frame: from 256, a count
            // of 300 gives 512, and from there 1500 gives 1500. The old contents need no copy, as
            // the range in use is rewritten below.
            _instanceCapacity = Math.Max(count, Math.Max(256, _instanceCapacity * 2));
            _instanceBuffer = Rlgl.LoadVertexBuffer(null, _instanceCapacity * sizeof(LitShader.Instance), true);
            Rlgl.DisableVertexBuffer();
        }
        fixed (LitShader.Instance* p = _instances)
            Rlgl.UpdateVertexBuffer(_instanceBuffer, p, count * sizeof(LitShader.Instance), 0);
    }

    private void SetCull(int mode)
    {
        if (_cullMode == mode) return;
        _cullMode = mode;
        Rlgl.SetCullFace(mode);
    }

    private void DrawParticles(DrawList list)
    {
        var parts = CollectionsMarshal.AsSpan(list.Particles);
        if (parts.Length == 0) return;
        // raylib's batch applies modelview then projection to column vectors: hand it the transposes
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_proj));
        Rlgl.EnableDepthTest();
        // Particles are hidden by nearer opaque meshes but leave no depth, so they blend over each
        // other in list order without sorting.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _flat.Begin();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            if (p.Size <= 0f || p.Color.A <= 0f) continue;
            // The full size serves as radius: corners lie about 0.71 of it from the centre, so the
            // test covers the whole quad.
            if (!SphereVisible(p.Position, p.Size)) continue;
            Rlgl.CheckRenderBatchLimit(4); // flushes and carries on the quads when the batch is full
            var c = p.Color.ToRaylib();
            // Half extents along the camera's own axes, so the quad always faces the view.
            var r = _camRight * (p.Size * 0.5f);
            var u = _camUp * (p.Size * 0.5f);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, 0);
            Vertex(p.Position - r + u);
            Vertex(p.Position - r - u);
            Vertex(p.Position + r - u);
            Vertex(p.Position + r + u);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        FlatShader.End(); // draws the batch
        // State goes back only after the batch is drawn, since queued quads use whatever state is
        // set at that moment.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();

        static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private void DrawLabels(DrawList list, int width, int height)
    {
        var labels = CollectionsMarshal.AsSpan(list.Labels);
        if (labels.Length == 0) return;
        Rlgl.DisableDepthTest();
        // The tighter side decides, so labels keep their proportions: 1125 x 1218 gives min(1,
        // 0.5) = 0.5.
        float scale = MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
        for (int i = 0; i < labels.Length; i++)
        {
            ref readonly var l = ref labels[i];
            if (string.IsNullOrEmpty(l.Text) || l.Color.A <= 0f) continue;
            if (!ProjectToScreen(_viewProj, l.WorldPosition, width, height, out var screen)) continue; // behind the camera
            float size = l.Size * scale;
            if (size < 1f) continue;
            Text.DrawOutlined(l.Text, screen + l.Offset * scale, size, l.Color.ToRaylib(), l.Outline.ToRaylib());
        }
    }

    /// <summary>Window pixels (origin top-left) of a world point; false when it is behind the camera.</summary>
    internal static bool ProjectToScreen(in Matrix4x4 viewProj, Vector3 world, int width, int height, out Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProj);
        // W is the depth in front of the camera; refusing tiny values also avoids a division by
        // almost zero.
        if (clip.W <= 1e-4f) { screen = default; return false; }
        // Clip coordinates -1..1 become 0..width, and Y is flipped because it points up in clip
        // space but down on screen: y = 1 lands on row 0.
        screen = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * width, (0.5f - clip.Y / clip.W * 0.5f) * height);
        return true;
    }

    private void DrawUi(DrawList list)
    {
        var items = CollectionsMarshal.AsSpan(list.Ui);
        Rlgl.DisableDepthTest();
        _clipCount = 0;
        bool flat = false; // shapes go through the flat shader, text through raylib's
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var u = ref items[i];
            bool shape = u.Shape is UiShape.Rect or UiShape.RoundedRect or UiShape.Circle;
            // Begin and End run only when the kind of item changes, so a run of shapes shares one
            // batch. Clip items draw nothing and leave the current shader as it is.
            if (shape != flat && u.Shape != UiShape.PushClip && u.Shape != UiShape.PopClip)
            {
                if (shape) _flat.Begin();
                else FlatShader.End();
                flat = shape;
            }
            switch (u.Shape)
            {
                case UiShape.PushClip:
                    PushClip(u.X, u.Y, u.X + u.Width, u.Y + u.Height);
                    break;
                case UiShape.PopClip:
                    PopClip();
                    break;
                case UiShape.Rect:
                    if (u.Color.A <= 0f || u.Width <= 0f || u.Height <= 0f) break;
                    float fill = Math.Clamp(u.Fill, 0f, 1f);
                    if (fill <= 0f) break;
                    // Only a full rectangle is turned; a partly filled one is drawn upright, cut
                    // to Fill of its width from the left (200 wide at 0.25 draws 50).
                    if (u.Rotation != 0f && fill >= 1f)
                    {
                        // turned about its centre (the box is the unrotated size around the centre)
                        var half = new Vector2(u.Width * 0.5f, u.Height * 0.5f);
                        // raylib puts the origin point at the given position, so passing the
                        // centre with half the size keeps the box in place: X 10 and width 40 give
                        // position 30 and origin 20, again starting at 10.
                        RL.DrawRectanglePro(new RRect(u.X + half.X, u.Y + half.Y, u.Width, u.Height), half, u.Rotation, u.Color.ToRaylib());
                    }
                    else RL.DrawRectangleRec(new RRect(u.X, u.Y, u.Width * fill, u.Height), u.Color.ToRaylib());
                    break;
                case UiShape.RoundedRect:
                    DrawRounded(in u);
                    break;
                case UiShape.Circle:
                    DrawCircle(in u);
                    break;
                case UiShape.Text:
                    // The negated comparison also skips a NaN font size.
                    if (string.IsNullOrEmpty(u.Text) || u.Color.A <= 0f || !(u.FontSize >= 1f)) break;
                    Text.Draw(u.Text, u.X, u.Y, u.Width, u.FontSize, u.Align, u.Color.ToRaylib());
                    break;
            }
        }
        // The last shapes must be drawn before a leftover clip is lifted below, or they would lose
        // it.
        if (flat) FlatShader.End();
        if (_clipCount > 0)
        {
            _clipCount = 0; // an unbalanced list must not clip the next frame
            RL.EndScissorMode();
        }
    }

    private void DrawRounded(in UiDraw u)
    {
        if (u.Color.A <= 0f || u.Width <= 0f || u.Height <= 0f) return;
        float fill = Math.Clamp(u.Fill, 0f, 1f);
        if (fill <= 0f) return;
        var rec = new RRect(u.X, u.Y, u.Width, u.Height);
        float shorter = MathF.Min(u.Width, u.Height);
        // raylib takes roundness as a share of half the shorter side: a 100 x 40 box with radius
        // 10 gives 0.5, and any radius from 20 up gives 1, fully round ends.
        float roundness = Math.Clamp(2f * u.Radius / shorter, 0f, 1f);
        if (fill < 1f) PushClip(u.X, u.Y, u.X + u.Width * fill, u.Y + u.Height); // cut, not squeezed: the left end keeps its rounding
        if (roundness <= 0f) RL.DrawRectangleRec(rec, u.Color.ToRaylib());
        else RL.DrawRectangleRounded(rec, roundness, 0, u.Color.ToRaylib());
        if (fill < 1f) PopClip();
    }

    private static void DrawCircle(in UiDraw u)
    {
        if (u.Color.A <= 0f || u.Width <= 0f || u.Height <= 0f) return;
        float fill = Math.Clamp(u.Fill, 0f, 1f);
        if (fill <= 0f) return;
        var centre = new Vector2(u.X + u.Width * 0.5f, u.Y + u.Height * 0.5f);
        float radius = MathF.Min(u.Width, u.Height) * 0.5f;
        // raylib measures angles from the right, growing clockwise on screen, so -90 is the top:
        // fill 0.25 without rotation sweeps -90 to 0, the upper right quarter.
        if (fill >= 1f) RL.DrawCircleSector(centre, radius, 0f, 360f, 0, u.Color.ToRaylib());
        else RL.DrawCircleSector(centre, radius, -90f + u.Rotation, -90f + u.Rotation + 360f * fill, 0, u.Color.ToRaylib()); // clockwise from the (turned) top
    }

    /// <summary>
    /// Cuts the new rectangle to the one on top, so an inner clip cannot reach outside its parent:
    /// 80..150 inside 0..100 becomes 80..100.
    /// </summary>
    private void PushClip(float x0, float y0, float x1, float y1)
    {
        if (_clipCount > 0)
        {
            ref readonly var top = ref _clips[_clipCount - 1];
            x0 = MathF.Max(x0, top.X0); y0 = MathF.Max(y0, top.Y0);
            x1 = MathF.Min(x1, top.X1); y1 = MathF.Min(y1, top.Y1);
        }
        if (_clipCount == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        // Rectangles that do not overlap would end before they start; 120..150 inside 0..100 is
        // stored as 120..120, an empty clip that hides everything yet still has an entry for its
        // pop.
        _clips[_clipCount++] = new ClipRect { X0 = x0, Y0 = y0, X1 = MathF.Max(x0, x1), Y1 = MathF.Max(y0, y1) };
        ApplyClip();
    }

    private void PopClip()
    {
        if (_clipCount == 0) return; // stray pop: nothing to undo
        _clipCount--;
        // Brings back the enclosing rectangle, or ends clipping when the stack is now empty.
        ApplyClip();
    }

    private void ApplyClip()
    {
        // raylib draws its pending batch before it changes the scissor, so items queued earlier
        // keep the clip they were issued under.
        if (_clipCount == 0) { RL.EndScissorMode(); return; }
        ref readonly var c = ref _clips[_clipCount - 1];
        // scissor rectangles are in target pixels, which differ from window pixels when drawing at a lower resolution
        var k = ClipScale;
        // Start rounds down and end rounds up, so partly covered pixels stay: 5..9 at scale 0.5 is
        // 2.5..4.5, giving start 2 and width 3.
        int x = (int)MathF.Floor(c.X0 * k.X), y = (int)MathF.Floor(c.Y0 * k.Y);
        RL.BeginScissorMode(x + Origin.X, y + Origin.Y, Math.Max(0, (int)MathF.Ceiling(c.X1 * k.X) - x), Math.Max(0, (int)MathF.Ceiling(c.Y1 * k.Y) - y));
    }

    public void Dispose()
    {
        if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
        // Cleared so that a second Dispose does not unload the same buffer id again.
        _instanceBuffer = 0;
        _meshes.Dispose();
        _shader.Dispose();
        _flat.Dispose();
        Text.Dispose();
    }
}
