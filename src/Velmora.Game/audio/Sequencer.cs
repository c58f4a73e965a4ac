namespace Velmora.Game.audio;

/// <summary>The sounds a note can be played with.</summary>
public enum Instrument { Lead, Bass, Pad, Pluck, Bell, Kick, Snare, Hat, OpenHat, Clap }

/// <summary>One note of a song: when (in beats), how long (in beats), which key (MIDI number) and how hard (0..1).</summary>
public readonly record struct Note(double Beat, double Beats, int Key, Instrument Instrument, float Velocity = 0.8f);

/// <summary>A piece of music as notes over a fixed number of beats; it loops after <see cref="LengthBeats"/>.</summary>
public sealed class Song
{
    public required string Name { get; init; }
    public required double Bpm { get; init; }
    public required int LengthBeats { get; init; }
    public List<Note> Notes { get; } = new();

    public double SecondsPerBeat => 60.0 / Bpm;
    public double LengthSeconds => LengthBeats * SecondsPerBeat;

    public void Add(double beat, double beats, int key, Instrument instrument, float velocity = 0.8f) =>
        Notes.Add(new Note(beat, beats, key, instrument, velocity));

    /// <summary>A chord: every key at once.</summary>
    public void Chord(double beat, double beats, Instrument instrument, float velocity, params int[] keys)
    {
        foreach (var k in keys) Add(beat, beats, k, instrument, velocity);
    }

    /// <summary>A drum hit (drums ignore the key).</summary>
    public void Hit(double beat, Instrument drum, float velocity = 0.8f) => Add(beat, 0.25, 0, drum, velocity);
}

/// <summary>
/// Renders a <see cref="Song"/> to stereo samples. Every instrument is a small synthesiser voice (oscillators, an
/// envelope, a one-pole filter, noise for the drums). Sound that rings past the end of the loop is folded back
/// onto its start, and the length is an exact number of beats, so the loop point is seamless. The mix is scaled
/// to a fixed peak, so it is never clipped. Deterministic: the same song always gives the same samples.
/// </summary>
public static class Sequencer
{
    public const int SampleRate = 32000;
    /// <summary>Peak of the rendered mix: −1 dBFS.</summary>
    public const float Peak = 0.891f;

    public static float[] Render(Song song, int sampleRate = SampleRate)
    {
        long frames = (long)Math.Round(song.LengthSeconds * sampleRate);
        var left = new float[frames];
        var right = new float[frames];
        uint noise = 0x1234567u;
        foreach (var n in song.Notes)
        {
            long start = (long)Math.Round(n.Beat * song.SecondsPerBeat * sampleRate);
            double hold = n.Beats * song.SecondsPerBeat;
            var voice = Voice.For(n.Instrument);
            double length = hold + voice.Release;
            int count = (int)(length * sampleRate);
            double freq = 440.0 * Math.Pow(2.0, (n.Key - 69) / 12.0);
            float pan = voice.Pan(n.Key);
            float gl = (float)Math.Sqrt(0.5 * (1 - pan)), gr = (float)Math.Sqrt(0.5 * (1 + pan));
            var state = new VoiceState();
            for (int i = 0; i < count; i++)
            {
                double t = i / (double)sampleRate;
                noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                float white = noise / (float)uint.MaxValue * 2f - 1f;
                float s = voice.Sample(ref state, t, hold, freq, sampleRate, white) * n.Velocity;
                long at = (start + i) % frames;
                left[at] += s * gl;
                right[at] += s * gr;
            }
        }
        var stereo = new float[frames * 2];
        float peak = 1e-6f;
        for (long i = 0; i < frames; i++) peak = Math.Max(peak, Math.Max(MathF.Abs(left[i]), MathF.Abs(right[i])));
        float gain = Peak / peak;
        for (long i = 0; i < frames; i++)
        {
            stereo[2 * i] = left[i] * gain;
            stereo[2 * i + 1] = right[i] * gain;
        }
        return stereo;
    }

    struct VoiceState
    {
        public double Phase, Phase2, Phase3;
        public float Low, Low2;
    }

    /// <summary>One instrument's sound: its envelope and how a sample is made.</summary>
    abstract class Voice
    {
        public abstract double Release { get; }
        public virtual float Pan(int key) => 0f;
        public abstract float Sample(ref VoiceState v, double t, double hold, double freq, int rate, float white);

