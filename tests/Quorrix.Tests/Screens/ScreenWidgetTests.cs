/*
 * Exercises the small interface parts one at a time inside a game world that supplies frames,
 * input and captured logs. Widgets are built by hand under a shared root, given one frame to start
 * up, then driven by calls or simulated input while time is stepped. Most animation checks look
 * once midway, to prove that something moves, and once after the end, to prove that it settles.
 * Sizing and sword selection are plain functions and are checked from tables of values.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quorrix.Content;
using Quorrix.Economy;
using Quorrix.Game;
using Quorrix.Screens;
using Quorrix.Tests.Game;

namespace Quorrix.Tests.Screens;

/// <summary>The coin counter, the hints, the praise word and the small presentation helpers.</summary>
public sealed class ScreenWidgetTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly RectTransform _root;

    public ScreenWidgetTests()
    {
        // The root hangs from the grandparent rectangle of the input catcher and fills it, so the
        // anchors used below refer to that area.
        _root = RectTransform.Create("Hud", _world.Catcher!.GetComponent<RectTransform>()!.ParentRect!.ParentRect).Stretch();
    }

    public void Dispose() => _world.Dispose();

    private CurrencyElement Counter(int coins)
    {
        // Set before the element starts, so the counter shows this amount at once instead of
        // counting up to it.
        PlayerData.Instance.CurrencyAmount = coins;
        var root = RectTransform.Create("Currency", _root).Stretch();
        var element = root.GameObject.AddComponent<CurrencyElement>();
        var frame = RectTransform.Create("Frame", root).Place(new Vector2(0f, 1f), new Vector2(400, 130), new Vector2(300, -200));
        element.CoinContainer = frame.GameObject;
        element.CurrencyText = RectTransform.Create("Count", frame).Stretch().GameObject.AddComponent<Label>();
        // The two anchors mark where the frame may rest: left at x 0, right at x 300, which is
        // also where the frame begins.
        element.TweenLeftParent = RectTransform.Create("Left", root).Place(new Vector2(0f, 1f), new Vector2(10, 10), new Vector2(0, -200)).GameObject;
        element.TweenRightParent = RectTransform.Create("Right", root).Place(new Vector2(0f, 1f), new Vector2(10, 10), new Vector2(300, -200)).GameObject;
        _world.Host.Frame();
        return element;
    }

    [Fact]
    public void The_counter_counts_to_a_new_amount_within_a_second()
    {
        var counter = Counter(12_345);
        Assert.Equal("12.3K", counter.CurrencyText!.Text);
        PlayerData.Instance.CurrencyAmount = 20_000;
        _world.Host.Step(0.5);
        Assert.NotEqual("20K", counter.CurrencyText.Text);
        // CurrentCoin keeps the old amount while the text is counting and takes the new one only
        // when the count has ended.
        Assert.Equal(12_345, counter.CurrentCoin);
        _world.Host.Step(0.6);
        Assert.Equal("20K", counter.CurrencyText.Text);
        Assert.Equal(20_000, counter.CurrentCoin);
    }

    [Fact]
    public void A_refused_purchase_shakes_the_frame_and_it_comes_to_rest()
    {
        var counter = Counter(0);
        var frame = counter.CoinContainer!.Transform;
        counter.ShakeElement();
        _world.Host.Step(0.02);
        Assert.NotEqual(0f, frame.LocalEulerAngles.Z, 2);
        _world.Host.Step(0.4);
        // The comparison is exact, so the shake has to put the rotation back and not merely fade
        // close to it.
        Assert.Equal(Quaternion.Identity, frame.LocalRotation);
    }

    [Fact]
    public void Sliding_left_twice_moves_once_and_right_brings_the_frame_back()
    {
        var counter = Counter(0);
        var frame = counter.CoinContainer!.GetComponent<RectTransform>()!;
        float home = frame.ScreenRect.Center.X;
        counter.TweenLeftCoinView();
        // The second call arrives before any frame has run; if it counted again, the frame would
        // end up further left than its anchor.
        counter.TweenLeftCoinView();
        _world.Host.Step(1.0);
        Assert.Equal(CoinBarPos.CoinBarLeft, counter.CoinBarPos);
        float left = frame.ScreenRect.Center.X;
        // parked on the left anchor, 300 reference units left of home
        Assert.Equal(home - 300 * frame.PixelScale, left, 1);
        counter.TweenRightCoinView();
        _world.Host.Step(1.0);
        Assert.Equal(home, frame.ScreenRect.Center.X, 1);
        Assert.True(counter.CoinIconScreenPosition.X > 0);
    }

    private (TutorialController Controller, TapTutorial Tap, DragTutorial Drag) Tutorials()
    {
        var controller = TutorialHints.Build(_root);
        // One frame lets the hints start before a test plays one.
        _world.Host.Frame();
        var tap = controller.GetComponentInChildren<TapTutorial>(true)!;
        var drag = controller.GetComponentInChildren<DragTutorial>(true)!;
        return (controller, tap, drag);
    }

    [Fact]
    public void One_hint_at_a_time_and_a_finished_hint_frees_the_controller()
    {
        var (controller, tap, _) = Tutorials();
        int done = 0;
        controller.Play(TutorialType.Tap, () => done++, "Tap to Dash", 1f);
        // Refused because the tap hint is still running: the controller logs an error and keeps
        // the first hint with its text.
        controller.Play(TutorialType.Swipe, null, "Swipe To Start", 1f);
        Assert.Contains(_world.Logs, l => l.Type == LogType.Error && l.Text == "There is a tutorial which is currently running!");
        Assert.Same(tap, controller.ActiveTutorial);
        Assert.Equal("Tap to Dash", tap.Text!.Text);

        // the hand pulses towards 0.8 of its size
        _world.Host.Step(0.3);
        // Both ends of the range are left out, so the hand must be somewhere between full size and
        // 0.8.
        Assert.InRange(tap.HandImage!.Transform.LocalScale.X, 0.81f, 0.99f);
        _world.Tap();
        // The hint notices the tap in its update, so a frame has to pass before its end can be
        // seen.
        _world.Host.Frame();
        Assert.Equal(1, done);
        Assert.Null(controller.ActiveTutorial);
        Assert.False(tap.GameObject.ActiveSelf);

        // an empty text keeps the previous one
        controller.Play(TutorialType.Tap, null, "", 1f);
        Assert.Equal("Tap to Dash", tap.Text.Text);
        // The earlier pulse left the hand smaller, so each new play has to start it at full size
        // again.
        Assert.Equal(1f, tap.HandImage.Transform.LocalScale.X);
        controller.StopActiveTutorial();
        _world.Host.Frame();
        Assert.Null(controller.ActiveTutorial);
        // Stopping with no hint running only logs a warning.
        controller.StopActiveTutorial();
        Assert.Contains(_world.Logs, l => l.Type == LogType.Warning && l.Text == "There is not an active tutorial!");
    }

    [Fact]
    public void The_swipe_hint_traces_its_path_and_ends_when_a_drag_begins()
    {
        var (controller, _, drag) = Tutorials();
        controller.Play(TutorialType.Swipe, null, "Swipe To Start", 1f);
        var hand = drag.HandImage!;
        var from = drag._pathTransforms[0].AnchoredPosition;
        var to = drag._pathTransforms[^1].AnchoredPosition;
        Assert.Equal(from, hand.AnchoredPosition);
        _world.Host.Step(0.5);
        // Half a second is half of the one-second pass, so the hand should be near the midpoint of
        // the path. The tolerance of 20 units allows for frame steps and for path points that are
        // not on a straight line.
        Assert.Equal(Vector2.Lerp(from, to, 0.5f).Y, hand.AnchoredPosition.Y, 20f);
        _world.SwipeUp();
        _world.Host.Frame();
        Assert.Null(controller.ActiveTutorial);
        Assert.False(drag.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_praise_word_pops_stays_and_goes()
    {
        var label = RectTransform.Create("Word", _root).Stretch().GameObject.AddComponent<Label>();
        var words = new GameObject("Words").AddComponent<SuccessWordsElement>();
        // Assigned before the first frame, because the element hides its label when it starts.
        words.SuccessWord = label;
        _world.Host.Frame();
        Assert.False(label.GameObject.ActiveSelf);
        int started = 0, completed = 0;
        words.ShootRandomWord(() => started++, () => completed++);
        Assert.Contains(label.Text, words.SuccessWords);
        _world.Host.Step(0.6);
        // After 0.6 seconds the word has reached full size but is still on show, so only the start
        // callback has run. By 2.1 seconds it has gone.
        Assert.Equal((1, 0), (started, completed));
        Assert.Equal(1f, label.Transform.LocalScale.X, 2);
        _world.Host.Step(1.5);
        Assert.Equal(1, completed);
        Assert.False(label.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The second argument of ChildFor is the number of children, six here. Levels 8 and 9 give 5,
    /// the last index, while level 0 gives 2 and not the first child.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(7, 2)]
    [InlineData(0, 2)]
    [InlineData(8, 5)]
    [InlineData(9, 5)]
    public void The_holster_shows_the_sword_for_the_sword_level(int sword, int child) =>
        Assert.Equal(child, PlayerClothController.ChildFor(sword, 6));

    /// <summary>
    /// The factor is the screen's width-to-height ratio divided by that of the 1125 by 2436
    /// reference, held between 0.5 and the given maximum. For 1080 by 1920 it is 0.5625 / 0.4618 =
    /// 1.218; 1440 by 1080 would give 2.887 and is cut to 1.7, and 500 by 2436 would give 0.444 and
    /// is raised to 0.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.218f)]
    [InlineData(1440, 1080, 1.7f)]
    [InlineData(1125, 2436, 1f)]
    [InlineData(500, 2436, 0.5f)]
    public void The_interface_scales_with_the_screen_shape(int width, int height, float factor) =>
        Assert.Equal(factor, UIScaleUtility.Factor(width, height, new Vector2(1125, 2436), 1.7f), 3);

    [Fact]
    public void The_fake_cursor_follows_the_mouse_and_K_L_Space_switch_it()
    {
        var rt = RectTransform.Create("FakeCursor", _root).Place(new Vector2(0.5f), new Vector2(10, 10));
        var images = Enumerable.Range(0, 3).Select(i => RectTransform.Create("C" + i, rt).GameObject).ToArray();
        // The object is inactive while the component is added, so the images are in place before
        // activation runs its startup code.
        rt.GameObject.SetActive(false);
        var cursor = rt.GameObject.AddComponent<FakeCursor>();
        cursor._cursors = images;
        rt.GameObject.SetActive(true);
        bool[] Shown() => images.Select(i => i.ActiveSelf).ToArray();
        Assert.False(Input.CursorVisible);
        Assert.Equal(new[] { true, false, false }, Shown());

        // A frame passes with the key down so that the press is seen, and another after release so
        // that the next press counts as a new one.
        void Press(Key key)
        {
            _world.Host.KeyDown(key);
            _world.Host.Frame();
            _world.Host.KeyUp(key);
            _world.Host.Frame();
        }
        Press(Key.K);
        Assert.Equal(new[] { false, false, true }, Shown());
        Press(Key.L);
        Assert.Equal(new[] { true, false, false }, Shown());
        // Space switches between the fake cursor and the system one, so exactly one of them is
        // visible. Switching back shows the first image.
        Press(Key.Space);
        Assert.True(Input.CursorVisible);
        Assert.Equal(new[] { false, false, false }, Shown());
        Press(Key.Space);
        Assert.False(Input.CursorVisible);
        Assert.Equal(new[] { true, false, false }, Shown());

        EngineContext.Current.Input.MousePosition = new Vector2(100, 200);
        _world.Host.Frame();
        Assert.Equal(100f, rt.ScreenRect.Center.X, 2);
        Assert.Equal(200f, rt.ScreenRect.Center.Y, 2);
        // Disabling the fake cursor must give the system cursor back, or the player would be left
        // with none.
        rt.GameObject.SetActive(false);
        Assert.True(Input.CursorVisible);
    }

    [Fact]
    public void A_level_change_flashes_the_player_badge_green_and_it_settles_black()
    {
        var badge = new GameObject("Badge");
        var label = new GameObject("Label", badge.Transform).AddComponent<WorldLabel>();
        var ui = badge.AddComponent<PlayerUIBehaviour>();
        ui.PlayerLevelText = label;
        ui.UpdateLevel(12);
        Assert.Equal("<size=70%>Lv.<size=100%>12", label.Text);
        // PlainText is the same label with the size tags removed.
        Assert.Equal("Lv.12", label.PlainText);
        // Half a second falls in the middle of the flash, when the label is both green and
        // enlarged. At 1.1 seconds it must be black and back to its normal size.
        _world.Host.Step(0.5);
        // a dark green: it must still read against the badge's light rim
        Assert.True(label.Color.G > label.Color.R + 0.4f && label.Transform.LocalScale.X > 1.4f);
        _world.Host.Step(0.6);
        Assert.Equal(Color.Black, label.Color);
        Assert.Equal(1f, label.Transform.LocalScale.X, 3);
    }
}
