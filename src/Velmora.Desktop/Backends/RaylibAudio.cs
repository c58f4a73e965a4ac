using System.Runtime.InteropServices;
using Velmora.Engine;
using Velmora.Engine.Audio;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Velmora.Desktop.Backends;

/// <summary>
/// Sound through raylib's audio device. Short clips become raylib sounds (the samples loaded once per clip, with
/// aliases so the same clip can overlap itself as one-shots); looping and streamed clips become music streams,
/// refilled in <see cref="Update"/>. The engine's <see cref="AudioSystem"/> keeps the timing; this class only makes
/// noise.
/// <para>Without a ready device (no sound card; ALSA then reports errors and raylib's sounds come back with no
/// frames) the backend runs muted: it logs once and hands out no voices, and the timing goes on as before.</para>
/// <para>raylib 5.5's pan runs from 1 (left) to 0 (right), measured on the mixed output; the engine's −1 (left) ..
/// 1 (right) is mapped onto it.</para>
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    const int MaxAliasesPerClip = 16;

    sealed class ClipSound
    {
        public RL.Sound Base;
        public readonly List<RL.Sound> Slots = new();   // [0] is the base sound, the rest its aliases
        public readonly List<bool> Busy = new();
        public bool Muted;
    }

    sealed class Voice
    {
        public AudioClip? Clip;
        public bool IsMusic;
        public ClipSound? Sound;
        public int Slot;
        public RL.Music Music;
        public bool Paused;
    }

    readonly Dictionary<AudioClip, ClipSound> sounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioClip, (IntPtr Data, int Length)> wavInMemory = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<AudioClip> failedMusic = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> voices = new();
    readonly Stack<Voice> spare = new();
    int nextId;
    bool ready;
    bool closed;

    /// <summary>Opens the default sound device (about 7 ms; never blocks when there is none).</summary>
    public RaylibAudioBackend()
    {
        RaylibClipDecoder.Register();
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (ready) Log.Info("Sound device ready");
        else Log.Warning("No sound device is ready; the game runs muted (sound timing is unchanged)");
    }

    public string Name => "raylib";
    public bool IsAudible => ready && !closed;

    public VoiceHandle Play(AudioClip clip, in VoiceSettings s)
    {
        if (!IsAudible) return VoiceHandle.None;
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.Paused = false;
        v.Sound = null;
        v.Clip = clip;
        if (clip.Streamed || s.Loop)
        {
            if (!OpenMusic(clip, out v.Music)) { spare.Push(v); return VoiceHandle.None; }
            v.IsMusic = true;
            v.Music.Looping = s.Loop;
            Raylib.SetMusicVolume(v.Music, s.Volume);
            Raylib.SetMusicPitch(v.Music, s.Pitch);
            Raylib.SetMusicPan(v.Music, RaylibPan(s.Pan));
            Raylib.PlayMusicStream(v.Music);
        }
        else
        {
            var cs = SoundOf(clip);
            if (cs.Muted) { spare.Push(v); return VoiceHandle.None; }
            v.IsMusic = false;
            v.Sound = cs;
            v.Slot = FreeSlot(cs);
            var snd = cs.Slots[v.Slot];
            Raylib.SetSoundVolume(snd, s.Volume);
            Raylib.SetSoundPitch(snd, s.Pitch);
            Raylib.SetSoundPan(snd, RaylibPan(s.Pan));
            Raylib.PlaySound(snd);
        }
        int id = ++nextId;
        if (id == 0) id = ++nextId;
        voices[id] = v;
        return new VoiceHandle(id);
    }

    public void Stop(VoiceHandle h)
    {
        if (!voices.Remove(h.Id, out var v)) return;
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            v.Music = default;
        }
        else if (v.Sound != null)
        {
            Raylib.StopSound(v.Sound.Slots[v.Slot]);
            v.Sound.Busy[v.Slot] = false;
            v.Sound = null;
        }
        v.Clip = null;
        spare.Push(v);
    }

    public void Pause(VoiceHandle h)
    {
        if (!voices.TryGetValue(h.Id, out var v)) return;
        v.Paused = true;
        if (v.IsMusic) Raylib.PauseMusicStream(v.Music);
        else if (v.Sound != null) Raylib.PauseSound(v.Sound.Slots[v.Slot]);
    }

    public void Resume(VoiceHandle h)
    {
        if (!voices.TryGetValue(h.Id, out var v)) return;
        v.Paused = false;
        if (v.IsMusic) Raylib.ResumeMusicStream(v.Music);
        else if (v.Sound != null) Raylib.ResumeSound(v.Sound.Slots[v.Slot]);
    }

    public void SetVolume(VoiceHandle h, float volume)
    {
        if (!voices.TryGetValue(h.Id, out var v)) return;
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, volume);
        else if (v.Sound != null) Raylib.SetSoundVolume(v.Sound.Slots[v.Slot], volume);
    }

    public void SetPitch(VoiceHandle h, float pitch)
    {
        if (!voices.TryGetValue(h.Id, out var v)) return;
        if (v.IsMusic) Raylib.SetMusicPitch(v.Music, pitch);
        else if (v.Sound != null) Raylib.SetSoundPitch(v.Sound.Slots[v.Slot], pitch);
    }

    public void SetPan(VoiceHandle h, float pan)
    {
        if (!voices.TryGetValue(h.Id, out var v)) return;
        if (v.IsMusic) Raylib.SetMusicPan(v.Music, RaylibPan(pan));
        else if (v.Sound != null) Raylib.SetSoundPan(v.Sound.Slots[v.Slot], RaylibPan(pan));
    }

    /// <summary>Music streams follow at once; a sound started without looping plays its pass out.</summary>
    public void SetLoop(VoiceHandle h, bool loop)
    {
        if (voices.TryGetValue(h.Id, out var v) && v.IsMusic) v.Music.Looping = loop;
    }

    public void Update()
    {
        if (!IsAudible) return;
        foreach (var v in voices.Values)
            if (v.IsMusic && !v.Paused) Raylib.UpdateMusicStream(v.Music);
    }

    public void Unload(AudioClip clip)
    {
        foreach (var (id, v) in voices.ToArray())
            if (ReferenceEquals(v.Clip, clip)) Stop(new VoiceHandle(id));
        if (sounds.Remove(clip, out var cs)) UnloadSound(cs);
        // Music voices read this memory while they play; they were stopped above.
        if (wavInMemory.Remove(clip, out var mem)) NativeMemory.Free((void*)mem.Data);
        failedMusic.Remove(clip);
    }

    public void Shutdown()
    {
        if (closed) return;
        foreach (var id in voices.Keys.ToArray()) Stop(new VoiceHandle(id));
        foreach (var cs in sounds.Values) UnloadSound(cs);
        sounds.Clear();
        foreach (var mem in wavInMemory.Values) NativeMemory.Free((void*)mem.Data);
        wavInMemory.Clear();
        if (ready)
        {
            Raylib.CloseAudioDevice();
            Log.Info("Sound device closed");
        }
        closed = true;
    }

    // ---- Clips to raylib objects ----

    /// <summary>−1 left .. 1 right to raylib's 1 left .. 0 right.</summary>
    internal static float RaylibPan(float pan) => Math.Clamp((1f - pan) * 0.5f, 0f, 1f);

    ClipSound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var cs)) return cs;
        cs = new ClipSound();
        sounds[clip] = cs;
        var samples = clip.Samples;
        if (samples == null || samples.Length == 0) { cs.Muted = true; return cs; }
        fixed (float* p = samples)
        {
            // Wave.SampleCount is the frame count in raylib 5.5.
            var wave = new RL.Wave { SampleCount = (uint)clip.FrameCount, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = (uint)clip.Channels, Data = p };
            cs.Base = Raylib.LoadSoundFromWave(wave);
        }
        if (cs.Base.FrameCount == 0)
        {
            cs.Muted = true;
            Log.Warning("Sound '" + clip.Name + "' could not be loaded into the sound device; it stays silent");
            return cs;
        }
        cs.Slots.Add(cs.Base);
        cs.Busy.Add(false);
        return cs;
    }

    static int FreeSlot(ClipSound cs)
    {
        for (int i = 0; i < cs.Busy.Count; i++)
            if (!cs.Busy[i]) { cs.Busy[i] = true; return i; }
        if (cs.Slots.Count < MaxAliasesPerClip)
        {
            cs.Slots.Add(Raylib.LoadSoundAlias(cs.Base));
            cs.Busy.Add(true);
            return cs.Slots.Count - 1;
        }
        // Every copy is busy: restart the first (the engine stops a voice it has already ended, harmlessly).
        return 0;
    }

    static void UnloadSound(ClipSound cs)
    {
        if (cs.Muted || cs.Slots.Count == 0) return;
        for (int i = 1; i < cs.Slots.Count; i++) Raylib.UnloadSoundAlias(cs.Slots[i]);
        Raylib.UnloadSound(cs.Base);
        cs.Slots.Clear();
        cs.Busy.Clear();
    }

    bool OpenMusic(AudioClip clip, out RL.Music music)
    {
        music = default;
        if (failedMusic.Contains(clip)) return false;
        if (clip.Samples == null)
        {
            if (clip.FilePath == null) return Fail(clip, "it has neither samples nor a file");
            music = Raylib.LoadMusicStream(clip.FilePath);
        }
        else
        {
            if (!wavInMemory.TryGetValue(clip, out var mem))
            {
                var bytes = WavFile.Encode(clip.Samples, clip.SampleRate, clip.Channels);
                var data = (IntPtr)NativeMemory.Alloc((nuint)bytes.Length);
                bytes.CopyTo(new Span<byte>((void*)data, bytes.Length));
                mem = (data, bytes.Length);
                wavInMemory[clip] = mem;
            }
            fixed (byte* ext = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)mem.Data, mem.Length);
        }
        if (!Raylib.IsMusicValid(music)) return Fail(clip, "raylib cannot open it as a stream");
        return true;
    }

    bool Fail(AudioClip clip, string why)
    {
        failedMusic.Add(clip);
        Log.Warning("Sound '" + clip.Name + "' cannot be streamed (" + why + "); it stays silent");
        return false;
    }
}

