/*
 * Checks how the camera brain chooses among virtual cameras and moves the real camera, and how
 * camera noise shakes it. The brain sits on the same object as the real camera, so the tests
 * create or switch virtual cameras, run frames and then read the real camera's transform. The
 * first class uses frames of 0.1 s and a default blend of 1 s, so a full blend takes ten frames.
 * The second keeps one virtual camera at a fixed place, so any distance from it is shake.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Cameras;

public class CameraBrainTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameStep: 0.1);
    private readonly Camera _camera;
    private readonly CameraBrain _brain;
    private readonly Transform _player;

    public CameraBrainTests()
    {
        var go = new GameObject("Main Camera");
        _camera = go.AddComponent<Camera>();
        _brain = go.AddComponent<CameraBrain>();
        _brain.DefaultBlendTime = 1f;
        _player = new GameObject("player").Transform;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The active flag is set before the component is added, so a camera made with active: false
    /// does not compete until the test switches it on. Without a follow target it stays at the
    /// given position.
    /// </summary>
    private VirtualCamera Virtual(string name, Vector3 position, Transform? follow = null, bool active = true)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        go.Transform.Position = position;
        var v = go.AddComponent<VirtualCamera>();
        v.Follow = follow;
        return v;
    }

    private Vector3 CameraPosition => _camera.Transform.Position;

    [Fact]
    public void FirstLiveCameraIsACut_FollowingAndLookingAtItsTargets()
    {
        // The expected place is target plus offset: (2, 0, 3) + (0, 10, -7) = (2, 10, -4). From
        // there the target lies along (0, -10, 7), which is the expected forward direction.
        _player.Position = new Vector3(2, 0, 3);
        var follow = Virtual("follow", Vector3.Zero, _player);
        follow.FollowOffset = new Vector3(0, 10, -7);
        follow.LookAt = _player;
        follow.FieldOfView = 50f;
        _host.Frame();
        Assert.Same(follow, _brain.LiveCamera);
        Assert.Equal(new Vector3(2, 10, -4), CameraPosition);
        Assert.Equal(Vector3.Normalize(new Vector3(0, -10, 7)), _camera.Transform.Forward, new Vector3Comparer(1e-4f));
        Assert.Equal(50f, _camera.FieldOfView);
        // and keeps following
        _player.Position = new Vector3(5, 0, 3);
        _host.Frame();
        Assert.Equal(new Vector3(5, 10, -4), CameraPosition);
        // The rendered frame must carry the position of this same frame, not the one before.
        Assert.Equal(CameraPosition, _host.LastFrame.Camera.Position);
    }

    [Fact]
    public void SwitchingBlendsWithEaseInOut_MostRecentlyActivatedWins()
    {
        var start = Virtual("start", new Vector3(0, 0, 0));
        _host.Frame();
        // Created inactive so that its field of view is set before it goes live, and so that its
        // activation is the most recent one.
        var finish = Virtual("finish", new Vector3(10, 0, 0), active: false);
        finish.FieldOfView = 40f;
        finish.GameObject.SetActive(true);
        _host.Frame();
        Assert.Same(finish, _brain.LiveCamera);
        Assert.True(_brain.IsBlending);
        Assert.InRange(CameraPosition.X, 0.01f, 0.1f); // 0.1 of the way in time, eased: 0.04
        // Five of ten frames have passed, and the easing is symmetric, so position and field of
        // view are both exactly half-way: x = 5 of 10, and 50 degrees on the way to 40.
        _host.RunFrames(4); // half-way in time: half-way in place
        Assert.Equal(5f, CameraPosition.X, 1e-3f);
        Assert.Equal(50f, _camera.FieldOfView, 1e-3f);
        _host.RunFrames(5);
        Assert.Equal(10f, CameraPosition.X, 1e-4f);
        Assert.False(_brain.IsBlending);

        // switching off the live one hands back to the other active camera
        finish.GameObject.SetActive(false);
        // A blend time of 0 on the incoming camera overrides the brain's default of 1 s, so the
        // return is a cut that is complete after one frame.
        start.BlendInTime = 0f;
        _host.Frame();
        Assert.Same(start, _brain.LiveCamera);
        Assert.Equal(0f, CameraPosition.X, 1e-4f);
    }

    [Fact]
    public void HigherPriorityBeatsMoreRecent()
    {
        // The higher-priority camera is created first on purpose: if recency decided, the later
        // one would win.
        var high = Virtual("high", new Vector3(1, 0, 0));
        high.Priority = 20;
        Virtual("later", new Vector3(2, 0, 0));
        _host.Frame();
        Assert.Same(high, _brain.LiveCamera);
    }

    [Fact]
    public void ReleasingLeavesTheCameraWhereItIs()
    {
        var follow = Virtual("follow", Vector3.Zero, _player);
        follow.LookAt = _player;
        _host.Frame();
        var placed = CameraPosition;
        var facing = _camera.Transform.Rotation;
        follow.Release();
        // The player moves far away after the release, so a camera that still followed or looked
        // at it would change its position or rotation.
        _player.Position = new Vector3(0, 0, 50);
        _host.RunFrames(3);
        Assert.Equal(placed, CameraPosition);
        Assert.Equal(facing, _camera.Transform.Rotation);
        Assert.Null(follow.Follow);
        Assert.Null(follow.LookAt);
    }

    [Fact]
    public void WithoutALiveCameraTheCameraStaysPut()
    {
        _camera.Transform.Position = new Vector3(3, 4, 5);
        _host.Frame();
        Assert.Equal(new Vector3(3, 4, 5), CameraPosition);
        var v = Virtual("v", new Vector3(9, 9, 9));
        // This frame places the camera at (9, 9, 9); once the only virtual camera is switched off,
        // it must stay there and not return to (3, 4, 5).
        _host.Frame();
        v.GameObject.SetActive(false);
        _host.RunFrames(2);
        Assert.Equal(new Vector3(9, 9, 9), CameraPosition);
    }

    [Fact]
    public void DampedFollowLagsThenCatchesUp()
    {
        var follow = Virtual("follow", Vector3.Zero, _player);
        follow.FollowOffset = Vector3.Zero;
        follow.FollowDamping = 0.2f;
        // The first frame is a cut onto the target, so the lag measured below comes from damping
        // alone.
        _host.Frame();
        _player.Position = new Vector3(10, 0, 0);
        _host.Frame();
        Assert.InRange(CameraPosition.X, 1f, 9f);
        _host.Step(3);
        Assert.Equal(10f, CameraPosition.X, 1e-2f);
    }

    [Fact]
    public void BlendingAndShakingAllocateNothing()
    {
        var a = Virtual("a", Vector3.Zero, _player);
        a.LookAt = _player;
        a.GameObject.AddComponent<CameraNoise>().FrequencyGain = 1f;
        _host.Frame();
        var b = Virtual("b", new Vector3(5, 5, 5));
        // This tick starts the blend to the second camera outside the measurement. The 30 measured
        // ticks add 0.48 s, so they all fall within the 1 s blend, while the first camera still
        // follows, looks and shakes.
        _brain.Tick(0.016f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) _brain.Tick(0.016f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(b, _brain.LiveCamera);
    }

    /// <summary>
    /// Compares by distance because a normalised direction differs by rounding. Vectors that count
    /// as equal must not have different hash codes, so the hash is a constant.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}

public class CameraNoiseTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Camera _camera;
    private readonly CameraNoise _noise;

    public CameraNoiseTests()
    {
        var go = new GameObject("Main Camera");
        _camera = go.AddComponent<Camera>();
        go.AddComponent<CameraBrain>();
        var v = new GameObject("follow");
        v.Transform.Position = new Vector3(0, 5, -5);
        v.AddComponent<VirtualCamera>();
        _noise = v.AddComponent<CameraNoise>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The virtual camera has no follow target, so subtracting its fixed position leaves only the
    /// displacement from the noise.
    /// </summary>
    private Vector3 Offset => _camera.Transform.Position - new Vector3(0, 5, -5);

    [Fact]
    public void CalmUntilTheFrequencyGainIsRaised_ThenASmoothBoundedShake()
    {
        // The gain has not been touched yet, so these frames show that the noise component is
        // still by default.
        _host.RunFrames(10);
        Assert.Equal(Vector3.Zero, Offset);
        _noise.FrequencyGain = 1f;
        var offsets = new List<Vector3>();
        for (int i = 0; i < 60; i++) { _host.Frame(); offsets.Add(Offset); }
        Assert.Contains(offsets, o => o.Length() > 0.03f);
        // The limits are 0.12 sideways and up and 0.05 in depth, each with 1% to spare.
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= 0.12f * 1.01f && MathF.Abs(o.Y) <= 0.12f * 1.01f && MathF.Abs(o.Z) <= 0.05f * 1.01f));
        // Pairs each offset with the next one to find the largest jump between two frames.
        float biggestStep = offsets.Zip(offsets.Skip(1), (a, b) => Vector3.Distance(a, b)).Max();
        Assert.True(biggestStep < 0.08f, $"step {biggestStep}"); // smooth, not jittery
        Assert.NotEqual(Quaternion.Identity, _camera.Transform.Rotation);
    }

    [Fact]
    public void DroppingTheGainToZeroSettlesTheCameraBackToRest()
    {
        _noise.FrequencyGain = 1f;
        _host.RunFrames(30);
        _noise.FrequencyGain = 0f;
        // The shake fades out and is not cut off: after 0.6 s it must be below 0.001, and one
        // frame later exactly zero, so no tiny remainder keeps moving the camera.
        _host.Step(0.6);
        Assert.True(Offset.Length() < 1e-3f);
        _host.Frame();
        Assert.Equal(Vector3.Zero, Offset);
        Assert.Equal(Quaternion.Identity, _camera.Transform.Rotation);
    }

    [Fact]
    public void GainsScaleTheShake_AndTheSameSeedRepeatsIt()
    {
        // Samples the noise directly, without camera or frames, for 120 steps of 1/60 s. Each run
        // has its own component, so no state carries over from one run to the next.
        List<Vector3> Run(float frequencyGain, float amplitudeGain, int seed)
        {
            var n = new GameObject("n").AddComponent<CameraNoise>();
            n.FrequencyGain = frequencyGain;
            n.AmplitudeGain = amplitudeGain;
            n.Seed = seed;
            return Enumerable.Range(0, 120).Select(_ => n.Sample(1f / 60f).Position).ToList();
        }
        float Peak(List<Vector3> l) => l.Max(v => v.Length());
        Assert.Equal(Run(1f, 1f, 3), Run(1f, 1f, 3));
        Assert.NotEqual(Run(1f, 1f, 3), Run(1f, 1f, 4));
        // Twice the amplitude should double the peak; the factor 1.9 leaves room for rounding.
        Assert.True(Peak(Run(1f, 2f, 3)) > Peak(Run(1f, 1f, 3)) * 1.9f);
        // The frequency gain affects the reach of the shake as well as its pace: 0.3 must peak
        // lower than 1, and 0 gives no movement at all.
        Assert.True(Peak(Run(0.3f, 1f, 3)) < Peak(Run(1f, 1f, 3)));
        Assert.Equal(0f, Peak(Run(0f, 1f, 3)));
    }
}
