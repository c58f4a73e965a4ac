namespace Velmora.Engine.Input;

/// <summary>
/// Turns raw trigger readings into 0 (released) .. 1 (pressed). Most pads report triggers as −1 (released) .. 1
/// (pressed), but some drivers report 0 until the trigger is first touched, or report 0..1 outright. A trigger is read
/// as −1..1 once it has been seen below zero; until then values at or below zero are 0 and positive values are kept,
/// so an untouched trigger never reads as half pressed.
/// </summary>
public sealed class PadTriggerReader
{
    readonly bool[,] seenNegative = new bool[InputState.MaxPads, 2];

    /// <summary><paramref name="trigger"/>: 0 for the left trigger, 1 for the right.</summary>
    public float Normalize(int pad, int trigger, float raw)
    {
        if (float.IsNaN(raw)) return 0f;
        if (raw < -0.05f) seenNegative[pad, trigger] = true;
        float v = seenNegative[pad, trigger] ? (raw + 1f) * 0.5f : raw;
        return Math.Clamp(v, 0f, 1f);
    }

    /// <summary>Forgets what was learnt about a pad (it was unplugged; the next one may differ).</summary>
    public void Reset(int pad)
    {
        seenNegative[pad, 0] = false;
        seenNegative[pad, 1] = false;
    }
}
