namespace Velmora.Engine.Audio;

/// <summary>A playing sound in the backend; 0 is "none" (a muted backend may hand out none).</summary>
public readonly record struct VoiceHandle(int Id)
{
    public static VoiceHandle None => default;
    public bool IsValid => Id != 0;
}

/// <summary>How a voice starts: volume 0..1 (everything folded in), pitch (1 = as recorded), pan −1 left .. 1 right.</summary>
public struct VoiceSettings
{
    public float Volume;
    public float Pitch;
    public float Pan;
    public bool Loop;
}

/// <summary>
/// Where the sound goes. The <see cref="AudioSystem"/> keeps the timing of every voice itself (so logic behaves the
/// same with or without a device) and tells the backend when to start, stop, pause and change voices.
/// A backend never throws from these calls; unknown or stale handles are ignored.
/// </summary>
public interface IAudioBackend
{
    string Name { get; }

    /// <summary>False when nothing can be heard (no device, headless).</summary>
    bool IsAudible { get; }

    VoiceHandle Play(AudioClip clip, in VoiceSettings settings);
    void Stop(VoiceHandle voice);
    void Pause(VoiceHandle voice);
    void Resume(VoiceHandle voice);
    void SetVolume(VoiceHandle voice, float volume);
    void SetPitch(VoiceHandle voice, float pitch);
    void SetPan(VoiceHandle voice, float pan);
    void SetLoop(VoiceHandle voice, bool loop);

    /// <summary>Once per frame, after the voices were updated (streams are refilled here).</summary>
    void Update();

    /// <summary>Frees what the backend holds for a clip (it is not played again, or is replaced).</summary>
    void Unload(AudioClip clip);

    void Shutdown();
}

/// <summary>What a <see cref="NullAudioBackend"/> knows about one voice (tests read it).</summary>
public sealed class NullVoice
{
    public required AudioClip Clip { get; init; }
    public float Volume { get; internal set; }
    public float Pitch { get; internal set; }
    public float Pan { get; internal set; }
    public bool Loop { get; internal set; }
    public bool Paused { get; internal set; }
}

/// <summary>The silent backend for headless runs and tests; it remembers the voices it was told about.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    readonly Dictionary<int, NullVoice> voices = new();
    int nextId;

    public string Name => "null";
    public bool IsAudible => false;

    /// <summary>Voices started since creation.</summary>
    public int PlayCount { get; private set; }

    public int VoiceCount => voices.Count;
    public IEnumerable<NullVoice> Voices => voices.Values;

    public NullVoice? Find(VoiceHandle v) => voices.TryGetValue(v.Id, out var x) ? x : null;

    public VoiceHandle Play(AudioClip clip, in VoiceSettings s)
    {
        PlayCount++;
        int id = ++nextId;
        voices[id] = new NullVoice { Clip = clip, Volume = s.Volume, Pitch = s.Pitch, Pan = s.Pan, Loop = s.Loop };
        return new VoiceHandle(id);
    }

    public void Stop(VoiceHandle v) => voices.Remove(v.Id);
    public void Pause(VoiceHandle v) { if (voices.TryGetValue(v.Id, out var x)) x.Paused = true; }
    public void Resume(VoiceHandle v) { if (voices.TryGetValue(v.Id, out var x)) x.Paused = false; }
    public void SetVolume(VoiceHandle v, float volume) { if (voices.TryGetValue(v.Id, out var x)) x.Volume = volume; }
    public void SetPitch(VoiceHandle v, float pitch) { if (voices.TryGetValue(v.Id, out var x)) x.Pitch = pitch; }
    public void SetPan(VoiceHandle v, float pan) { if (voices.TryGetValue(v.Id, out var x)) x.Pan = pan; }
    public void SetLoop(VoiceHandle v, bool loop) { if (voices.TryGetValue(v.Id, out var x)) x.Loop = loop; }
    public void Update() { }
    public void Unload(AudioClip clip) { }
    public void Shutdown() => voices.Clear();
}
