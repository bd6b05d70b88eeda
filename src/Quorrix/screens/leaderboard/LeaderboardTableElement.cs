using Engine;
using Engine.UI;
using Quorrix.Economy;

namespace Quorrix.Screens;

/// <summary>
/// The league table of the game-over panel. The player climbs a fixed ladder of leagues: each level gains a random
/// number of places, and reaching first place moves the player into the next league at its last place. League
/// and place are two stored stats.
/// </summary>
public sealed class LeaderboardTableElement : Behaviour
{
    public const float PlayerElementMoveMinTime = 0.5f;
    public const float PlayerElementMoveMaxTime = 2.0f;

    public event Action? ProgressUpdateCompleted;

    private LeaderboardCompetitorsFrame? _competitorsFrame;
    private LeaderboardLeagueIndicatorElement[] _leagueIndicatorElements = [];
    private Label? _leagueIndicatorText;
    private LeagueData[] _leagueData = [];
    private int _playerCurrentPosition;
    private int _progressAmount;
    private int _currentLeagueDataIndex;
    private LeagueData? _currentLeagueData;

    public LeaderboardCompetitorsFrame? CompetitorsFrame { get => _competitorsFrame; set => _competitorsFrame = value; }
    public LeaderboardLeagueIndicatorElement[] LeagueIndicatorElements { get => _leagueIndicatorElements; set => _leagueIndicatorElements = value ?? []; }
    public Label? LeagueIndicatorText { get => _leagueIndicatorText; set => _leagueIndicatorText = value; }
    public LeagueData[] LeagueData { get => _leagueData; set => _leagueData = value ?? []; }

    public int PlayerCurrentPosition => _playerCurrentPosition;
    public int ProgressAmount => _progressAmount;
    public int CurrentLeagueDataIndex => _currentLeagueDataIndex;
    public LeagueData? CurrentLeagueData => _currentLeagueData;

    /// <summary>Seconds the rows take for a gain of <paramref name="progress"/> places: 0.5 s for one, 2 s for twenty or more.</summary>
    public static float AnimationTime(int progress) =>
        (Math.Min(Math.Max(progress, 1), 20) - 1) * (PlayerElementMoveMaxTime - PlayerElementMoveMinTime) / 19f + PlayerElementMoveMinTime;

    private bool IsCompleted(int index, int place) => _leagueData.Length > 0 && index >= _leagueData.Length - 1 && place == 1;

    /// <summary>Starts a fresh ladder when the store has never known the league stat.</summary>
    public void Initialize()
    {
        if (PlayerStats.HasStat(StatKeys.LeaderboardLeagueTypeIndex) || _leagueData.Length == 0) return;
        PlayerData.Instance.LeaderboardLeagueIndex = 0;
        PlayerData.Instance.LeaderboardPosition = _leagueData[0].PlayerCount;
    }

    /// <summary>Prepares the table before the panel shows it: league, cups, the gain of this level and the rows.</summary>
    public void UpdateLeaderboard()
    {
        if (_leagueData.Length == 0) return;
        var player = PlayerData.Instance;
        int place = player.LeaderboardPosition;
        // a stored index beyond the ladder (an older, longer ladder) counts as its last league
        int index = Math.Clamp(player.LeaderboardLeagueIndex, -1, _leagueData.Length - 1);
        if (place == 1 && !IsCompleted(index, place))
        {
            index++;
            player.LeaderboardLeagueIndex = index;
            place = _leagueData[index].PlayerCount;
        }
        if (index < 0) index = 0;
        _currentLeagueDataIndex = index;
        _currentLeagueData = _leagueData[index];
        _playerCurrentPosition = place;
        SetLeague(index);

        int p;
        if (IsCompleted(index, place)) p = 0;
        else
        {
            p = Engine.Random.Range(_currentLeagueData.MINProgressAmount, _currentLeagueData.MAXProgressAmount + 1);
            if (place - p < 2) p = place - 1;
            p = Math.Max(p, 0);
        }
        _progressAmount = p;
        _competitorsFrame?.UpdateProgress(place, AnimationTime(p), p);
    }

    private void SetLeague(int index)
    {
        for (int i = 0; i < _leagueIndicatorElements.Length; i++)
        {
            var state = i < index ? LeagueIndicatorState.Passed : i == index ? LeagueIndicatorState.Current : LeagueIndicatorState.Locked;
            _leagueIndicatorElements[i].SetState(state);
        }
        if (_leagueIndicatorText is not null && index < _leagueData.Length) _leagueIndicatorText.Text = _leagueData[index].LeagueName + " LEAGUE";
    }

    /// <summary>Stores the new place and plays the rows' reordering; <paramref name="onComplete"/> runs when it has finished.</summary>
    public void PlayUpdateAnimation(Action? onComplete)
    {
        if (_leagueData.Length == 0 || IsCompleted(_currentLeagueDataIndex, _playerCurrentPosition) || _competitorsFrame is null)
        {
            onComplete?.Invoke();
            return;
        }
        _playerCurrentPosition -= _progressAmount;
        PlayerData.Instance.LeaderboardPosition = _playerCurrentPosition;
        _competitorsFrame.SubscribeOrderingCompleted(OnOrderingCompleted);
        _competitorsFrame.ReorderCompetitors(onComplete);
    }

    private void OnOrderingCompleted()
    {
        _competitorsFrame?.UnsubscribeOrderingCompleted(OnOrderingCompleted);
        ProgressUpdateCompleted?.Invoke();
    }

    public void Reset()
    {
        _competitorsFrame?.UnsubscribeOrderingCompleted(OnOrderingCompleted);
        _competitorsFrame?.Reset();
    }
}
