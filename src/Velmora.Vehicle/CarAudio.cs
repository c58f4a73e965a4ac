using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Velmora.Vehicle;

/// <summary>
/// The car's sounds, all made in code: an engine note pitched by the revs, tyre squeal while sliding, thuds
/// scaled by the strength of impacts and a nitrous whoosh. It sits on the car's sound holder (a child object) and
/// follows the car controller each frame; loudness follows the saved "sound_value".
/// </summary>
public sealed class CarAudio : Component
{
    public AudioSource? engine;
    public AudioSource? tyres;
    public AudioSource? nitrous;
    public AudioSource? impacts;

    /// <summary>Overall loudness of this car before the player's sound setting.</summary>
    public float volume = 1f;

    float soundLevel = 1f;
    float levelTimer;
    float lastImpact = -1f;
    float skidLevel, boostLevel;

    /// <summary>How hard the last impact that made a sound was, 0..1.</summary>
    public float LastImpactStrength { get; private set; }

    /// <summary>The player's sound setting as last read (0..1).</summary>
    public float SoundLevel => soundLevel;

    /// <summary>Builds a sound holder with its four sources under a car.</summary>
    public static CarAudio Create(Transform car, bool spatial)
    {
        var o = new GameObject(car.GameObject.Engine, "Sounds");
        o.Transform.SetParent(car, false);
        float blend = spatial ? 1f : 0f;
        AudioSource Source(string name, AudioClip? clip, bool loop, float startVolume)
        {
            var child = new GameObject(car.GameObject.Engine, name);
            child.Transform.SetParent(o.Transform, false);
            return child.AddComponent<AudioSource>(s =>
            {
                s.Clip = clip;
                s.Loop = loop;
                s.PlayOnAwake = clip != null;
                s.Volume = startVolume;
                s.SpatialBlend = blend;
                s.MinDistance = 6f;
                s.MaxDistance = 150f;
            });
        }
        var audio = o.AddComponent<CarAudio>();
        audio.engine = Source("Engine", CarSounds.Engine, true, 0f);
        audio.tyres = Source("Tyres", CarSounds.Squeal, true, 0f);
        audio.nitrous = Source("Nitrous", CarSounds.Whoosh, true, 0f);
        audio.impacts = Source("Impacts", null, false, 1f);
        return audio;
    }

    /// <summary>Reads the player's sound setting: "sound_value", 1 when it was never set.</summary>
    public static float StoredSoundLevel(GameEngine e)
    {
        const string Key = "sound_value";
        var kind = e.Store.KindOf(Key);
        float v = kind switch
        {
            Velmora.Engine.Storage.SavedValueKind.Float => e.Store.GetFloat(Key, 1f),
            Velmora.Engine.Storage.SavedValueKind.Int => e.Store.GetInt(Key, 1),
            _ => 1f,
        };
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    /// <summary>Sets pitches and volumes from the car's revs, slides and nitrous.</summary>
    internal void Follow(CarController car, float dt)
    {
        levelTimer -= dt;
        if (levelTimer <= 0f)
        {
            levelTimer = 0.25f;
            soundLevel = StoredSoundLevel(Engine);
        }
        float level = Math.Clamp(volume, 0f, 1f) * soundLevel;
        var t = car.Tuning;
        if (engine != null)
        {
            float share = Math.Clamp(car.engineRPM / t.MaxRpm, 0f, 1.2f);
            engine.Pitch = 0.45f + 1.55f * share;
            bool on = car.engineRunning && car.fuelInput > 0f && car.engineRPM > 1f;
            engine.Volume = on ? level * (0.35f + 0.45f * Math.Clamp(car.throttleInput + car.brakeInput * 0.3f, 0f, 1f)) : 0f;
        }
        if (tyres != null)
        {
            skidLevel = Approach(skidLevel, car.Dynamics.Skid, dt * 8f);
            tyres.Volume = level * skidLevel;
            tyres.Pitch = 0.9f + 0.25f * skidLevel;
        }
        if (nitrous != null)
        {
            boostLevel = Approach(boostLevel, car.IsBoosting ? 1f : 0f, dt * 6f);
            nitrous.Volume = level * 0.8f * boostLevel;
            nitrous.Pitch = 0.9f + 0.3f * Math.Clamp(MathF.Abs(car.speed) / 250f, 0f, 1f);
        }
    }

    /// <summary>A thud for an impact that changed the car's speed by <paramref name="deltaV"/> m/s.</summary>
    internal void Impact(float deltaV)
    {
        if (impacts == null || !impacts.IsActiveAndEnabled) return;
        float strength = Math.Clamp((deltaV - 0.5f) / 12f, 0f, 1f);
        if (strength <= 0f) return;
        float now = Engine.Time.Time;
        if (now - lastImpact < 0.08f) return;
        lastImpact = now;
        impacts.Volume = Math.Clamp(volume, 0f, 1f) * soundLevel;
        impacts.Pitch = 1.15f - 0.35f * strength;
        LastImpactStrength = strength;
        impacts.PlayOneShot(strength > 0.5f ? CarSounds.Crash : CarSounds.Thud, 0.15f + 0.85f * strength);
    }

    static float Approach(float current, float target, float step)
    {
        return MathF.Abs(target - current) <= step ? target : current + MathF.Sign(target - current) * step;
    }
}

/// <summary>The car sound clips, made once per process from code.</summary>
public static class CarSounds
{
    const int Rate = AudioClip.Generate.DefaultRate;

