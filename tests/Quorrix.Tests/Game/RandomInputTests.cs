using System.Numerics;
using Engine;
using Quorrix.Content;
using Quorrix.Game;
using Quorrix.Screens;
using ZorvekNavigation;

namespace Quorrix.Tests.Game;

/// <summary>
/// The whole game scene under random taps, swipes, keys and window sizes, as a restless player would give them:
/// nothing may log an error or throw, and levels must keep ending. Seeded, so a failure replays exactly.
/// </summary>
public sealed class RandomInputTests : IDisposable
{
    private readonly GameWorld _world = new(withInput: false);

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void RandomPlayLogsNoErrorAndKeepsEndingLevels(int seed)
    {
        const int Frames = 30_000;
        var rng = new System.Random(seed);
        var host = _world.Host;
        int width = 540, height = 1170, ended = 0, lastEnd = 0, frame = 0;
        void OnCompleted(bool _) => (ended, lastEnd) = (ended + 1, frame);
        QrxLevelBehaviour.LevelCompleted += OnCompleted;
        string lastAction = "none";
        void Press(Key key)
        {
            // a second Escape on the pause popup quits the game, which would end the run
            if (key == Key.Escape && Nav.Popup.ActivePopupView is PausePopup) key = Key.Enter;
            lastAction = $"key {key} in frame {frame}";
            host.KeyDown(key);
            host.Frame();
            host.KeyUp(key);
        }
        try
        {
            EngineContext.Current.LoadScene("game", () => GameScene.Build());
            Key[] keys = [Key.Escape, Key.F1, Key.F3, Key.Space, Key.Up, Key.Down, Key.Left, Key.Right, Key.R, Key.Enter];
            for (frame = 0; frame < Frames; frame++)
            {
                double roll = rng.NextDouble();
                // dashes run wall to wall, so random ones can leave the character where the finish is out of reach
                // and nothing ends the level: a player stuck for a minute restarts it
                if (frame - lastEnd > 3600 && frame % 600 == 0) Press(Key.R);
                // the debug panel covers the game: a player closes it again before long
                else if (Quorrix.Utils.DebugPanel.Instance is { IsOpen: true } && roll > 0.99) Press(Key.Escape);
                else if (roll < 0.03)
                {
                    var at = new Vector2(rng.Next(width), rng.Next(height));
                    // a player on the pause popup goes on playing with its resume button (its quit would end the run)
                    if (Nav.Popup.ActivePopupView is PausePopup pause)
                        at = pause.GetComponentsInChildren<Engine.UI.RectTransform>().First(r => r.Name == "Resume").ScreenRect.Center;
                    lastAction = $"tap at {at} in frame {frame}";
                    host.PointerDown(at);
                    host.Frame();
                    host.PointerUp(at);
                }
                else if (roll < 0.05)
                {
                    var from = new Vector2(rng.Next(width), rng.Next(height));
                    var step = rng.Next(4) switch { 0 => new Vector2(50, 0), 1 => new Vector2(-50, 0), 2 => new Vector2(0, 50), _ => new Vector2(0, -50) };
                    lastAction = $"swipe from {from} by {step * 4} in frame {frame}";
                    host.PointerDown(from);
                    for (int i = 1; i <= 4; i++) { host.Frame(); host.PointerMove(from + step * i); }
                    host.PointerUp(from + step * 4);
                }
                else if (roll < 0.052) Press(keys[rng.Next(keys.Length)]);
                else if (roll < 0.0522)
                {
                    (width, height) = (300 + rng.Next(900), 300 + rng.Next(1400));
                    lastAction = $"resize to {width}x{height} in frame {frame}";
                    host.Resize(width, height);
                }
                host.Frame();
                var problem = _world.Logs.FirstOrDefault(l => l.Type is LogType.Error or LogType.Exception);
                Assert.True(problem.Text is null, $"seed {seed}, after {lastAction}: {problem.Text}");
                Assert.False(host.HasQuit, $"seed {seed}: the game quit after {lastAction}");
            }
        }
        finally { QrxLevelBehaviour.LevelCompleted -= OnCompleted; }
        Assert.True(ended >= 2, $"seed {seed}: only {ended} levels ended in {Frames} frames of random play; at the end: panel "
            + $"{Nav.Panel.ActiveView?.GetType().Name}, popup {Nav.Popup.ActivePopupView?.GetType().Name}, hint {TutorialController.Instance?.ActiveTutorial?.Name}");
    }
}
