using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Game.race;
using Velmora.Game.Scenes;

namespace Velmora.Game.audio;

/// <summary>
/// The music player: plays the clip its audio source holds from the start of the scene and switches once to
/// <see cref="clip2"/> on "change_music" (a won level). It never touches the volume; the volume applier and the
/// sound director do.
/// </summary>
public sealed class ingame_music : Component
{
    public static bool is_alarm;

    public AudioClip? clip1;
    public AudioClip? clip2;
    bool flag_alarm;
    GameManager? game_manager_script;
    AudioSource? source;

    public bool Switched => flag_alarm;

    protected override void Awake()
    {
        // The music needs its own audio source; one is added when the object has none.
        source = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
    }

    protected override void Start()
    {
        game_manager_script = Engine.FindWithTag(GameTags.InGameGui)?.GetComponent<GameManager>();
        source ??= GetComponent<AudioSource>();
        source?.Play();
    }

    /// <summary>The win track, once; the argument the level end sends is not used.</summary>
    public void change_music()
    {
        if (flag_alarm) return;
        is_alarm = true;
        flag_alarm = true;
        source ??= GetComponent<AudioSource>();
        if (source == null) return;
        source.Stop();
        source.Clip = clip2;
        source.Play();
        AudioLog.For(Engine).Music(Engine, "switch", source, clip2);
    }
}
