using Velmora.Engine.Audio;

namespace Velmora.Game.audio;

/// <summary>
/// The interface and scene effects, made in code (mono, 22050 Hz): button clicks, the start, career and back
/// cues, a whoosh, the start horn, fireworks, a cone hit, the nitrous pick-up and a crash. Each is peak-scaled
/// below full scale and fades to zero at its end.
/// </summary>
public static class SoundEffects
{
    public const int Rate = 22050;

    public static AudioClip Click() => Make("btn_click", 0.06, (t, n) =>
        (Sin(2400, t) * 0.6 + Sin(1200, t) * 0.4) * Math.Exp(-t / 0.008) + n * 0.15 * Math.Exp(-t / 0.002));

    /// <summary>A dull double knock: the level is locked.</summary>
    public static AudioClip LockClick() => Make("btn_lock", 0.22, (t, n) =>
    {
        double k1 = Square(170, t) * Math.Exp(-t / 0.025);
        double t2 = t - 0.09;
        double k2 = t2 > 0 ? Square(140, t2) * Math.Exp(-t2 / 0.03) : 0;
        return 0.5 * (k1 + k2);
    }, lowPass: 1200);

    /// <summary>A quick rising major arpeggio (C E G C).</summary>
    public static AudioClip Start() => Make("start_game", 0.65, (t, n) => Arpeggio(t, new[] { 523.25, 659.25, 783.99, 1046.5 }, 0.08, 0.25));

    /// <summary>A swelling chord with a sparkle on top: into career mode.</summary>
    public static AudioClip Career() => Make("career", 0.9, (t, n) =>
    {
        double swell = Math.Min(1, t / 0.15) * Math.Exp(-Math.Max(0, t - 0.15) / 0.35);
        double chord = Sin(392, t) + Sin(493.9, t) * 0.8 + Sin(587.3, t) * 0.7 + Saw(196, t) * 0.25;
        double sparkle = Sin(2349, t) * Math.Exp(-Math.Max(0, t - 0.2) / 0.1) * (t > 0.2 ? 0.4 : 0);
        return 0.3 * chord * swell + sparkle;
    }, lowPass: 4000);

    /// <summary>Two falling notes (G to C): going back.</summary>
    public static AudioClip Back() => Make("back", 0.3, (t, n) => Arpeggio(t, new[] { 783.99, 523.25 }, 0.09, 0.08));

    /// <summary>Noise swept up and down through a filter: a panel sweeping past.</summary>
    public static AudioClip Whoosh() => Sweep("whoosh", 0.5, 300, 3500, 0.7f);

    /// <summary>A two-tone car horn (about 415 and 523 Hz), slightly rough.</summary>
    public static AudioClip Horn() => Make("horn", 0.7, (t, n) =>
    {
        double env = Math.Min(1, t / 0.02) * (t > 0.6 ? Math.Max(0, 1 - (t - 0.6) / 0.1) : 1);
        return env * 0.45 * (Square(415, t) + Square(523, t) * 0.8 + n * 0.05);
    }, lowPass: 2000, peak: 0.5f);

    /// <summary>A rising whistle, then a bang and a crackle of sparks.</summary>
    public static AudioClip Fireworks() => Make("fireworks", 1.6, (t, n) =>
    {
        double whistle = t < 0.45 ? Math.Sin(2 * Math.PI * (900 * t + 1400 * t * t)) * 0.3 * Math.Min(1, t / 0.05) : 0;
        double tb = t - 0.45;
        double bang = tb > 0 ? n * Math.Exp(-tb / 0.08) + Sin(60, tb) * Math.Exp(-tb / 0.12) : 0;
        double crackle = tb > 0.1 && n > 0.93 ? (n - 0.93) * 12 * Math.Exp(-(tb - 0.1) / 0.4) : 0;
        return whistle + bang * 0.8 + crackle;
    });

    /// <summary>A traffic cone knocked: a hollow plastic thunk.</summary>
    public static AudioClip WoodHit() => Make("wood_hit", 0.3, (t, n) =>
        (Sin(210, t) * 0.6 + Sin(470, t) * 0.4 + Sin(1130, t) * 0.2) * Math.Exp(-t / 0.045) + n * 0.5 * Math.Exp(-t / 0.006), lowPass: 3000);

