using System.Globalization;
using System.Runtime.CompilerServices;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.Physics;
using Velmora.Engine.Storage;
using Velmora.Game.frontend;
using Velmora.Game.hud;
using Velmora.Game.race;

namespace Velmora.Game.replay;

/// <summary>
/// The replay side of one engine: every level run is recorded from the level's first frame (the level's random
/// sources are seeded afresh from the gameplay source and kept, with the clock, the saved values, the screen and the
/// bindings the level started from), or, in a replay run, the recorded frames are fed back in.
/// </summary>
public sealed class ReplaySession
{
    static readonly ConditionalWeakTable<GameEngine, ReplaySession> all = new();

    public static ReplaySession For(GameEngine engine) => all.GetValue(engine, static e => new ReplaySession(e));

    readonly GameEngine engine;
    ReplayFile? recording;
    Dictionary<string, int> consumablesAtStart = new();

    ReplaySession(GameEngine engine) => this.engine = engine;

    /// <summary>Whether level runs are recorded (a replay run records nothing; tests may switch it off).</summary>
    public bool RecordRuns = true;

    /// <summary>The replay being played back, or null.</summary>
    public ReplayFile? Playing { get; private set; }

    /// <summary>The level frame of the last frame seen (1 for the level's first frame).</summary>
    public long LevelFrame { get; private set; }

    /// <summary>The engine frame just before the level's first frame.</summary>
    public long StartFrame { get; private set; }

    /// <summary>The end as seen in the last frame so far (the recorded one while recording, the re-simulated one while playing).</summary>
    public ReplayOutcome Latest => new()
    {
        EndFrame = LevelFrame, PoseHash = poseHash, WorldHash = worldHash, Ended = ended, Won = won, Place = place, Time = time,
        EndedAtFrame = endedAtFrame, EndedPoseHash = endedPoseHash,
    };

    /// <summary>The replay last saved by this engine, with where it went (the end card's replay button plays it).</summary>
    public string? LastSavedPath { get; private set; }

    /// <summary>Called first when the driving scene is built, before anything in it may draw a random number.</summary>
    public void LevelStarting()
    {
        LevelFrame = 0;
        Clear();
        StartFrame = engine.Time.FrameCount;
        if (Playing != null)
        {
            engine.GameplayRandom.Reseed(Playing.LevelSeed);
            engine.CosmeticRandom.Reseed(Playing.CosmeticSeed);
            new GameObject(engine, "Replay Recorder").AddComponent<ReplayRecorder>();
            return;
        }
        recording = null;
        if (!RecordRuns) return;
        ulong seed = engine.GameplayRandom.Seed;
        ulong levelSeed = Draw(engine.GameplayRandom), cosmeticSeed = Draw(engine.GameplayRandom);
        engine.GameplayRandom.Reseed(levelSeed);
        engine.CosmeticRandom.Reseed(cosmeticSeed);
        var store = engine.Store;
        var input = engine.GetSystem<InputSystem>();
        var file = new ReplayFile
        {
            BuildId = ReplayFile.CurrentBuildId,
            Level = GameManager.level_no,
            Car = store.GetInt(PrefKeys.weapon_sel_1),
            Seed = seed,
            LevelSeed = levelSeed,
            CosmeticSeed = cosmeticSeed,
            RecordedUtc = DateTime.UtcNow,
            Clock = engine.Time.Capture(),
            ScreenWidth = engine.Screen.Width,
            ScreenHeight = engine.Screen.Height,
            Bindings = input?.Bindings.ToJson() ?? "",
            LevelStartCount = GameManager.level_start_count,
            DevRelease = read_date.dev_release,
            Prefs = SnapshotPrefs(store),
        };
        if (input != null) file.Frames.Add(input.State, engine.Time.UnscaledDeltaTime, engine.Scenario.Autopilot);
        consumablesAtStart = new Dictionary<string, int>
        {
            [PrefKeys.medic_pack_count] = store.GetInt(PrefKeys.medic_pack_count),
            [PrefKeys.air_strike_count] = store.GetInt(PrefKeys.air_strike_count),
            [PrefKeys.grenade_count] = store.GetInt(PrefKeys.grenade_count),
        };
        recording = file;
        var recorder = new GameObject(engine, "Replay Recorder");
        recorder.AddComponent<ReplayRecorder>();
        recorder.AddComponent<ReplayGhost>();
    }

