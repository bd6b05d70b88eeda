using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Quorrix.Economy;
using Quorrix.Game;
using Quorrix.Levels;
using Quorrix.Screens;
using ZorvekNavigation;

namespace Quorrix.Autoplay;

/// <summary>
/// How one level went for the bot. <see cref="CharacterLevel"/> is the character's level when the level ended
/// (before a beaten boss adds its own), <see cref="PlannedLevel"/> the level the solver predicted for that moment.
/// </summary>
public sealed record LevelOutcome(int PlayerLevel, bool Won, int Coins, int Swipes, int Multiplier, double SimSeconds, string? Problem = null)
{
    public int CharacterLevel { get; init; }
    public int PlannedLevel { get; init; }
    /// <summary>The stored sword, base-level and income-factor levels when the level ended.</summary>
    public (int Sword, int BaseLevel, int IncomeFactor) Upgrades { get; init; } = (1, 1, 1);
}

/// <summary>
/// Plays the game scene like a person would, through queued pointer events only (the path the mouse and a finger
/// take): the upgrade buttons the in-game panel offers, a press to start, the swipes of the level solver's plan
/// (solved for the character's actual starting level), taps at a human pace during the final dash, and the claim
/// button on the game-over panel. It reads the
/// scene to know when to act and never calls into the game. The play is a routine that advances one frame per
/// step, so it runs the same under the headless host and inside a window.
/// </summary>
public sealed class AutoplayBot : IDisposable
{
    /// <summary>Longest wait (simulated seconds) for any one step before the bot gives up on the level.</summary>
    public const double StepTimeout = 30;
    /// <summary>Pixels the finger moves per frame in a swipe (three moves).</summary>
    public const float SwipeStep = 40f;
    /// <summary>A dash is over once the character has stood still this long (a spring answers after 0.15 s).</summary>
    public const double SettleTime = 0.3;

    private readonly System.Random _random;
    private bool? _completed;
    private bool _ended;
    private int _multiplier = 1;
    private double _stillSince = -1;
    private int _levelAtEnd;

    public AutoplayBot(int seed = 1)
    {
        _random = new System.Random(seed);
        QrxLevelBehaviour.LevelCompleted += OnLevelCompleted;
        InGameController.GameEnded += OnGameEnded;
        FinalDashBehaviour.TimeExpired += OnTimeExpired;
    }

    public void Dispose()
    {
        QrxLevelBehaviour.LevelCompleted -= OnLevelCompleted;
        InGameController.GameEnded -= OnGameEnded;
        FinalDashBehaviour.TimeExpired -= OnTimeExpired;
    }

    /// <summary>Seconds the bot has tapped in the current final dash (0 outside it).</summary>
    public double FinalDashTapping { get; private set; }

    private void OnLevelCompleted(bool success)
    {
        if (_completed is not null) return;
        _completed = success;
        _levelAtEnd = PlayerBehaviour.Current?.Level ?? 0;
    }
    private void OnGameEnded(bool _) => _ended = true;
    private void OnTimeExpired(int multiply) => _multiplier = multiply;

    private static double Now => EngineContext.Current.Time.UnscaledTimeAsDouble;
    private static Vector2 Centre => new(Screen.Width * 0.5f, Screen.Height * 0.5f);
    private static void Queue(PointerPhase phase, Vector2 at) => EngineContext.Current.Input.QueuePointer(new PointerEvent(phase, at));

    /// <summary>A level is on screen, uncovered, with input on and the character waiting for its first press.</summary>
    public static bool LevelReady()
    {
        var session = Active(ref _session);
        if (session?.CurrentLevel is not QrxLevelBehaviour level || level.IsCompleted) return false;
        if (Active(ref _input) is not { IsActive: true }) return false;
        if (Active(ref _fade) is { } fade && fade.GameObject.ActiveSelf) return false;
        return Nav.Panel is { } panel && panel.CompareActiveContentType(GameContentTypes.InGamePanel) && PlayerBehaviour.Current is not null;
    }

