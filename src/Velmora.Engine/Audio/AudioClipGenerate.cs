namespace Velmora.Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw }

public sealed partial class AudioClip
{
    /// <summary>
    /// Sounds made in code: placeholder effects and interface sounds, and a loopable engine hum whose pitch the car
    /// raises with its revs. All mono; the same arguments always give the same samples.
    /// </summary>
    public static class Generate
    {
        public const int DefaultRate = 22050;

        /// <summary>A steady tone with short fades at both ends so it does not click.</summary>
        public static AudioClip Tone(string name, float frequency, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f, int sampleRate = DefaultRate)
        {
            var s = new float[Frames(seconds, sampleRate)];
            double phase = 0, step = frequency / (double)sampleRate;
            for (int i = 0; i < s.Length; i++)
            {
                s[i] = volume * Wave(wave, phase);
                phase += step;
                phase -= Math.Floor(phase);
            }
            Fade(s, sampleRate, 0.005f, 0.01f);
            return FromSamples(name, s, sampleRate);
        }

        /// <summary>A tone gliding from one frequency to another (whooshes, countdown beeps, alarms).</summary>
        public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f, int sampleRate = DefaultRate)
        {
            var s = new float[Frames(seconds, sampleRate)];
            double phase = 0;
            for (int i = 0; i < s.Length; i++)
            {
                double t = s.Length > 1 ? i / (double)(s.Length - 1) : 0;
                double f = fromHz + (toHz - fromHz) * t;
                s[i] = volume * Wave(wave, phase);
                phase += f / sampleRate;
                phase -= Math.Floor(phase);
            }
            Fade(s, sampleRate, 0.005f, 0.02f);
            return FromSamples(name, s, sampleRate);
        }

        /// <summary>A burst of white noise that dies away (hits, crashes); <paramref name="decay"/> is the time
        /// in seconds for the level to fall to about a third.</summary>
        public static AudioClip NoiseBurst(string name, float seconds, float decay = 0.1f, float volume = 0.6f, uint seed = 1, int sampleRate = DefaultRate)
        {
            var s = new float[Frames(seconds, sampleRate)];
            uint x = seed == 0 ? 0x9E3779B9u : seed;
            double k = decay > 0 ? 1.0 / (decay * sampleRate) : 0;
            for (int i = 0; i < s.Length; i++)
            {
                x ^= x << 13; x ^= x >> 17; x ^= x << 5;
                float white = (x / (float)uint.MaxValue) * 2f - 1f;
                s[i] = (float)(volume * white * Math.Exp(-i * k));
            }
            Fade(s, sampleRate, 0.001f, 0.01f);
            return FromSamples(name, s, sampleRate);
        }

        /// <summary>A short click for buttons: a high tone that dies away in a few milliseconds.</summary>
        public static AudioClip Click(string name = "click", float frequency = 1800f, int sampleRate = DefaultRate)
        {
            var s = new float[Frames(0.04f, sampleRate)];
            for (int i = 0; i < s.Length; i++)
            {
                double t = i / (double)sampleRate;
                s[i] = (float)(0.6 * Math.Sin(2 * Math.PI * frequency * t) * Math.Exp(-t / 0.006));
            }
            return FromSamples(name, s, sampleRate);
        }

        /// <summary>
        /// An engine hum for looping: firing pulses at <paramref name="firingHz"/> with a few harmonics and a little
        /// roughness. The length is a whole number of firing cycles, so the loop point is seamless.
        /// </summary>
        public static AudioClip EngineLoop(string name = "engine", float firingHz = 55f, float seconds = 1f, float volume = 0.5f, int sampleRate = DefaultRate)
        {
            int cycles = Math.Max(1, (int)MathF.Round(firingHz * seconds));
            int cycleFrames = Math.Max(8, (int)MathF.Round(sampleRate / firingHz));
            var s = new float[cycles * cycleFrames];
            uint x = 0x2545F491u;
            for (int c = 0; c < cycles; c++)
            {
                x ^= x << 13; x ^= x >> 17; x ^= x << 5;
                float rough = 0.85f + 0.3f * (x / (float)uint.MaxValue);   // cycle-to-cycle variation
                for (int j = 0; j < cycleFrames; j++)
                {
                    double p = j / (double)cycleFrames;
                    double pulse = Math.Exp(-p * 6.0) * Math.Sin(2 * Math.PI * p);
                    double body = 0.5 * Math.Sin(2 * Math.PI * p) + 0.25 * Math.Sin(4 * Math.PI * p) + 0.12 * Math.Sin(6 * Math.PI * p);
                    s[c * cycleFrames + j] = (float)(volume * (0.6 * pulse * rough + 0.4 * body));
                }
            }
            return FromSamples(name, s, sampleRate);
        }

        public static AudioClip Silence(string name, float seconds, int sampleRate = DefaultRate) =>
            FromSamples(name, new float[Frames(seconds, sampleRate)], sampleRate);

        static int Frames(float seconds, int sampleRate)
        {
            if (!(seconds > 0f)) return 0;
            return (int)Math.Min(int.MaxValue / 4, Math.Round(seconds * (double)sampleRate));
        }

        static float Wave(Waveform w, double phase) => w switch
        {
            Waveform.Square => phase < 0.5 ? 1f : -1f,
            Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
            Waveform.Saw => (float)(2 * phase - 1),
            _ => (float)Math.Sin(2 * Math.PI * phase),
        };

        static void Fade(float[] s, int rate, float inSeconds, float outSeconds)
        {
            int fin = Math.Min(s.Length / 2, (int)(inSeconds * rate));
            int fout = Math.Min(s.Length / 2, (int)(outSeconds * rate));
            for (int i = 0; i < fin; i++) s[i] *= i / (float)fin;
            for (int i = 0; i < fout; i++) s[s.Length - 1 - i] *= i / (float)fout;
        }
    }
}
