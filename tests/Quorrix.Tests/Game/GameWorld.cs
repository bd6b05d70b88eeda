using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;
using Quorrix.Economy;
using Quorrix.Game;

namespace Quorrix.Tests.Game;

/// <summary>A headless world with a fresh save, quiet logs and the touch input on a full-screen surface.</summary>
internal sealed class GameWorld : IDisposable
{
    private readonly IPreferenceStore _previousStore = Preferences.Store;
    public readonly HeadlessHost Host = new();
    public readonly List<(LogType Type, string Text)> Logs = new();
    public readonly InputController? Input;
    public readonly GameObject? Catcher;

    public GameWorld(bool withInput = true)
    {
        Preferences.Store = new InMemoryPreferenceStore();
        PlayerData.Stats.Clear();
        foreach (var (key, stat) in PlayerData.CreateStats()) PlayerData.Stats.Add(key, stat);
        PlayerStats.Initialize(PlayerData.Stats);
        Engine.Random.InitState(7);
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnLog;

        if (!withInput) return;
        var canvas = new GameObject("UI").AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var surface = RectTransform.Create("InputSurface", canvas.RectTransform).Stretch();
        surface.GameObject.AddComponent<Image>().Color = Color.Clear;
        Catcher = RectTransform.Create("RaycastCatcher", surface).Stretch().GameObject;
        Catcher.AddComponent<Image>().Color = Color.Clear;
        using (EngineContext.Current.BeginBuild())
        {
            Input = surface.GameObject.AddComponent<InputController>();
            Input.RaycastCatcher = Catcher;
        }
    }

    private void OnLog(LogType type, string text) => Logs.Add((type, text));

    public void Dispose()
    {
        Host.Dispose();
        Log.MessageLogged -= OnLog;
        Log.ConsoleEnabled = true;
        Preferences.Store = _previousStore;
    }

    public static Vector2 Centre => new(270, 585);

    /// <summary>A finger goes down at the centre; the down is applied in the frame this runs.</summary>
    public void Press(Vector2? at = null)
    {
        Host.PointerDown(at ?? Centre);
        Host.Frame();
    }

    public void Release()
    {
        Host.PointerUp(EngineContext.Current.Input.PointerPosition);
        Host.Frame();
    }

    public void Tap(Vector2? at = null)
    {
        Press(at);
        Release();
    }

    /// <summary>A finger swipe: down, then <paramref name="steps"/> moves of <paramref name="step"/> window pixels, one a frame, then up.</summary>
    public void Swipe(Vector2 step, int steps = 3)
    {
        var p = Centre;
        Host.PointerDown(p);
        Host.Frame();
        for (int i = 0; i < steps; i++)
        {
            p += step;
            Host.PointerMove(p);
            Host.Frame();
        }
        Host.PointerUp(p);
        Host.Frame();
    }

    // window pixels: y down
    public void SwipeRight() => Swipe(new Vector2(40, 0));
    public void SwipeLeft() => Swipe(new Vector2(-40, 0));
    public void SwipeUp() => Swipe(new Vector2(0, -40));
    public void SwipeDown() => Swipe(new Vector2(0, 40));

    public bool RunUntil(Func<bool> done, double seconds = 10) => Host.RunUntil(done, seconds);

    /// <summary>Plays a solver plan of the game scene's level with the arrow keys; true once the finish camera is live.</summary>
    public bool PlayToFinish(IEnumerable<Quorrix.Levels.Swipe> plan)
    {
        var hero = EngineObject.FindFirstObjectByType<PlayerMovementController>()!;
        bool AtFinish() => CameraController.Instance!.CurrentCam?.Name == "FinishCam";
        foreach (var swipe in plan)
        {
            KeyPress(swipe switch { Quorrix.Levels.Swipe.Up => Key.Up, Quorrix.Levels.Swipe.Down => Key.Down, Quorrix.Levels.Swipe.Left => Key.Left, _ => Key.Right });
            if (!RunUntil(() => !hero.IsMove || AtFinish(), 6)) return false;
            Host.Step(0.3); // a spring answers 0.15 s after the touch
            if (!RunUntil(() => !hero.IsMove || AtFinish(), 6)) return false;
        }
        return RunUntil(AtFinish, 3);
    }

    /// <summary>A key pressed for a frame, then a few frames to let the game answer.</summary>
    public void KeyPress(Key key)
    {
        Host.KeyDown(key);
        Host.Frame();
        Host.KeyUp(key);
        Host.RunFrames(4);
    }
}