    static ulong Draw(GameRandom r) => ((ulong)r.NextUInt() << 32) | r.NextUInt();

    static List<ReplayPref> SnapshotPrefs(SavedState store)
    {
        var list = new List<ReplayPref>();
        foreach (var (key, kind, value) in store.Entries())
        {
            string text = kind switch
            {
                SavedValueKind.Int => ((int)value).ToString(CultureInfo.InvariantCulture),
                SavedValueKind.Float => BitConverter.SingleToInt32Bits((float)value).ToString(CultureInfo.InvariantCulture),
                _ => (string)value,
            };
            list.Add(new ReplayPref(key, kind, text));
        }
        return list;
    }

    /// <summary>Puts the saved values of a replay into a store (floats bit for bit).</summary>
    public static void RestorePrefs(ReplayFile file, SavedState store)
    {
        foreach (var p in file.Prefs)
        {
            switch (p.Kind)
            {
                case SavedValueKind.Int: store.SetInt(p.Key, int.Parse(p.Value, CultureInfo.InvariantCulture)); break;
                case SavedValueKind.Float: store.SetFloat(p.Key, BitConverter.Int32BitsToSingle(int.Parse(p.Value, CultureInfo.InvariantCulture))); break;
                default: store.SetString(p.Key, p.Value); break;
            }
        }
    }

    /// <summary>Makes this engine play <paramref name="file"/> back: call before the driving scene is loaded.</summary>
    public void BeginPlayback(ReplayFile file)
    {
        Playing = file;
        RecordRuns = false;
        engine.Time.Restore(file.Clock);
        engine.Screen.Width = file.ScreenWidth;
        engine.Screen.Height = file.ScreenHeight;
        GameManager.level_no = file.Level;
        GameManager.level_start_count = file.LevelStartCount;
        read_date.dev_release = file.DevRelease;
        var input = engine.GetSystem<InputSystem>();
        if (input != null)
        {
            if (file.Bindings.Length > 0) input.Bindings = InputBindings.Parse(file.Bindings, "the replay's bindings");
            // The state the level started from: the first record is the frame before the level's first.
            ReplayFrames.Apply(file.Frames[0], input.State);
            Source = new ReplayInputSource(this);
            input.AddSource(Source);
        }
    }

    /// <summary>The playback's input source (it must stay the last source: <see cref="KeepSourceLast"/>).</summary>
    public ReplayInputSource? Source { get; private set; }

    /// <summary>The viewer showing the re-simulated run: from then on the devices drive the viewer, not the level.</summary>
    public ReplayViewer? Viewer { get; set; }

    /// <summary>Puts the playback source after every other one (the window's devices are added after the host is made).</summary>
    public void KeepSourceLast()
    {
        var input = engine.GetSystem<InputSystem>();
        if (input == null || Source == null) return;
        input.RemoveSource(Source);
        input.AddSource(Source);
    }

    /// <summary>The record the playback feeds in the current frame, or null past the end.</summary>
    internal bool PlaybackRecord(out int index)
    {
        index = -1;
        if (Playing == null) return false;
        long k = engine.Time.FrameCount - StartFrame;
        if (k < 1 || k >= Playing.Frames.Count) return false;
        index = (int)k;
        return true;
    }

    /// <summary>A script pressed a button or set a slider in this frame (the input script runs as the frame's input is read).</summary>
    public void NoteUiAction(string kind, GameObject target, float value)
    {
        if (recording == null) return;
        long k = engine.Time.FrameCount - StartFrame;
        if (k < 1) return;
        recording.UiActions.Add(new ReplayUiAction(k, kind, target.Path, value));
    }

    /// <summary>Plays back the script's presses of this frame.</summary>
    internal void PlayUiActions()
    {
        if (Playing == null || Playing.UiActions.Count == 0) return;
        long k = engine.Time.FrameCount - StartFrame;
        var ui = Velmora.Engine.UI.UiSystem.Of(engine);
        foreach (var a in Playing.UiActions)
        {
            if (a.Frame != k) continue;
            var target = engine.Find(a.Path);
            bool done = target != null && (a.Kind == ReplayUiAction.SliderKind ? ui.SetSlider(target, a.Value) : ui.Click(target));
            if (!done) Log.Warning("Replay: the recorded " + a.Kind + " on " + a.Path + " in level frame " + k + " found nothing to act on");
        }
    }

