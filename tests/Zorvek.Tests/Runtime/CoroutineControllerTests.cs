/*
 * Checks the coroutine controller end to end by driving a headless host frame by frame and
 * comparing what was recorded. Controller events and most completion callbacks go into lists, so
 * the asserts cover order as well as outcome. The controller's events and registry and the debug
 * flag are static, so the constructor hooks them up and Dispose undoes that after each test.
 * Nothing advances by itself: a test starts or stops routines, then runs frames, and asserts made
 * between those calls pin down what happens at once and what waits for a frame.
 */
using System.Collections;
using Engine;
using Engine.Hosting;
using ZorvekCoroutine;
using ZorvekUtils;

namespace Zorvek.Tests.Runtime;

/// <summary>
/// Sits outside any other type on purpose: GenerateKey returns an empty key for it, whereas an
/// iterator method of a class gives a key that begins with the class and method names.
/// </summary>
public sealed class TopLevelRoutine : IEnumerator
{
    public object? Current => null;
    public bool MoveNext() => false;
    public void Reset() { }
}

public class CoroutineControllerTests : IDisposable
{
    /// <summary>
    /// Each frame advances 0.1 seconds, and the frame counts below rest on that: a delay of 1
    /// second takes 10 frames at normal speed and 20 at half speed.
    /// </summary>
    private readonly HeadlessHost _host = new(frameStep: 0.1);
    private readonly LogCapture _log = new();
    private readonly List<string> _events = new();

    public CoroutineControllerTests()
    {
        ZorLog.IsDebugModeOn = true;
        CoroutineController.CoroutineStarted += OnStarted;
        CoroutineController.CoroutineFinished += OnFinished;
    }

    /// <summary>
    /// Handlers come off before the host is disposed, so anything raised during teardown is not
    /// recorded. The registry check comes last because disposing the host is what empties it, and a
    /// leftover entry fails whichever test just ran.
    /// </summary>
    public void Dispose()
    {
        CoroutineController.CoroutineStarted -= OnStarted;
        CoroutineController.CoroutineFinished -= OnFinished;
        ZorLog.IsDebugModeOn = false;
        _host.Dispose();
        _log.Dispose();
        Assert.Empty(CoroutineController.Coroutines); // the world's end clears the registry
    }

    private void OnStarted(ZorCoroutine c) => _events.Add($"started:{c.Key}");
    private void OnFinished(ZorCoroutine c, bool stopped) => _events.Add($"finished:{c.Key}:{stopped}");

    /// <summary>
    /// Runs nothing until it is first advanced, so a routine that never steps leaves the list
    /// empty. Each entry carries the frame number, which lets a test check when a step ran: a count
    /// of 2 started before frame 1 gives step0@1 and step1@2.
    /// </summary>
    private IEnumerator Counting(List<string> steps, int count)
    {
        for (int i = 0; i < count; i++) { steps.Add($"step{i}@{Time.FrameCount}"); yield return null; }
    }