    static readonly Lazy<AudioClip> engine = new(() => AudioClip.Generate.EngineLoop("car_engine", 55f, 1f, 0.7f));
    static readonly Lazy<AudioClip> squeal = new(MakeSqueal);
    static readonly Lazy<AudioClip> whoosh = new(MakeWhoosh);
    static readonly Lazy<AudioClip> thud = new(() => MakeImpact("car_thud", 0.3f, 65f, 0.35f));
    static readonly Lazy<AudioClip> crash = new(() => MakeImpact("car_crash", 0.55f, 48f, 0.8f));

    /// <summary>A loopable engine hum; pitch 1 is about 55 firings a second.</summary>
    public static AudioClip Engine => engine.Value;
    /// <summary>A loopable tyre squeal: a wavering tone over hiss.</summary>
    public static AudioClip Squeal => squeal.Value;
    /// <summary>A loopable rushing hiss for the nitrous.</summary>
    public static AudioClip Whoosh => whoosh.Value;
    /// <summary>A short low knock (light bumps).</summary>
    public static AudioClip Thud => thud.Value;
    /// <summary>A longer, noisier hit (hard crashes).</summary>
    public static AudioClip Crash => crash.Value;

    static AudioClip MakeSqueal()
    {
        // 1100 Hz over 0.6 s is a whole number of cycles and the 5 Hz wobble completes 3: the loop joins cleanly.
        const float seconds = 0.6f, baseHz = 1100f, wobbleHz = 5f, wobbleDepth = 45f;
        int n = (int)(seconds * Rate);
        var s = new float[n];
        uint x = 0x6C8E9CF5u;
        double phase = 0, phase2 = 0;
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double f = baseHz + wobbleDepth * Math.Sin(2 * Math.PI * wobbleHz * t);
            phase += f / Rate;
            phase2 += 1.5 * f / Rate;
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float white = x / (float)uint.MaxValue * 2f - 1f;
            low += (white - low) * 0.3f;
            s[i] = (float)(0.42 * Math.Sin(2 * Math.PI * phase) + 0.16 * Math.Sin(2 * Math.PI * phase2)) + 0.18f * low;
        }
        return AudioClip.FromSamples("car_squeal", Normalise(Seamless(s), 0.8f), Rate);
    }

    static AudioClip MakeWhoosh()
    {
        const float seconds = 1f;
        int n = (int)(seconds * Rate);
        var s = new float[n];
        uint x = 0x1B873593u;
        float a = 0f, b = 0f;
        for (int i = 0; i < n; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float white = x / (float)uint.MaxValue * 2f - 1f;
            a += (white - a) * 0.18f;     // a soft roar
            b += (white - b) * 0.6f;      // and a hiss on top
            double swell = 0.85 + 0.15 * Math.Sin(2 * Math.PI * 2.0 * i / Rate);
            s[i] = (float)(swell * (0.55 * a + 0.25 * (white - b)));
        }
        return AudioClip.FromSamples("car_nitrous", Normalise(Seamless(s), 0.7f), Rate);
    }

    static AudioClip MakeImpact(string name, float seconds, float thumpHz, float noise)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        uint x = 0x85EBCA6Bu ^ (uint)name.Length;
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float white = x / (float)uint.MaxValue * 2f - 1f;
            low += (white - low) * 0.25f;
            double body = Math.Sin(2 * Math.PI * thumpHz * t * (1.0 - 0.35 * t / seconds)) * Math.Exp(-t / (seconds * 0.3));
            double crunch = low * noise * Math.Exp(-t / (seconds * 0.15));
            s[i] = (float)(0.75 * body + crunch);
        }
        int attack = Rate / 500;
        for (int i = 0; i < attack && i < n; i++) s[i] *= i / (float)attack;
        return AudioClip.FromSamples(name, Normalise(s, 0.9f), Rate);
    }

    /// <summary>Cross-fades the last twentieth of a second into the start, so the loop has no seam.</summary>
    static float[] Seamless(float[] s)
    {
        int fade = Math.Min(Rate / 20, s.Length / 4);
        int n = s.Length;
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            s[i] = s[i] * k + s[n - fade + i] * (1f - k);
        }
        Array.Resize(ref s, n - fade);
        return s;
    }

    /// <summary>Scales the samples so the loudest is at <paramref name="peak"/>.</summary>
    static float[] Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 1e-6f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        return s;
    }
}
