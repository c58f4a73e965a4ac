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
        // The sound device first: when there is one, the music is rendered on a worker while the window opens;
        // without one nothing is heard and nothing is rendered.
        var sound = new RaylibAudioBackend();
        if (sound.IsAudible) Velmora.Game.audio.GameSounds.StartRendering();
        // A run that starts in the driving scene bakes its level's scenery while the window opens.
        if (o.Scene == Velmora.Game.Scenes.GameSetup.DrivingScene)
            Velmora.Game.Content.Environments.EnvironmentBuilder.StartBaking(host.Engine, Velmora.Game.race.GameManager.level_no);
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
        if (window == null) { sound.Shutdown(); return ExitCodes.NoWindow; }

        var engine = host.Engine;
        SetUpVideo(engine, window, settings.RememberState);
        engine.Platform.OpenUrlHandler = url => BrowserOpener.Open(url);
        engine.Platform.ClipboardHandler = text => Raylib_cs.Raylib.SetClipboardText(text);
        var renderer = engine.AddSystem(new RaylibRenderSystem(window));
        RunReport.Sections(engine)["render"] = (w, _) => renderer.Stats.Write(w, renderer.Options);
        engine.AddSystem(new AudioSystem(sound));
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

    /// <summary>The video settings from window.json, the quality preset for the graphics found, and the way the
    /// settings screen's changes reach the window and the file.</summary>
    static void SetUpVideo(GameEngine engine, RaylibWindow window, bool remember)
    {
        var video = Velmora.Game.frontend.VideoSettings.For(engine);
        window.Prefs.ToVideo(video);
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(monitor), mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0)
        {
            video.Resolutions.RemoveAll(r => r.Width > mw || r.Height > mh);
            if (!video.Resolutions.Contains((mw, mh))) video.Resolutions.Add((mw, mh));
        }
        if (!video.IsFullscreenLike()) (video.Width, video.Height) = (window.Width, window.Height);
        _ = GlFlush.Enabled;   // reads the renderer of the new context
        video.ChooseQualityFor(GlFlush.Renderer, GlFlush.IsSoftware(GlFlush.Renderer));
        // The renderer follows video.Quality; multisampling only the window's own, from its opening.
        if (!video.QualityChosen) window.Prefs.AutoQuality = video.Quality.ToString();
        video.Multisampled = window.Multisampled;
        video.MultisamplesAt = q => RenderOptions.ForPreset(q).Msaa;
        engine.Time.TargetFrameRate = video.FrameCap;
        video.Apply = v =>
        {
            window.ApplyVideo(v.Mode, v.Width, v.Height, v.VSync);
            engine.Time.TargetFrameRate = v.FrameCap;
            window.Prefs.Mode ??= v.Mode.ToString();
            window.Prefs.FromVideo(v);
            // A run with its size on the command line keeps no window settings: nothing is saved then.
            return remember && window.SavePrefs();
        };
        window.FullscreenToggled += on =>
        {
            video.Mode = on ? Velmora.Game.frontend.WindowMode.Borderless : Velmora.Game.frontend.WindowMode.Windowed;
            window.Prefs.FromVideo(video);
        };
        // A mode other than the borderless one the window opened in.
        if (video.Mode == Velmora.Game.frontend.WindowMode.Fullscreen) window.ApplyVideo(video.Mode, video.Width, video.Height, video.VSync);
    }
}
