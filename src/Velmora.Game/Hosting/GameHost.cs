using System.Diagnostics;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Game.race;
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
        // One copy of the game per data folder, held before the log or the saved state is touched:
        // two copies would write over each other's coins (and each other's log lines).
        var held = DataFolderLock.TryAcquire(DataDir, out folderLock, out string lockProblem);
        if (held == DataFolderLock.Outcome.InUse) throw new DataFolderInUseException(DataDir);
        Log.ResetCounters();
        string? logProblem = null;
        try { Log.OpenFile(Path.Combine(DataDir, "velmora.log")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { logProblem = e.Message; }
        Log.Info("Velmora starting" + (options.Headless ? " (headless)" : "") + ", data in " + DataDir);
        if (logProblem != null) Log.Warning("Cannot open the log file in " + DataDir + " (" + logProblem + "); logging to the console only");
        if (held == DataFolderLock.Outcome.Unavailable)
            Log.Warning("Cannot make the lock file in " + DataDir + " (" + lockProblem + "); another copy of the game would not be noticed");

        // A run starts from the state a fresh process has, whatever ran before it in this process.
        ProcessState.Reset();
        var store = SavedState.OpenFile(Path.Combine(DataDir, "prefs.db"));
        Engine = new GameEngine(store, options.Seed);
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

        foreach (var p in options.Prefs) options.Apply(p, store);
        if (options.Car is int car) store.SetInt(frontend.PrefKeys.weapon_sel_1, car);
        if (options.Level is int level) GameManager.level_no = level;
        store.Flush();

        Input = Engine.AddSystem(new InputSystem());
        Ui = UiSystem.Of(Engine);
        ScriptTargets.Click = ClickObject;
        ScriptTargets.Press = label =>
        {
            var button = Ui.FindButtonByLabel(label);
            return button != null && Ui.Click(button.GameObject);
        };
        ScriptTargets.Slider = (path, value) =>
        {
            var target = Engine.Find(path);
            return target != null && Ui.SetSlider(target, value);
        };
        if (scriptText != null)
        {
            var lines = InputScriptParser.Parse(scriptText, out var errors);
            foreach (var err in errors) Log.Error("Input script " + options.InputScript + " " + err);
            Script = new InputScriptRunner(Engine, lines, ScriptTargets);
        }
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
        realClock.Start();
        string first = Options.Scene ?? GameSetup.BootScene;
        if (!Engine.Scenes.Exists(first))
        {
            Log.Error("Scene '" + first + "' does not exist; scenes are: " + string.Join(", ", Engine.Scenes.Registry.Select(r => r.Name)));
            return false;
        }
        return Engine.LoadSceneNow(first);
    }

    /// <summary>True when the run should stop (quit asked for, or --frames reached).</summary>
    public bool Finished => Engine.QuitRequested || (Options.Frames is long n && Engine.Time.FrameCount >= n);

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (--fixed-dt wins) and records its cost.</summary>
    public void Frame(float dt)
    {
        if (Options.FixedDt is float f) dt = f;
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
            if (Options.FixedDt != null)
            {
                Frame(Options.FixedDt.Value);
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
        Log.Info("Velmora stopped after " + Engine.Time.FrameCount + " frames");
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
