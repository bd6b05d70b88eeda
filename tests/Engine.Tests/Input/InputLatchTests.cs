/*
 * Checks that a press and release queued between two frames are still visible to code that polls
 * once per frame. The host queues raw input, and each frame delivers it as events and as polled
 * state. When both arrive together, the release is held over to the next frame. The tests log
 * events with their frame number and also read the polled state after each frame.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Input;

public sealed class InputLatchTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = new();

    /// <summary>
    /// Handlers append to one list, so the order across pointer and key events is kept along with
    /// the frame of delivery.
    /// </summary>
    public InputLatchTests()
    {
        var input = EngineContext.Current.Input;
        input.Pointer += e => _events.Add($"{e.Phase}@{Time.FrameCount}");
        input.KeyPressed += k => _events.Add($"{k} down@{Time.FrameCount}");
        input.KeyReleased += k => _events.Add($"{k} up@{Time.FrameCount}");
    }

    public void Dispose() => _host.Dispose();

    private static readonly Vector2 P = new(100, 100);

    public static TheoryData<string, string[]> QuickGestures => new()
    {
        // everything below is queued before a single frame, as a host does for a press shorter than a frame
        { "tap", ["Down@1", "Up@2"] },
        { "flick", ["Down@1", "Move@1", "Move@1", "Up@2"] },
        { "key tap", ["Space down@1", "Space up@2"] },
        { "two taps", ["Down@1", "Up@2", "Down@2", "Up@3"] },
    };

    [Theory]
    [MemberData(nameof(QuickGestures))]
    public void APressShorterThanAFrameReadsAsDownForOneWholeFrame(string gesture, string[] expected)
    {
        switch (gesture)
        {
            case "tap": _host.PointerDown(P); _host.PointerUp(P); break;
            case "flick": _host.PointerDown(P); _host.PointerMove(P + new Vector2(30, 0)); _host.PointerMove(P + new Vector2(60, 0)); _host.PointerUp(P + new Vector2(60, 0)); break;
            case "key tap": _host.KeyDown(Key.Space); _host.KeyUp(Key.Space); break;
            case "two taps": _host.PointerDown(P); _host.PointerUp(P); _host.PointerDown(P); _host.PointerUp(P); break;
        }
        // Polls after each frame and remembers whether down and held were ever seen. The last
        // release comes in frame 3 at the latest, so after four frames nothing may be held.
        bool downSeen = false, heldSeen = false;
        for (int i = 0; i < 4; i++)
        {
            _host.Frame();
            downSeen |= gesture == "key tap" ? Engine.Input.GetKeyDown(Key.Space) : Engine.Input.PointerDown;
            heldSeen |= gesture == "key tap" ? Engine.Input.GetKey(Key.Space) : Engine.Input.PointerHeld;
        }
        Assert.Equal(expected, _events);
        Assert.True(downSeen && heldSeen);
        Assert.False(gesture == "key tap" ? Engine.Input.GetKey(Key.Space) : Engine.Input.PointerHeld);
    }

    /// <summary>
    /// The press has already been down for the whole of frame 1, so the move and the release both
    /// arrive in frame 2.
    /// </summary>
    [Fact]
    public void AReleaseInALaterFrameIsNotDelayed()
    {
        _host.PointerDown(P);
        _host.Frame();
        _host.PointerMove(P + Vector2.One);
        _host.PointerUp(P + Vector2.One);
        _host.Frame();
        Assert.Equal(["Down@1", "Move@2", "Up@2"], _events);
        Assert.True(Engine.Input.PointerUp);
    }
}
