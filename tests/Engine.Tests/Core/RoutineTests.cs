/*
 * Checks when coroutines resume, what ends them, and what starting them allocates. The host
 * advances 0.1 s per frame, so waits translate into frame counts: a start runs to the first yield
 * in frame 0, and later progress shows in a log, a flag or a counter. Routines belong to an owner
 * behaviour, and deactivating or destroying its object ends them. The last two tests use an owner
 * without hooks, so that the measured allocations come from the coroutines alone.
 */
using System.Collections;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameStep: 0.1);
    private readonly Recorder _owner;
    private readonly List<string> _log = new();

    public RoutineTests()
    {
        _owner = new GameObject("owner").AddComponent<Recorder>();
    }

    public void Dispose() => _host.Dispose();

    private IEnumerator Steps(object? wait, int count = 2)
    {
        for (int i = 0; i < count; i++)
        {
            _log.Add($"step{i}@{Time.FrameCount}");
            yield return wait;
        }
        _log.Add($"end@{Time.FrameCount}");
    }

    [Fact]
    public void StartRunsToTheFirstYieldAtOnce_NullResumesNextFrame()
    {
        _owner.StartCoroutine(Steps(null));
        Assert.Equal(new[] { "step0@0" }, _log);
        _host.Frame();
        _host.Frame();
        Assert.Equal(new[] { "step0@0", "step1@1", "end@2" }, _log);
    }

    [Theory]
    [InlineData(1f, 1.0, 10)]   // 1 s of game time at scale 1: ten 0.1 s frames
    [InlineData(0.5f, 1.0, 20)] // half speed: twice the frames
    public void GameTimeWaitsFollowTimeScale(float scale, float seconds, int frames)
    {
        Time.TimeScale = scale;
        bool done = false;
        IEnumerator R() { yield return new WaitForSeconds(seconds); done = true; }
        _owner.StartCoroutine(R());
        _host.RunFrames(frames - 1);
        // Checked one frame early too, so a wait that ends too soon fails as well.
        Assert.False(done);
        _host.Frame();
        Assert.True(done);
    }

    [Fact]
    public void RealTimeWaitsIgnoreTimeScale_EvenZero_WhileGameTimeWaitsFreeze()
    {
        Time.TimeScale = 0f;
        bool real = false, game = false;
        IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); real = true; }
        IEnumerator Game() { yield return new WaitForSeconds(0.1f); game = true; }
        _owner.StartCoroutine(Real());
        _owner.StartCoroutine(Game());
        // Just over 1 s of real time passes, while at scale 0 the game clock stands still and even
        // a 0.1 s wait does not end.
        _host.Step(1.05);
        Assert.True(real);
        Assert.False(game);
    }

    [Fact]
    public void WaitUntilFixedEndOfFrameAndNested()
    {
        bool flag = false;
        IEnumerator Inner() { _log.Add("inner"); yield return null; _log.Add("inner-end"); }
        IEnumerator R()
        {
            yield return new WaitUntil(() => flag);
            _log.Add("until");
            yield return WaitForFixedUpdate.Instance;
            // Inside a fixed step DeltaTime reads the fixed length rather than the frame's 0.1 s,
            // so the equality shows where the routine was resumed.
            _log.Add($"fixed-in-fixed-step={Time.DeltaTime == Time.FixedDeltaTime}");
            yield return WaitForEndOfFrame.Instance;
            _log.Add("end-of-frame");
            // A yielded iterator is run as a nested routine, and R goes on once it has finished.
            yield return Inner();
            _log.Add("after-inner");
        }
        _owner.StartCoroutine(R());
        _host.RunFrames(3);
        Assert.Empty(_log);
        flag = true;
        _host.RunFrames(4);
        Assert.Equal(new[] { "until", "fixed-in-fixed-step=True", "end-of-frame", "inner", "inner-end", "after-inner" }, _log);
    }

    [Fact]
    public void YieldingAHandleWaitsForThatRoutine()
    {
        IEnumerator Slow() { yield return new WaitForSeconds(0.3f); _log.Add("slow"); }
        IEnumerator Waiter(Coroutine other) { yield return other; _log.Add("waiter"); }
        var slow = _owner.StartCoroutine(Slow())!;
        _owner.StartCoroutine(Waiter(slow));
        _host.RunFrames(6);
        Assert.Equal(new[] { "slow", "waiter" }, _log);
    }

    [Fact]
    public void DeactivatingOrDestroyingTheOwnerDropsItsRoutines()
    {
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        _owner.StartCoroutine(Forever());
        _host.RunFrames(2);
        _owner.GameObject.SetActive(false);
        int before = ticks;
        _owner.GameObject.SetActive(true);
        _host.RunFrames(3);
        // The routine is dropped, not paused: reactivating does not bring it back, so three more
        // frames add no ticks.
        Assert.Equal(before, ticks);

        var other = new GameObject("o").AddComponent<Recorder>();
        var h = other.StartCoroutine(Forever())!;
        EngineObject.DestroyImmediate(other.GameObject);
        Assert.True(h.IsDone);
    }

    [Fact]
    public void DisablingTheBehaviourKeepsItsRoutines_DeactivatingTheObjectDropsThemEvenWhenDisabled()
    {
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var h = _owner.StartCoroutine(Forever())!;
        _owner.Enabled = false;
        _host.RunFrames(3);
        // One tick at the start plus one in each of three frames.
        Assert.Equal(4, ticks);
        Assert.False(h.IsDone);

        _owner.GameObject.SetActive(false);
        Assert.True(h.IsDone);
    }

    /// <summary>
    /// The text only labels the case in the test output. Inner yields the same wait object twice,
    /// so a wait must start afresh each time: 0.2 s takes two frames, twice.
    /// </summary>
    public static TheoryData<string, object?> InnerWaits => new()
    {
        { "next frame", null },
        { "game seconds", new WaitForSeconds(0.2f) },
        { "end of frame", WaitForEndOfFrame.Instance },
        { "fixed step", WaitForFixedUpdate.Instance },
    };

    [Theory]
    [MemberData(nameof(InnerWaits))]
    public void YieldingAHandleResumesInTheFrameTheInnerRoutineEnds(string what, object? wait)
    {
        _ = what;
        // Frame counts start at 0, so -1 means not reached. Without the check on innerEnd below,
        // two routines that never finished would compare equal and pass.
        int innerEnd = -1, outerGoesOn = -1;
        IEnumerator Inner() { yield return wait; yield return wait; innerEnd = Time.FrameCount; }
        // the waiter is started first, so it comes before the inner routine in the scheduler's list
        var waiter = new GameObject("w").AddComponent<Recorder>();
        Coroutine? inner = null;
        // Starting Outer runs it at once to its first yield, when inner is still null; the extra
        // frame lets the assignment happen before the handle is read.
        IEnumerator Outer() { yield return null; yield return inner; outerGoesOn = Time.FrameCount; }
        waiter.StartCoroutine(Outer());
        inner = _owner.StartCoroutine(Inner());
        _host.RunFrames(12);
        Assert.True(innerEnd >= 0);
        Assert.Equal(innerEnd, outerGoesOn);
    }

    /// <summary>
    /// Instant finishes inside StartCoroutine, so its handle is already done when yielded, and
    /// Outer goes on in frame 0 without the host running a frame.
    /// </summary>
    [Fact]
    public void YieldingAFinishedHandleGoesOnAtOnce()
    {
        IEnumerator Instant() { _log.Add("inner"); yield break; }
        IEnumerator Outer() { yield return _owner.StartCoroutine(Instant()); _log.Add($"outer@{Time.FrameCount}"); }
        _owner.StartCoroutine(Outer());
        Assert.Equal(new[] { "inner", "outer@0" }, _log);
    }

    [Fact]
    public void AnExceptionEndsOnlyThatRoutine()
    {
        int good = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad routine"); }
        IEnumerator Good() { while (true) { good++; yield return null; } }
        var errors = 0;
        void OnLog(LogType t, string m) { if (t == LogType.Exception && m.Contains("bad routine")) errors++; }
        Log.MessageLogged += OnLog;
        try
        {
            var bad = _owner.StartCoroutine(Bad())!;
            _owner.StartCoroutine(Good());
            _host.RunFrames(3);
            Assert.True(bad.IsDone);
            Assert.Equal(1, errors);
            // One count at the start and one in each of three frames, including the one in which
            // Bad throws.
            Assert.Equal(4, good);
        }
        finally { Log.MessageLogged -= OnLog; }
    }

    private sealed class Countdown(int frames) : CustomYieldInstruction
    {
        private int _left = frames;
        /// <summary>
        /// Each read counts down, which makes the number of reads visible. Countdown(3) answers
        /// true for 3, 2 and 1 and false on the fourth read, so the wait ends in frame four; a
        /// second read per frame, or one at the yield itself, would end it sooner.
        /// </summary>
        public override bool KeepWaiting => _left-- > 0;
    }

    [Fact]
    public void CustomWaitObjectsAreAskedOncePerFrame()
    {
        bool done = false;
        IEnumerator R() { yield return new Countdown(3); done = true; }
        _owner.StartCoroutine(R());
        _host.RunFrames(3);
        Assert.False(done);
        _host.Frame();
        Assert.True(done);
    }

    [Fact]
    public void RunCoroutine_RunsLikeStart_WithoutTouchingAHandleSomeoneHolds_AndAllocatesNothingOnceWarm()
    {
        _owner.GameObject.SetActive(false); // its journal would allocate every frame
        var owner = new GameObject("runner").AddComponent<Quiet>();
        var held = owner.StartCoroutine(Steps(null, 1))!;
        _host.RunFrames(2);
        Assert.True(held.IsDone);

        // one-frame routines, as a delayed action is: each ends, and its record is taken by the next
        int ran = 0;
        IEnumerator Once() { yield return null; ran++; }
        void Round()
        {
            // RunCoroutine reports only success and gives out no handle, so the record behind it
            // can be reused once the routine has ended.
            for (int i = 0; i < 4; i++) Assert.True(owner.RunCoroutine(Once()));
            Assert.True(held.IsDone); // while they run: the held handle was not handed out again
            _host.RunFrames(2);
        }
        // The first round fills the store of spare records; its allocations are left out of the
        // measurement.
        Round();

        // Counts this thread only, so tests running in parallel do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) Round();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        // Four rounds of four, the warm-up included.
        Assert.Equal(16, ran);
        // only the iterators themselves: 12 of them
        Assert.True(used <= 12 * 48, $"{used} bytes for 12 routines");

        owner.GameObject.SetActive(false);
        Assert.False(owner.RunCoroutine(Once()));
    }

    [Fact]
    public void RunCoroutine_TakesItsOwnEarlierHandleAgain_EvenWhenAHeldRoutineEndedAfterIt()
    {
        _owner.GameObject.SetActive(false);
        var owner = new GameObject("runner").AddComponent<Quiet>();
        const int rounds = 6;
        // made beforehand: only the starts are measured
        var unheld = new IEnumerator[rounds + 1];
        var held = new IEnumerator[rounds + 1];
        int ended = 0;
        IEnumerator One() { yield return null; ended++; }
        // Index 0 serves the warm-up round, hence one iterator more than there are measured
        // rounds.
        for (int i = 0; i <= rounds; i++) { unheld[i] = One(); held[i] = One(); }
        void Round(int i)
        {
            // the held one is started last, so its record is the latest spare when the next round starts
            Assert.True(owner.RunCoroutine(unheld[i]));
            Assert.NotNull(owner.StartCoroutine(held[i]));
            _host.RunFrames(2);
        }
        Round(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= rounds; i++) Round(i);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        // a held start always gets a new handle; the unheld one none
        Assert.True(used <= rounds * 32, $"{used} bytes for {rounds} rounds");
        Assert.Equal(2 * (rounds + 1), ended);
    }

    /// <summary>
    /// Overrides no hooks, so its frames write no journal and add nothing to the measured
    /// allocations.
    /// </summary>
    private sealed class Quiet : Behaviour { }
}