        static readonly Voice lead = new LeadVoice(), bass = new BassVoice(), pad = new PadVoice(), pluck = new PluckVoice(),
            bell = new BellVoice(), kick = new KickVoice(), snare = new SnareVoice(), hat = new HatVoice(0.035),
            openHat = new HatVoice(0.22), clap = new ClapVoice();

        public static Voice For(Instrument i) => i switch
        {
            Instrument.Lead => lead,
            Instrument.Bass => bass,
            Instrument.Pad => pad,
            Instrument.Pluck => pluck,
            Instrument.Bell => bell,
            Instrument.Kick => kick,
            Instrument.Snare => snare,
            Instrument.Hat => hat,
            Instrument.OpenHat => openHat,
            _ => clap,
        };

        /// <summary>Attack, decay to a sustain level, hold until <paramref name="hold"/>, then release.</summary>
        protected static float Adsr(double t, double hold, double a, double d, double s, double r)
        {
            double level;
            if (t < a) level = t / a;
            else if (t < a + d) level = 1 - (1 - s) * (t - a) / d;
            else level = s;
            if (t > hold)
            {
                double atHold = hold < a ? hold / a : hold < a + d ? 1 - (1 - s) * (hold - a) / d : s;
                level = Math.Min(level, atHold * Math.Max(0, 1 - (t - hold) / r));
            }
            return (float)level;
        }

        protected static double Step(ref double phase, double freq, int rate)
        {
            phase += freq / rate;
            phase -= Math.Floor(phase);
            return phase;
        }

        /// <summary>A one-pole low-pass with its cut-off in Hz.</summary>
        protected static float LowPass(ref float state, float x, double cutoff, int rate)
        {
            // w / (1 + w) is close to 1 − e^−w for cut-offs well below the sample rate, and much cheaper.
            double w = 2 * Math.PI * cutoff / rate;
            float k = (float)(w / (1 + w));
            state += k * (x - state);
            return state;
        }
    }

