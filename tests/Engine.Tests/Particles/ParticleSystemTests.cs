/*
 * Runs particle systems and the ready-made effects in a headless host and checks live counts and
 * what the last frame drew. The first class steps 0.1 s a frame, so ages and emission totals can
 * be worked out by counting frames; the second steps through the presets by time. A system is set
 * up first and then played, which emits a burst at time 0 at once, before any frame runs.
 * ParticleCount reads the system's state directly, while LastFrame shows a change only after
 * another frame, and it holds the particles of all drawing systems together.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Particles;
using Engine.Rendering;

namespace Engine.Tests.Particles;

public class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameStep: 0.1);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives a system that is not yet playing, with one burst at time 0 and a 1 s cycle, so a test
    /// can still change its settings before calling Play.
    /// </summary>
    private static ParticleSystem Burst(int count, float lifetime = 0.5f)
    {
        var s = new GameObject("fx").AddComponent<ParticleSystem>();
        s.Bursts.Add(new ParticleBurst(0f, count));
        s.StartLifetime = lifetime;
        s.Duration = 1f;
        return s;
    }

    [Fact]
    public void BurstAppearsOnPlay_ParticlesDieAfterTheirLifetime_PlayingEndsWithThem()
    {
        var s = Burst(10, lifetime: 0.5f);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(10, s.ParticleCount);
        _host.Frame();
        Assert.Equal(10, _host.LastFrame.Particles.Count);
        _host.RunFrames(4); // 0.5 s
        Assert.Equal(0, s.ParticleCount);
        Assert.True(s.IsPlaying); // the 1 s cycle is still running
        // Eleven frames in all, 1.1 s, which is past the end of the cycle. Playing ends only when
        // both the cycle is over and no particle is left.
        _host.RunFrames(6);
        Assert.False(s.IsPlaying);
        Assert.False(s.IsEmitting);
        _host.Frame();
        Assert.Empty(_host.LastFrame.Particles);
    }

    [Fact]
    public void A_renewed_system_replays_as_a_new_one_with_its_seed_would_and_takes_the_next_seed_of_the_sequence()
    {
        var used = Burst(10, lifetime: 5f);
        used.Shape = ParticleShape.Sphere;
        used.StartSpeed = new ValueRange(1f, 3f);
        used.Play();
        _host.Frame();
        uint before = used.Seed;
        used.Renew();
        Assert.Equal(0, used.ParticleCount);
        Assert.False(used.IsPlaying);
        Assert.NotEqual(before, used.Seed);
        var after = Burst(1);
        Assert.NotEqual(used.Seed, after.Seed); // the renewal took a seed of its own
        after.GameObject.SetActive(false);

        // a fresh system with the same settings and seed, next to it: both emit the same particles
        var fresh = Burst(10, lifetime: 5f);
        fresh.Shape = ParticleShape.Sphere;
        fresh.StartSpeed = new ValueRange(1f, 3f);
        fresh.Seed = used.Seed;
        // Both start before the same frame, so their particles have the same age when the
        // positions are compared.
        used.Play();
        fresh.Play();
        _host.RunFrames(3);
        var drawn = _host.LastFrame.Particles.Select(p => p.Position).ToList();
        Assert.Equal(20, drawn.Count);
        // Ten particles from one system are followed by ten from the other, so the halves must
        // match in order and exactly.
        Assert.Equal(drawn.Take(10), drawn.Skip(10));
    }

    [Fact]
    public void StopEndsPlayingAtOnce_LiveParticlesRunOut_ClearRemovesThem()
    {
        var s = Burst(8, lifetime: 2f);
        // At 20 a second, one 0.1 s frame adds 2 to the burst of 8, which is why more than 8 are
        // expected below.
        s.EmissionRate = 20f;
        s.Play();
        _host.Frame();
        s.Stop();
        Assert.False(s.IsPlaying);
        int left = s.ParticleCount;
        Assert.True(left > 8);
        _host.Frame();
        // The particles live 2 s and only 0.2 s has passed, so none has died and an unchanged
        // count really means that none was added.
        Assert.Equal(left, s.ParticleCount); // no new ones
        s.Clear();
        Assert.Equal(0, s.ParticleCount);

        s.Play();
        s.Stop(clear: true);
        Assert.Equal(0, s.ParticleCount);
    }

    [Fact]
    public void RateAndTimedBurstsEmitOverTheCycle_LoopingRepeatsThem()
    {
        var s = new GameObject("fx").AddComponent<ParticleSystem>();
        // No particle dies during the test, so the live count equals the number emitted since the
        // last clear.
        s.StartLifetime = 100f;
        s.MaxParticles = 1000;
        s.Duration = 1f;
        s.EmissionRate = 10f;
        s.Bursts.Add(new ParticleBurst(0f, 5));
        s.Bursts.Add(new ParticleBurst(0.55f, 3));
        s.Play();
        Assert.Equal(5, s.ParticleCount);
        _host.RunFrames(5); // 0.5 s: 5 from the rate
        Assert.Equal(10, s.ParticleCount);
        _host.RunFrames(5); // the rest of the cycle: 5 more and the 0.55 s burst
        Assert.Equal(18, s.ParticleCount);
        Assert.False(s.IsEmitting);

        s.Clear();
        s.Looping = true;
        s.Play();
        _host.RunFrames(25); // 2.5 cycles
        // Bursts at 0, 1 and 2 s give 15, those at 0.55 and 1.55 s give 6, and the rate gives 25
        // over 2.5 s: 46 in all. The burst at 2.55 s is not reached.
        Assert.Equal(5 * 3 + 3 * 2 + 25, s.ParticleCount);
        Assert.True(s.IsEmitting);
    }

    [Fact]
    public void CapacityBoundsTheLiveParticles()
    {
        var s = Burst(500);
        s.MaxParticles = 50;
        s.Play();
        // The burst asks for 500, and those beyond the capacity are dropped rather than making the
        // storage grow.
        Assert.Equal(50, s.ParticleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.MaxParticles = 0);
    }

    [Fact]
    public void GravityDragAndColourAndSizeOverLife()
    {
        var s = Burst(1, lifetime: 1f);
        s.Shape = ParticleShape.Point;
        s.StartSpeed = 0f;
        s.StartSize = 0.2f;
        // A factor on the start size, not a size: the particle ends at 0.2 * 2 = 0.4.
        s.EndSize = 2f;
        s.StartColor = new Color(1f, 0.5f, 0f, 1f);
        // Multiplied into the start colour over the lifetime. At half life the alpha is 1 * 0.5
        // and the green stays 0.5 * 1; blending towards the tint instead would give a green of
        // 0.75.
        s.EndTint = new Color(1f, 1f, 1f, 0f);
        s.GravityModifier = 1f;
        s.Play();
        _host.RunFrames(5); // 0.5 s of fall
        var p = _host.LastFrame.Particles.Single();
        Assert.InRange(p.Position.Y, -1.5f, -1f); // ~ -g t²/2 with the step integration
        Assert.Equal(0.3f, p.Size, 1e-4f);          // half-way between 0.2 and 0.4
        Assert.Equal(0.5f, p.Color.A, 1e-4f);
        Assert.Equal(0.5f, p.Color.G, 1e-4f);
    }

    [Fact]
    public void LocalParticlesFollowTheObject_WorldParticlesStayBehind()
    {
        var local = Burst(1, 5f);
        var world = Burst(1, 5f);
        world.SimulationSpace = ParticleSpace.World;
        foreach (var s in new[] { local, world })
        {
            s.Shape = ParticleShape.Point;
            s.StartSpeed = 0f;
            s.Play();
        }
        // The objects move after the burst, so both particles were emitted at the origin. The
        // local one is drawn at 0 + 5, the world one stays at 0.
        local.Transform.Position = new Vector3(5, 0, 0);
        world.Transform.Position = new Vector3(5, 0, 0);
        _host.Frame();
        var drawn = _host.LastFrame.Particles.Select(x => x.Position.X).OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 5f }, drawn);
    }

    [Theory]
    [InlineData(ParticleShape.Point)]
    [InlineData(ParticleShape.Sphere)]
    [InlineData(ParticleShape.Cone)]
    [InlineData(ParticleShape.Circle)]
    public void ShapesEmitFromTheirRegionInTheirDirections(ParticleShape shape)
    {
        var s = Burst(200, 10f);
        // The capacity has to hold the whole burst, so that all 200 samples are tested.
        s.MaxParticles = 200;
        s.Shape = shape;
        s.ShapeRadius = 0.5f;
        s.ConeAngle = 20f;
        s.StartSpeed = 1f;
        s.Play();
        _host.RunFrames(10); // 1 s: each particle 1 unit from where it started
        foreach (var p in _host.LastFrame.Particles)
        {
            float r = p.Position.Length();
            switch (shape)
            {
                case ParticleShape.Point: Assert.Equal(1f, r, 1e-3f); break;
                // A particle starts up to 0.5 from the centre and moves straight outwards by 1, so
                // it ends between 1 and 1.5.
                case ParticleShape.Sphere: Assert.InRange(r, 1f - 1e-3f, 1.5f + 1e-3f); break;
                case ParticleShape.Circle:
                    Assert.Equal(0f, p.Position.Y, 1e-4f);
                    // Starting on the rim, not inside it, is what makes the distance exactly 0.5 +
                    // 1 for each particle.
                    Assert.Equal(1.5f, r, 1e-3f);
                    break;
                case ParticleShape.Cone:
                    // The cone opens along +Y. A direction at most 20 degrees off it climbs
                    // between cos 20 = 0.94 and 1, and drifts sideways by at most sin 20 = 0.34 on
                    // top of the 0.5 start radius.
                    Assert.InRange(p.Position.Y, MathF.Cos(20f * Mathf.Deg2Rad) - 1e-3f, 1f + 1e-3f);
                    Assert.InRange(new Vector2(p.Position.X, p.Position.Z).Length(), 0f, 0.5f + MathF.Sin(20f * Mathf.Deg2Rad) + 1e-3f);
                    break;
            }
        }
    }

    [Fact]
    public void SameSeedGivesTheSameParticles()
    {
        Vector3[] Run(uint seed)
        {
            var s = Burst(20, 3f);
            s.Seed = seed;
            s.Play();
            _host.Frame();
            var list = _host.LastFrame.Particles.Select(p => p.Position).ToArray();
            // Destroyed at once, so the next run's frame draws only its own particles.
            EngineObject.DestroyImmediate(s.GameObject);
            return list;
        }
        Assert.Equal(Run(42), Run(42));
        Assert.NotEqual(Run(42), Run(43));
    }

    [Fact]
    public void RealTimeSystemsIgnoreTheTimeScale()
    {
        var scaled = Burst(1, 0.25f);
        var real = Burst(1, 0.25f);
        real.UseRealTime = true;
        scaled.Play(); real.Play();
        Time.TimeScale = 0f;
        // Three frames are 0.3 s of real time, longer than the 0.25 s lifetime, but no scaled time
        // at all.
        _host.RunFrames(3);
        Assert.Equal(1, scaled.ParticleCount);
        Assert.Equal(0, real.ParticleCount);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void PlayStopAndClearReachChildSystems()
    {
        var parent = Burst(2, 5f);
        var child = Burst(3, 5f);
        child.Transform.SetParent(parent.Transform);
        parent.Play();
        Assert.Equal(3, child.ParticleCount);
        parent.Play(withChildren: false);
        // Playing again while running starts the cycle over without removing live particles: the
        // first burst of 2 stays and a second one joins it.
        Assert.Equal(4, parent.ParticleCount);
        parent.Stop();
        Assert.False(child.IsPlaying);
        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
    }

    [Fact]
    public void TrailEmitsAlongThePathTravelled_NothingWhileStill()
    {
        var trail = ParticlePresets.Trail();
        // With no speed and no radius, each puff stays exactly on the path, so its X shows where
        // along the move it was emitted.
        trail.StartSpeed = 0f;
        trail.ShapeRadius = 0f;
        trail.StartLifetime = 10f;
        trail.Play();
        _host.RunFrames(3);
        Assert.Equal(0, trail.ParticleCount);
        trail.Transform.Position = new Vector3(2, 0, 0); // one frame, 2 units: 12 puffs at 1/6 spacing
        _host.Frame();
        Assert.Equal(12, trail.ParticleCount);
        var xs = _host.LastFrame.Particles.Select(p => p.Position.X).OrderBy(x => x).ToArray();
        // The first puff comes after one full spacing, not at the starting point, and the twelfth
        // lands on the end: 12 * 1/6 = 2.
        Assert.Equal(1f / 6f, xs[0], 1e-4f);
        Assert.Equal(2f, xs[^1], 1e-4f);
        trail.Stop();
        trail.Transform.Position = new Vector3(4, 0, 0);
        _host.Frame();
        // The object moved another 2 units, but a stopped trail must not fill in that path.
        Assert.Equal(12, trail.ParticleCount);
    }

    [Fact]
    public void SystemMadeAfterADestroyedOneStartsEmpty_ReplayingAnEffectWithChildrenAllocatesNothing()
    {
        var old = Burst(30, 5f);
        old.Play();
        Assert.Equal(30, old.ParticleCount);
        EngineObject.DestroyImmediate(old.GameObject);

        var parent = Burst(4, 5f);
        var child = Burst(3, 5f);
        child.Transform.SetParent(parent.Transform);
        Assert.Equal(0, parent.ParticleCount);
        _host.Frame();
        Assert.Empty(_host.LastFrame.Particles); // nothing left over from the destroyed system's storage
        void Replay() { parent.Play(); parent.Stop(); parent.Stop(clear: true); parent.Clear(); }
        Replay(); // the first pass makes the shared delegates
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Only this second pass is measured, and it covers starting, stopping and clearing for the
        // parent and its child.
        Replay();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        parent.Play();
        Assert.Equal(4, parent.ParticleCount);
        Assert.Equal(3, child.ParticleCount);
    }

    [Fact]
    public void RunningSystemAllocatesNothingPerFrame()
    {
        var s = Burst(50, 1f);
        s.Looping = true;
        s.EmissionRate = 30f;
        s.Play();
        // Two seconds pass the 1 s lifetime and the loop point, so particles are already dying and
        // being replaced before the measurement starts.
        _host.RunFrames(20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Simulate is called directly to keep the host's own frame work out of the count. Ten
        // steps cover a whole 1 s cycle, including its burst of 50.
        for (int i = 0; i < 10; i++) s.Simulate(0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class ParticlePresetTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Names => new() { "confetti", "blood", "slash", "stun", "puff", "shatter" };

    /// <summary>
    /// The last arm takes any name not listed above it, so a name added to Names needs its own arm
    /// here or it would test Shatter again.
    /// </summary>
    private static ParticleSystem Make(string name) => name switch
    {
        "confetti" => ParticlePresets.Confetti(),
        "blood" => ParticlePresets.Blood(),
        "slash" => ParticlePresets.Slash(),
        "stun" => ParticlePresets.StunStars(),
        "puff" => ParticlePresets.DashPuff(),
        _ => ParticlePresets.Shatter(),
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryPresetShowsParticlesWhenPlayedAndStopsShowingThem(string name)
    {
        var s = Make(name);
        s.Play();
        _host.Frame();
        Assert.NotEmpty(_host.LastFrame.Particles);
        s.Stop();
        // The wait must outlast the longest particle lifetime among the presets, because Stop lets
        // live particles run out.
        _host.Step(4);
        Assert.Empty(_host.LastFrame.Particles);
    }

    [Fact]
    public void DashPuffPlaysWhenSpawnedFromATemplate()
    {
        var template = new Template("puff", () => ParticlePresets.DashPuff().GameObject);
        var puff = EngineObject.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity).GetComponent<ParticleSystem>()!;
        // Nothing here calls Play: the preset has to start by itself when it is spawned.
        Assert.True(puff.IsPlaying);
        _host.Frame();
        Assert.All(_host.LastFrame.Particles, p => Assert.InRange(p.Position.X, 2f, 4f));
    }

    [Fact]
    public void BloodTakesTheStartColourSetByTheGame()
    {
        var s = ParticlePresets.Blood();
        s.StartColor = new Color(0.2f, 0.8f, 0.3f, 0.78f);
        s.Play();
        _host.Frame();
        // Green stays above red only if the preset keeps the caller's colour instead of putting
        // its own over it when played.
        Assert.All(_host.LastFrame.Particles, p => Assert.True(p.Color.G > p.Color.R));
    }

    /// <summary>
    /// Follows one label through its life: at 0.5 s after the first frame it is higher, larger and
    /// still opaque, at 1.2 s it is fading, and by 1.7 s it is gone and the system has ended.
    /// </summary>
    [Fact]
    public void ComboTextPopsRisesAndFades()
    {
        var text = ParticlePresets.ComboText("Great!", Color.Yellow);
        text.Transform.Position = new Vector3(0, 2, 0);
        _host.Frame();
        var first = _host.LastFrame.Labels.Single();
        Assert.Equal("Great!", first.Text);
        Assert.NotEmpty(_host.LastFrame.Particles); // the sparkle behind it
        _host.Step(0.5);
        var mid = _host.LastFrame.Labels.Single();
        Assert.True(mid.WorldPosition.Y > first.WorldPosition.Y);
        Assert.True(mid.Size > first.Size);
        Assert.Equal(1f, mid.Color.A);
        _host.Step(0.7);
        var late = _host.LastFrame.Labels.Single();
        // The outline is compared with its own earlier alpha, not with 1, since it need not start
        // fully opaque. Both must fade, or an empty outline would be left on screen.
        Assert.True(late.Color.A < 1f && late.Outline.A < mid.Outline.A);
        _host.Step(0.5);
        Assert.Empty(_host.LastFrame.Labels);
        Assert.False(text.IsPlaying);
    }
}
