namespace Velmora.Game.effects;

/// <summary>
/// A response curve: a function of one float (an animation's progress) to one float, given as keys joined by
/// smooth (eased) segments. Before the first key it holds the first value, after the last key the last one.
/// </summary>
public sealed class ResponseCurve
{
    readonly float[] times;
    readonly float[] values;

    public ResponseCurve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) keys = new[] { (0f, 1f) };
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        times = sorted.Select(k => k.Time).ToArray();
        values = sorted.Select(k => k.Value).ToArray();
    }

    public int KeyCount => times.Length;

    public float Evaluate(float t)
    {
        if (float.IsNaN(t) || t <= times[0]) return values[0];
        int last = times.Length - 1;
        if (t >= times[last]) return values[last];
        int i = 1;
        while (times[i] < t) i++;
        float span = times[i] - times[i - 1];
        float u = span <= 0f ? 1f : (t - times[i - 1]) / span;
        u = u * u * (3f - 2f * u);
        return values[i - 1] + (values[i] - values[i - 1]) * u;
    }

    /// <summary>A curve that gives the same value everywhere.</summary>
    public static ResponseCurve Constant(float value) => new((0f, value));
}

/// <summary>
/// The menus' and end screens' response curves. Each gives the share of the remaining way an animated property
/// covers in one frame: small at first, then growing to 1, so the property eases out and lands exactly on its
/// target before the run ends.
/// </summary>
public static class EffectCurves
{
    /// <summary>Panels sliding in: a quick start, landed by 70 % of the run.</summary>
    public static readonly ResponseCurve PanelSlide = new((0f, 0.12f), (0.35f, 0.22f), (0.7f, 1f), (1f, 1f));

    /// <summary>Cards popping up: a soft grow, full size by 75 % of the run.</summary>
    public static readonly ResponseCurve PopUp = new((0f, 0.1f), (0.4f, 0.2f), (0.75f, 1f), (1f, 1f));

    /// <summary>Pictures fading in: slow at first, opaque by 80 % of the run.</summary>
    public static readonly ResponseCurve FadeIn = new((0f, 0.05f), (0.5f, 0.15f), (0.8f, 1f), (1f, 1f));

    /// <summary>A stripe sweeping across: fast, there by half the run.</summary>
    public static readonly ResponseCurve Sweep = new((0f, 0.18f), (0.5f, 1f), (1f, 1f));
}
