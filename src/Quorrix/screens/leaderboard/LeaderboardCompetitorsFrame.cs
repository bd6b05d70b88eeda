/*
 * Moves the player up a strip of recycled rows. UpdateProgress has to come first: it picks the
 * player's row, fills the strip with the places from before the gain, and stores the gain and time
 * that ReorderCompetitors plays. The sequence enlarges the player's row, starts the count and the
 * scroll together, waits for them and shrinks the row back. A row that wraps meanwhile reports
 * through SentToTop and gets a new name, flag and place.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Quorrix.Screens;

/// <summary>
/// The strip of league rows around the player. On an update the player's row pops out and counts up to its new
/// place while the other rows scroll down underneath, wrapping from the bottom to the top as new competitors.
/// </summary>
public sealed class LeaderboardCompetitorsFrame : Behaviour
{
    public const float CompetitorElementScaleAmount = 1.1f;
    public const float CompetitorElementScaleTime = 0.5f;
    public const float CompetitorElementHeight = 47f;
    public const float GapBetweenCompetitorElements = 8.5f;
    public const float BottomToTopTransferringGap = 138.75f;
    /// <summary>
    /// Equals CompetitorElementHeight plus GapBetweenCompetitorElements; the span between the two
    /// wrap bounds, 277.5, holds five such steps.
    /// </summary>
    public const float OneUnitMovementAmount = 55.5f;
    public const int CompetitorElementCountAboveTheFirstPosition = 1;

    private event Action? OrderingCompleted;

    private LeaderboardDatabase? _database;
    private LeaderboardCompetitorElement[] _competitorElements = [];
    private LeaderboardCompetitorElement? _playerElement;
    private float _reorderingTime;
    private int _progressAmount;
    private int _playerNewPosition;
    private int _playerArrayPosition;
    private Sequence _sequence;

    public LeaderboardDatabase? Database { get => _database; set => _database = value; }
    public LeaderboardCompetitorElement[] CompetitorElements
    {
        get => _competitorElements;
        set
        {
            // Unhooked first, so that replaced rows stop reporting here and a row present in both
            // arrays is not hooked twice.
            foreach (var e in _competitorElements) e.SentToTop -= OnSentToTop;
            _competitorElements = value ?? [];
            foreach (var e in _competitorElements) e.SentToTop += OnSentToTop;
        }
    }

    public LeaderboardCompetitorElement? PlayerElement => _playerElement;
    public float ReorderingTime { get => _reorderingTime; set => _reorderingTime = value; }
    public int ProgressAmount { get => _progressAmount; set => _progressAmount = value; }
    public int PlayerNewPosition => _playerNewPosition;
    public int PlayerArrayPosition => _playerArrayPosition;

    /// <summary>Whether a reordering is under way.</summary>
    public bool IsReordering => _sequence.IsActive && !_sequence.IsComplete;

    /// <summary>
    /// One turn of the strip stands for as many places as there are rows: five rows and a gain of 7
    /// give 7 * 277.5 / 5 = 388.5, seven steps of 55.5.
    /// </summary>
    public float MovementAmount => _competitorElements.Length == 0 ? 0f : _progressAmount * (BottomToTopTransferringGap * 2f) / _competitorElements.Length;

    public void SubscribeOrderingCompleted(Action handler) => OrderingCompleted += handler;
    public void UnsubscribeOrderingCompleted(Action handler) => OrderingCompleted -= handler;

    protected override void OnDestroy()
    {
        foreach (var e in _competitorElements) e.SentToTop -= OnSentToTop;
    }

    /// <summary>The row index the player stands on for a new place: the second row near the top, else the third.</summary>
    public static int PlayerRowIndex(int newPosition) => Math.Clamp(newPosition, 2, 3) - 1;

    /// <summary>Fills the rows for the player's place <paramref name="playerCurrentPosition"/> before a gain of <paramref name="progressAmount"/>.</summary>
    public void UpdateProgress(int playerCurrentPosition, float movementTime, int progressAmount)
    {
        _reorderingTime = movementTime;
        _progressAmount = progressAmount;
        SetCompetitors(playerCurrentPosition, progressAmount);
    }

    private void SetCompetitors(int position, int progress)
    {
        _playerNewPosition = position - progress;
        // Taken from the new place, because the player's row keeps its slot and only its number
        // changes. From place 4 with a gain of 2, k is 1 and the rows start as 3, 4, 5 and so on.
        int k = PlayerRowIndex(_playerNewPosition);
        _playerArrayPosition = k;
        for (int r = 0; r < _competitorElements.Length; r++)
        {
            var row = _competitorElements[r];
            bool isPlayer = r == k;
            row.SetElementMask(!isPlayer);
            if (isPlayer)
            {
                _playerElement = row;
                row.Transform.SetAsLastSibling();
            }
            // Must precede SetData, which reads IsPlayer when it decides whether the outer frame
            // shows.
            row.SetIsPlayer(isPlayer);
            row.SetOuterFrame(_playerNewPosition == 1);
            if (_database is not null)
                row.SetData(_database.GetName(isPlayer), position + r - k, _database.GetFlag(isPlayer));
        }
    }

    /// <summary>Cycle margin of row <paramref name="index"/>: 1 for the rows the player passes one more time than the rest.</summary>
    public static int CycleMargin(int index, int playerIndex, int progress, int rowCount)
    {
        // Distance upwards from the player's row, wrapping round. With the player at 2 of five
        // rows and a gain of 7, 7 % 5 = 2: rows 1 and 0 get 1, while rows 4 and 3, at distances 3
        // and 4, get 0.
        int d = playerIndex - index;
        if (d < 0) d += rowCount;
        return d <= progress % rowCount ? 1 : 0;
    }

    public void ReorderCompetitors(Action? onSequenceCompleted)
    {
        if (_playerElement is not { } player) { onSequenceCompleted?.Invoke(); return; }
        _sequence.Kill();
        var t = player.Transform;
        _sequence = Tweens.Sequence()
            .Append(t.DOScale(CompetitorElementScaleAmount, CompetitorElementScaleTime).SetEase(Ease.Linear))
            .AppendCallback(StartScrolling)
            .AppendInterval(_reorderingTime)
            .Append(t.DOScale(1f, CompetitorElementScaleTime).SetEase(Ease.Linear))
            .AppendCallback(() =>
            {
                OrderingCompleted?.Invoke();
                player.SetElementMask(true);
            })
            .OnComplete(() => onSequenceCompleted?.Invoke());
    }

    private void StartScrolling()
    {
        if (_playerElement is not { } player) return;
        player.UpdatePosition(_playerNewPosition, _reorderingTime);
        int n = _competitorElements.Length;
        for (int i = 0; i < n; i++)
        {
            var row = _competitorElements[i];
            if (ReferenceEquals(row, player)) continue;
            int m = CycleMargin(i, _playerArrayPosition, _progressAmount, n);
            // Added before StartMoving, which with no duration wraps at once and makes OnSentToTop
            // read Position. The extra step carries the row over the player's slot: when the
            // player goes from 10 to 9, the row showing 9 moves two steps and settles below as 10.
            row.Position += m;
            row.StartMoving(MovementAmount + m * OneUnitMovementAmount, _reorderingTime, -BottomToTopTransferringGap, BottomToTopTransferringGap);
        }
    }

    private void OnSentToTop(LeaderboardCompetitorElement row)
    {
        if (_database is null) return;
        // Each wrap lowers the place by the number of rows: with five, 12 leaves the bottom and
        // returns as 7.
        row.SetData(_database.GetName(false), row.Position - _competitorElements.Length, _database.GetFlag(false));
    }

    public void Reset()
    {
        // Killed so that its pending callbacks cannot start a scroll on rows already put back.
        _sequence.Kill();
        foreach (var row in _competitorElements) row.Reset();
    }
}
