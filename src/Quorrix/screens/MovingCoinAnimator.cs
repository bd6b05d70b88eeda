using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quorrix.Game;

namespace Quorrix.Screens;

/// <summary>
/// A burst of coins: they scatter around a start rectangle, one after another, then fly to the target (the coin
/// counter). The first landing and the last landing are reported through the callbacks of <see cref="Move"/>.
/// </summary>
public sealed class MovingCoinAnimator : Behaviour
{
    public const float ScatterTime = 0.5f;
    public const float ScatterStagger = 0.05f;
    public const float FlightDelay = 0.2f;
    public const int ScatterRange = 150;

    private readonly List<RectTransform> _coins = new();
    private RectTransform? _targetPosition;
    private RectTransform? _initialTransform;
    private readonly Vector3 _targetPositionOffset = Vector3.Zero;
    private Action? _firstCoinCollected, _lastCoinCollected;
    // each coin's flight and landing, made once per coin: every level's payout flies the same coins again
    private readonly List<(RectTransform? Coin, Action? Fly, Action? Land)> _steps = new();

    /// <summary>Flight duration; set to 1 each time a coin starts its flight.</summary>
    public float duration;

    /// <summary>The coin sprites of the burst, in order; their number is the burst size.</summary>
    public List<RectTransform> Coins => _coins;
    public RectTransform? TargetPosition { get => _targetPosition; set => _targetPosition = value; }
    public RectTransform? InitialTransform => _initialTransform;

    protected override void Start()
    {
        foreach (var coin in _coins) coin.GameObject.SetActive(false);
    }

    public float GetDuration() => duration;

    public void SetInitialTransform(RectTransform rect) => _initialTransform = rect;

    /// <summary>Moves the target to <paramref name="target"/>'s screen position.</summary>
    public void SetTargetPosition(RectTransform target)
    {
        if (_targetPosition is null) return;
        UiSpace.SetWorldPosition(_targetPosition, UiSpace.WorldPosition(target));
    }

    public void Move(Action? onFirstCoinCollected, Action? onLastCoinCollected)
    {
        var self = GetComponent<RectTransform>();
        foreach (var coin in _coins)
        {
            coin.DOKill();
            coin.AnchoredPosition = Vector2.Zero;
            coin.Transform.LocalScale = Vector3.One;
        }
        if (self is not null && _initialTransform is not null)
            UiSpace.SetWorldPosition(self, UiSpace.WorldPosition(_initialTransform));
        _firstCoinCollected = onFirstCoinCollected;
        _lastCoinCollected = onLastCoinCollected;

        for (int i = 0; i < _coins.Count; i++)
        {
            var coin = _coins[i];
            int index = i;
            coin.GameObject.SetActive(true);
            var scatter = new Vector2(Engine.Random.Range(-ScatterRange, ScatterRange), Engine.Random.Range(-ScatterRange, ScatterRange));
            coin.DOAnchorPos(scatter, ScatterTime).SetDelay(ScatterStagger * (i + 1)).OnComplete(Steps(coin, index).Fly);
        }
    }

    private (RectTransform? Coin, Action? Fly, Action? Land) Steps(RectTransform coin, int index)
    {
        while (_steps.Count <= index) _steps.Add(default);
        var steps = _steps[index];
        if (!ReferenceEquals(steps.Coin, coin)) _steps[index] = steps = MakeSteps(coin, index);
        return steps;
    }

    // apart from Steps: parameters that lambdas capture are hoisted into an object on every call of their method
    private (RectTransform? Coin, Action? Fly, Action? Land) MakeSteps(RectTransform coin, int index) =>
        (coin, () => Fly(coin, index), () => Land(coin, index));

    private void Fly(RectTransform coin, int index)
    {
        duration = 1f;
        if (_targetPosition is null || !_targetPosition.IsAlive) { Land(coin, index); return; }
        var target = UiSpace.WorldPosition(_targetPosition) + new Vector2(_targetPositionOffset.X, -_targetPositionOffset.Y);
        coin.DOAnchorPos(UiSpace.AnchoredPositionFor(coin, target), duration)
            .SetEase(Ease.InSine).SetDelay(FlightDelay)
            .OnComplete(Steps(coin, index).Land);
    }

    private void Land(RectTransform coin, int index)
    {
        coin.GameObject.SetActive(false);
        coin.DOKill();
        GameAudio.CoinLanded();
        if (index == 0) _firstCoinCollected?.Invoke();
        if (index == _coins.Count - 1) _lastCoinCollected?.Invoke();
    }
}
