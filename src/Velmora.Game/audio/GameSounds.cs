using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Velmora.Game.audio;

/// <summary>
/// Every clip the scenes use, made once per process and shared by all engines: the spoken lines (WAVs inside
/// the assembly), the effects and the three music tracks. The tracks are rendered on a worker thread from
/// <see cref="StartRendering"/> (called by the window's shell once it knows a sound device is there); a scene that
/// needs one before it is done waits for it, which is a fraction of a second.
/// </summary>
public static class GameSounds
{
    /// <summary>The spoken lines by file name.</summary>
    public static readonly string[] VoiceNames =
    {
        "three", "two", "one", "go", "mission_accomplished", "level_complete", "well_done", "objective_complete",
        "mission_failed", "try_again", "try_some_other_time", "you_are_not_good", "not_for_the_job", "you_lose",
    };

    static readonly object gate = new();
    static Task<Tracks>? tracks;
    static Tracks? silentTracks;
    static readonly Dictionary<string, AudioClip?> voices = new();

    public sealed record Tracks(AudioClip Menu, AudioClip Level, AudioClip Win);

    /// <summary>Starts rendering the music on a worker thread (once; later calls do nothing).</summary>
    public static void StartRendering()
    {
        lock (gate) tracks ??= Task.Run(RenderAll);
    }

    static Tracks RenderAll()
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        // One worker per track: each render is independent and deterministic.
        var parts = new[] { MusicScores.Menu(), MusicScores.Level(), MusicScores.Win() };
        var clips = new AudioClip[parts.Length];
        Parallel.For(0, parts.Length, i => clips[i] = Track(parts[i]));
        var (menu, level, win) = (clips[0], clips[1], clips[2]);
        Log.Info("Music rendered in " + started.ElapsedMilliseconds + " ms (" + menu + ", " + level + ", " + win + ")");
        return new Tracks(menu, level, win);
    }

    static AudioClip Track(Song song) => AudioClip.FromSamples(song.Name, Sequencer.Render(song), Sequencer.SampleRate, 2);

    static readonly Lazy<Tracks> timedTracks = new(() =>
    {
        static AudioClip Timed(Song s) =>
            AudioClip.TimedOnly(s.Name, (long)Math.Round(s.LengthSeconds * Sequencer.SampleRate), Sequencer.SampleRate, 2);
        return new Tracks(Timed(MusicScores.Menu()), Timed(MusicScores.Level()), Timed(MusicScores.Win()));
    });

    /// <summary>
    /// The tracks, waiting for the render when it is still running (and starting it when it never was). A run that
    /// hears nothing (headless, or a sound system without a device) gets tracks of the same names and lengths with
    /// no samples, at once: the music keeps its timing and costs neither the render nor its memory.
    /// </summary>
    public static Tracks Music
    {
        get
        {
            if (GameEngine.HasCurrent && Unheard(GameEngine.Current)) return timedTracks.Value;
            StartRendering();
            Task<Tracks> t;
            lock (gate) t = tracks!;
            try { return t.GetAwaiter().GetResult(); }
            catch (Exception e)
            {
                // A broken render must not stop a scene from loading: log it once and go on without music.
                lock (gate)
                {
                    if (silentTracks == null)
                    {
                        Log.Exception("Rendering the music", e);
                        var silence = AudioClip.Generate.Silence("music_silent", 1f);
                        silentTracks = new Tracks(silence, silence, silence);
                    }
                    return silentTracks;
                }
            }
        }
    }

    /// <summary>True when nothing this engine plays can be heard: headless, or its sound system has no device.</summary>
    public static bool Unheard(GameEngine e) =>
        e.Scenario.Headless || e.GetSystem<AudioSystem>() is { } sound && !sound.Backend.IsAudible;

    /// <summary>A spoken line by file name; null (after one error line) when it is missing from the assembly.</summary>
    public static AudioClip? Voice(string name)
    {
        lock (gate)
        {
            if (voices.TryGetValue(name, out var known)) return known;
            AudioClip? clip = null;
            var asm = typeof(GameSounds).Assembly;
            using var stream = asm.GetManifestResourceStream("Velmora.Game.voice." + name);
            if (stream == null) Log.Error("Voice line '" + name + "' is not in the game (tools/voice/make_voice.sh makes it)");
            else
            {
                try
                {
                    var samples = WavFile.ReadSamples(stream, out var fmt);
                    clip = AudioClip.FromSamples(name, samples, fmt.SampleRate, fmt.Channels);
                }
                catch (Exception e) when (e is InvalidDataException or IOException or EndOfStreamException)
                {
                    Log.Error("Voice line '" + name + "' cannot be read: " + e.Message);
                }
            }
            voices[name] = clip;
            return clip;
        }
    }

    /// <summary>Several spoken lines as a clip list; missing ones are left out.</summary>
    public static List<AudioClip> Voices(params string[] names)
    {
        var list = new List<AudioClip>(names.Length);
        foreach (var n in names)
            if (Voice(n) is { } c) list.Add(c);
        return list;
    }

    static readonly Lazy<AudioClip> click = new(SoundEffects.Click), lockClick = new(SoundEffects.LockClick),
        start = new(SoundEffects.Start), career = new(SoundEffects.Career), back = new(SoundEffects.Back),
        whoosh = new(SoundEffects.Whoosh), horn = new(SoundEffects.Horn), fireworks = new(SoundEffects.Fireworks),
        woodHit = new(SoundEffects.WoodHit), nitrous = new(SoundEffects.NitrousPickup), crash = new(SoundEffects.Crash);

    public static AudioClip Click => click.Value;
    public static AudioClip LockClick => lockClick.Value;
    public static AudioClip StartGame => start.Value;
    public static AudioClip Career => career.Value;
    public static AudioClip Back => back.Value;
    public static AudioClip Whoosh => whoosh.Value;
    public static AudioClip Horn => horn.Value;
    public static AudioClip Fireworks => fireworks.Value;
    public static AudioClip WoodHit => woodHit.Value;
    public static AudioClip NitrousPickup => nitrous.Value;
    public static AudioClip Crash => crash.Value;
}
