using System.Numerics;

namespace Velmora.Engine.Audio;

/// <summary>
/// Plays the audio sources' voices through a backend and keeps their timing.
/// <para>Audio runs on real time: each frame every playing voice advances by the frame's unscaled time
/// (<see cref="GameTime.UnscaledDeltaTime"/>) times its pitch, so music and sounds carry on while the game is paused
/// with a time scale of 0. To silence a source during a pause, pause it (<see cref="AudioSource.Pause"/>) or disable
/// it. A voice that is not looping ends, and stops counting as playing, at the first frame by which
/// length / pitch seconds of real time have passed since it started.</para>
/// <para>The timing does not depend on the backend, so a muted device or the <see cref="NullAudioBackend"/> gives
/// the same <see cref="AudioSource.IsPlaying"/> and clip lengths as real sound. Frames longer than the engine's
/// largest frame time count as that time, so after a long stall the engine's clock is a little behind the device.</para>
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public const int DefaultMaxVoices = 64;
    const double EndEpsilon = 1e-6;

    struct Voice
    {
        public bool Active;
        public bool Paused;
        public bool OneShot;
        public AudioSource Source;
        public AudioClip Clip;
        public double Position;
        public double Length;
        public float Scale;
        public long Serial;
        public VoiceHandle Handle;
        public float SentVolume, SentPitch, SentPan;
        public bool SentLoop;
    }

    readonly Voice[] voices;
    readonly Stack<int> free;
    readonly List<AudioListener> listeners = new();
    long serial;
    float masterVolume = 1f;
    bool warnedFull, warnedListeners;
    bool shutDown;

    public AudioSystem(IAudioBackend? backend = null, int maxVoices = DefaultMaxVoices)
    {
        Backend = backend ?? new NullAudioBackend();
        voices = new Voice[Math.Max(1, maxVoices)];
        free = new Stack<int>(voices.Length);
        for (int i = voices.Length - 1; i >= 0; i--) free.Push(i);
    }

    public IAudioBackend Backend { get; }

    /// <summary>Loudness of everything, 0..1 (the listener's volume).</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The listener spatial sounds are heard from: the last one enabled, or none (everything heard as 2D).</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    public int ActiveVoiceCount => voices.Length - free.Count;
    public int MaxVoices => voices.Length;

    /// <summary>
    /// Raised each time a voice starts: the source, the clip, the volume scale it was started with and whether it is
    /// a one-shot (false for the source's own clip). For recording what is heard; runs on the main thread.
    /// </summary>
    public event Action<AudioSource, AudioClip, float, bool>? VoiceStarted;

    /// <summary>Voices ended early to make room for new ones.</summary>
    public int StolenVoices { get; private set; }

    /// <summary>The engine's audio system; one with the null backend is added when the host gave none.</summary>
    public static AudioSystem Of(GameEngine engine)
    {
        var s = engine.GetSystem<AudioSystem>();
        if (s != null) return s;
        Log.Info("No audio backend set up; sounds are timed but silent");
        return engine.AddSystem(new AudioSystem());
    }

    // ---- The frame ----

    protected internal override void BeginFrame() => Advance(Engine.Time.UnscaledDeltaTime);

    /// <summary>Moves every playing voice on by <paramref name="realSeconds"/>; ends the finished ones.</summary>
    internal void Advance(float realSeconds)
    {
        if (!(realSeconds > 0f)) return;
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active || v.Paused) continue;
            v.Position += realSeconds * (double)v.SentPitch;
            if (v.Position < v.Length - EndEpsilon) continue;
            if (!v.OneShot && v.Source.Loop)
            {
                v.Position %= v.Length;
                if (v.Position > v.Length - EndEpsilon) v.Position = 0;
            }
            else End(i);
        }
    }

    protected internal override void EndFrame()
    {
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active) continue;
            Mix(v.Source, v.Scale, out float volume, out float pan);
            float pitch = v.Source.Pitch;
            bool loop = !v.OneShot && v.Source.Loop;
            if (MathF.Abs(volume - v.SentVolume) > 1e-4f) { v.SentVolume = volume; Backend.SetVolume(v.Handle, volume); }
            if (MathF.Abs(pitch - v.SentPitch) > 1e-5f) { v.SentPitch = pitch; Backend.SetPitch(v.Handle, pitch); }
            if (MathF.Abs(pan - v.SentPan) > 1e-3f) { v.SentPan = pan; Backend.SetPan(v.Handle, pan); }
            if (loop != v.SentLoop) { v.SentLoop = loop; Backend.SetLoop(v.Handle, loop); }
        }
        if (listeners.Count > 1 && !warnedListeners)
        {
            warnedListeners = true;
            Log.Warning(listeners.Count + " audio listeners are active; sounds are heard from the last one enabled ('" + listeners[^1].Name + "')");
        }
        else if (listeners.Count <= 1) warnedListeners = false;
        Backend.Update();
    }

    protected internal override void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].Active) End(i);
        Backend.Shutdown();
    }

    // ---- Voices (called by the sources) ----

    /// <summary>Starts a voice for a source; false when the clip has nothing to play.</summary>
    internal bool Start(AudioSource source, AudioClip clip, float scale, bool oneShot)
    {
        if (shutDown || clip.IsEmpty) return false;
        int slot = TakeSlot();
        if (slot < 0) return false;
        Mix(source, scale, out float volume, out float pan);
        var settings = new VoiceSettings { Volume = volume, Pitch = source.Pitch, Pan = pan, Loop = !oneShot && source.Loop };
        VoiceHandle handle;
        try { handle = Backend.Play(clip, settings); }
        catch (Exception e)
        {
            Log.Exception("Audio backend " + Backend.Name + " playing '" + clip.Name + "'", e);
            handle = VoiceHandle.None;
        }
        voices[slot] = new Voice
        {
            Active = true, OneShot = oneShot, Source = source, Clip = clip, Position = 0, Length = clip.LengthSeconds,
            Scale = scale, Serial = ++serial, Handle = handle,
            SentVolume = volume, SentPitch = settings.Pitch, SentPan = pan, SentLoop = settings.Loop,
        };
        source.voiceCount++;
        if (!oneShot) source.mainVoice = slot;
        if (VoiceStarted is { } started)
        {
            try { started(source, clip, scale, oneShot); }
            catch (Exception e) { Log.Exception("Audio voice-started listener", e); }
        }
        return true;
    }

    int TakeSlot()
    {
        if (free.Count > 0) return free.Pop();
        // Full: end the oldest one-shot, or else the oldest voice.
        int victim = -1;
        for (int pass = 0; pass < 2 && victim < 0; pass++)
        {
            long oldest = long.MaxValue;
            for (int i = 0; i < voices.Length; i++)
                if (voices[i].Active && (pass == 1 || voices[i].OneShot) && voices[i].Serial < oldest) { oldest = voices[i].Serial; victim = i; }
        }
        if (victim < 0) return -1;
        if (!warnedFull)
        {
            warnedFull = true;
            Log.Warning("All " + voices.Length + " voices are in use; the oldest sounds are cut to make room");
        }
        StolenVoices++;
        End(victim);
        return free.Pop();
    }

    void End(int slot)
    {
        ref var v = ref voices[slot];
        if (!v.Active) return;
        try { Backend.Stop(v.Handle); }
        catch (Exception e) { Log.Exception("Audio backend " + Backend.Name + " stopping '" + v.Clip.Name + "'", e); }
        var src = v.Source;
        src.voiceCount--;
        if (v.Paused) src.pausedCount--;
        if (src.mainVoice == slot) src.mainVoice = -1;
        v = default;
        free.Push(slot);
    }

    internal void StopMain(AudioSource source)
    {
        if (source.mainVoice >= 0) End(source.mainVoice);
    }

    internal void StopAll(AudioSource source)
    {
        if (source.voiceCount == 0) return;
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].Active && voices[i].Source == source) End(i);
    }

    internal void SetPaused(AudioSource source, bool paused)
    {
        if (source.voiceCount == 0) return;
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active || v.Source != source || v.Paused == paused) continue;
            v.Paused = paused;
            source.pausedCount += paused ? 1 : -1;
            if (paused) Backend.Pause(v.Handle);
            else Backend.Resume(v.Handle);
        }
    }

    internal double MainPosition(AudioSource source) => source.mainVoice >= 0 ? voices[source.mainVoice].Position : 0.0;

    // ---- Listeners ----

    internal void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    // ---- Mixing ----

    /// <summary>The loudness and pan a source's voice is sent with: master × source volume × scale × distance.</summary>
    void Mix(AudioSource s, float scale, out float volume, out float pan)
    {
        float gain = 1f;
        pan = s.PanStereo;
        var listener = Listener;
        float blend = s.SpatialBlend;
        if (blend > 0f && listener != null && !s.IsDestroyed)
        {
            Vector3 lp = listener.Transform.Position;
            Vector3 d = s.Transform.Position - lp;
            float dist = d.Length();
            gain = 1f - blend + blend * s.Attenuation(dist);
            if (dist > 1e-4f)
            {
                Vector3 right = Vector3.Transform(Vector3.UnitX, listener.Transform.Rotation);
                pan = Math.Clamp(pan * (1f - blend) + blend * Vector3.Dot(d / dist, right), -1f, 1f);
            }
        }
        volume = s.Mute ? 0f : Math.Clamp(masterVolume * s.Volume * scale * gain, 0f, 1f);
    }
}
