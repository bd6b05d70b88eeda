/*
 * Checks the animator on a small hero rig in frames of 0.1 s: states, cross-fades, parameters, rig
 * layers and error reports. The constructor builds the same rig, states and transitions for each
 * test, which then sets triggers or parameters, runs frames and reads back the state info and the
 * part transforms. Expected times are the frame count times 0.1 s, divided by the clip length, so
 * a change to the frame step, a clip length or a rest pose here shifts the numbers in many tests.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Hosting;

namespace Engine.Tests.Animation;

public class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameStep: 0.1);
    /// <summary>
    /// Filled by OnLog with whatever is logged above Info level, so a test can count the warnings.
    /// </summary>
    private readonly List<string> _warnings = new();
    private readonly Animator _anim;
    private readonly Transform _body, _head, _weapon;

    public AnimatorTests()
    {
        // The log event is static and outlives this instance, so Dispose has to take the handler
        // off again or later tests would still feed this list.
        Log.MessageLogged += OnLog;
        var root = new GameObject("hero");
        _body = new GameObject("body", root.Transform).Transform;
        _head = new GameObject("head", _body).Transform;
        _weapon = new GameObject("sword", _body).Transform;
        _head.LocalPosition = new Vector3(0, 1, 0); // rest pose away from identity
        _weapon.LocalRotation = Mathf.Euler(0, 0, 90);
        _anim = root.AddComponent<Animator>();
        _anim.RegisterPart(BodyPart.Body, _body);
        _anim.RegisterPart(BodyPart.Head, _head);
        _anim.RegisterPart(BodyPart.Weapon, _weapon);
        // Idle: body rises 1 unit over the 2 s clip. Dash: head 2 units forward at once. Attack: one-shot 1 s.
        _anim.AddState("Idle", "idle_clip", 2f, (p, t) => p.Move(BodyPart.Body, 0, t, 0));
        _anim.AddState("Dash", "dash_clip", 1f, (p, _) => p.Move(BodyPart.Head, 0, 0, 2));
        _anim.AddState("Attack", "attack_clip", 1f, (p, t) => p.Rotate(BodyPart.Weapon, 90 * t, 0, 0), loop: false);
        // A fade of 0.4 s lasts four frames, which the cross-fade tests count on.
        _anim.AddAnyStateTransition("Dash", 0.4f).WhenTrigger("Dash");
        _anim.AddAnyStateTransition("Idle", 0.4f).WhenTrigger("Idle");
        _anim.AddAnyStateTransition("Attack", 0f).WhenTrigger("Attack");
        _anim.AddTransition("Attack", "Idle", 0f); // no conditions: leaves when the clip ends
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        _host.Dispose();
    }

    private void OnLog(LogType type, string text)
    {
        if (type != LogType.Info) _warnings.Add(text);
    }

    [Fact]
    public void DefaultStatePosesPartsOverNormalisedTime_AndReportsItsClip()
    {
        // 0.5 s / 2 s gives a normalised time of 0.25, and Idle lifts the body by that same
        // fraction.
        _host.RunFrames(5); // 0.5 s of a 2 s clip
        var info = _anim.GetCurrentStateInfo(0);
        Assert.Equal(("Idle", "idle_clip", 2f), (info.Name, info.ClipName, info.Length));
        Assert.Equal(0.25f, info.NormalizedTime, 1e-4f);
        Assert.Equal(0.25f, _body.LocalPosition.Y, 1e-4f);
        Assert.Equal(new Vector3(0, 1, 0), _head.LocalPosition); // untouched parts stay at rest
        _host.RunFrames(20); // 2.5 s: looped
        // Normalised time keeps the finished loops (2.5 / 2 = 1.25), while the pose function gets
        // only the fraction, so the body is at 0.25 again.
        Assert.Equal(1.25f, _anim.GetCurrentStateInfo(0).NormalizedTime, 1e-3f);
        Assert.Equal(0.25f, _body.LocalPosition.Y, 1e-3f);
    }

    [Fact]
    public void TriggerStartsACrossFade_CurrentIsTheStateBeingLeftUntilItEnds()
    {
        _anim.SetTrigger("Dash");
        // The frame that takes the trigger also advances the fade by its 0.1 s, so the next frame
        // stands at 0.2 s and the fourth one ends it.
        _host.Frame();
        Assert.True(_anim.IsInTransition(0));
        Assert.False(_anim.IsTriggerSet("Dash"));
        Assert.Equal("Idle", _anim.GetCurrentStateInfo(0).Name);
        Assert.Equal("Dash", _anim.GetNextStateInfo(0).Name);
        _host.Frame(); // 0.2 of 0.4 s: half-way with the in-out easing
        Assert.Equal(1f, _head.LocalPosition.Z, 1e-3f);
        _host.RunFrames(2);
        Assert.False(_anim.IsInTransition(0));
        Assert.Equal("dash_clip", _anim.GetCurrentStateInfo(0).ClipName);
        Assert.Equal(2f, _head.LocalPosition.Z, 1e-4f);
        Assert.Equal(new Vector3(0, 1, 2), _head.LocalPosition); // offset on top of the rest position
    }

    [Fact]
    public void TriggerDuringABlendInterruptsItFromTheShownPose()
    {
        _anim.SetTrigger("Dash");
        _host.RunFrames(2); // half-way to Dash: head at z = 1
        // The new fade starts from z = 1 and is a quarter done after one frame. A linear blend
        // would give 0.75, so the lower bound of 0.8 also requires the slow start of the easing.
        _anim.SetTrigger("Idle");
        _host.Frame();
        Assert.Equal("Idle", _anim.GetNextStateInfo(0).Name);
        float z = _head.LocalPosition.Z;
        Assert.InRange(z, 0.8f, 1f); // no jump back to the rest pose
        _host.RunFrames(4);
        Assert.Equal(0f, _head.LocalPosition.Z, 1e-4f);
        Assert.Equal("Idle", _anim.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void TriggerForTheStateAlreadyPlayingIsUsedUpWithoutRestarting()
    {
        // Five frames reach 0.25 and the sixth 0.3; a restart would have dropped the time back
        // towards 0.
        _host.RunFrames(5);
        _anim.SetTrigger("Idle");
        _host.Frame();
        Assert.False(_anim.IsTriggerSet("Idle"));
        Assert.False(_anim.IsInTransition(0));
        Assert.Equal(0.3f, _anim.GetCurrentStateInfo(0).NormalizedTime, 1e-4f);
    }

    [Fact]
    public void OneShotStateLeavesAtItsEnd_AndHoldsItsLastPoseUntilThen()
    {
        _anim.SetTrigger("Attack");
        // The transition to Attack has zero length, so Attack is already the current state in this
        // frame, with no fade to wait for.
        _host.Frame();
        Assert.Equal("Attack", _anim.GetCurrentStateInfo(0).Name);
        // Nine frames are 0.9 s of the 1 s clip, so Attack still plays; two more pass its end and
        // the unconditional transition to Idle fires. Idle never poses the weapon, which therefore
        // returns to its rest rotation.
        _host.RunFrames(8);
        Assert.Equal("Attack", _anim.GetCurrentStateInfo(0).Name);
        _host.RunFrames(2);
        Assert.Equal("Idle", _anim.GetCurrentStateInfo(0).Name);
        Assert.Equal(Mathf.Euler(0, 0, 90), _weapon.LocalRotation); // back at rest
    }

    [Fact]
    public void FloatAndBoolParametersDriveTransitions()
    {
        _anim.AddState("Boss", "boss_idle", 1f, (p, _) => p.Scale(BodyPart.Body, 1.5f));
        // Both conditions must hold at once: the float alone leaves Idle playing, and the switch
        // comes only after the bool is set too.
        _anim.AddTransition("Idle", "Boss", 0f).WhenFloat("IsBoss", AnimatorComparison.Greater, 0.5f).WhenBool("Awake");
        _anim.SetFloat("IsBoss", 1f);
        _host.Frame();
        Assert.Equal("Idle", _anim.GetCurrentStateInfo(0).Name); // the bool is not set yet
        Assert.Equal(1f, _anim.GetFloat("IsBoss"));
        // A float that was never set reads as 0 and does not throw.
        Assert.Equal(0f, _anim.GetFloat("LeftHanded"));
        _anim.SetBool("Awake", true);
        _host.Frame();
        Assert.Equal("Boss", _anim.GetCurrentStateInfo(0).Name);
        Assert.Equal(new Vector3(1.5f), _body.LocalScale);
    }

    [Fact]
    public void SpeedScalesPlayback()
    {
        _anim.Speed = 0.5f;
        // Four frames at half speed play 0.2 s of the 2 s clip, hence 0.1. Speed 0 is allowed and
        // freezes the time there, while negative values and NaN are rejected.
        _host.RunFrames(4);
        Assert.Equal(0.1f, _anim.GetCurrentStateInfo(0).NormalizedTime, 1e-4f);
        _anim.Speed = 0f;
        _host.RunFrames(4);
        Assert.Equal(0.1f, _anim.GetCurrentStateInfo(0).NormalizedTime, 1e-4f);
        Assert.Throws<ArgumentOutOfRangeException>(() => _anim.Speed = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => _anim.Speed = float.NaN);
    }

    /// <summary>
    /// The expected head Y is the offset alone; the rest height of 1 is added in the assertion.
    /// With Override at 0.5 the layer gives half of its 2 units up and leaves half of Dash's 2
    /// units forward, so y = 2 and z = 1. Additive at 0.5 gives the same y but keeps z = 2.
    /// </summary>
    [Theory]
    [InlineData(RigBlend.Override, 0f, 0f)]
    [InlineData(RigBlend.Override, 0.5f, 1f)]
    [InlineData(RigBlend.Override, 1f, 2f)]
    [InlineData(RigBlend.Override, 3f, 2f)]      // clamped
    [InlineData(RigBlend.Additive, 0.5f, 1f)]
    public void RigLayerBlendsOnTopByItsWeight(RigBlend blend, float weight, float expectedHeadY)
    {
        _anim.Play("Dash");
        var rig = _anim.AddRigLayer("dashRig", (p, _) => p.Move(BodyPart.Head, 0, 2, 0), blend: blend);
        rig.Weight = weight;
        _host.Frame();
        // the head's own state offset (z = 2) is replaced by an override layer and kept by an additive one
        float expectedZ = blend == RigBlend.Additive ? 2f : 2f * (1f - Math.Min(weight, 1f));
        Assert.Equal(1f + expectedHeadY, _head.LocalPosition.Y, 1e-4f);
        Assert.Equal(expectedZ, _head.LocalPosition.Z, 1e-4f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Weight = float.NaN);
    }

    [Fact]
    public void TweenedRigWeightAppliesInTheSameFrame()
    {
        _anim.Play("Dash");
        var rig = _anim.AddRigLayer("dashRig", (p, _) => p.Move(BodyPart.Head, 0, 2, 0));
        Engine.Tweening.Tweens.To(rig, r => r.Weight, (r, w) => r.Weight = w, 1f, 1f).SetEase(Engine.Tweening.Ease.Linear);
        // The weight is still on its way here, so the equation below holds only if the tween runs
        // before the pose is applied in the frame. A pose using the previous frame's weight would
        // be about 0.2 too low.
        _host.RunFrames(3);
        Assert.InRange(rig.Weight, 0.1f, 0.9f);
        Assert.Equal(rig.Weight * 2f + 1f, _head.LocalPosition.Y, 1e-4f);
        _host.RunFrames(10);
        Assert.Equal(1f, rig.Weight);
        Assert.Equal(3f, _head.LocalPosition.Y, 1e-4f);
    }

    [Fact]
    public void BadNamesAndLayersGiveClearErrors_UnheardTriggerWarnsOnce()
    {
        // The message has to name the missing state and list the known ones in the order they were
        // added.
        var ex = Assert.Throws<ArgumentException>(() => _anim.AddTransition("Idle", "Fly"));
        Assert.Contains("no state 'Fly'", ex.Message);
        Assert.Contains("Idle, Dash, Attack", ex.Message);
        Assert.Throws<ArgumentException>(() => _anim.AddState("Idle", "x", 1f, (_, _) => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => _anim.AddState("Zero", "x", 0f, (_, _) => { }));
        // Only layer 0 exists in this setup, so index 1 is already out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => _anim.GetCurrentStateInfo(1));
        _anim.SetTrigger("Jump");
        _anim.SetTrigger("Jump");
        // Two calls with the same unheard trigger give one warning. This also needs the setup
        // itself to log none.
        Assert.Single(_warnings);
        Assert.Contains("'Jump'", _warnings[0]);
    }

    [Fact]
    public void PosesSkipPartsTheRigDoesNotHave()
    {
        // No left arm is registered, so its rotation is skipped, yet the chained body move must
        // still take effect.
        _anim.AddState("Wave", "wave", 1f, (p, _) => p.Rotate(BodyPart.ArmLeft, 0, 0, 45).Move(BodyPart.Body, 1, 0, 0));
        _anim.Play("Wave");
        _host.Frame();
        Assert.Equal(1f, _body.LocalPosition.X, 1e-5f);
    }

    [Fact]
    public void DisabledAnimatorLeavesThePoseAsItIs()
    {
        _host.RunFrames(5);
        _anim.Enabled = false;
        // Had the animator kept running, one second in total would have lifted the body to 0.5.
        _host.RunFrames(5);
        Assert.Equal(0.25f, _body.LocalPosition.Y, 1e-4f);
    }

    [Fact]
    public void SteadyPlaybackAllocatesNothing()
    {
        _anim.AddRigLayer("idle", (p, t) => p.Rotate(BodyPart.Head, 0, 10 * t, 0), weight: 1f);
        _anim.SetTrigger("Dash");
        // These frames get first-use allocations out of the way and leave the fade to Dash at 0.3
        // of 0.4 s, so the measured steps cover the end of a fade as well as plain looping
        // playback.
        _host.RunFrames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Advance is called directly so that allocations by the rest of the host's frame do not
        // count.
        for (int i = 0; i < 20; i++) _anim.Advance(0.05f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