    // The scene holds one of each (a second one removes itself as it wakes), so the one found stays the answer of a
    // scene search for as long as it lives in the running world: found once instead of a walk of the scene every frame.
    [ThreadStatic] private static (EngineContext World, InGameController? Found) _session;
    [ThreadStatic] private static (EngineContext World, InputController? Found) _input;
    [ThreadStatic] private static (EngineContext World, CrossfadeBehaviour? Found) _fade;

    static AutoplayBot()
    {
        // an ended world is let go of
        EngineContext.Ended += world =>
        {
            if (ReferenceEquals(_session.World, world)) _session = default;
            if (ReferenceEquals(_input.World, world)) _input = default;
            if (ReferenceEquals(_fade.World, world)) _fade = default;
        };
    }

    /// <summary>What <see cref="EngineObject.FindFirstObjectByType{T}"/> gives for a component the scene has at most one of.</summary>
    private static T? Active<T>(ref (EngineContext World, T? Found) known) where T : Component
    {
        var world = EngineContext.Current;
        if (!ReferenceEquals(known.World, world) || !EngineObject.Exists(known.Found))
            known = (world, EngineObject.FindFirstObjectByType<T>(includeInactive: true));
        return known.Found is { } found && found.GameObject.ActiveInHierarchy ? found : null;
    }

    /// <summary>Plays one level on a headless host, frame by frame, and says how it went.</summary>
    public LevelOutcome PlayLevel(HeadlessHost host)
    {
        LevelOutcome? outcome = null;
        var play = new FrameStepper(PlayLevel(o => outcome = o));
        while (play.Step() && !host.HasQuit) host.Frame();
        return outcome ?? new LevelOutcome(PlayerData.Instance.PlayerLevel, false, PlayerData.Instance.CurrencyAmount, 0, 1, 0, "the run was stopped");
    }

    /// <summary>
    /// The play of the level that is loading or on screen, through to the next level's loading. Each step of the
    /// routine is one frame; <paramref name="done"/> gets the outcome at the end.
    /// </summary>
    public IEnumerator PlayLevel(Action<LevelOutcome> done)
    {
        double start = Now;
        int playerLevel = PlayerData.Instance.PlayerLevel;
        _completed = null;
        _ended = false;
        _multiplier = 1;
        FinalDashTapping = 0;
        int swipes = 0, planned = 0;
        _levelAtEnd = 0;
        string? problem = null;

        // the swipe number goes into the message only when the wait times out: every swipe waits once
        IEnumerator Wait(Func<bool> until, string what, int swipe = 0)
        {
            double from = Now;
            while (!until())
            {
                if (Now - from > StepTimeout) { problem ??= swipe > 0 ? what + swipe.ToString(CultureInfo.InvariantCulture) : what; yield break; }
                yield return null;
            }
        }

        yield return Wait(LevelReady, "no level became ready to play");
        PlayerMovementController? movement = null;
        LevelDefinition? definition = null;
        if (problem is null)
        {
            playerLevel = PlayerData.Instance.PlayerLevel;
            movement = PlayerBehaviour.Current!.GetComponent<PlayerMovementController>();
            definition = EngineObject.FindFirstObjectByType<InGameController>()!.CurrentLevel!.GetComponent<LevelInfo>()?.Definition;
            if (movement is null || definition is null) problem = "the level has no character or no level file behind it";
        }

        if (problem is null)
        {
            yield return BuyUpgrades(definition!);
            var plan = Solve(definition!, PlayerBehaviour.Current!.Level);
            planned = plan.PlayerLevel;
            yield return Tap(Centre); // the first press starts the level
            foreach (var swipe in plan.Winnable ? plan.Plan : [Swipe.Up])
            {
                yield return Wait(() => _completed is not null || AtFinish() || Settled(movement!), "the character never came to rest before swipe ", swipes + 1);
                if (problem is not null || _completed is not null || AtFinish()) break;
                yield return SwipeFinger(swipe);
                swipes++;
            }
            if (problem is null && _completed is null)
            {
                yield return Wait(() => _completed is not null || AtFinish(), "the plan did not reach the finish");
                if (problem is null && _completed is null) yield return TapTheFinalDash();
            }
        }
        if (problem is null) yield return Wait(() => _completed is not null, "the level never ended");
        bool won = _completed == true;
        if (problem is null) yield return ClaimReward(p => problem ??= p);
        if (problem is null) yield return Wait(() => _ended, "the game-over panel never handed back");
        done(new LevelOutcome(playerLevel, won && problem is null, PlayerData.Instance.CurrencyAmount, swipes, _multiplier, Now - start, problem)
        {
            CharacterLevel = _levelAtEnd,
            PlannedLevel = planned,
            Upgrades = (PlayerData.Instance.Sword, PlayerData.Instance.BaseLevel, PlayerData.Instance.IncomeFactor),
        });
    }

