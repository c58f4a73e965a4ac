using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Game.frontend;

namespace Velmora.Game.audio;

/// <summary>
/// The sound objects the scenes are built with. Every audio source made here carries the volume applier
/// <see cref="audiopause"/>, so it starts at the saved music or sound volume and follows the settings while
/// they are open.
/// </summary>
public static class SoundRigs
{
    /// <summary>A looping 2D music player: plays <paramref name="track"/> from the scene's start and switches to
    /// <paramref name="win"/> once on "change_music".</summary>
    public static GameObject Music(GameEngine e, string name, AudioClip track, AudioClip? win = null, string? tag = null)
    {
        var o = new GameObject(e, name);
        if (tag != null) o.Tag = tag;
        var source = o.AddComponent<AudioSource>(s =>
        {
            s.Clip = track;
            s.Loop = true;
            s.PlayOnAwake = false;
            s.SpatialBlend = 0f;
        });
        o.AddComponent<audiopause>(a => a.isMusic = true);
        o.AddComponent<ingame_music>(m => { m.clip1 = track; m.clip2 = win; });
        AudioLog.For(e).WatchMusic(source);
        return o;
    }

    /// <summary>The level's voice and effects director with the slots a driving level uses filled.</summary>
    public static interactive_sound_player Director(GameEngine e)
    {
        var o = new GameObject(e, "Sound Director");
        Effects(o);
        return o.AddComponent<interactive_sound_player>(d =>
        {
            d.mission_accom = GameSounds.Voices("mission_accomplished", "level_complete", "well_done");
            d.generic_mission_fail = GameSounds.Voices("mission_failed", "try_again", "try_some_other_time", "you_are_not_good", "not_for_the_job");
            d.try_again = GameSounds.Voice("try_again");
            d.try_some_time = GameSounds.Voice("try_some_other_time");
            d.you_are_notgood = GameSounds.Voice("you_are_not_good");
            d.you_not_forjob = GameSounds.Voice("not_for_the_job");
            d.ObjectiveComplete = GameSounds.Voice("objective_complete");
            d.looser = GameSounds.Voice("you_lose");
            d.wood_hit = GameSounds.WoodHit;
            d.pickupItem = GameSounds.NitrousPickup;
        });
    }

    /// <summary>The interface sounds on a camera's object (the receiver of "Click").</summary>
    public static play_btn_Sound Interface(GameObject cameraObject)
    {
        Effects(cameraObject);
        return cameraObject.AddComponent<play_btn_Sound>(p =>
        {
            p.btn_click = GameSounds.Click;
            p.btn_LevelLockclick = GameSounds.LockClick;
            p.start_Sound = GameSounds.StartGame;
            p.career_Sound = GameSounds.Career;
            p.back_Sound = GameSounds.Back;
            p.whoosh_Sound = GameSounds.Whoosh;
        });
    }

    /// <summary>A 2D effects source with its volume applier (the source is added when the object has none).</summary>
    public static AudioSource Effects(GameObject o, float spatial = 0f)
    {
        AudioLog.For(o.Engine);
        var source = o.GetComponent<AudioSource>() ?? o.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        source.SpatialBlend = spatial;
        if (o.GetComponent<audiopause>() == null) o.AddComponent<audiopause>(a => a.isMusic = false);
        return source;
    }

    /// <summary>A sound on an object that plays after <paramref name="wait"/> seconds of game time, or every
    /// <paramref name="interval"/> seconds while the object is shown.</summary>
    public static SoundPlayTime Timed(GameObject o, AudioClip clip, float wait, bool playAtStart = false, float interval = 0f, float spatial = 0f)
    {
        var source = Effects(o, spatial);
        source.MinDistance = 15f;
        source.MaxDistance = 400f;
        return o.AddComponent<SoundPlayTime>(t =>
        {
            t.sound01 = clip;
            t.waitTime = wait;
            t.playOnAwake = playAtStart;
            t.loopCheck = interval > 0f;
            t.loopWaitTime = interval;
        });
    }

    /// <summary>Boot, placeholder scenes: no sound to play, but the saved volumes are applied (and mirrored) all the same.</summary>
    public static void Silent(GameEngine e)
    {
        var music = new GameObject(e, "Music");
        music.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        music.AddComponent<audiopause>(a => a.isMusic = true);
        Effects(new GameObject(e, "Sounds"));
    }
}
