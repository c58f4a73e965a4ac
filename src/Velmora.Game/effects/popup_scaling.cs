using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Game.race;

namespace Velmora.Game.effects;

/// <summary>
/// What the two pop-up scalers share: at each showing the object's scale jumps to
/// <see cref="initial_scale_factor"/> and grows (or shrinks) toward <see cref="final_scale_factor"/>; in
/// sound-driven mode a hit sound plays at the showing and the run lasts as long as the sound, ending with an
/// optional spawned effect.
/// </summary>
public abstract class PopUpScaler : CurveAnimator
{
    public List<GameObject?> next_obj = new();
    protected bool once;
    public Vector3 start_scale, final_scale;
    public float initial_scale_factor = 0.4f;
    public float final_scale_factor = 1f;
    public bool is_sound_depended;
    public AudioClip? hit_sound;
    protected AudioSource? sound_player;
    protected float sound_time;
    public Template? sound_end_effect;

    /// <summary>True when the hit sound was played at this showing; without it a sound-driven run is paced by
    /// <see cref="CurveAnimator.speed"/> (the sound is off, so there is no length to follow).</summary>
    protected bool soundPlayedThisShowing;

    public const float PauseThreshold = 0.1f, PauseStep = 0.03f;

    protected PopUpScaler() => curve = EffectCurves.PopUp;

    /// <summary>Length in seconds of the hit sound as last played (0 until then).</summary>
    public float SoundTime => sound_time;

    protected override void Showing(bool firstStart)
    {
        once = false;
        SwitchAll(next_obj, false);
        if (!QuickSlideOnEnable) return;
        Transform.LocalScale = new Vector3(initial_scale_factor);
        incrementStep = 0f;
        soundPlayedThisShowing = false;
        if (is_sound_depended && GameManager1.sound_volume > 0f)
        {
            sound_player = GetComponent<AudioSource>();
            if (sound_player != null && hit_sound != null)
            {
                sound_player.PlayOneShot(hit_sound, 1f);
                sound_time = hit_sound.Length;
                soundPlayedThisShowing = sound_time > 0f;
            }
        }
    }

    /// <summary>One frame of growth (a stopped game still creeps on, a step a frame); true when the run is
    /// sound-driven, so the caller goes on to its sound-end point.</summary>
    protected bool Grow()
    {
        if (TimeScale <= PauseThreshold)
        {
            incrementStep += PauseStep;
            ScaleStep();
        }
        ScaleStep();
        incrementStep += Advance();
        return is_sound_depended;
    }

    protected void ScaleStep()
    {
        var target = new Vector3(final_scale_factor);
        Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, target, CurveFraction());
    }

    /// <summary>The progress this frame adds: by the sound's length while it paces the run, else by speed.</summary>
    protected float Advance() =>
        is_sound_depended && soundPlayedThisShowing ? FrameTime / sound_time : speed * FrameTime;

    protected void SpawnEffect(Vector3 at)
    {
        if (sound_end_effect == null) return;
        Engine.Instantiate(sound_end_effect, at, Quaternion.Identity, null);
    }
}

/// <summary>
/// Pops its object up at each showing; the follow-up objects (the card's buttons) come on once the pop-up has
/// finished. After its first sound-driven run it is paced by speed for good.
/// </summary>
public sealed class popup_scaling : PopUpScaler
{
    public float instantiate_z_pos = -22f;

    public const float SoundEndAt = 0.3f;

    protected override void Update()
    {
        if (incrementStep >= 1f)
        {
            if (!once)
            {
                once = true;
                SwitchAll(next_obj, true);
            }
            return;
        }
        if (!Grow()) return;
        if (incrementStep >= SoundEndAt && !once)
        {
            if (sound_player != null && hit_sound != null && soundPlayedThisShowing) sound_player.PlayOneShot(hit_sound, 1f);
            var p = Transform.Position;
            SpawnEffect(new Vector3(p.X, p.Y, instantiate_z_pos));
            is_sound_depended = false;
        }
    }
}

/// <summary>
/// Pops its object up at each showing and switches the follow-up objects on half-way, so the buttons appear
/// while the card still grows. Sound-driven runs spawn the end effect at 30 % and stay sound-driven.
/// </summary>
public sealed class popup_scaling_disable : PopUpScaler
{
    public float instantiate_x_pos = -22f, instantiate_y_pos = -22f, instantiate_z_pos = -22f;
    bool effect_spawned;

    public const float FollowUpAt = 0.5f, SoundEndAt = 0.3f;

    protected override void Showing(bool firstStart)
    {
        base.Showing(firstStart);
        effect_spawned = false;
    }

    protected override void Update()
    {
        if (incrementStep >= FollowUpAt && !once)
        {
            once = true;
            SwitchAll(next_obj, true);
        }
        if (incrementStep >= 1f) return;
        if (!Grow()) return;
        // The effect has a flag of its own, so the buttons still come on at half-way in this mode.
        if (incrementStep >= SoundEndAt && !effect_spawned)
        {
            effect_spawned = true;
            SpawnEffect(new Vector3(instantiate_x_pos, instantiate_y_pos, instantiate_z_pos));
        }
    }
}