    /// <summary>Frames a replay run steps: as many as were recorded after the level's start.</summary>
    public static int FramesToPlay(ReplayFile file) => file.Frames.Count - 1;

    // ---- Each frame (from the recorder component) ----

    // What each frame looks at, found again once a second (and when a car goes): the same schedule in a run and
    // in its replay, and no scene search in the other frames.
    CarStatus[] cars = Array.Empty<CarStatus>();
    InGameGUI? gui;
    ulong poseHash = EmptyHash, worldHash, endedPoseHash;
    long endedAtFrame;
    bool ended;
    bool? won;
    int? place;
    float time;

    void Clear()
    {
        cars = Array.Empty<CarStatus>();
        gui = null;
        poseHash = EmptyHash;
        worldHash = endedPoseHash = 0;
        endedAtFrame = 0;
        ended = false;
        won = null;
        place = null;
        time = 0f;
    }

    internal void Frame(ReplayRecorder recorder)
    {
        LevelFrame = engine.Time.FrameCount - StartFrame;
        bool gone = false;
        foreach (var c in cars) if (c.IsDestroyed) { gone = true; break; }
        if (gone || LevelFrame % 60 == 1) cars = engine.FindObjectsOfType<CarStatus>(includeInactive: true);
        if (gui == null || gui.IsDestroyed) { if (LevelFrame % 60 == 1) gui = engine.FindObjectOfType<InGameGUI>(); }
        var rec = LevelRecord.For(engine);
        ulong h = EmptyHash;
        CarStatus? player = null;
        int? livePlace = null;
        foreach (var c in cars)
        {
            if (c.IsDestroyed) continue;
            h = MixPose(h, c.Transform.Position, c.Transform.Rotation);
            if (c._is_Player_Car && c.GameObject.ActiveInHierarchy) player = c;
            if (c._is_Player_Car && c.car_Position > 0 && livePlace == null && c.GameObject.ActiveInHierarchy) livePlace = c.car_Position;
        }
        // Once the cars are gone (the level's end takes them away) the poses are the last ones seen.
        if (h != EmptyHash) poseHash = h;
        worldHash = engine.GetSystem<PhysicsWorld>()?.ComputeStateHash() ?? 0;
        float clock = gui != null && !gui.IsDestroyed ? gui.ElapsedRaceSeconds : 0f;
        // The frame the level ended and the cars' poses then stay with the outcome to the end.
        if (rec.Ended && !ended) { endedAtFrame = LevelFrame; endedPoseHash = poseHash; }
        ended = rec.Ended;
        won = rec.Won;
        place = rec.Ended ? rec.Place : livePlace;
        time = rec.Ended ? rec.Time : clock;
        if (recording == null) return;
        var input = engine.GetSystem<InputSystem>();
        if (input != null) recording.Frames.Add(input.State, engine.Time.UnscaledDeltaTime, engine.Scenario.Autopilot);
        if (PoseTrace.TakesSample(LevelFrame) && player != null)
            recording.Trace.Add(player.Transform.Position, player.Transform.Rotation, clock);
    }

    /// <summary>The race clock now (0 before the race begins).</summary>
    public static float RaceSeconds(GameEngine e) => e.FindObjectOfType<InGameGUI>()?.ElapsedRaceSeconds ?? 0f;

    /// <summary>Every car's position and rotation, bit for bit, in scene order (FNV-1a).</summary>
    public const ulong EmptyHash = 14695981039346656037UL;

    public static ulong PoseHash(GameEngine e)
    {
        ulong h = EmptyHash;
        // Inactive cars too: after the level's end the cars are hidden, and still where they stopped.
        foreach (var s in e.FindObjectsOfType<CarStatus>(includeInactive: true))
        {
            if (s.GameObject.IsDestroyed) continue;
            var t = s.Transform;
            var p = t.Position;
            var q = t.Rotation;
            h = MixPose(h, p, q);
        }
        return h;
    }

    public static ulong MixPose(ulong h, System.Numerics.Vector3 p, System.Numerics.Quaternion q)
    {
        h = Mix(h, p.X); h = Mix(h, p.Y); h = Mix(h, p.Z);
        h = Mix(h, q.X); h = Mix(h, q.Y); h = Mix(h, q.Z); h = Mix(h, q.W);
        return h;
    }

