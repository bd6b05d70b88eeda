using Engine;
using Engine.UI;
using Engine.Tweening;

namespace Quorrix.Game;

/// <summary>A cover that fades in before and out after every level load, on real time.</summary>
public sealed class CrossfadeBehaviour : Behaviour
{
    /// <summary>Seconds of the fade that covers the screen.</summary>
    public float CrossfadeIn = 0.35f;

    /// <summary>Seconds of the fade that uncovers it, for a fully opaque cover.</summary>
    public float CrossfadeOut = 0.35f;

    private Image? _image;
    private Color _openColor;
    private Color _closeColor;
    private bool _triggered;

    public static CrossfadeBehaviour? Instance { get; set; }

    /// <summary>The cover; its colour when first seen is the covering colour.</summary>
    public Image Image
    {
        get
        {
            if (_image is null)
            {
                _image = GetComponent<Image>() ?? throw new InvalidOperationException($"'{GameObject.Name}' needs a cover image for its crossfade.");
                _openColor = _image.Color;
                _closeColor = _openColor with { A = 0f };
            }
            return _image;
        }
    }

    protected override void Awake()
    {
        if (!_triggered) GameObject.SetActive(false);
        if (!EngineObject.Exists(Instance)) Instance = this;
        else if (!ReferenceEquals(Instance, this)) EngineObject.Destroy(GameObject);
    }

    public void BeginTransition(Action? transitionActiveCallback)
    {
        Log.Info("Begin TRANSITION");
        var image = Image;
        Tweens.Kill(image, true);
        image.Color = _closeColor;
        _triggered = true;
        GameObject.SetActive(true);
        Tweens.To(image, static i => i.Color, static (i, c) => i.Color = c, _openColor, CrossfadeIn)
            .SetEase(Ease.Linear).SetUpdate(true).OnComplete(transitionActiveCallback);
    }

    public void EndTransition(Action? transitionCompleteCallback)
    {
        Log.Info("End TRANSITION");
        var image = Image;
        Tweens.Kill(image, true);
        Tweens.To(image, static i => i.Color, static (i, c) => i.Color = c, _closeColor, CrossfadeOut * image.Color.A)
            .SetEase(Ease.Linear).SetUpdate(true).OnComplete(() =>
            {
                if (EngineObject.Exists(GameObject)) GameObject.SetActive(false);
                transitionCompleteCallback?.Invoke();
            });
    }
}