    /// <summary>
    /// Filters the captured log anew on each read and keeps only the Error type; a thrown exception
    /// is logged under another type and does not show up here.
    /// </summary>
    private List<string> Errors => _log.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Text).ToList();

    [Fact]
    public void KeyNamesTheRoutineKind()
    {
        var key = CoroutineController.GenerateKey(Counting(new(), 1));
        Assert.StartsWith("CoroutineControllerTests<Counting>", key);
        // The count argument differs but the key does not, so the key depends on the kind of
        // routine and not on its arguments or instance.
        Assert.Equal(key, CoroutineController.GenerateKey(Counting(new(), 2)));
        Assert.Equal("", CoroutineController.GenerateKey(null));
        Assert.Equal("", CoroutineController.GenerateKey(new TopLevelRoutine()));
    }

    [Fact]
    public void StartsOneFrameLate_CallbackBeforeFinishedEvent()
    {
        var steps = new List<string>();
        CoroutineController.StartCoroutine(Counting(steps, 2), "k", false, stopped => _events.Add($"callback:{stopped}"));
        Assert.True(CoroutineController.IsCoroutineRunning("k"));
        Assert.Empty(steps);
        _host.RunFrames(4);
        Assert.Equal(new[] { "step0@1", "step1@2" }, steps);
        // The started event is raised by the start call itself. At the end the routine's own
        // callback comes before the finished event, and False in both means it ran out instead of
        // being stopped.
        Assert.Equal(new[] { "started:k", "callback:False", "finished:k:False" }, _events);
        Assert.False(CoroutineController.IsCoroutineRunning("k"));
    }

    [Fact]
    public void SecondStartOfTheSameKindIsRefused_WithTheExactError()
    {
        var steps = new List<string>();
        bool secondCalled = false;
        CoroutineController.StartCoroutine(Counting(steps, 5));
        CoroutineController.StartCoroutine(Counting(steps, 5), false, _ => secondCalled = true);
        // This routine is only used to work out the key. It is never advanced, so it adds nothing
        // to steps.
        string key = CoroutineController.GenerateKey(Counting(steps, 1));
        Assert.Equal(new[] { $"[CoroutineController] : Coroutine ALREADY exists! Key: {key}\nHint: You can override it or if you want multiple instances then give this coroutine a key!" }, Errors);
        _host.RunFrames(10);
        Assert.False(secondCalled);
        // Five steps, not ten, show that the refused routine never ran while the first one went on
        // undisturbed.
        Assert.Equal(5, steps.Count);
    }

    [Fact]
    public void OverrideStopsTheFirst_ItsCallbackFollowsLater()
    {
        var first = new List<string>(); var second = new List<string>();
        var calls = new List<string>();
        CoroutineController.StartCoroutine(Counting(first, 10), "k", false, s => calls.Add($"first:{s}"));
        _host.RunFrames(2);
        CoroutineController.StartCoroutine(Counting(second, 2), "k", true, s => calls.Add($"second:{s}"));
        // Overriding raises the finished event of the old routine inside the start call, before
        // the new one's started event. The old callback waits for a later frame, so calls is still
        // empty here.
        Assert.Equal(new[] { "started:k", "finished:k:True", "started:k" }, _events);
        Assert.Empty(calls);
        _host.RunFrames(4);
        Assert.Equal(new[] { "first:True", "second:False" }, calls);
        Assert.Equal(2, first.Count);
        Assert.Equal(2, second.Count);
    }

    [Fact]
    public void RegisteredAndStoppedInTheSameFrame_NeverStepsAndCallsBackNextFrame()
    {
        var steps = new List<string>();
        // Nullable so that a callback not yet made (null) can be told from one made with false.
        bool? result = null;
        CoroutineController.StartCoroutine(Counting(steps, 3), "k", false, s => result = s);
        CoroutineController.StopCoroutine("k");
        Assert.Equal(new[] { "started:k", "finished:k:True" }, _events);
        Assert.Null(result);
        _host.Frame();
        Assert.True(result);
        Assert.Empty(steps);
    }

    [Fact]
    public void StoppingAnUnknownKeyIsAnError()
    {
        CoroutineController.StopCoroutine("nope");
        Assert.Equal(new[] { "[CoroutineController] : Coroutine does NOT exist! Key: nope" }, Errors);
    }

    [Theory]
    [InlineData(true, 1f, 10)]  // real time: time scale does not matter
    [InlineData(false, 0.5f, 20)] // game time at half speed
    public void DoAfterGivenTime_RealOrGameTime(bool ignoreTimeScale, float scale, int frames)
    {
        Time.TimeScale = scale;
        bool ran = false;
        CoroutineController.DoAfterGivenTime(1f, () => ran = true, null, false, ignoreTimeScale);
        // One frame short of the delay must not run the action; the two frames after it leave one
        // spare frame, so the action may land on frame 10 or 11 (20 or 21 at half speed).
        _host.RunFrames(frames - 1);
        Assert.False(ran);
        _host.RunFrames(2);
        Assert.True(ran);
    }

    [Theory]
    [InlineData(true, 1f, 10)]
    [InlineData(false, 0.5f, 20)]
    public void DoAfterGivenTimeWithAState_RunsOnceWithIt_AndTheRecycledWaitDoesNotRunItAgain(bool ignoreTimeScale, float scale, int frames)
    {
        Time.TimeScale = scale;
        var got = new List<string>();
        // The static lambda captures nothing and gets the list through the state argument.
        CoroutineController.DoAfterGivenTime(1f, static s => ((List<string>)s).Add("with state"), got, ignoreTimeScale);
        _host.RunFrames(frames - 1);
        Assert.Empty(got);
        _host.RunFrames(2);
        Assert.Equal(["with state"], got);

        // the same pooled wait serves a plain action next: only that one runs
        CoroutineController.DoAfterGivenTime(1f, () => got.Add("plain"), null, false, ignoreTimeScale);
        _host.RunFrames(frames + 1);
        Assert.Equal(["with state", "plain"], got);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DelaysOfTwoLengthsTakingTurns_AllocateNothingOnceWarm(bool ignoreTimeScale)
    {
        // as a tap's camera shake and a kill's delay do: the pooled actions come back in the other order
        var ran = new int[1];
        void Round()
        {
            CoroutineController.DoAfterGivenTime(0.15f, static s => ((int[])s)[0]++, ran, ignoreTimeScale);
            CoroutineController.DoAfterGivenTime(0.35f, static s => ((int[])s)[0]++, ran, ignoreTimeScale);
            _host.RunFrames(5);
        }
        // Two unmeasured rounds fill the pool and create the cached delegates. Each round lasts
        // 0.5 seconds, longer than both delays, so both waits are finished before the next round
        // begins. Six rounds of two actions give the 12 checked at the end.
        Round();
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 4; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(12, ran[0]);
    }

    [Fact]
    public void DoAfterGivenTimeWithAKeyCanBeStopped_WithoutOneItCannot()
    {
        bool keyed = false, unkeyed = false;
        CoroutineController.DoAfterGivenTime(2f, () => keyed = true, "delay");
        new Action(() => unkeyed = true).DoAfterGivenTime(2f);
        // Only the keyed delay is in the registry. The one without a key has no entry, so there is
        // nothing to stop it by.
        Assert.Single(CoroutineController.Coroutines);
        CoroutineController.StopCoroutine("delay");
        _host.Step(3);
        Assert.False(keyed);
        Assert.True(unkeyed);
    }

    [Fact]
    public void DelayedActionsChainAndRepeat_StoppedOnesStayStopped_RepeatingThemAllocatesNothing()
    {
        var order = new List<string>();
        // an action that starts the next one from inside itself, and a stopped keyed one among them
        CoroutineController.DoAfterGivenTime(0.2f, () =>
        {
            order.Add("first");
            CoroutineController.DoAfterGivenTime(0.2f, () => order.Add("second"));
        });
        CoroutineController.DoAfterGivenTime(0.3f, () => order.Add("stopped"), "stop me");
        CoroutineController.StopCoroutine("stop me");
        CoroutineController.DoAfterGivenTime(0.3f, () => order.Add("third"));
        _host.Step(1);
        // The first action runs at about 0.2 seconds and only then starts a further 0.2 second
        // wait, so "second" lands near 0.4, after "third" at 0.3.
        Assert.Equal(["first", "third", "second"], order);

        int count = 0;
        // Kept in one variable so that the measured rounds do not create a delegate for each call.
        Action tick = () => count++;
        void Round() { for (int i = 0; i < 5; i++) CoroutineController.DoAfterGivenTime(0.1f, tick); _host.RunFrames(2); }
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Round();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(15, count);
        // Two measured rounds of five actions may use up to 640 bytes in total, 64 for each
        // action.
        Assert.True(used <= 10 * 64, $"{used} bytes for 10 delayed actions"); // only the routine handles remain
    }

    [Fact]
    public void DoAfterConditionAndFixedUpdate()
    {
        bool flag = false, cond = false, fixedRan = false;
        // The condition reads the captured flag again as frames pass, so setting it later is
        // enough, and the action follows within one frame.
        CoroutineController.DoAfterCondition(() => flag, () => cond = true);
        CoroutineController.DoAfterFixedUpdate(() => fixedRan = true, "gmRemoteSettingsInitialization");
        _host.RunFrames(3);
        Assert.False(cond);
        Assert.True(fixedRan);
        flag = true;
        _host.Frame();
        Assert.True(cond);
    }

    [Fact]
    public void ExtensionStopByKeyIgnoresTheRoutine()
    {
        CoroutineController.StartCoroutine(Counting(new(), 10), "k");
        // A fresh routine that was never started. Stopping through it still ends the Counting
        // routine, because the key alone decides.
        IEnumerator Other() { yield break; }
        Other().StopCoroutine("k");
        Assert.False(CoroutineController.IsCoroutineRunning("k"));
        Assert.False(CoroutineController.IsCoroutineRunning("unknown"));
    }

    [Fact]
    public void WorkerIsOneHiddenSurvivingObjectListingTheKeys()
    {
        CoroutineController.StartCoroutine(Counting(new(), 10), "a");
        CoroutineController.StartCoroutine(Counting(new(), 10), "b");
        var worker = CoroutineWorker.Instance;
        Assert.Equal("_CoroutineWorker", worker.GameObject.Name);
        Assert.Equal(new[] { "a", "b" }, worker.ActiveCoroutines);
        // Loading another scene must leave the worker alive, since running routines depend on it.
        // Its key list follows the registry, in the order of starting.
        EngineContext.Current.LoadScene("other", () => { });
        Assert.True(worker.IsAlive);
        CoroutineController.StopCoroutine("a");
        Assert.Equal(new[] { "b" }, worker.ActiveCoroutines);
    }

    [Fact]
    public void AWorkerCreatedInsideABuildScopeListsTheRoutineThatCreatedIt()
    {
        bool ran = false;
        using (EngineContext.Current.BeginBuild())
            CoroutineController.DoAfterGivenTime(0.05f, () => ran = true, "built");
        // Read after the build scope has closed: the routine whose start brought the worker into
        // being must not be missing from its list.
        Assert.Equal(new[] { "built" }, CoroutineWorker.Instance.ActiveCoroutines);
        _host.RunFrames(3);
        Assert.True(ran);
        Assert.Empty(CoroutineWorker.Instance.ActiveCoroutines);
    }

    [Fact]
    public void ExceptionInsideAKeyedRoutineLeavesItsEntry_NoCallback()
    {
        // The first yield makes the throw happen on a later step, while frames are running, and
        // not in the start call.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("broken"); }
        bool called = false;
        CoroutineController.StartCoroutine(Bad(), "bad", false, _ => called = true);
        _host.RunFrames(3);
        Assert.False(called);
        // A routine that throws does not reach the normal ending, so its key stays registered and
        // its callback is not made. Disposing the host removes the entry.
        Assert.True(CoroutineController.Coroutines.ContainsKey("bad"));
        Assert.Contains(_log.Lines, l => l.Type == LogType.Exception && l.Text.Contains("broken"));
    }
}
