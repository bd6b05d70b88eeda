/*
 * Drives a full-screen cover through its fades and times them on the real-time clock. The
 * constructor builds a canvas with one opaque black image and gives both fades a length of one
 * second, so a measured time reads directly as a share of a fade. Tests then begin and end
 * transitions and watch the image's alpha, the callbacks and whether the object is still active.
 */
using Engine;
using Engine.UI;
using Quorrix.Game;

namespace Quorrix.Tests.Game;

/// <summary>The cover's fades run on real time; the fade-out is scaled by how opaque the cover is.</summary>
public sealed class CrossfadeTests : IDisposable
{
    private readonly GameWorld _world = new(withInput: false);
    private readonly CrossfadeBehaviour _fade;
    private readonly Image _image;

    public CrossfadeTests()
    {
        var canvas = new GameObject("UI").AddComponent<Canvas>();
        var go = RectTransform.Create("Crossfade", canvas.RectTransform).Stretch().GameObject;
        _image = go.AddComponent<Image>();
        _image.Color = new Color(0, 0, 0, 1);
        _fade = go.AddComponent<CrossfadeBehaviour>();
        _fade.CrossfadeIn = 1f;
        _fade.CrossfadeOut = 1f;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Measures elapsed real time, so it works with the time scale at 0. A condition that never
    /// comes true fails the test at the limit.
    /// </summary>
    private double TimeUntil(Func<bool> done)
    {
        double start = Time.RealtimeSinceStartup;
        Assert.True(_world.RunUntil(done, 5));
        return Time.RealtimeSinceStartup - start;
    }

    [Fact]
    public void TheCoverHidesItselfUntilTheFirstTransitionAndALaterOneRemovesItself()
    {
        Assert.False(_fade.GameObject.ActiveSelf);
        Assert.Same(_fade, CrossfadeBehaviour.Instance);
        var second = new GameObject("Crossfade 2");
        second.AddComponent<Image>();
        second.AddComponent<CrossfadeBehaviour>();
        // The duplicate is checked after a frame has passed, which gives its removal time to take
        // effect.
        _world.Host.Frame();
        Assert.False(second.IsAlive);
        Assert.Same(_fade, CrossfadeBehaviour.Instance);
    }

    [Fact]
    public void FadesRunOnRealTimeAndTheFadeOutHidesTheCover()
    {
        Time.TimeScale = 0f;
        try
        {
            bool covered = false, uncovered = false;
            _fade.BeginTransition(() => covered = true);
            // Beginning a transition drops the alpha from 1 to 0 at once, before any frame has
            // run.
            Assert.Equal(0f, _image.Color.A);
            Assert.InRange(TimeUntil(() => covered), 0.98, 1.05);
            Assert.Equal(1f, _image.Color.A);

            _fade.EndTransition(() => uncovered = true);
            Assert.InRange(TimeUntil(() => uncovered), 0.98, 1.05);
            Assert.False(_fade.GameObject.ActiveSelf);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void EndingAFadeInCutShortHalfwayTakesHalfTheFadeOut()
    {
        bool covered = false, uncovered = false;
        _fade.BeginTransition(() => covered = true);
        _world.Host.Step(0.5);
        // The argument false stops the tween without completing it, so the alpha stays near 0.5
        // and the covered callback is not run.
        Engine.Tweening.Tweens.KillAll(false); // as the restart button does
        Assert.InRange(_image.Color.A, 0.45f, 0.55f);

        _fade.EndTransition(() => uncovered = true);
        // Half the opacity takes half of the one-second fade-out, about 0.5 s.
        Assert.InRange(TimeUntil(() => uncovered), 0.45, 0.58);
        Assert.False(covered);
    }

    [Fact]
    public void EndingWhileTheFadeInRunsCompletesItFirst()
    {
        bool covered = false;
        _fade.BeginTransition(() => covered = true);
        _world.Host.Step(0.3);
        _fade.EndTransition(null);
        // Checked without stepping a frame: EndTransition itself finishes the fade-in and runs its
        // callback.
        Assert.True(covered);
        Assert.Equal(1f, _image.Color.A);
    }
}
