namespace Velmora.Engine.Audio;

public enum AudioRolloff
{
    /// <summary>Full volume up to the minimum distance, then min/distance (stays at min/max beyond the maximum).</summary>
    Logarithmic,
    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,
}

/// <summary>
/// A sound emitter on an object: its own clip (<see cref="Play"/>, <see cref="Stop"/>, <see cref="Pause"/>),
/// plus one-shots layered over it (<see cref="PlayOneShot"/>), all at the source's volume and pitch.
/// <para><see cref="IsPlaying"/> is true while anything of the source sounds: its own clip or any one-shot, and not
/// paused. <see cref="Stop"/> and <see cref="Pause"/> act on everything the source sounds; <see cref="Play"/>
/// restarts the own clip and leaves one-shots alone.</para>
/// <para>Disabling the source or its object stops it; enabling it again plays the clip from the start when
/// <see cref="PlayOnAwake"/> is set. Timing is real time (see <see cref="AudioSystem"/>).</para>
/// </summary>
public sealed class AudioSource : Component
{
    public const float MinPitch = 0.05f, MaxPitch = 3f;

    AudioClip? clip;
    float volume = 1f, pitch = 1f, spatialBlend, pan;
    float minDistance = 1f, maxDistance = 500f;
    bool pendingPlay;
    AudioSystem? system;

    internal int mainVoice = -1;
    internal int voiceCount;
    internal int pausedCount;

    /// <summary>The source's own clip. Setting another clip stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            if (mainVoice >= 0) system?.StopMain(this);
        }
    }

    /// <summary>0..1; heard at once on playing voices.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Clamp01(value, "volume");
    }

    /// <summary>Playback speed and pitch, <see cref="MinPitch"/>..<see cref="MaxPitch"/>; a clip lasts length / pitch.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
    }

    public bool Loop { get; set; }

    /// <summary>Play the clip when the source becomes enabled (on creation and on every re-activation).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Silent but still playing and timed.</summary>
    public bool Mute { get; set; }

    /// <summary>0 = heard the same everywhere (2D), 1 = fully placed in the world by distance and side.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = Clamp01(value, "spatial blend");
    }

    /// <summary>Stereo position for the 2D part, −1 left .. 1 right.</summary>
    public float PanStereo
    {
        get => pan;
        set => pan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    public float MinDistance
    {
        get => minDistance;
        set => minDistance = float.IsNaN(value) ? 1f : Math.Max(0.01f, value);
    }

    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = float.IsNaN(value) ? 500f : Math.Max(0.02f, value);
    }

    /// <summary>True while the own clip or a one-shot sounds and is not paused.</summary>
    public bool IsPlaying => voiceCount - pausedCount > 0;

    /// <summary>True after <see cref="Pause"/> until <see cref="UnPause"/>, <see cref="Play"/> or <see cref="Stop"/>.</summary>
    public bool IsPaused => pausedCount > 0;

    /// <summary>Seconds into the own clip (wrapping when looping); 0 when it is not playing.</summary>
    public float Time => system == null ? 0f : (float)system.MainPosition(this);

    AudioSystem System => system ??= AudioSystem.Of(Engine);

    /// <summary>Plays the own clip from its start (restarting it if it was playing).</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        var sys = System;
        sys.SetPaused(this, false);
        sys.StopMain(this);
        if (clip != null) sys.Start(this, clip, 1f, oneShot: false);
    }

    /// <summary>Plays a clip once over whatever the source sounds, at the source's volume times
    /// <paramref name="volumeScale"/> (0..1). An empty clip plays nothing.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !CanPlay("PlayOneShot")) return;
        System.Start(this, oneShot, Clamp01(volumeScale, "one-shot volume scale"), oneShot: true);
    }

    /// <summary>Stops the own clip and every one-shot.</summary>
    public void Stop()
    {
        pendingPlay = false;
        system?.StopAll(this);
    }

    /// <summary>Holds everything the source sounds where it is.</summary>
    public void Pause() => system?.SetPaused(this, true);

    /// <summary>Carries on from where <see cref="Pause"/> held it.</summary>
    public void UnPause() => system?.SetPaused(this, false);

    bool CanPlay(string what)
    {
        if (IsDestroyed) return false;
        if (IsActiveAndEnabled) return true;
        if (!awoken && Enabled)
        {
            // Still being built: play once it is enabled.
            if (what == "Play") pendingPlay = true;
            return false;
        }
        Log.Warning("Cannot " + what + " on the disabled audio source of '" + Name + "'");
        return false;
    }

    internal float Attenuation(float distance)
    {
        float min = minDistance, max = Math.Max(maxDistance, min);
        if (distance <= min) return 1f;
        if (Rolloff == AudioRolloff.Linear) return max <= min ? 0f : Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f);
        return min / Math.Min(distance, max);
    }

    static float Clamp01(float v, string what)
    {
        if (float.IsNaN(v))
        {
            Log.Warning("Audio " + what + " NaN is not a number; using 0");
            return 0f;
        }
        return Math.Clamp(v, 0f, 1f);
    }

    protected override void OnEnable()
    {
        system = AudioSystem.Of(Engine);
        if ((PlayOnAwake || pendingPlay) && clip != null) Play();
        pendingPlay = false;
    }

    protected override void OnDisable() => system?.StopAll(this);

    protected override void OnDestroy() => system?.StopAll(this);
}
