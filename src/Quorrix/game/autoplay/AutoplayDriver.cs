using Engine;

namespace Quorrix.Autoplay;

/// <summary>
/// Runs the bot inside a running scene (a window), one step per frame, for a number of levels; can quit the
/// application a moment into a final dash, so a screenshot shows the bar being filled.
/// </summary>
public sealed class AutoplayDriver : Behaviour
{
    private AutoplayBot? _bot;
    private FrameStepper? _play;
    private int _played;

    public int Levels { get; set; } = 1;
    public int Seed { get; set; } = 1;
    /// <summary>Quit once the bot has tapped this long in a final dash (null: play on).</summary>
    public double? QuitIntoFinalDash { get; set; }
    /// <summary>Quit once the levels are played (off: the game goes on, e.g. until a screenshot frame).</summary>
    public bool QuitWhenDone { get; set; } = true;
    public List<LevelOutcome> Outcomes { get; } = new();
    public event Action<LevelOutcome>? LevelPlayed;

    protected override void Start() => _bot = new AutoplayBot(Seed);

    protected override void OnDestroy() => _bot?.Dispose();

    protected override void Update()
    {
        if (_bot is null || _played >= Levels) return;
        _play ??= new FrameStepper(_bot.PlayLevel(OnPlayed));
        if (!_play.Step()) _play = null;
        if (QuitIntoFinalDash is { } t && _bot.FinalDashTapping >= t) Application.Quit();
    }

    private void OnPlayed(LevelOutcome outcome)
    {
        _played++;
        Outcomes.Add(outcome);
        LevelPlayed?.Invoke(outcome);
        if (outcome.Problem is not null) Log.Error($"Autoplay: level {outcome.PlayerLevel}: {outcome.Problem}.");
        if (_played >= Levels && QuitWhenDone || outcome.Problem is not null) Application.Quit();
    }
}
