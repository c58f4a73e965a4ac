using Velmora.Engine;
using Velmora.Engine.Rendering;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Velmora.Desktop.Backends;

/// <summary>
/// The game's window (raylib holds one per process). Open it with <see cref="Open"/>; the render system polls it
/// each frame. F11 and Alt+Enter toggle borderless fullscreen at desktop size; the size and fullscreen state are
/// remembered in window.json in the config folder.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    public sealed class Settings
    {
        public string Title { get; set; } = "Velmora";
        public int Width { get; set; } = 1280;
        public int Height { get; set; } = 720;
        public bool Resizable { get; set; } = true;
        public bool VSync { get; set; } = true;
        /// <summary>4× multisampling; off by default (it halves the frame rate of software GL). A remembered
        /// window whose preset draws with it (High) asks for it too.</summary>
        public bool Msaa { get; set; }
        /// <summary>Frames per second to aim at; 0 or less is uncapped. The render system follows GameTime.TargetFrameRate after this.</summary>
        public int TargetFrameRate { get; set; } = 60;
        /// <summary>Where window.json lives; null is $XDG_CONFIG_HOME/velmora (or ~/.config/velmora).</summary>
        public string? ConfigFolder { get; set; }
        /// <summary>Read and write window.json (size and fullscreen state). When false, the sizes above are used as given.</summary>
        public bool RememberState { get; set; } = true;
        /// <summary>Start in borderless fullscreen (a remembered state overrides it).</summary>
        public bool Fullscreen { get; set; }
    }

    /// <summary>The largest size a window opens at before the monitor is known.</summary>
    const int DefaultOpenWidth = 1280, DefaultOpenHeight = 720;

    static RaylibWindow? open;
    static int contextGeneration;

    readonly Settings settings;
    readonly string configFolder;
    int windowedWidth, windowedHeight;
    System.Numerics.Vector2 windowedPosition;
    bool fullscreen, exclusive;
    bool vsync;
    string? pendingScreenshot;
    int appliedFps = int.MinValue;
    bool disposed;

    RaylibWindow(Settings s, string folder, bool startFullscreen, WindowPrefs prefs)
    {
        settings = s;
        configFolder = folder;
        Prefs = prefs;
        vsync = s.VSync;
        windowedWidth = Raylib.GetScreenWidth();
        windowedHeight = Raylib.GetScreenHeight();
        if (startFullscreen) ToggleFullscreen();
    }

    /// <summary>What window.json held at the start (or the defaults), kept up to date with the window and the
    /// video settings; written whole each time it is saved.</summary>
    public WindowPrefs Prefs { get; }

    /// <summary>Raised when F11 or Alt+Enter switched borderless fullscreen on or off.</summary>
    public event Action<bool>? FullscreenToggled;

    /// <summary>The open window, if any.</summary>
    public static RaylibWindow? Current => open;

    /// <summary>Counts windows opened in this process; GPU objects made under an older one are stale.</summary>
    internal static int ContextGeneration => contextGeneration;

    /// <summary>Why a window cannot open here, or null when a display is there.</summary>
    public static string? NoDisplayReason()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            bool x = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            if (!x && !wayland)
                return "No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run under a desktop session, under xvfb-run, or with --headless.";
        }
        return null;
    }

    /// <summary>
    /// Opens the window, or returns null with a logged reason when there is no display or raylib cannot make
    /// one (raylib crashes the process when asked for a window without a display, so this checks first).
    /// </summary>
    public static RaylibWindow? Open(Settings? s = null)
    {
        s ??= new Settings();
        var reason = NoDisplayReason();
        if (reason != null)
        {
            Log.Error(reason);
            Console.Error.WriteLine("velmora: " + reason);
            return null;
        }
        if (open != null)
        {
            Log.Error("A window is already open; raylib holds only one");
            return null;
        }

        var folder = s.ConfigFolder ?? WindowPrefs.DefaultFolder();
        int w = Math.Max(320, s.Width), h = Math.Max(200, s.Height);
        bool fs = s.Fullscreen;
        WindowPrefs? remembered = null;
        if (s.RememberState)
        {
            remembered = WindowPrefs.Load(folder);
            if (remembered != null)
            {
                w = remembered.Width;
                h = remembered.Height;
                fs = remembered.Mode == null ? remembered.Fullscreen : !string.Equals(remembered.Mode, "Windowed", StringComparison.OrdinalIgnoreCase);
                // Vsync is the player's once the video settings were saved (they write the mode).
                if (remembered.Mode != null) s.VSync = remembered.VSync;
            }
        }

        var flags = (RL.ConfigFlags)0;
        if (s.Resizable) flags |= RL.ConfigFlags.ResizableWindow;
        if (s.VSync) flags |= RL.ConfigFlags.VSyncHint;
        // Multisampling is asked for before the window exists and holds until it closes.
        bool msaa = s.Msaa || (remembered != null && RenderOptions.ForPreset(remembered.OpeningPreset()).Msaa);
        if (msaa) flags |= RL.ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        // The monitor can only be asked once a window is open, so a size that might not fit opens at no more
        // than the default first and then grows to the asked size, held to the monitor: a window larger than
        // the screen is never made (16384×16384 took 2.6 GB and half a second a frame).
        int openW = Math.Min(w, DefaultOpenWidth), openH = Math.Min(h, DefaultOpenHeight);
        Raylib.InitWindow(openW, openH, s.Title);
        if (!Raylib.IsWindowReady())
        {
            const string msg = "The window could not be opened (no usable OpenGL 3.3 display)";
            Log.Error(msg);
            Console.Error.WriteLine("velmora: " + msg);
            return null;
        }
        int monitor = Raylib.GetCurrentMonitor();
        var (fitW, fitH) = WindowPrefs.FitToMonitor(w, h, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if ((fitW, fitH) != (w, h))
            Log.Info("Window size " + w + "x" + h + " is larger than the monitor (" + Raylib.GetMonitorWidth(monitor) + "x" + Raylib.GetMonitorHeight(monitor) + "); using " + fitW + "x" + fitH);
        if ((fitW, fitH) != (openW, openH)) Raylib.SetWindowSize(fitW, fitH);
        Raylib.SetExitKey(RL.KeyboardKey.Null);   // Esc belongs to the game
        contextGeneration++;
        open = new RaylibWindow(s, folder, fs, remembered ?? new WindowPrefs { Width = w, Height = h, Fullscreen = fs }) { Multisampled = msaa };
        open.ApplyTargetFrameRate(s.TargetFrameRate);
        Log.Info("Window opened at " + Raylib.GetScreenWidth() + "x" + Raylib.GetScreenHeight() + (fs ? " (fullscreen)" : "") + (msaa ? ", 4x multisampling" : ""));
        return open;
    }

    /// <summary>The window was opened with 4× multisampling asked for (it stays as it opened).</summary>
    public bool Multisampled { get; private init; }

    /// <summary>Seconds the last frame took, waiting included.</summary>
    public float FrameTime => Raylib.GetFrameTime();

    /// <summary>The user closed the window (close button or the window manager).</summary>
    public bool CloseRequested => !disposed && Raylib.WindowShouldClose();

    public bool Focused => !disposed && Raylib.IsWindowFocused();

    public bool IsFullscreen => fullscreen;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public string ConfigFolder => configFolder;

    /// <summary>Saves the next frame as a PNG at <paramref name="path"/> (the whole window as the player sees it, UI included).</summary>
    public void RequestScreenshot(string path) => pendingScreenshot = Path.GetFullPath(path);

    public bool ScreenshotPending => pendingScreenshot != null;

    /// <summary>Raised after a screenshot was written (path, success).</summary>
    public event Action<string, bool>? ScreenshotTaken;

    /// <summary>
    /// Toggles borderless fullscreen at the desktop size. Done by hand (no decorations, placed over the whole
    /// monitor) rather than by switching the monitor: that keeps the desktop's mode untouched, and under Xvfb
    /// the monitor switch crashed the process now and then.
    /// </summary>
    public void ToggleFullscreen()
    {
        if (!fullscreen)
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
            windowedPosition = Raylib.GetWindowPosition();
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowState(RL.ConfigFlags.UndecoratedWindow);
            Raylib.SetWindowPosition(0, 0);
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            fullscreen = true;
        }
        else
        {
            Raylib.ClearWindowState(RL.ConfigFlags.UndecoratedWindow);
            Raylib.SetWindowSize(windowedWidth, windowedHeight);
            Raylib.SetWindowPosition((int)windowedPosition.X, (int)windowedPosition.Y);
            fullscreen = false;
        }
        Log.Info(fullscreen ? "Fullscreen on" : "Fullscreen off");
        SavePrefs();
    }

    /// <summary>Sets the frame cap (0 or less: none) if it changed.</summary>
    public void ApplyTargetFrameRate(int fps)
    {
        if (fps <= 0) fps = 0;
        if (fps == appliedFps) return;
        appliedFps = fps;
        Raylib.SetTargetFPS(fps);
    }

    /// <summary>
    /// Once a frame: the fullscreen keys (F11, Alt+Enter) and the size and state into <paramref name="screen"/>.
    /// Keys come from the engine's input state when given (so scripted runs can toggle too), else from raylib.
    /// </summary>
    public void Poll(ScreenInfo screen, Velmora.Engine.Input.InputState? input = null)
    {
        if (disposed) return;
        bool toggle;
        if (input != null)
        {
            bool alt = input.GetKey(Velmora.Engine.Input.Key.LeftAlt) || input.GetKey(Velmora.Engine.Input.Key.RightAlt);
            toggle = input.GetKeyDown(Velmora.Engine.Input.Key.F11) || (alt && input.GetKeyDown(Velmora.Engine.Input.Key.Enter));
        }
        else
        {
            bool alt = Raylib.IsKeyDown(RL.KeyboardKey.LeftAlt) || Raylib.IsKeyDown(RL.KeyboardKey.RightAlt);
            toggle = Raylib.IsKeyPressed(RL.KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(RL.KeyboardKey.Enter) || Raylib.IsKeyPressed(RL.KeyboardKey.KpEnter)));
        }
        if (toggle)
        {
            if (exclusive) SetExclusive(false);
            ToggleFullscreen();
            try { FullscreenToggled?.Invoke(fullscreen); }
            catch (Exception e) { Log.Exception("Fullscreen handler", e); }
        }
        screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        screen.Height = Math.Max(1, Raylib.GetScreenHeight());
        screen.IsFullscreen = fullscreen;
    }

    /// <summary>Writes a pending screenshot from the back buffer; the render system calls it after the overlays, before the frame is shown.</summary>
    public void CapturePendingScreenshot()
    {
        var path = pendingScreenshot;
        if (path == null || disposed) return;
        pendingScreenshot = null;
        bool ok = false;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Screenshot " + path + ": " + e.Message);
        }
        if (ok) Log.Info("Screenshot saved to " + path);
        else Log.Error("Screenshot could not be written to " + path);
        try { ScreenshotTaken?.Invoke(path, ok); }
        catch (Exception e) { Log.Exception("Screenshot handler", e); }
    }

    /// <summary>Saves window.json (size, fullscreen state and the video settings); false when it was not written.</summary>
    public bool SavePrefs()
    {
        if (!settings.RememberState) return false;
        Prefs.Width = fullscreen || exclusive ? windowedWidth : Raylib.GetScreenWidth();
        Prefs.Height = fullscreen || exclusive ? windowedHeight : Raylib.GetScreenHeight();
        Prefs.Fullscreen = fullscreen || exclusive;
        if (Prefs.Mode != null) Prefs.Mode = exclusive ? "Fullscreen" : fullscreen ? "Borderless" : "Windowed";
        return Prefs.Save(configFolder);
    }

    /// <summary>
    /// Puts the window in a mode at a windowed size and sets vsync: windowed at that size, borderless over the
    /// monitor, or fullscreen (the monitor switched to that size). Only what changed is touched.
    /// </summary>
    public void ApplyVideo(Velmora.Game.frontend.WindowMode mode, int width, int height, bool wantVSync)
    {
        if (disposed) return;
        int monitor = Raylib.GetCurrentMonitor();
        var (w, h) = WindowPrefs.FitToMonitor(width, height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (mode != Velmora.Game.frontend.WindowMode.Fullscreen && exclusive) SetExclusive(false);
        if (mode == Velmora.Game.frontend.WindowMode.Borderless)
        {
            windowedWidth = w;
            windowedHeight = h;
            if (!fullscreen) ToggleFullscreen();
        }
        else
        {
            if (fullscreen) ToggleFullscreen();
            if (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h)
            {
                Raylib.SetWindowSize(w, h);
                Log.Info("Window size set to " + w + "x" + h);
            }
            windowedWidth = w;
            windowedHeight = h;
            if (mode == Velmora.Game.frontend.WindowMode.Fullscreen && !exclusive) SetExclusive(true);
        }
        if (wantVSync != vsync)
        {
            vsync = wantVSync;
            if (vsync) Raylib.SetWindowState(RL.ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(RL.ConfigFlags.VSyncHint);
            Log.Info(vsync ? "Vsync on" : "Vsync off");
        }
    }

    void SetExclusive(bool on)
    {
        if (Raylib.IsWindowFullscreen() != on) Raylib.ToggleFullscreen();
        exclusive = on;
        Log.Info(on ? "Fullscreen (exclusive) on" : "Fullscreen (exclusive) off");
    }

    /// <summary>Remembers the size and state, frees the GPU objects and closes the window.</summary>
    public void Dispose()
    {
        if (disposed) return;
        SavePrefs();
        disposed = true;
        RaylibTextures.ReleaseAll();
        GpuMeshes.ReleaseAll();
        Raylib.CloseWindow();
        if (open == this) open = null;
    }
}