    /// <summary>A pulse lead with a gentle vibrato that comes in after the attack.</summary>
    sealed class LeadVoice : Voice
    {
        public override double Release => 0.12;
        public override float Pan(int key) => 0.15f;
        public override float Sample(ref VoiceState v, double t, double hold, double freq, int rate, float white)
        {
            double vib = 1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t * 3);
            double p = Step(ref v.Phase, freq * vib, rate);
            double p2 = Step(ref v.Phase2, freq * vib * 1.003, rate);
            float pulse = (p < 0.3 ? 1f : -1f) * 0.5f + (p2 < 0.5 ? 1f : -1f) * 0.3f;
            float x = LowPass(ref v.Low, pulse, 2600, rate);
            return 0.22f * x * Adsr(t, hold, 0.01, 0.12, 0.7, Release);
        }
    }

    /// <summary>A round saw bass through a low-pass that closes after the attack.</summary>
    sealed class BassVoice : Voice
    {
        public override double Release => 0.06;
        public override float Sample(ref VoiceState v, double t, double hold, double freq, int rate, float white)
        {
            double p = Step(ref v.Phase, freq, rate);
            double sub = Math.Sin(2 * Math.PI * Step(ref v.Phase2, freq * 0.5, rate));
            float saw = (float)(2 * p - 1);
            double cutoff = 350 + 1400 * Math.Exp(-t * 14);
            float x = LowPass(ref v.Low, saw, cutoff, rate);
            x = LowPass(ref v.Low2, x, cutoff * 1.5, rate);
            return (0.42f * x + 0.22f * (float)sub) * Adsr(t, hold, 0.004, 0.1, 0.75, Release);
        }
    }

    /// <summary>Three slightly detuned saws, softened and slow to swell: chords under everything.</summary>
    sealed class PadVoice : Voice
    {
        public override double Release => 0.6;
        public override float Pan(int key) => (key % 2 == 0 ? -0.35f : 0.35f);
        public override float Sample(ref VoiceState v, double t, double hold, double freq, int rate, float white)
        {
            float a = (float)(2 * Step(ref v.Phase, freq * 0.997, rate) - 1);
            float b = (float)(2 * Step(ref v.Phase2, freq * 1.004, rate) - 1);
            float c = (float)Math.Sin(2 * Math.PI * Step(ref v.Phase3, freq * 0.5, rate));
            float x = LowPass(ref v.Low, (a + b) * 0.5f, 1200 + 300 * Math.Sin(2 * Math.PI * 0.25 * t), rate);
            x = LowPass(ref v.Low2, x, 1800, rate);
            return (0.1f * x + 0.05f * c) * Adsr(t, hold, 0.35, 0.4, 0.8, Release);
        }
    }

    /// <summary>A plucked string: bright at the strike, darkening and dying away.</summary>
    sealed class PluckVoice : Voice
    {
        public override double Release => 0.25;
        public override float Pan(int key) => (key % 3 - 1) * 0.4f;
        public override float Sample(ref VoiceState v, double t, double hold, double freq, int rate, float white)
        {
            double p = Step(ref v.Phase, freq, rate);
            float tri = (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
            float saw = (float)(2 * Step(ref v.Phase2, freq * 2.001, rate) - 1);
            float x = LowPass(ref v.Low, tri * 0.7f + saw * 0.3f, 900 + 5000 * Math.Exp(-t * 18), rate);
            float env = (float)Math.Exp(-t * 5.5) * Adsr(t, hold, 0.002, 0.05, 1, Release);
            return 0.2f * x * env;
        }
    }

    /// <summary>A bell: a sine with an inharmonic partial, long decay. For sparkle on top.</summary>
    sealed class BellVoice : Voice
    {
        public override double Release => 0.9;
        public override float Pan(int key) => -0.25f;
        public override float Sample(ref VoiceState v, double t, double hold, double freq, int rate, float white)
        {
            double a = Math.Sin(2 * Math.PI * Step(ref v.Phase, freq, rate));
            double b = Math.Sin(2 * Math.PI * Step(ref v.Phase2, freq * 2.76, rate)) * Math.Exp(-t * 9);
            double c = Math.Sin(2 * Math.PI * Step(ref v.Phase3, freq * 4.07, rate)) * Math.Exp(-t * 16);
            float env = (float)Math.Exp(-t * 3.2) * Math.Min(1f, (float)(t / 0.002));
            return 0.24f * (float)(a + 0.5 * b + 0.25 * c) * env;
        }
    }

    /// <summary>A kick drum: a sine falling from 150 to 45 Hz with a click at the front.</summary>
    sealed class KickVoice : Voice
    {
        public override double Release => 0.35;
        public override float Sample(ref VoiceState v, double t, double hold, double freq, int rate, float white)
        {
            double f = 45 + 110 * Math.Exp(-t * 30);
            double body = Math.Sin(2 * Math.PI * Step(ref v.Phase, f, rate));
            float env = (float)Math.Exp(-t * 9);
            float click = white * (float)Math.Exp(-t * 400) * 0.3f;
            return 0.75f * (float)body * env + click;
        }
    }

    /// <summary>A snare: a short tone at 185 Hz under a burst of brightened noise.</summary>
    sealed class SnareVoice : Voice
    {
        public override double Release => 0.22;
        public override float Pan(int key) => -0.05f;
        public override float Sample(ref VoiceState v, double t, double hold, double freq, int rate, float white)
        {
            double tone = Math.Sin(2 * Math.PI * Step(ref v.Phase, 185, rate)) * Math.Exp(-t * 28);
            float low = LowPass(ref v.Low, white, 1500, rate);
            float bright = white - low;
            return 0.32f * (float)tone + 0.3f * (bright * 0.8f + low * 0.4f) * (float)Math.Exp(-t * 17);
        }
    }

    /// <summary>A hi-hat: high-passed noise with a short (closed) or longer (open) tail.</summary>
    sealed class HatVoice : Voice
    {
        readonly double decay;
        public HatVoice(double decay) => this.decay = decay;
        public override double Release => decay * 4;
        public override float Pan(int key) => 0.3f;
        public override float Sample(ref VoiceState v, double t, double hold, double freq, int rate, float white)
        {
            float low = LowPass(ref v.Low, white, 6000, rate);
            return 0.16f * (white - low) * (float)Math.Exp(-t / decay);
        }
    }

    /// <summary>A hand clap: three quick noise bursts and a tail.</summary>
    sealed class ClapVoice : Voice
    {
        public override double Release => 0.2;
        public override float Pan(int key) => 0.1f;
        public override float Sample(ref VoiceState v, double t, double hold, double freq, int rate, float white)
        {
            double burst = t < 0.03 ? Math.Exp(-(t % 0.01) * 300) : Math.Exp(-(t - 0.03) * 22);
            float low = LowPass(ref v.Low, white, 900, rate);
            float band = LowPass(ref v.Low2, white - low, 3500, rate);
            return 0.5f * band * (float)burst;
        }
    }
}
