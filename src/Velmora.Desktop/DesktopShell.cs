using Velmora.Desktop.Backends;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Game.Hosting;

namespace Velmora.Desktop;

/// <summary>The windowed run: window, drawing, sound and devices around the host.</summary>
public static class DesktopShell
{
    public static bool HasDisplay() => RaylibWindow.NoDisplayReason() == null;

    public static int Run(GameHost host)
    {
        var o = host.Options;
        var settings = new RaylibWindow.Settings
        {
            Width = o.Width ?? 1280,
            Height = o.Height ?? 720,
            Fullscreen = o.Fullscreen,
            TargetFrameRate = host.Engine.Time.TargetFrameRate,
            // A run with its own data folder keeps its window settings there too.
            ConfigFolder = o.DataDir != null ? host.DataDir : null,
            RememberState = o.Width == null && o.Height == null,
        };
        using var window = RaylibWindow.Open(settings);
        if (window == null) return ExitCodes.NoWindow;

        var engine = host.Engine;
        engine.Platform.OpenUrlHandler = url => BrowserOpener.Open(url);
        engine.Platform.ClipboardHandler = text => Raylib_cs.Raylib.SetClipboardText(text);
        var renderer = engine.AddSystem(new RaylibRenderSystem(window));
        RunReport.Sections(engine)["render"] = (w, _) => renderer.Stats.Write(w, renderer.Options);
        engine.AddSystem(new AudioSystem(new RaylibAudioBackend()));
        using var painter = new RaylibUiPainter(engine);
        engine.Overlays.Add(painter);
        host.Input.LoadBindings(window.ConfigFolder);
        host.Input.AddSource(new RaylibInputSource());   // before the script, which host.Start adds
        host.ScriptTargets.Screenshot = path => window.RequestScreenshot(path);
        Velmora.Game.ads.MachineNetwork.Watch(engine.Platform);   // a windowed run asks the machine; headless ones stay offline

        if (!host.Start()) return ExitCodes.Failed;
        while (!window.CloseRequested)
        {
            bool last = o.Frames is long n && engine.Time.FrameCount + 1 >= n;
            if (last && o.Screenshot != null) window.RequestScreenshot(o.Screenshot);
            host.Frame(window.FrameTime);
            if (host.Finished) break;
        }
        // A run that ended by quitting still leaves the picture it asked for.
        if (o.Screenshot != null && !File.Exists(o.Screenshot) && !window.CloseRequested)
        {
            window.RequestScreenshot(o.Screenshot);
            engine.Step(0f);
        }
        Log.Info("Window closed");
        return 0;
    }
}