    static ulong Mix(ulong h, float v)
    {
        uint bits = (uint)BitConverter.SingleToInt32Bits(v);
        for (int i = 0; i < 4; i++) { h ^= (bits >> (i * 8)) & 0xFF; h *= 1099511628211UL; }
        return h;
    }

    // ---- Watching the run just driven ----

    /// <summary>How the viewer is opened for a kept replay (tests replace it). By default a second copy of the game
    /// in its own window plays the file: replays read their own saved values, so it runs beside this one.</summary>
    public Func<string, bool> OpenViewer = OpenInWindow;

    /// <summary>The end card's replay button: the run so far is kept now and shown in the viewer.</summary>
    public bool WatchNow()
    {
        Finish();
        if (LastSavedPath == null) { Log.Warning("No replay of this run was kept; there is nothing to watch"); return false; }
        return OpenViewer(LastSavedPath);
    }

    static bool OpenInWindow(string path)
    {
        var engine = GameEngine.Current;
        if (engine.Scenario.Headless) { Log.Info("Headless: the replay " + path + " is not opened in a window"); return false; }
        var exe = Environment.ProcessPath;
        if (string.IsNullOrEmpty(exe)) { Log.Warning("Cannot tell which program is running; the replay viewer is not opened"); return false; }
        try
        {
            // The arguments go one by one, never through a shell.
            var start = new System.Diagnostics.ProcessStartInfo(exe) { UseShellExecute = false };
            if (!exe.EndsWith("Velmora.Desktop", StringComparison.Ordinal) && !exe.EndsWith("velmora", StringComparison.Ordinal)
                && Environment.GetCommandLineArgs() is { Length: > 0 } cmd && cmd[0].EndsWith(".dll", StringComparison.Ordinal))
                start.ArgumentList.Add(cmd[0]);
            foreach (var a in new[] { "--replay", path, "--data-dir", engine.Platform.DataFolder ?? "", "--width", engine.Screen.Width.ToString(CultureInfo.InvariantCulture),
                "--height", engine.Screen.Height.ToString(CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(a);
            System.Diagnostics.Process.Start(start)?.Dispose();
            Log.Info("Replay viewer opened for " + path);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning("The replay viewer could not be opened: " + e.Message);
            return false;
        }
    }

    // ---- The end ----

    /// <summary>Ends the recording (the level scene goes, or the run stops) and keeps it in the data folder.</summary>
    public void Finish()
    {
        var file = recording;
        recording = null;
        if (file == null || file.Frames.Count <= 1) return;
        try
        {
            file.Outcome = Latest;
            file.LevelKind = LevelRecord.For(engine).Kind ?? "";
            file.Level = LevelRecord.For(engine).No != 0 ? LevelRecord.For(engine).No : file.Level;
            var store = engine.Store;
            foreach (var (key, before) in consumablesAtStart)
                for (int n = store.GetInt(key); n < before; n++) file.Consumables.Add(key);
            var dir = engine.Platform.DataFolder;
            if (string.IsNullOrEmpty(dir)) return;
            LastSavedPath = ReplayStore.Keep(Path.Combine(dir, ReplayStore.FolderName), file);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The player's progress is in prefs.db, not here: a replay that cannot be kept is only logged.
            Log.Exception("Keeping the replay of level " + file.Level, e);
        }
    }
}

/// <summary>On the driving scene's first object: tells the session about each frame, and ends the recording when the level goes.</summary>
public sealed class ReplayRecorder : Component
{
    protected override void LateUpdate() => ReplaySession.For(Engine).Frame(this);

    protected override void OnDestroy() => ReplaySession.For(Engine).Finish();
}

/// <summary>Feeds a replay's recorded frames into the input state, after every other source (devices are overruled).</summary>
public sealed class ReplayInputSource(ReplaySession session) : IInputSource
{
    public void Poll(InputState state)
    {
        if (session.Viewer is { } viewer)
        {
            // The run is simulated already: the devices are the viewer's, and the level sees nothing pressed.
            viewer.Keys.Read(state);
            state.ReleaseAll();
            return;
        }
        if (!session.PlaybackRecord(out int k)) return;
        var frames = session.Playing!.Frames;
        ReplayFrames.Apply(frames[k], state);
        if (GameEngine.HasCurrent) GameEngine.Current.Scenario.Autopilot = frames.Autopilot(k);
        session.PlayUiActions();
    }
}