    /// <summary>A rising shimmer: nitrous picked up.</summary>
    public static AudioClip NitrousPickup() => Make("nitrous_pickup", 0.55, (t, n) =>
    {
        double f = 600 + 2200 * t;
        double env = Math.Min(1, t / 0.02) * Math.Exp(-t / 0.3);
        return env * (0.5 * Math.Sin(2 * Math.PI * (600 * t + 1100 * t * t)) + 0.25 * Math.Sin(2 * Math.PI * (1200 * t + 2200 * t * t)) + 0.15 * n * Math.Sin(2 * Math.PI * f * t));
    });

    /// <summary>A heavy crash: a low noise burst with metal clanks in it.</summary>
    public static AudioClip Crash() => Make("crash", 1.1, (t, n) =>
    {
        double metal = (Sin(317, t) + Sin(741, t) * 0.7 + Sin(1403, t) * 0.5 + Sin(2211, t) * 0.3) * Math.Exp(-t / 0.18);
        return n * Math.Exp(-t / 0.22) + 0.35 * metal + Sin(55, t) * Math.Exp(-t / 0.1);
    }, lowPass: 5000);

    // ---- Making ----

    static double Sin(double f, double t) => Math.Sin(2 * Math.PI * f * t);
    static double Square(double f, double t) => (f * t - Math.Floor(f * t)) < 0.5 ? 1 : -1;
    static double Saw(double f, double t) => 2 * (f * t - Math.Floor(f * t)) - 1;

    /// <summary>Notes one after another, each a bright tone dying away.</summary>
    static double Arpeggio(double t, double[] notes, double step, double tail)
    {
        double sum = 0;
        for (int i = 0; i < notes.Length; i++)
        {
            double ti = t - i * step;
            if (ti < 0) continue;
            double decay = i == notes.Length - 1 ? tail : step * 1.5;
            sum += (Sin(notes[i], ti) * 0.7 + Square(notes[i], ti) * 0.15) * Math.Exp(-ti / decay) * Math.Min(1, ti / 0.003);
        }
        return sum;
    }

    /// <summary>Noise through a band that sweeps from <paramref name="fromHz"/> up to <paramref name="toHz"/> and back.</summary>
    static AudioClip Sweep(string name, double seconds, double fromHz, double toHz, float peak)
    {
        int count = (int)(seconds * Rate);
        var s = new float[count];
        uint x = 0xC0FFEEu;
        double lo1 = 0, lo2 = 0;
        for (int i = 0; i < count; i++)
        {
            double p = i / (double)count;
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            double white = x / (double)uint.MaxValue * 2 - 1;
            double f = fromHz + (toHz - fromHz) * Math.Sin(Math.PI * p);
            double k = 1 - Math.Exp(-2 * Math.PI * f / Rate);
            lo1 += k * (white - lo1);
            lo2 += (1 - Math.Exp(-2 * Math.PI * f * 0.4 / Rate)) * (white - lo2);
            s[i] = (float)((lo1 - lo2) * Math.Sin(Math.PI * p));
        }
        return Finish(name, s, peak);
    }

    static AudioClip Make(string name, double seconds, Func<double, double, double> f, double lowPass = 0, float peak = 0.8f)
    {
        int count = (int)(seconds * Rate);
        var s = new float[count];
        uint x = 0x9E3779B9u ^ (uint)name.Length;
        double lo = 0, k = lowPass > 0 ? 1 - Math.Exp(-2 * Math.PI * lowPass / Rate) : 1;
        for (int i = 0; i < count; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            double white = x / (double)uint.MaxValue * 2 - 1;
            double v = f(i / (double)Rate, white);
            lo += k * (v - lo);
            s[i] = (float)lo;
        }
        return Finish(name, s, peak);
    }

    /// <summary>Scales to the peak and fades the last 10 ms out, so the end never clicks.</summary>
    static AudioClip Finish(string name, float[] s, float peak)
    {
        float max = 1e-6f;
        foreach (var v in s) max = Math.Max(max, MathF.Abs(v));
        float g = peak / max;
        int fade = Math.Min(s.Length / 2, Rate / 100);
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= g;
            int fromEnd = s.Length - 1 - i;
            if (fromEnd < fade) s[i] *= fromEnd / (float)fade;
        }
        return AudioClip.FromSamples(name, s, Rate);
    }
}
