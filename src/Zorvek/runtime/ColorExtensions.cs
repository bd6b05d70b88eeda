using Engine;
using Engine.Tweening;
using Engine.UI;

namespace ZorvekUtils;

public static class ColorExtensions
{
    /// <summary>The colour with its alpha replaced.</summary>
    public static Color Alpha(this Color color, float alpha) => color with { A = alpha };

    /// <summary>
    /// A sequence on the label's colour through the gradient's keys in order: a first key at time ≤ 0 is applied
    /// at once, every other key is a linear step lasting its share of <paramref name="duration"/>, and the last
    /// key takes whatever remains.
    /// </summary>
    public static Sequence DOGradientColor(this Label text, Gradient gradient, float duration)
    {
        var sequence = Tweens.Sequence().SetTarget(text);
        var keys = gradient.ColorKeys;
        float previous = 0f, used = 0f;
        for (int i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            if (i == 0 && key.Time <= 0f)
            {
                text.Color = key.Color;
                continue;
            }
            float step = i == keys.Length - 1 ? Math.Max(0f, duration - used) : (key.Time - previous) * duration;
            step = Math.Max(0f, step);
            sequence.Append(text.DOColor(key.Color, step).SetEase(Ease.Linear));
            used += step;
            previous = key.Time;
        }
        return sequence;
    }
}
