using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Game.race;
using Velmora.Game.Scenes;

namespace Velmora.Game.audio;

/// <summary>
/// The level's voice and effects director: plays lines and effects as one-shots on its own audio source. Most
/// operations are silent while <see cref="GameManager1.sound_volume"/> is 0 or less; generic lines wait for the
/// previous one through a one-deep queue (in game time); a won level silences the level music. It tags its own
/// object "interactive_sound". Slots a driving level has no use for stay empty and play nothing.
/// </summary>
public sealed class interactive_sound_player : Component
{
    public const string DirectorTag = GameTags.InteractiveSound;

    public AudioSource? audio_player;
    public List<AudioClip> keyboard_sound = new();
    public AudioClip? ObjectiveComplete;
    public AudioClip? Bossaught;
    public AudioClip? pickupItem;
    public AudioClip? enemy_hit_sound;
    public List<AudioClip> mans_left = new();
    public List<AudioClip> golden_bullet = new();
    public AudioClip? head_shot;
    public List<AudioClip> kill_them_all = new();
    public AudioClip? looser;
    public List<AudioClip> mission_accom = new();
    public AudioClip? open_fire;
    public AudioClip? random_military_sound;
    public AudioClip? request_air_support;
    public AudioClip? shoot_for_head;
    public AudioClip? try_again;
    public AudioClip? try_some_time;
    public AudioClip? under_heavy_fire;
    public AudioClip? you_are_notgood;
    public AudioClip? you_not_forjob;
    public List<AudioClip> you_are_spotted = new();
    public List<AudioClip> generic_mission_fail = new();
    public AudioClip? spotted_sound;
    public List<AudioClip> wave_sounds = new();
    public AudioClip? fire_sound;
    readonly float generic_vol = 0.8f;
    bool is_queued;
    AudioClip? queued_clip;
    AudioClip? current_clip;
    public AudioClip? barrel_blast;
    public AudioClip? building_blast;
    public AudioClip? wood_hit;
    GameObject? main_menu_music;
    public AudioClip? enemy_dead_sound;
    public AudioClip? player_bullet_hit;
    public AudioClip? player_blast_hit;
    int temp;
    bool Iamstarted;
    bool agin;
    int counter;

    // Read-outs of the private state, for checks.
    public bool IsQueued => is_queued;
    public AudioClip? QueuedClip => queued_clip;
    public AudioClip? CurrentClip => current_clip;
    public int FireToggle => temp;
    public int HitCounter => counter;
    public bool HitSounded => agin;
    public bool LoopStarted => Iamstarted;
    public GameObject? MusicObject => main_menu_music;

    static bool SoundOff => GameManager1.sound_volume <= 0f;

    protected override void Awake()
    {
        if (Engine.Tags.IsDeclared(DirectorTag)) GameObject.Tag = DirectorTag;
        else Log.Warning("The tag \"" + DirectorTag + "\" is not declared; the sound director cannot be found");
        audio_player = GetComponent<AudioSource>();
    }

    protected override void Start() => main_menu_music = Engine.FindWithTag(GameTags.IngameMusic);

    protected override void OnDisable() => StopAllCoroutines();

    void Play(AudioClip? clip, float scale = 1f)
    {
        if (clip == null || audio_player == null || !audio_player.IsAlive()) return;
        audio_player.PlayOneShot(clip, scale);
    }

    /// <summary>Plays a clip at full loudness, unless the sound is off.</summary>
    void PlayUnlessOff(AudioClip? clip)
    {
        if (SoundOff) return;
        Play(clip);
    }

    AudioClip? Pick(List<AudioClip>? list, bool skipLast = false)
    {
        if (list == null || list.Count == 0) return null;
        int count = skipLast && list.Count > 1 ? list.Count - 1 : list.Count;
        return list[Engine.CosmeticRandom.Range(0, count)];
    }

    // ---- The enemies-left loop ----

    public void play_mans_left()
    {
        if (SoundOff) return;
        if (Engine.FindWithTag(GameTags.EnemySoldier) == null)
        {
            StopAllCoroutines();
            return;
        }
        var clip = Pick(mans_left);
        if (clip == null) return;
        Play(clip);
        StartCoroutine(play_random_sounds());
    }

    public void start_random_sounds()
    {
        if (Iamstarted) return;
        Iamstarted = true;
        StartCoroutine(play_random_sounds());
    }

    IEnumerator play_random_sounds()
    {
        yield return new WaitForSeconds(3f);
        play_mans_left();
    }

    // ---- Lines and effects ----