/// <summary>OGG, MP3, FLAC and QOA files through raylib's decoders (they work without a sound device).</summary>
public sealed unsafe class RaylibClipDecoder : IAudioClipDecoder
{
    static int registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        var d = new RaylibClipDecoder();
        foreach (var ext in new[] { ".ogg", ".mp3", ".flac", ".qoa" }) AudioClip.RegisterDecoder(ext, d);
    }

    public AudioClip? Decode(string path, bool streamed)
    {
        var wave = Raylib.LoadWave(path);
        try
        {
            if (!Raylib.IsWaveValid(wave))
            {
                Log.Error("Sound file " + path + " cannot be read");
                return null;
            }
            long frames = wave.SampleCount;
            int rate = (int)wave.SampleRate, channels = (int)wave.Channels;
            if (streamed) return AudioClip.StreamedFile(Path.GetFileNameWithoutExtension(path), path, frames, rate, channels);
            float* p = Raylib.LoadWaveSamples(wave);
            try
            {
                var samples = new ReadOnlySpan<float>(p, checked((int)(frames * channels))).ToArray();
                return AudioClip.FromFileSamples(path, samples, rate, channels);
            }
            finally { Raylib.UnloadWaveSamples(p); }
        }
        finally { Raylib.UnloadWave(wave); }
    }
}
