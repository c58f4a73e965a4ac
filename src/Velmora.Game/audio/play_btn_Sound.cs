using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Velmora.Game.audio;

/// <summary>
/// The interface sounds, on the main camera's object: "Click" and the other operations each play one clip once
/// on the object's audio source at full scale. There is no sound-on check here: the source's volume (set by the
/// volume applier from the saved sound volume) is what silences it.
/// </summary>
public sealed class play_btn_Sound : Component
{
    AudioSource? asource;
    public AudioClip? btn_click;
    public AudioClip? btn_LevelLockclick;
    public AudioClip? start_Sound;
    public AudioClip? career_Sound;
    public AudioClip? back_Sound;
    public AudioClip? whoosh_Sound;

    protected override void Start() => asource = GetComponent<AudioSource>();

    void Play(AudioClip? clip)
    {
        asource ??= GetComponent<AudioSource>();
        if (asource == null || clip == null) return;
        asource.PlayOneShot(clip, 1f);
    }

    public void Click() => Play(btn_click);
    public void LockClick() => Play(btn_LevelLockclick);
    public void Start_Game() => Play(start_Sound);
    public void Career() => Play(career_Sound);
    public void Back() => Play(back_Sound);
    public void Whoosh() => Play(whoosh_Sound);
}
