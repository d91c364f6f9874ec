/*
 * Gives a colour for a time by sampling colour keys and alpha keys separately and joining the
 * results. Sample walks the keys in order, so they must be sorted by time: SetKeys does that,
 * while code that assigns the arrays directly must do it itself.
 */
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets;

[Serializable]
public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

[Serializable]
public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}

public enum GradientMode
{
    Blend = 0,
    Fixed = 1,
}

/// <summary>Colour and alpha keys over 0..1; colour and alpha are interpolated separately.</summary>
[Serializable]
public sealed class Gradient
{
    public GradientColorKey[] colorKeys = { new(Color.white, 0f), new(Color.white, 1f) };
    public GradientAlphaKey[] alphaKeys = { new(1f, 0f), new(1f, 1f) };
    public GradientMode mode = GradientMode.Blend;

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        // Sorting is stable, so keys with equal times keep the caller's order.
        colorKeys = colors.OrderBy(k => k.time).ToArray();
        alphaKeys = alphas.OrderBy(k => k.time).ToArray();
    }

    public Color Evaluate(float time)
    {
        var c = Sample(colorKeys, time, k => k.time, (x, y, t) => Color.Lerp(x.color, y.color, t), Color.white);
        var a = Sample(alphaKeys, time, k => k.time, (x, y, t) => x.alpha + (y.alpha - x.alpha) * t, 1f);
        // Replaces whatever alpha the colour keys carried.
        c.a = a;
        return c;
    }

    private TOut Sample<TKey, TOut>(TKey[] keys, float time, Func<TKey, float> at, Func<TKey, TKey, float, TOut> lerp, TOut empty)
    {
        if (keys.Length == 0) return empty;
        // Times before the first key hold its value, as times after the last hold that one's.
        if (time <= at(keys[0])) return lerp(keys[0], keys[0], 0f);
        for (var i = 1; i < keys.Length; i++)
        {
            if (time > at(keys[i])) continue;
            // Takes the key that ends the segment: with keys at 0 and 1, time 0.3 gives the
            // second.
            if (mode == GradientMode.Fixed) return lerp(keys[i], keys[i], 0f);
            var span = at(keys[i]) - at(keys[i - 1]);
            // Keys at 0.2 and 0.6 with time 0.3 give a weight of 0.25.
            return lerp(keys[i - 1], keys[i], span <= 0f ? 1f : (time - at(keys[i - 1])) / span);
        }
        return lerp(keys[^1], keys[^1], 0f);
    }
}
