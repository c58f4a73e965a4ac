using System.Diagnostics;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Game.race;
using Velmora.Game.replay;
using Velmora.Game.Scenes;

namespace Velmora.Game.Hosting;

/// <summary>
/// Builds a running game from the command line: data folder, log, saved state, engine, scenes, scripted input.
/// The desktop shell adds the window, drawing, sound and devices; headless runs step it alone.
/// </summary>
public sealed class GameHost : IDisposable
{
    readonly Stopwatch realClock = new();
    readonly DataFolderLock? folderLock;
    bool disposed;

    public GameOptions Options { get; }
    public GameEngine Engine { get; }
    public string DataDir { get; }
    public InputSystem Input { get; }
    public UiSystem Ui { get; }
    public ScriptTargets ScriptTargets { get; } = new();
    public InputScriptRunner? Script { get; }
    public FrameStats Stats { get; } = new();
    /// <summary>The replay this run re-simulates (--replay), or null.</summary>
    public ReplayFile? Replay { get; }

    public GameHost(GameOptions options)
    {
        Options = options;
        string dir;
        try { dir = options.ResolveDataDir(); }
        catch (ArgumentException e) { throw new HostStartException(ExitCodes.DataFolder, "the data folder '" + options.DataDir + "' is not a usable name: " + e.Message); }
        var problem = DataFolder.Problem(dir);
        // A folder that cannot be written but holds a save is still played, read-only: the store reads what it
        // can and the notice says saving is off. Without a save there is nothing to play from.
        bool readOnlySave = problem != null && Directory.Exists(dir) && File.Exists(Path.Combine(dir, "prefs.db"));
        if (problem != null && !readOnlySave) throw new HostStartException(ExitCodes.DataFolder, "the data folder " + dir + " cannot be used: " + problem);
        DataDir = dir;
        // The script is read before anything is opened: a run without the input it was given is no run at all.
        string? scriptText = null;
        if (options.InputScript != null)
        {
            try { scriptText = File.ReadAllText(options.InputScript); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new HostStartException(ExitCodes.NamedFile, "the input script " + options.InputScript + " cannot be read: " + e.Message);
            }
        }
        // A replay is read before anything is opened too; it plays from its own saved values in memory, so it
        // neither needs nor touches the player's save (and may run beside the game on the same folder).
        if (options.Replay != null)
        {
            try { Replay = ReplayFile.Load(options.Replay); }
            catch (ReplayBrokenException e) { throw new HostStartException(ExitCodes.NamedFile, "the replay " + options.Replay + " cannot be played: " + e.Message); }
            if (Replay.WhyNotPlayable() is string why) throw new HostStartException(ExitCodes.ReplayOtherBuild, "the replay " + options.Replay + " cannot be played: " + why);
        }
        // One copy of the game per data folder, held before the log or the saved state is touched:
        // two copies would write over each other's coins (and each other's log lines).
        var held = DataFolderLock.Outcome.Held;
        string lockProblem = "";
        if (Replay == null)
        {
            held = DataFolderLock.TryAcquire(DataDir, out folderLock, out lockProblem);
            if (held == DataFolderLock.Outcome.InUse) throw new DataFolderInUseException(DataDir);
        }
        Log.ResetCounters();
        string? logProblem = null;
        try { Log.OpenFile(Path.Combine(DataDir, Replay == null ? "velmora.log" : "velmora-replay.log")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { logProblem = e.Message; }
        Log.Info("Velmora starting" + (options.Headless ? " (headless)" : "") + ", data in " + DataDir);
        if (logProblem != null) Log.Warning("Cannot open the log file in " + DataDir + " (" + logProblem + "); logging to the console only");
        if (held == DataFolderLock.Outcome.Unavailable)
            Log.Warning("Cannot make the lock file in " + DataDir + " (" + lockProblem + "); another copy of the game would not be noticed");

        // A run starts from the state a fresh process has, whatever ran before it in this process.
        ProcessState.Reset();
        var store = Replay == null ? SavedState.OpenFile(Path.Combine(DataDir, "prefs.db")) : SavedState.InMemory();
        if (Replay != null) ReplaySession.RestorePrefs(Replay, store);
        Engine = new GameEngine(store, Replay?.Seed ?? options.Seed);
        if (Replay != null) Log.Info("Replaying " + options.Replay + ": level " + Replay.Level + ", " + ReplaySession.FramesToPlay(Replay) + " frames");
        Log.Info("Gameplay seed " + Engine.GameplayRandom.Seed);
        Engine.Platform.IsDevelopmentBuild = options.Development;
        Engine.Platform.DataFolder = DataDir;
        Engine.Scenario.Headless = options.Headless;
        Engine.Scenario.Autopilot = options.Autopilot;
        ScriptTargets.Autopilot = on => Engine.Scenario.Autopilot = on;
        // An autopilot run ends shortly after the level's end screen (or at --frames, whichever comes first);
        // a script may still want the end screen's buttons, so scripted runs stop where the script says.
        GameServices.For(Engine).QuitRunsAtLevelEnd = options.Autopilot && options.InputScript == null;

        GameSetup.Configure(Engine);
        frontend.SaveStatusNotice.Install(Engine);

        if (Replay == null)
        {
            foreach (var p in options.Prefs) options.Apply(p, store);
            if (options.Car is int car) store.SetInt(frontend.PrefKeys.weapon_sel_1, car);
            if (options.Level is int level) GameManager.level_no = level;
        }
        else if (options.Prefs.Count > 0 || options.Car != null || options.Level != null || options.FixedDt != null || options.Scene != null)
            Log.Warning("A replay plays from what it recorded: --pref, --car, --level, --scene and --fixed-dt are not used");
        store.Flush();

        Input = Engine.AddSystem(new InputSystem());
        if (Replay != null)
        {
            ReplaySession.For(Engine).BeginPlayback(Replay);
            RunReport.Sections(Engine)["replay"] = WriteReplaySection;
            // With a window, the viewer: the whole run is re-simulated first, before anything draws, and shown from its track.
            if (!options.Headless) StartViewer(Replay);
        }
        Ui = UiSystem.Of(Engine);
        ScriptTargets.Click = ClickObject;
        // A script's presses act on buttons directly, not through the input state: the level's recording keeps them.
        ScriptTargets.Press = label =>
        {
            var button = Ui.FindButtonByLabel(label);
            if (button == null) return false;
            ReplaySession.For(Engine).NoteUiAction(ReplayUiAction.ClickKind, button.GameObject, 0f);
            return Ui.Click(button.GameObject);
        };
        ScriptTargets.Slider = (path, value) =>
        {
            var target = Engine.Find(path);
            if (target == null) return false;
            ReplaySession.For(Engine).NoteUiAction(ReplayUiAction.SliderKind, target, value);
            return Ui.SetSlider(target, value);
        };
        if (scriptText != null)
        {
            var lines = InputScriptParser.Parse(scriptText, out var errors);
            foreach (var err in errors) Log.Error("Input script " + options.InputScript + " " + err);
            Script = new InputScriptRunner(Engine, lines, ScriptTargets);
        }
    }

    /// <summary>The viewer over the replay, or null (headless replays only re-simulate).</summary>
    public ReplayViewer? Viewer { get; private set; }

    void StartViewer(ReplayFile file)
    {
        var watch = Stopwatch.StartNew();
        var track = ReplayTrack.Simulate(Engine, file);
        Log.Info("Replay re-simulated for the viewer: " + (track.Count - 1) + " frames in " + watch.ElapsedMilliseconds + " ms");
        var session = ReplaySession.For(Engine);
        Viewer = new GameObject(Engine, "Replay Viewer").AddComponent<ReplayViewer>(v => { v.Track = track; v.File = file; });
        session.Viewer = Viewer;
    }

    /// <summary>The report's "replay" section: what the file recorded at its end, what the re-simulation came to, and whether they match.</summary>
    void WriteReplaySection(System.Text.Json.Utf8JsonWriter w, GameEngine e)
    {
        var file = Replay!;
        var session = ReplaySession.For(e);
        var now = session.Latest;
        w.WriteStartObject();
        w.WriteString("file", Options.Replay);
        w.WriteNumber("level", file.Level);
        w.WriteString("build", file.BuildId);
        WriteOutcome(w, "recorded", file.Outcome);
        WriteOutcome(w, "replayed", now);
        w.WriteBoolean("matched", now.Matches(file.Outcome));
        w.WriteEndObject();
    }

    static void WriteOutcome(System.Text.Json.Utf8JsonWriter w, string name, ReplayOutcome o)
    {
        w.WriteStartObject(name);
        w.WriteNumber("end_frame", o.EndFrame);
        w.WriteString("pose_hash", o.PoseHash.ToString("x16"));
        w.WriteString("world_hash", o.WorldHash.ToString("x16"));
        w.WriteBoolean("ended", o.Ended);
        w.WriteNumber("ended_at_frame", o.EndedAtFrame);
        w.WriteString("ended_pose_hash", o.EndedPoseHash.ToString("x16"));
        if (o.Won is bool won) w.WriteBoolean("won", won); else w.WriteNull("won");
        if (o.Place is int p) w.WriteNumber("place", p); else w.WriteNull("place");
        w.WriteNumber("time", o.Time);
        w.WriteEndObject();
    }

    /// <summary>Presses the button at an object path, or with a unique object name, in the active scene.</summary>
    bool ClickObject(string path)
    {
        var target = Engine.Find(path);
        if (target == null) return false;
        if (!path.Contains('/'))
        {
            int same = Engine.AllObjects(includeInactive: false).Count(o => o.Name == path);
            if (same > 1) Log.Warning("Script: " + same + " active objects are named '" + path + "'; pressing the first");
        }
        ReplaySession.For(Engine).NoteUiAction(ReplayUiAction.ClickKind, target, 0f);
        return Ui.Click(target);
    }

    /// <summary>Adds the scripted input after the device sources, so a script can override devices.</summary>
    public void AttachScript()
    {
        if (Script != null) Input.AddSource(Script);
    }

    /// <summary>Loads the first scene: --scene, else the boot scene.</summary>
    public bool Start()
    {
        AttachScript();
        if (Replay != null) ReplaySession.For(Engine).KeepSourceLast();
        if (Viewer != null) { realClock.Start(); return true; }
        realClock.Start();
        string first = Replay != null ? GameSetup.DrivingScene : Options.Scene ?? GameSetup.BootScene;
        if (!Engine.Scenes.Exists(first))
        {
            Log.Error("Scene '" + first + "' does not exist; scenes are: " + string.Join(", ", Engine.Scenes.Registry.Select(r => r.Name)));
            return false;
        }
        return Engine.LoadSceneNow(first);
    }

    /// <summary>True when the run should stop (quit asked for, or --frames reached).</summary>
    public bool Finished => Viewer != null ? Engine.QuitRequested : Replay != null ? ReplayFramesLeft <= 0 || (Options.Frames is long m && Engine.Time.FrameCount - ReplaySession.For(Engine).StartFrame >= m)
        : Engine.QuitRequested || (Options.Frames is long n && Engine.Time.FrameCount >= n);

    /// <summary>Recorded frames not yet re-simulated.</summary>
    public long ReplayFramesLeft => Replay == null ? 0 : ReplaySession.FramesToPlay(Replay) - (Engine.Time.FrameCount - ReplaySession.For(Engine).StartFrame);

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (--fixed-dt wins) and records its cost.</summary>
    public void Frame(float dt)
    {
        if (Replay != null && Viewer == null)
        {
            // The recorded frame's own time: the level's Update logic reads it.
            long next = Engine.Time.FrameCount + 1 - ReplaySession.For(Engine).StartFrame;
            if (next >= 1 && next < Replay.Frames.Count) dt = Replay.Frames.Delta((int)next);
        }
        else if (Options.FixedDt is float f) dt = f;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Engine.Step(dt);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Stats.Add(Engine.LastFrameMilliseconds, after - before);
    }

    /// <summary>The headless loop: fixed steps as fast as possible, or paced to real time without --fixed-dt.</summary>
    public int RunHeadless()
    {
        if (!Start()) return ExitCodes.Failed;
        var clock = Stopwatch.StartNew();
        double last = 0;
        float target = 1f / Math.Max(1, Engine.Time.TargetFrameRate);
        while (!Finished)
        {
            if (Options.FixedDt != null || Replay != null)
            {
                Frame(Options.FixedDt ?? 0f);
                continue;
            }
            double now = clock.Elapsed.TotalSeconds;
            double wait = target - (now - last);
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
            now = clock.Elapsed.TotalSeconds;
            Frame((float)(now - last));
            last = now;
        }
        return 0;
    }

    public double RealSeconds => realClock.Elapsed.TotalSeconds;

    /// <summary>Why the report asked for could not be written, once disposed; null when it was (or none was asked for).</summary>
    public string? ReportError { get; private set; }

    /// <summary>Writes the report (when asked for), flushes the saved state and closes the log.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Off the frame loop now: give a busy or full disk a moment, so the report says what really reached the file.
        Engine.Store.FlushBeforeExit(TimeSpan.FromSeconds(2));
        ReplaySession.For(Engine).Finish();
        if (Options.Report != null)
        {
            try { RunReport.Write(Options.Report, Engine, Stats, RealSeconds); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception("Writing the report " + Options.Report, e);
                ReportError = "the report " + Options.Report + " could not be written: " + e.Message;
            }
        }
        Engine.Dispose();
        // What the JIT cost this run (a build compiled ahead has none).
        string jit = CodeKind.CompiledWhileRunning
            ? " (JIT: " + System.Runtime.JitInfo.GetCompiledMethodCount() + " methods in " + System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms)"
            : "";
        Log.Info("Velmora stopped after " + Engine.Time.FrameCount + " frames" + jit);
        Log.Close();
        folderLock?.Dispose();
    }
}

/// <summary>Another copy of the game already runs on this data folder.</summary>
public sealed class DataFolderInUseException(string dataDir)
    : HostStartException(ExitCodes.InUse, "another copy of Velmora is already running with the data folder " + dataDir +
                "; close it first (or start this one with another --data-dir)")
{
    public string DataDir { get; } = dataDir;
}