    // the same level from the same character level is asked about again before each purchase and for the plan
    [ThreadStatic] private static (LevelDefinition Level, int From, LevelSolution Solution)? _lastSolution;

    private static LevelSolution Solve(LevelDefinition level, int from)
    {
        if (_lastSolution is { } last && ReferenceEquals(last.Level, level) && last.From == from) return last.Solution;
        var solution = LevelSolver.Solve(level, from);
        _lastSolution = (level, from, solution);
        return solution;
    }

    /// <summary>Coins the bot keeps after a purchase the level does not need.</summary>
    public const int Reserve = 150;
    /// <summary>Most purchases before one level.</summary>
    public const int MaxPurchasesPerLevel = 4;

    /// <summary>
    /// Before the first press, buys upgrades through the in-game panel's buttons like a careful player: when the
    /// level cannot be won at the character's level, the cheaper of sword and base level until it can (spending
    /// what it takes); otherwise the cheapest useful upgrade while <see cref="Reserve"/> coins stay, with the income
    /// factor kept at about half the other two. The plan is solved afterwards, for the level the upgrades gave.
    /// </summary>
    private static IEnumerator BuyUpgrades(LevelDefinition definition)
    {
        for (int bought = 0; bought < MaxPurchasesPerLevel; bought++)
        {
            if (Nav.Panel?.ActiveView is not InGamePanel { UpgradeContainer: { } container } || !container.ActiveInHierarchy) yield break;
            if (container.GetComponent<UpgradeUIController>() is not { } ui || PlayerBehaviour.Current is not { } player) yield break;
            var button = ChooseUpgrade(ui, Solve(definition, player.Level).Winnable);
            if (button is null || !button.Interactable || !button.IsActiveAndEnabled || button.GetComponent<RectTransform>() is not { } rect) yield break;
            var r = rect.ScreenRect;
            yield return Tap(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
            yield return Frames(5);
        }
    }

    /// <summary>The button to press next, or none when the bot should keep its coins.</summary>
    public static Button? ChooseUpgrade(UpgradeUIController ui, bool levelWinnable)
    {
        var data = PlayerData.Instance;
        long coins = data.CurrencyAmount;
        long Price(int level) => 100L * level;
        bool swordOpen = data.Sword < ui.MaxSword, baseOpen = data.BaseLevel < ui.MaxBaseLevel;
        // the cheaper of the two that raise the character, the sword on a tie
        (Button? Button, long Price)? grow = swordOpen && (!baseOpen || data.Sword <= data.BaseLevel)
            ? (ui.SwordUpgradeButton, Price(data.Sword))
            : baseOpen ? (ui.BaseLevelUpgradeButton, Price(data.BaseLevel)) : null;
        if (!levelWinnable) return grow is { } g && coins > g.Price ? g.Button : null;
        // the cheapest that leaves the reserve; on a tie the one that raises the character
        (Button? Button, long Price)? best = grow is { } o && coins - o.Price >= Reserve ? o : null;
        if (data.IncomeFactor * 2 <= data.Sword + data.BaseLevel)
        {
            long income = Price(data.IncomeFactor);
            if (coins - income >= Reserve && (best is null || income < best.Value.Price)) best = (ui.IncomeFactorUpgradeButton, income);
        }
        return best?.Button;
    }

    /// <summary>No dash in progress for a little longer than a spring needs to answer.</summary>
    private bool Settled(PlayerMovementController movement)
    {
        if (movement.IsMove) { _stillSince = -1; return false; }
        if (_stillSince < 0) _stillSince = Now;
        return Now - _stillSince >= SettleTime;
    }

    private static bool AtFinish() => FinalDashBehaviour.Current is { IsWaitingForFirstTap: true } or { IsActive: true };

    private static IEnumerator Frames(int count)
    {
        for (int i = 0; i < count; i++) yield return null;
    }

    private static IEnumerator Seconds(double seconds)
    {
        double until = Now + seconds;
        while (Now < until - 1e-9) yield return null;
    }

    /// <summary>A press and release at <paramref name="at"/> (window pixels), held for a few frames.</summary>
    private static IEnumerator Tap(Vector2 at, int holdFrames = 2)
    {
        Queue(PointerPhase.Down, at);
        for (int i = 0; i < holdFrames; i++) yield return null; // no nested routine: the bot's steps count in the frames' bytes
        Queue(PointerPhase.Up, at);
        yield return null;
    }

    /// <summary>A fast finger swipe from the screen centre: three moves of <see cref="SwipeStep"/> pixels, one a frame.</summary>
    private static IEnumerator SwipeFinger(Swipe swipe)
    {
        // window pixels: y grows downwards, so an upward swipe moves to smaller y
        var step = swipe switch
        {
            Swipe.Up => new Vector2(0, -SwipeStep),
            Swipe.Down => new Vector2(0, SwipeStep),
            Swipe.Left => new Vector2(-SwipeStep, 0),
            _ => new Vector2(SwipeStep, 0),
        };
        var p = Centre;
        Queue(PointerPhase.Down, p);
        yield return null;
        for (int i = 0; i < 3; i++)
        {
            p += step;
            Queue(PointerPhase.Move, p);
            yield return null;
        }
        Queue(PointerPhase.Up, p);
        yield return null;
    }

    /// <summary>
    /// Taps through the final dash like a person: bursts at 8–10 taps a second with breathers between them, their
    /// lengths drawn from the bot's seed, so the bar (and the multiplier) ends up differently from level to level.
    /// </summary>
    private IEnumerator TapTheFinalDash()
    {
        yield return Tap(Centre); // starts the phase
        double began = Now;
        double energy = _random.NextDouble(); // how short this player's breathers are
        int burst = 0, burstLength = _random.Next(3, 10);
        // the taps and breathers are written out here, not yielded as routines: at ten taps a second those were
        // new objects in most frames of the phase
        while (FinalDashBehaviour.Current is { IsActive: true } && _completed is null)
        {
            double next = Now + 1.0 / (8.0 + 2.0 * _random.NextDouble());
            int hold = 1 + _random.Next(3);
            Queue(PointerPhase.Down, Centre);
            for (int i = 0; i < hold; i++) yield return null;
            Queue(PointerPhase.Up, Centre);
            yield return null;
            FinalDashTapping = Now - began;
            while (Now < next) yield return null;
            if (++burst < burstLength) continue;
            burst = 0;
            burstLength = _random.Next(3, 10);
            double pause = 0.2 + (1 - energy) * 0.7 * _random.NextDouble();
            double until = Now + pause;
            while (Now < until - 1e-9) yield return null;
        }
        FinalDashTapping = 0;
    }

    /// <summary>Waits for the game-over panel's claim button (the decline button of the ad layout) and presses it.</summary>
    private IEnumerator ClaimReward(Action<string> fail)
    {
        Button? claim = null;
        bool Ready()
        {
            if (Nav.Panel is not { } panel || !panel.CompareActiveContentType(GameContentTypes.GameOverPanel)) return false;
            // the ad layout's claim waits for an ad that never comes: a player there takes the plain payout
            claim = panel.ActiveView is GameOverPanel over ? (over.AdsAvailable ? over.RejectButton : over.ClaimButton) : null;
            // fully grown in: a button still popping up is too small to hit
            return claim is { Interactable: true, IsActiveAndEnabled: true } && claim.Transform.LocalScale.X >= 0.99f;
        }
        double from = Now;
        while (!Ready())
        {
            if (Now - from > StepTimeout) { fail("the game-over panel showed no claim button"); yield break; }
            yield return null;
        }
        // let the panel settle before pressing, as a person would
        yield return Seconds(0.6);
        if (!Ready() || claim?.GetComponent<RectTransform>() is not { } rect)
        {
            fail("the claim button went away before it could be pressed");
            yield break;
        }
        var r = rect.ScreenRect;
        yield return Tap(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
    }
}