    public void keyboard_sound_play()
    {
        if (SoundOff) return;
        Play(Pick(keyboard_sound, skipLast: true));
    }

    public void play_looser() => PlayUnlessOff(looser);

    /// <summary>A won level: the level music goes silent, then one of the win lines is said.</summary>
    public void play_mission_accomplished()
    {
        if (SoundOff) return;
        var source = main_menu_music != null && main_menu_music.IsAlive() ? main_menu_music.GetComponent<AudioSource>() : null;
        if (source != null) source.Volume = 0f;
        if (Pick(mission_accom) is { } line) generic_player(line);
    }

    /// <summary>A lost level: one of the failure lines is said.</summary>
    public void play_generic_mission_fail()
    {
        if (SoundOff) return;
        if (Pick(generic_mission_fail) is { } line) generic_player(line);
    }

    public void play_open_fire() => generic_player(open_fire);

    public void play_random_military_sound() => PlayUnlessOff(random_military_sound);

    public void play_request_air_support() => PlayUnlessOff(request_air_support);

    public void play_under_heavyfire() => PlayUnlessOff(under_heavy_fire);

    public void play_wave_sound()
    {
        if (SoundOff) return;
        Play(Pick(wave_sounds), generic_vol);
    }

    /// <summary>A generic line: at once, or, when another line still sounds and none waits, after that line's full length.</summary>
    public void generic_player(AudioClip? sound_name)
    {
        if (SoundOff) return;
        if (current_clip != null && audio_player != null && audio_player.IsPlaying && !is_queued)
        {
            queued_clip = sound_name;
            is_queued = true;
            StartCoroutine(play_queued(current_clip.Length));
            return;
        }
        current_clip = sound_name;
        Play(sound_name, generic_vol);
    }

    IEnumerator play_queued(float wait)
    {
        yield return new WaitForSeconds(wait);
        is_queued = false;
        current_clip = queued_clip;
        Play(queued_clip, generic_vol);
    }

    public void play_youare_notforjob() => generic_player(you_not_forjob);

    public void play_you_spotted()
    {
        if (SoundOff) return;
        Play(Pick(you_are_spotted), generic_vol);
    }

    public void play_youare_notgood() => generic_player(you_are_notgood);

    public void play_golden_shot()
    {
        if (SoundOff) return;
        if (audio_player == null || audio_player.IsPlaying) return;
        Play(Pick(golden_bullet), generic_vol);
    }

    public void play_head_shot() => PlayUnlessOff(head_shot);

    public void play_shoot_for_head() => generic_player(shoot_for_head);

    public void play_try_again() => generic_player(try_again);

    public void try_some_othertime() => generic_player(try_some_time);

    public void barrel_shot_sound() => PlayUnlessOff(barrel_blast);

    public void building_blast_sound() => PlayUnlessOff(building_blast);

    /// <summary>An obstacle touched in a parking level.</summary>
    public void wood_hit_sound() => PlayUnlessOff(wood_hit);

    /// <summary>Every second call sounds, at a random loudness.</summary>
    public void play_fire_sound()
    {
        if (SoundOff) return;
        if (temp == 0)
        {
            temp = 1;
            return;
        }
        Play(fire_sound, Engine.CosmeticRandom.Range(0.01f, 0.5f));
        temp = 0;
    }

    /// <summary>The first call of every six sounds.</summary>
    public void player_hit()
    {
        if (SoundOff) return;
        counter++;
        if (!agin)
        {
            Play(player_bullet_hit);
            agin = true;
        }
        if (counter == 6)
        {
            counter = 0;
            agin = false;
        }
    }

    public void enemy_death_sound() => PlayUnlessOff(enemy_dead_sound);

    public void play_blast_shot() => PlayUnlessOff(player_blast_hit);

    public void play_enemy_hit_sound() => PlayUnlessOff(enemy_hit_sound);

    /// <summary>Plays even with the sound off.</summary>
    public void play_PickUpItem_Sound() => Play(pickupItem);

    /// <summary>Plays even with the sound off.</summary>
    public void OnBossCaught() => Play(Bossaught);

    /// <summary>Plays even with the sound off.</summary>
    public void ObjectiveCompleteSound() => Play(ObjectiveComplete);

    public void play_spotted_sound() { }
    public void play_kill_em_all() { }
    public void play_kill_them_all() { }

    /// <summary>Waits the clip's length and brings the level music back to full; nothing starts it.</summary>
    IEnumerator set_music_back(AudioClip clip)
    {
        yield return new WaitForSeconds(clip.Length);
        var source = main_menu_music?.GetComponent<AudioSource>();
        if (source != null) source.Volume = 1f;
    }
}
