/*
 * Plays the tapping phase through simulated presses and checks the fill, the multiplier and the
 * two static events of the bar. Begin initialises the bar and spends the first tap on starting the
 * phase; Taps then fills it, and running frames without taps drains it or lets the time expire.
 * The handlers collect each event in a list, which tests clear when they want only what comes
 * next.
 */
using Engine;
using Quorrix.Game;

namespace Quorrix.Tests.Combat;

/// <summary>The tapping phase at the finish: fill, drain, multiplier, events and the bar's effects.</summary>
public sealed class FinalDashTests : IDisposable
{
    private readonly CombatWorld _w = new();
    private readonly List<int> _updates = new();
    private readonly List<(int Multiply, float At)> _expired = new();

    public FinalDashTests()
    {
        // The events are static and outlive the test instance, so Dispose has to remove both
        // handlers or later tests would still feed these lists. Removing _updates.Add works
        // because delegates with the same target and method compare equal.
        FinalDashBehaviour.BarUpdated += _updates.Add;
        FinalDashBehaviour.TimeExpired += OnExpired;
    }

    /// <summary>
    /// Keeps the game time with the multiplier, so that a test can measure the length of the phase
    /// from the value Begin returned.
    /// </summary>
    private void OnExpired(int m) => _expired.Add((m, Time.TimeSinceStart));

    public void Dispose()
    {
        FinalDashBehaviour.BarUpdated -= _updates.Add;
        FinalDashBehaviour.TimeExpired -= OnExpired;
        _w.Dispose();
    }

    private FinalDashBehaviour Dash => _w.Dash;

    /// <summary>Initialises the bar and makes the first tap; returns the game time the phase began.</summary>
    private float Begin()
    {
        Dash.Initialize();
        Assert.False(Dash.Container!.ActiveSelf);
        _w.World.Press();
        // Taken between press and release: the phase starts on the press, and reading the time
        // after the release would make the phase look shorter than it is.
        float began = Time.TimeSinceStart;
        _w.World.Release();
        Assert.True(Dash.IsActive);
        Assert.True(Dash.Container.ActiveSelf);
        return began;
    }

    /// <summary>Quick taps, each two frames (well under 0.25 s apart).</summary>
    private void Taps(int n)
    {
        for (int i = 0; i < n; i++) _w.World.Tap();
    }

    /// <summary>
    /// The row with 0.7499999 pins the tolerance for float rounding: fifteen steps of 0.05 can end
    /// a hair below 0.75 and must still give 3, whereas 0.74 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.49f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(0.74f, 2)]
    [InlineData(0.75f, 3)]
    [InlineData(0.7499999f, 3)]
    [InlineData(0.99f, 3)]
    [InlineData(1f, 4)]
    public void The_fill_gives_the_multiplier(float fill, int multiplier) =>
        Assert.Equal(multiplier, FinalDashBehaviour.MultiplierFor(fill));

    [Fact]
    public void The_first_tap_only_starts_the_phase()
    {
        Begin();
        Assert.Equal(0f, Dash.Fill);
        Assert.Equal(1, Dash.Multiply);
    }

    /// <summary>
    /// Ten taps give 10 x 0.05 = 0.5 and so multiplier 2. Thirty would give 1.5, but the fill stops
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(10, 0.5f, 2)]
    [InlineData(15, 0.75f, 3)]
    [InlineData(19, 0.95f, 3)]
    [InlineData(20, 1f, 4)]
    [InlineData(30, 1f, 4)]
    public void Quick_taps_fill_the_bar_by_005_each(int taps, float fill, int multiplier)
    {
        Begin();
        Taps(taps);
        Assert.Equal(fill, Dash.Fill, 4);
        Assert.Equal(multiplier, Dash.Multiply);
    }

    [Fact]
    public void Bar_updated_is_raised_on_every_tap_even_when_the_multiplier_stays()
    {
        Begin();
        // Drops anything raised while the phase began. Four taps reach only 0.2, so the multiplier
        // stays 1 and the list shows one entry per tap.
        _updates.Clear();
        Taps(4);
        Assert.Equal(new[] { 1, 1, 1, 1 }, _updates);
    }

    [Fact]
    public void A_pause_of_more_than_a_quarter_second_drains_001_every_frame_until_the_next_tap()
    {
        Begin();
        Taps(10);
        float full = Dash.Fill;
        _updates.Clear();
        // the last tap's press was two frames ago; 0.25 s is 15 frames
        _w.World.Host.RunFrames(13);
        Assert.Equal(full, Dash.Fill, 5);
        Assert.Empty(_updates);
        // The exact frame on which draining starts is left open: at least four of the five frames
        // must drain, and the fill must have lost 0.01 for each update seen.
        _w.World.Host.RunFrames(5);
        Assert.True(_updates.Count >= 4);
        int draining = _updates.Count;
        Assert.Equal(full - 0.01f * draining, Dash.Fill, 4);
        _w.World.Host.Frame();
        Assert.Equal(draining + 1, _updates.Count);

        _w.World.Tap();
        float afterTap = Dash.Fill;
        // Twelve frames and the two of the tap itself make 14, still under the 15 frames of a
        // quarter second, so the tap has restarted the wait.
        _w.World.Host.RunFrames(12);
        Assert.Equal(afterTap, Dash.Fill, 5);
    }

    [Fact]
    public void The_fill_never_drains_below_empty()
    {
        Begin();
        Taps(2);
        // Two taps fill 0.1, which ten draining frames use up. The rest of the 1.5 s would push
        // the fill below 0 if it were not held there.
        _w.Run(1.5);
        Assert.Equal(0f, Dash.Fill);
        Assert.Equal(1, Dash.Multiply);
    }

    [Fact]
    public void Without_taps_the_time_runs_out_five_seconds_after_the_first_with_multiplier_1()
    {
        float began = Begin();
        _w.Run(6);
        var (multiply, at) = Assert.Single(_expired);
        Assert.Equal(1, multiply);
        // Expiry can be noticed only on a frame, so up to one and a half frames at 60 per second
        // are allowed beyond the five seconds.
        Assert.InRange(at - began, 5f, 5f + 1.5f / 60f);
        Assert.False(Dash.IsActive);
        Assert.False(Dash.Container!.ActiveSelf);
        // later presses do nothing
        _updates.Clear();
        Taps(3);
        Assert.Empty(_updates);
    }

    [Fact]
    public void The_bar_effects_show_the_child_of_the_current_multiplier_until_the_time_is_up()
    {
        var vfx = new GameObject("BarVfx", Dash.Container!.Transform);
        var children = Enumerable.Range(1, 4).Select(i => new GameObject($"x{i}", vfx.Transform)).ToArray();
        foreach (var c in children) c.SetActive(false);
        vfx.AddComponent<BarVfxBehaviour>();

        Begin();
        Taps(11);
        Assert.Equal(2, Dash.Multiply);
        Assert.Equal(new[] { false, true, false, false }, children.Select(c => c.ActiveSelf));
        _w.Run(6);
        // ActiveInHierarchy and not ActiveSelf: the effects sit under the bar's container, and
        // hiding that is enough to hide them.
        Assert.All(children, c => Assert.False(c.ActiveInHierarchy));

        // the next final dash shows them again: the empty bar drains (multiplier 1) until the taps fill it
        Begin();
        Assert.Equal(new[] { true, false, false, false }, children.Select(c => c.ActiveSelf));
        Taps(20);
        Assert.Equal(new[] { false, false, false, true }, children.Select(c => c.ActiveSelf));
    }
}
