/*
 * Drives PlayerMovementController with simulated swipes over levels built from ground cells,
 * walls, portals and springs, and checks where the character ends up and which events were raised.
 * A test lays out the level, places the character with Hero, swipes through _world and waits until
 * the move is over, often with Settle. The constructor hooks counters and lists to static events,
 * and Dispose unhooks them so that later tests don't feed them. Two distances recur in the
 * expected positions: a wall's face lies half a unit before its centre, and a dash ends one unit
 * before that face.
 */
using System.Numerics;
using Engine;
using Engine.Cameras;
using Quorrix.Game;
using Quorrix.Levels;

namespace Quorrix.Tests.Game;

/// <summary>Swipes from the headless host moving the character over hand-built levels.</summary>
public sealed class DashMovementTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly TestLevel _level = new();
    private int _moveStarted, _moveStopped;
    private readonly List<bool> _levelCompleted = new();
    private readonly List<bool> _completed = new();

    public DashMovementTests()
    {
        PlayerMovementController.MoveStarted += OnMoveStarted;
        PlayerMovementController.MoveStopped += OnMoveStopped;
        QrxLevelBehaviour.LevelCompleted += _levelCompleted.Add;
        LevelBehaviour.Completed += _completed.Add;
    }

    public void Dispose()
    {
        PlayerMovementController.MoveStarted -= OnMoveStarted;
        PlayerMovementController.MoveStopped -= OnMoveStopped;
        // This makes a new delegate, but delegates are equal when target and method are equal, so
        // it removes the one added in the constructor. That holds only while the field keeps the
        // same list.
        QrxLevelBehaviour.LevelCompleted -= _levelCompleted.Add;
        LevelBehaviour.Completed -= _completed.Add;
        _world.Dispose();
    }

    private void OnMoveStarted() => _moveStarted++;
    private void OnMoveStopped() => _moveStopped++;

    private PlayerMovementController Hero => _level.Movement!;
    /// <summary>
    /// Player and Movement are read through the null-forgiving operator, so a test must call
    /// _level.Hero before it uses these.
    /// </summary>
    private Vector3 Position => _level.Player!.Transform.Position;

    /// <summary>
    /// Also passes when no dash began at all, so tests that depend on one check IsMove, the event
    /// counts or the end position as well.
    /// </summary>
    private void Settle() => Assert.True(_world.RunUntil(() => !Hero.IsMove, 5));

    [Fact]
    public void TheFirstPressOnlyStartsTheLevel()
    {
        // The wall gives a dash somewhere to go, so a character that stays put shows that the taps
        // moved nothing, not that there was no target.
        _level.GroundRow(-2, 8).Wall(6, 0);
        _level.Hero();
        int started = 0;
        void OnStarted() => started++;
        PlayerMovementController.GameStarted += OnStarted;
        try
        {
            _world.Tap();
            _world.Tap();
        }
        finally { PlayerMovementController.GameStarted -= OnStarted; }
        Assert.Equal(1, started);
        Assert.Equal(0, _moveStarted);
        Assert.Equal(Vector3.Zero, Position);
    }

    [Fact]
    public void AWallMetAtXFourAndAHalfEndsTheDashAtThreeAndAHalfWhateverHolesLieOnTheWay()
    {
        _level.Ground(0, 0);
        _level.Ground(1, 0);
        _level.Ground(3, 0); // hole at x = 2
        // Ground right under the expected end point, 4.5 - 1 = 3.5. The end point decides about a
        // fall, so the hole at x = 2 does no harm.
        _level.Ground(3.5f, 0);
        _level.Wall(5, 0); // face at x = 4.5
        _level.Hero();

        _world.SwipeRight();
        Assert.True(Hero.IsMove);
        Settle();

        Assert.Equal(3.5f, Position.X, 4);
        Assert.Equal(0f, Position.Z, 4);
        Assert.Empty(_levelCompleted); // ground under the end point: no fall
        Assert.Equal((1, 1), (_moveStarted, _moveStopped));
    }

    [Theory]
    [InlineData(6f, 0f, false)]    // exactly 6 px per update never counts
    [InlineData(0f, 6f, false)]
    [InlineData(7f, 0f, true)]
    public void OnlyAPerUpdateMoveOfMoreThanSixPixelsDashes(float dx, float dy, bool dashes)
    {
        _level.GroundRow(-6, 6).Wall(5, 0).Wall(-5, 0);
        for (int z = -6; z <= 6; z++) { _level.Ground(0, z); }
        _level.Wall(0, 5).Wall(0, -5);
        _level.Hero();
        _world.Tap();

        // The rows with 6 px travel 180 px in all and still must not dash, so small moves are not
        // added up over the updates.
        _world.Swipe(new Vector2(dx, dy), steps: 30); // travels up to 210 px in total
        _world.Host.RunFrames(30);

        Assert.Equal(dashes ? 1 : 0, _moveStarted);
    }

    /// <summary>
    /// Screen y grows downwards, so a negative dy is a swipe up and leads to +z. With equal
    /// components the vertical one wins; 12 against 10 goes to the horizontal one. The walls at 5.5
    /// have their faces at 5, which puts each end point 4 units from the start.
    /// </summary>
    [Theory]
    [InlineData(10f, -10f, 0f, 4f)]   // up-right diagonal: forward
    [InlineData(-10f, 10f, 0f, -4f)]  // down-left diagonal: back
    [InlineData(12f, -10f, 4f, 0f)]   // mostly right: right
    public void ADiagonalSwipeWithEqualComponentsDashesForwardOrBack(float dx, float dy, float endX, float endZ)
    {
        for (int x = -6; x <= 6; x++) _level.Ground(x, 0);
        for (int z = -6; z <= 6; z++) _level.Ground(0, z);
        _level.Wall(5.5f, 0).Wall(-5.5f, 0).Wall(0, 5.5f).Wall(0, -5.5f);
        _level.Hero();
        _world.Tap();

        _world.Swipe(new Vector2(dx, dy), steps: 2);
        Settle();

        // Rounded to three decimals, since the end position comes from float steps and need not be
        // exact.
        Assert.Equal(new Vector2(endX, endZ), new Vector2(MathF.Round(Position.X, 3), MathF.Round(Position.Z, 3)));
    }

    [Fact]
    public void AStopPointEndsTheDashAtItsCentre()
    {
        _level.GroundRow(0, 8);
        // Built like a wall, and only the tag makes the difference: an untagged wall here would
        // end the dash at 3.5, the stop point ends it at 5.
        _level.Wall(5, 0, tag: LevelTags.StopPoint);
        _level.Hero();

        _world.SwipeRight();
        Settle();

        Assert.Equal(new Vector3(5, 0, 0), Position);
    }

    [Fact]
    public void APortalEndsTheDashAtItsCentre()
    {
        _level.GroundRow(0, 6);
        var (entry, _) = _level.Portals(new Vector3(5, 0, 0), new Vector3(1, 0, 10), exitYaw: 90);
        entry.Connection = null; // the dash ends in the portal instead of going through
        _level.Hero();

        _world.SwipeRight();
        Settle();

        Assert.Equal(new Vector3(5, 0, 0), Position);
    }

    [Fact]
    public void APortalTeleportsToItsOtherEndAndTheDashGoesOnAlongThatEndsFacing()
    {
        _level.GroundRow(0, 6);
        for (int x = 0; x <= 8; x++) _level.Ground(x, 10);
        // The character enters at x = 5, z = 0 and comes out at x = 1, z = 10. A yaw of 90 faces
        // +x, so the second leg runs along the row at z = 10 and ends one unit before the wall's
        // face, at 6.5 - 1 = 5.5.
        _level.Portals(new Vector3(5, 0, 0), new Vector3(1, 0, 10), exitYaw: 90);
        _level.Wall(7, 10); // face at x = 6.5
        _level.Hero();

        _world.SwipeRight();
        // Waits for the stop event instead of IsMove, because the two legs raise it once, after
        // the second.
        Assert.True(_world.RunUntil(() => _moveStopped == 1, 5));

        Assert.Equal(5.5f, Position.X, 4);
        Assert.Equal(10f, Position.Z, 4);
        Assert.Equal(0f, Position.Y, 4);
        Assert.Equal(90f, _level.Movement!.Model!.EulerAngles.Y, 1);
        Assert.Equal((2, 1), (_moveStarted, _moveStopped)); // each leg starts a move; the pair stops once
        Assert.False(Hero.IsMove);
    }

    [Fact]
    public void AnExitWithNothingAheadLeavesTheCharacterStandingThereAndSwipesWorkAgain()
    {
        _level.GroundRow(0, 6);
        // A single cell under the exit is enough to stand on. With no target along +z no second
        // leg begins, and the level must not count as failed.
        _level.Ground(1, 10);
        _level.Portals(new Vector3(5, 0, 0), new Vector3(1, 0, 10), exitYaw: 0); // faces +z, where nothing stands
        _level.Hero();

        _world.SwipeRight();
        Assert.True(_world.RunUntil(() => _moveStopped == 1, 5));

        Assert.Equal(new Vector3(1, 0, 10), Position);
        Assert.False(Hero.IsMove);
        Assert.Empty(_levelCompleted);
    }

    [Fact]
    public void EnteringThroughTheExitEndTakesATenthOfASecond()
    {
        _level.GroundRow(0, 6);
        for (int x = -4; x <= 8; x++) _level.Ground(x, 10);
        // The ends are swapped here: the swipe runs into the exit at x = 5, and the character
        // comes out of the entry at x = -3, z = 10. Its yaw of 90 sends the character on along +x,
        // towards the end point at 5.5.
        _level.Portals(new Vector3(-3, 0, 10), new Vector3(5, 0, 0), exitYaw: 0, entryYaw: 90);
        _level.Wall(7, 10);
        // With a full second per dash, 0.15 s would not be enough to reach the portal at the usual
        // pace, so being through by then proves the shorter time.
        _level.Hero(moveDuration: 1f);
        _world.Tap();

        _world.Swipe(new Vector2(40, 0), steps: 1);
        _world.Host.RunFrames(9); // ~0.15 s after the dash began: only the 0.1 s dash can be over
        Assert.Equal(10f, Position.Z, 3); // already through and out of the other end
        Assert.InRange(Position.X, -3f, 5.5f);
    }

    [Fact]
    public void WithoutAWallAheadTheDashRunsThreeUnitsPastTheFirstProbeWithoutGroundAndFalls()
    {
        _level.GroundRow(0, 3); // ground under 1, 2 and 3 units ahead, none under 4
        _level.Hero();

        _world.SwipeRight();
        Settle();

        // Ground is probed 1, 2, 3 and 4 units ahead; the probe at 4 is the first to find none,
        // and 4 + 3 = 7.
        Assert.Equal(7f, Position.X, 3);
        Assert.Equal([false], _levelCompleted);
        Assert.False(_world.Input!.IsActive);
        // The failure is announced at once through LevelCompleted, but Completed follows about two
        // seconds later: not yet after 1.9 s, done after 2.1 s.
        _world.Host.Step(1.9);
        Assert.Empty(_completed);
        _world.Host.Step(0.2);
        Assert.Equal([false], _completed);
        Assert.True(Position.Y < -20f);
        Assert.False(_level.Movement!.PlayerTrail!.ActiveSelf);
        Assert.Equal("Fall", _level.Movement.PlayerAnimationController!.Animator!.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void GroundUnderTheEndPointOfAnEdgeDashKeepsTheCharacterStanding()
    {
        // The same edge as in the falling case, with one more cell at x = 7 where that dash ends.
        // The gap from 4 to 6 is crossed without a fall.
        _level.GroundRow(0, 3).Ground(7, 0);
        _level.Hero();

        _world.SwipeRight();
        Settle();

        Assert.Equal(new Vector3(7, 0, 0), Position);
        Assert.Empty(_levelCompleted);
    }

    [Fact]
    public void ASwipeDuringADashIsIgnored()
    {
        for (int x = -6; x <= 6; x++) _level.Ground(x, 0);
        for (int z = -6; z <= 6; z++) _level.Ground(0, z);
        // The second wall gives the upward swipe a valid target, so it is dropped because a dash
        // is running and not for want of somewhere to go.
        _level.Wall(5.5f, 0).Wall(0, 5.5f);
        _level.Hero(moveDuration: 1f);
        _world.Tap();

        _world.Swipe(new Vector2(40, 0), steps: 1);
        _world.Swipe(new Vector2(0, -40), steps: 1);
        Settle();

        Assert.Equal(new Vector3(4, 0, 0), Position);
        Assert.Equal(1, _moveStarted);
    }

    [Fact]
    public void AShortDashIsDroppedWithoutEvents()
    {
        _level.GroundRow(0, 3).Wall(1.9f, 0); // face at 1.4: the end would be 0.4 away
        _level.Hero();
        _world.SwipeRight();
        _world.Host.RunFrames(30);
        Assert.Equal(0, _moveStarted);
        Assert.False(Hero.IsMove);
    }

    [Fact]
    public void ASpringTouchedMidDashSendsTheCharacterAlongItsFacingAFractionOfASecondLater()
    {
        for (int x = 0; x <= 30; x++) _level.Ground(x, 0);
        for (int z = 0; z <= 10; z++) _level.Ground(8, z);
        _level.Wall(31, 0).Wall(8, 9); // ahead along +x, and along the spring's +z
        _level.Spring(8, 0, yaw: 0);
        _level.Hero(moveDuration: 1f);
        double? touchedAt = null, redirectedAt = null;
        void OnTouch(SpringBehaviour _) => touchedAt = Time.RealtimeSinceStartup;
        // Handlers run in the order they were added. The class's own counter was added in the
        // constructor, so it already stands at 2 when the spring's dash reaches this one.
        void OnStarted() { if (_moveStarted == 2) redirectedAt ??= Time.RealtimeSinceStartup; }
        SpringBehaviour.SpringTouch += OnTouch;
        PlayerMovementController.MoveStarted += OnStarted;
        double? reachedAt = null;
        try
        {
            _world.Tap();
            _world.Swipe(new Vector2(40, 0), steps: 1);
            Assert.True(_world.RunUntil(() =>
            {
                if (Position.X >= 7f) reachedAt ??= Time.RealtimeSinceStartup; // the body meets the spring's pad
                return redirectedAt is not null;
            }, 3));
            double dashFrom = Time.TimeAsDouble;
            Settle();

            // Both handlers read the same clock value, so the touch event and the new dash fall
            // into the same frame. The delay of about 0.15 s lies between the body reaching the
            // pad and that frame.
            Assert.Equal(touchedAt, redirectedAt);
            Assert.InRange(redirectedAt!.Value - reachedAt!.Value, 0.15 - 0.02, 0.15 + 0.05);
            Assert.Equal(7.5f, Position.Z, 3); // one short of the wall's face at 8.5
            Assert.InRange(Time.TimeAsDouble - dashFrom, 1.75 + 0.2 - 0.05, 1.75 + 0.2 + 0.1); // the slow dash, then the rig blend-out
        }
        finally
        {
            SpringBehaviour.SpringTouch -= OnTouch;
            PlayerMovementController.MoveStarted -= OnStarted;
        }
    }

    [Fact]
    public void ASpringAtTheEndOfADashTakesOverWithoutTheOldDashEndingHalfwayThroughTheNewOne()
    {
        for (int x = 0; x <= 4; x++) _level.Ground(x, 0);
        for (int z = 0; z <= 10; z++) _level.Ground(4, z);
        _level.Wall(5, 0).Wall(4, 9); // the dash ends on the spring at x = 4; the spring sends it up to z = 7.5
        _level.Spring(4, 0, yaw: 0);
        // See the end steps below: two dashes overlap here, and the late steps of the first must
        // not stop the second.
        _level.Hero(moveDuration: 0.2f); // the touch comes late enough for the spring to fire after the dash has ended

        _world.SwipeRight(); // the dash ends at x = 4, and the spring fires while its end steps run
        Assert.True(_world.RunUntil(() => _moveStarted == 2, 2));
        _world.Host.Step(0.5);
        // Half a second into the spring's dash the first one's end steps have had time to run.
        // Still moving, with no stop raised, means that they left the new dash alone.
        Assert.True(Hero.IsMove);
        Assert.Equal(0, _moveStopped);
        _world.SwipeLeft(); // ignored: the spring's dash is still running
        Settle();

        Assert.Equal(new Vector3(4, 0, 7.5f), new Vector3(Position.X, Position.Y, MathF.Round(Position.Z, 3)));
        // Two dashes started, but only the second one reports a stop; the spring took over from
        // the first before it could.
        Assert.Equal((2, 1), (_moveStarted, _moveStopped));
        Assert.Empty(_levelCompleted);
    }

    [Fact]
    public void ASpringWithNothingAheadLeavesTheDashAlone()
    {
        _level.GroundRow(0, 8).Wall(6, 0);
        _level.Spring(2, 0, yaw: 180); // facing back, where nothing stands
        _level.Hero();

        _world.SwipeRight();
        Settle();
        _world.Host.Step(0.3);

        // One unit before the face at 5.5, as if the spring were not there, and with a single
        // start.
        Assert.Equal(4.5f, Position.X, 3);
        Assert.Equal(1, _moveStarted);
    }

    [Fact]
    public void ASpringWhoseDashWouldBeTooShortStopsTheCharacterInsteadOfLeavingItMidDash()
    {
        for (int x = 0; x <= 30; x++) _level.Ground(x, 0);
        // The second wall's face is at z = 1, and one unit before it is z = 0, where the character
        // already is.
        _level.Wall(12, 0).Wall(4, 1.5f); // the spring's wall is right ahead of it: its dash would be 0 long
        _level.Spring(4, 0, yaw: 0);
        _level.Hero(new Vector3(2f, 0, 0), moveDuration: 3f);
        _world.Tap();

        _world.Swipe(new Vector2(40, 0), steps: 1);
        Assert.True(_world.RunUntil(() => _moveStopped == 1, 3)); // stopped by the spring, well before the wall
        // The wall at 12 would have let the dash run to 10.5, so stopping below 9 can only be the
        // spring's doing.
        Assert.True(Position.X < 9f);
        var stoppedAt = Position;
        // One more second shows that the stopped dash doesn't resume and carry the character on.
        _world.Host.Step(1);

        Assert.Equal(stoppedAt, Position);
        Assert.False(Hero.IsMove);
        Assert.Equal(1, _moveStarted);
    }

    [Fact]
    public void TheFinishHandsOverToTheFinalDash()
    {
        _level.GroundRow(0, 8);
        _level.Wall(5, 0, tag: LevelTags.Finish);
        _level.Hero();
        var slicer = PlayerBehaviour.Instance!.Slicer!;
        var badge = PlayerBehaviour.Instance.PlayerUIBehaviour!.GameObject;
        // The final dash and a controller with a finish camera are created by hand, so that the
        // handover has something to switch to.
        var dash = new GameObject("FinalDash").AddComponent<FinalDashBehaviour>();
        var camera = new GameObject("Cameras");
        var controller = camera.AddComponent<CameraController>();
        var finishCam = new GameObject("FinishCam");
        finishCam.AddComponent<VirtualCamera>();
        controller.Cams[CamType.FinishCam] = finishCam;

        _world.SwipeRight();
        Assert.True(_world.RunUntil(() => !slicer.ActiveSelf, 3));

        Assert.Equal(new Vector3(5, 0, 0), Position);
        Assert.Equal(0, _moveStarted); // the run to the finish is no dash
        Assert.Same(finishCam, controller.CurrentCam);
        _world.Host.Step(1.1);
        Assert.False(badge.ActiveSelf);

        // swipes are no longer taken; the next tap starts the tapping phase
        _world.SwipeLeft();
        // The swipe's press serves as the tap: the character stays on the finish, and the final
        // dash becomes active.
        Assert.Equal(new Vector3(5, 0, 0), Position);
        Assert.True(dash.IsActive);
    }

    [Fact]
    public void EnemiesMoveSlowlyWhileTheCharacterDashesAndADisabledOneIsLeftAlone()
    {
        _level.GroundRow(-2, 8).Wall(6, 0);
        _level.Hero();
        Engine.Animation.Animator Enemy(string name)
        {
            var go = new GameObject(name);
            var animator = go.AddComponent<Engine.Animation.Animator>();
            go.AddComponent<EnemyAnimationController>().Animator = animator;
            return animator;
        }
        var near = Enemy("near");
        var far = Enemy("far");
        var resting = Enemy("resting");
        // Disabled before the first dash, so its animator must keep speed 1 through both dashes
        // while the enabled ones slow down.
        resting.GameObject.GetComponent<EnemyAnimationController>()!.Enabled = false;

        _world.SwipeRight();
        Assert.True(Hero.IsMove);
        _world.Host.Step(0.1);
        Assert.Equal((EnemyAnimationController.DashSpeed, EnemyAnimationController.DashSpeed, 1f), (near.Speed, far.Speed, resting.Speed));
        Settle();
        _world.Host.Step(0.5);
        Assert.Equal((1f, 1f), (near.Speed, far.Speed));

        // the last one gone: a later dash tells nobody, and a new enemy is told again
        EngineObject.DestroyImmediate(near.GameObject);
        // With near and far gone, only the disabled enemy is left until late is created. The
        // second dash must reach late all the same.
        EngineObject.DestroyImmediate(far.GameObject);
        var late = Enemy("late");
        _world.SwipeLeft();
        _world.Host.Step(0.1);
        Assert.Equal((EnemyAnimationController.DashSpeed, 1f), (late.Speed, resting.Speed));
    }
}
