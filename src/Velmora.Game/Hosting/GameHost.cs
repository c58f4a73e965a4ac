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
        if (problem != null) throw new HostStartException(ExitCodes.DataFolder, "the data folder " + dir + " cannot be used: " + problem);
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
        Log.ResetCounters();
        Log.OpenFile(Path.Combine(DataDir, "velmora.log"));
        Log.Info("Velmora starting" + (options.Headless ? " (headless)" : "") + ", data in " + DataDir);

        var store = SavedState.OpenFile(Path.Combine(DataDir, "prefs.db"));
        Engine = new GameEngine(store, options.Seed);
        Log.Info("Gameplay seed " + Engine.GameplayRandom.Seed);
        Engine.Platform.IsDevelopmentBuild = options.Development;
        Engine.Scenario.Headless = options.Headless;
        Engine.Scenario.Autopilot = options.Autopilot;
        ScriptTargets.Autopilot = on => Engine.Scenario.Autopilot = on;
        // An autopilot run ends shortly after the level's end screen (or at --frames, whichever comes first);
        // a script may still want the end screen's buttons, so scripted runs stop where the script says.
        hud.InGameGUI.QuitRunsAtLevelEnd = options.Autopilot && options.InputScript == null;

        GameSetup.Configure(Engine);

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
    }
}
