using System.Runtime.CompilerServices;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Game.Hosting;

namespace Velmora.Game.audio;

/// <summary>
/// What the run sounded: every one-shot, every non-looping play, every music start and switch and every change of
/// a music source's volume, with its frame, clip, source object and volume (the source's volume times the
/// one-shot's scale, before distance). Written as the run report's "audio" section. Keeps the first
/// <see cref="MaxEntries"/> entries.
/// </summary>
public sealed class AudioLog
{
    public const int MaxEntries = 4000;

    public readonly record struct Entry(long Frame, string Kind, string Clip, string Source, float Volume);

    static readonly ConditionalWeakTable<GameEngine, AudioLog> logs = new();

    readonly List<Entry> entries = new();
    readonly List<(AudioSource Source, float Volume)> music = new();
    bool attached;

    public IReadOnlyList<Entry> Entries => entries;
    public int Dropped { get; private set; }

    public static AudioLog For(GameEngine engine)
    {
        var log = logs.GetValue(engine, static _ => new AudioLog());
        if (!log.attached)
        {
            log.attached = true;
            AudioSystem.Of(engine).VoiceStarted += log.OnVoice;
            engine.AddSystem(new Watch(log));
        }
        return log;
    }

    public static void Install(GameEngine engine) => RunReport.Sections(engine)["audio"] = Write;

    /// <summary>Follows a music source: its starts count as music starts and its volume changes are written down.</summary>
    public void WatchMusic(AudioSource source)
    {
        foreach (var (s, _) in music)
            if (ReferenceEquals(s, source)) return;
        music.Add((source, float.NaN));
    }

    public bool IsMusic(AudioSource source)
    {
        foreach (var (s, _) in music)
            if (ReferenceEquals(s, source)) return true;
        return false;
    }

    public void Music(GameEngine e, string kind, AudioSource source, AudioClip? clip) =>
        Add(new Entry(e.Time.FrameCount, "music_" + kind, clip?.Name ?? "", source.GameObject.Name, source.Volume));

    void OnVoice(AudioSource source, AudioClip clip, float scale, bool oneShot)
    {
        long frame = source.GameObject.Engine.Time.FrameCount;
        if (oneShot) Add(new Entry(frame, "one_shot", clip.Name, source.GameObject.Name, source.Volume * scale));
        else if (IsMusic(source)) Add(new Entry(frame, "music_start", clip.Name, source.GameObject.Name, source.Volume));
        else if (!source.Loop) Add(new Entry(frame, "play", clip.Name, source.GameObject.Name, source.Volume));
    }

    void Add(Entry e)
    {
        if (entries.Count >= MaxEntries) { Dropped++; return; }
        entries.Add(e);
    }

    void Poll(GameEngine engine)
    {
        for (int i = music.Count - 1; i >= 0; i--)
        {
            var (s, last) = music[i];
            if (s.IsDestroyed) { music.RemoveAt(i); continue; }
            float v = s.Volume;
            if (v == last) continue;
            music[i] = (s, v);
            Add(new Entry(engine.Time.FrameCount, "music_volume", s.Clip?.Name ?? "", s.GameObject.Name, v));
        }
    }

    /// <summary>The report section: the entries in order, and how many did not fit.</summary>
    public static void Write(Utf8JsonWriter w, GameEngine e)
    {
        var log = For(e);
        w.WriteStartObject();
        w.WriteNumber("sound_volume", race.GameManager1.sound_volume);
        w.WriteNumber("music_volume", race.GameManager1.music_volume);
        w.WriteNumber("dropped", log.Dropped);
        w.WriteStartArray("events");
        foreach (var x in log.entries)
        {
            w.WriteStartObject();
            w.WriteNumber("frame", x.Frame);
            w.WriteString("kind", x.Kind);
            w.WriteString("clip", x.Clip);
            w.WriteString("source", x.Source);
            w.WriteNumber("volume", Math.Round(x.Volume, 3));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Looks at the music sources' volumes at the end of every frame.</summary>
    sealed class Watch : EngineSystem
    {
        readonly AudioLog log;
        public Watch(AudioLog log) => this.log = log;
        protected override void EndFrame() => log.Poll(Engine);
    }
}
