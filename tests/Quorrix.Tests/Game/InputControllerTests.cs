/*
 * Drives pointer and key events through a headless host and compares what the input controller
 * raises with expected text lines and recorded values. Setup builds a fresh world with an input
 * surface and runs one frame before a test sends anything. Most tests then use the small helpers
 * that send one pointer event and run one frame, so event order and frame order match; the
 * recorder collects the results. Window coordinates have y down while reported ones have y up, so
 * window y 1000 in the 1170 px high window is reported as 170.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Quorrix.Game;

namespace Quorrix.Tests.Game;

/// <summary>Pointer events from the headless host through the input surface into the game's input events.</summary>
public sealed class InputControllerTests : IDisposable
{
    // 540 x 1170 window at 96 dpi: a drag counts once it leaves the press point by more than 0.48 px
    private readonly GameWorld _world = new();
    /// <summary>
    /// These three are shortcuts into objects the world owns, so they are not disposed here.
    /// </summary>
    private readonly HeadlessHost _host;
    private readonly InputRecorder _rec = new();
    private readonly InputController _input;
    private readonly GameObject _catcher;

    public InputControllerTests()
    {
        _host = _world.Host;
        _input = _world.Input!;
        _catcher = _world.Catcher!;
        _host.Frame();
    }

    public void Dispose()
    {
        // The recorder goes first, while the world it listened to still stands.
        _rec.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// A frame runs after the event, so consecutive calls land in separate frames. A test that
    /// needs several events in one frame must call the host directly.
    /// </summary>
    private void Down(float x, float y) { _host.PointerDown(new Vector2(x, y)); _host.Frame(); }
    private void Move(float x, float y) { _host.PointerMove(new Vector2(x, y)); _host.Frame(); }
    private void Up(float x, float y) { _host.PointerUp(new Vector2(x, y)); _host.Frame(); }

    [Fact]
    public void ASwipeReportsPressDragAndReleaseInScreenPixelsWithYUp()
    {
        // Expected numbers follow from the y flip: press at 1170 - 1000 = 170, first delta 1000 -
        // 980 = 20, last position 1170 - 950 = 220. The begin line carries the press point 170,
        // not the 190 the finger had reached.
        Down(100, 1000);
        Move(100, 980); // 20 px up: the surface starts the drag, the update counts at once
        _host.RunFrames(2); // the threshold wait sees the confirmed drag on a later frame
        Move(100, 950);
        Up(100, 950);

        Assert.Equal(
        [
            "PointerDown 100,170", "Pressed True",
            "Dragging", "DragInProgress",
            "DragBegin 100,170",
            "Dragging", "DragInProgress",
            "PointerUp", "Pressed False", "DragEnd",
        ], _rec.Lines);
        Assert.Equal(new Vector2(0, 20), _rec.Drags[0].Delta);
        Assert.Equal(new Vector2(100, 220), _rec.Drags[1].Position);
        Assert.False(InputController.IsPressed);
        Assert.True(_input.Idle);
    }

    [Fact]
    public void InputOffHidesTheCatcherAndReportsOnlyPresses()
    {
        _input.Toggle(false);
        Assert.False(_catcher.ActiveSelf);

        // The finger still moves 100 px in total, far past the threshold, so the missing drag
        // lines come from the switch and not from a short movement.
        Down(100, 1000);
        Assert.True(InputController.IsPressed);
        Move(100, 960);
        _host.RunFrames(3);
        Move(100, 900);
        Up(100, 900);

        Assert.Equal(["Pressed True", "Pressed False"], _rec.Lines);

        _input.Toggle(true);
        Assert.True(_catcher.ActiveSelf);
    }

    [Fact]
    public void SwitchingOnWithAFingerDownAnnouncesTheDragBeforeItsFirstUpdate()
    {
        // The threshold is already passed while input is off, so the begin line comes first here,
        // unlike in a plain swipe. It still names the press point, 1170 - 600 = 570, while the
        // delta covers only the last move, 560 - 520 = 40.
        _input.Toggle(false);
        Down(200, 600);
        Move(200, 560);
        _host.RunFrames(3);
        _rec.Clear();

        _input.Toggle(true);
        Move(200, 520);

        Assert.Equal(["DragBegin 200,570", "Dragging", "DragInProgress"], _rec.Lines);
        Assert.Equal(new Vector2(0, 40), _rec.Drags[0].Delta);
    }

    [Fact]
    public void JitterWithinTheThresholdRaisesNothingAndAnEarlyReleaseCancelsTheDragStart()
    {
        Engine.UI.EventSystem.Current!.DragThreshold = 0f; // let the surface start a drag on any movement
        Down(300, 300);
        Move(300.3f, 300.2f); // 0.36 px: below 0.48 px
        _host.RunFrames(3);
        Up(300.3f, 300.2f);
        _host.RunFrames(3);

        // The end line arrives although no begin line did, so a listener cannot count on the two
        // being paired.
        Assert.Equal(["PointerDown 300,870", "Pressed True", "PointerUp", "Pressed False", "DragEnd"], _rec.Lines);
    }

    [Fact]
    public void AFlickThatPassesTheThresholdAndLiftsInOneFrameStillBegins()
    {
        // The events are queued without a frame between them, which the helpers cannot do. The
        // begin line must still come out, and before the release.
        _host.PointerDown(new Vector2(100, 1000));
        _host.PointerMove(new Vector2(100, 800));
        _host.PointerUp(new Vector2(100, 800));
        _host.RunFrames(3);

        Assert.Equal(
        [
            "PointerDown 100,170", "Pressed True",
            "Dragging", "DragInProgress",
            "DragBegin 100,170",
            "PointerUp", "Pressed False", "DragEnd",
        ], _rec.Lines);
    }

    [Fact]
    public void WorldDirectionFollowsTheCameraYaw()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        // The 30 degree pitch must not matter: the expected direction is the camera's right vector
        // with its height removed, and both sides are normalized so only direction counts.
        cam.Transform.EulerAngles = new Vector3(30, 90, 0);

        Down(100, 500);
        Move(160, 500); // to the right

        var world = Assert.Single(_rec.WorldDirections);
        var right = Vector3.Normalize(cam.Transform.Right with { Y = 0 });
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(world), right), 3);
    }

    [Fact]
    public void ScaledModeReportsOnlyScaledPositionsEvenWhileOff()
    {
        _input.InputType = InputType.ScaledScreenSpace;
        _input.Toggle(false);
        // The press is at the window centre. The move gives 270 / 540 = 0.5 and (1170 - 468) /
        // 1170 = 0.6.
        Down(270, 585);
        Move(270, 468); // y up: 702 of 1170

        Assert.Equal(["Pressed True", "ScaledDragging 0.5,0.6"], _rec.Lines);
    }

    [Theory]
    [InlineData(InputType.LocalJoystick, 60f, 0f)]
    [InlineData(InputType.ScreenSpace, -110f, 0f)]
    public void DirectionModes(InputType mode, float expectedX, float expectedY)
    {
        // The joystick mode measures from the press point, 160 - 100 = 60; the screen mode
        // measures from the screen centre, 160 - 270 = -110. Y is 0 in both because 585 is half
        // the height.
        _input.InputType = mode;
        Down(100, 585);
        Move(160, 585);
        Assert.Equal(new Vector3(expectedX, expectedY, 0), Assert.Single(_rec.Directions));
    }

    [Fact]
    public void ResetReleasesAndSwitchesOff()
    {
        Down(10, 10);
        // Drops the lines of the press itself, so the single line left is the one the reset
        // raised, with no pointer-up or drag end.
        _rec.Clear();
        _input.Reset();
        Assert.False(InputController.IsPressed);
        Assert.False(_input.IsActive);
        Assert.Equal(["Pressed False"], _rec.Lines);
    }

    [Fact]
    public void ArrowKeysPlayAFastSwipeThroughThePointerPath()
    {
        var keys = new GameObject("Keys").AddComponent<KeyboardSwipes>();
        _host.KeyDown(Key.Right);
        _host.Frame();
        _host.KeyUp(Key.Right);
        // The key is already up; these frames let the played swipe run to its release, after which
        // the component is no longer busy.
        _host.RunFrames(6);

        Assert.Contains("Pressed True", _rec.Lines);
        // Second from the end, because a drag end follows the release.
        Assert.Equal("Pressed False", _rec.Lines[^2]);
        Assert.True(_rec.Drags[0].Delta.X > 6f);
        Assert.Equal(0f, _rec.Drags[0].Delta.Y);
        Assert.False(keys.Busy);
    }
}
