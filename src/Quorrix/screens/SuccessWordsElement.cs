/*
 * Shows one randomly picked word by scaling a shared label up and back down. Start hides the
 * label; each ShootRandomWord stops the tweens of the previous word before starting its own, so
 * calls may overlap.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Quorrix.Screens;

/// <summary>A praise word that pops up, stays a second and shrinks away.</summary>
public sealed class SuccessWordsElement : Behaviour
{
    private Label? _successWord;
    private readonly List<string> _successWords = ["Great", "Excellent", "Perfect", "Amazing", "VeryGood"];
    /// <summary>
    /// Holds the phase in progress: first the growing tween, then the shrinking one that replaces
    /// it.
    /// </summary>
    private Tween _successWordTween;

    public Label? SuccessWord { get => _successWord; set => _successWord = value; }
    public IReadOnlyList<string> SuccessWords => _successWords;

    protected override void Start()
    {
        if (Exists(_successWord)) _successWord.GameObject.SetActive(false);
    }

    public void ShootRandomWord(Action? onStartAction, Action? onCompleteAction)
    {
        if (!Exists(_successWord)) return;
        var label = _successWord;
        var t = label.Transform;
        label.Text = _successWords[Engine.Random.Range(0, _successWords.Count)];
        t.LocalScale = Vector3.Zero;
        label.GameObject.SetActive(true);
        _successWordTween.Kill();
        t.DOKill();
        _successWordTween = t.DOScale(Vector3.One, 0.5f).SetEase(Ease.OutBack).OnStart(onStartAction).OnComplete(() =>
        {
            // The label may have been destroyed while growing; then the chain stops here and
            // onCompleteAction is not called.
            if (!Exists(t)) return;
            // Growing 0.5 s, waiting 1 s and shrinking 0.5 s put onCompleteAction about 2 s after
            // the start, just before the label is hidden.
            _successWordTween = t.DOScale(Vector3.Zero, 0.5f).SetEase(Ease.InBack).SetDelay(1f).OnComplete(() =>
            {
                onCompleteAction?.Invoke();
                if (Exists(label)) label.GameObject.SetActive(false);
            });
        });
    }
}
