using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Velmora.Game.audio;

/// <summary>
/// Plays its object's audio source with <see cref="sound01"/> after <see cref="waitTime"/> seconds of game time,
/// or at once with <see cref="playOnAwake"/>; with <see cref="loopCheck"/> it plays again every
/// <see cref="loopWaitTime"/> seconds, otherwise it removes itself after the first play. No sound-on check.
/// </summary>
public sealed class SoundPlayTime : Component
{
    public bool playOnAwake;
    public bool loopCheck;
    float timer;
    public float waitTime = 1f;
    float loopTime;
    public float loopWaitTime;
    public AudioClip? sound01;
    AudioSource? audioSource;

    /// <summary>How many times it has played (for checks).</summary>
    public int Plays { get; private set; }

    protected override void Start()
    {
        loopTime = loopWaitTime;
        audioSource = GetComponent<AudioSource>();
        if (audioSource != null) audioSource.PlayOnAwake = playOnAwake;
        if (!playOnAwake)
        {
            loopTime = 0f;
            return;
        }
        PlayNow();
        if (!loopCheck) GameObject.Destroy(this);
    }

    protected override void Update()
    {
        if (IsDestroyed) return;
        float dt = Engine.Time.DeltaTime;
        loopTime -= dt;
        timer += dt;
        if (timer >= waitTime && loopTime <= 0f)
        {
            PlayNow();
            loopTime = loopWaitTime;
            if (!loopCheck) GameObject.Destroy(this);
        }
    }

    void PlayNow()
    {
        Plays++;
        if (audioSource == null) return;
        audioSource.Clip = sound01;
        audioSource.Play();
    }
}
