using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.frontend;

public enum WindowMode { Windowed = 0, Borderless, Fullscreen }

public enum QualityPreset { Low = 0, Medium, High }

/// <summary>
/// The video settings of one running game: window mode and size, vsync, frame cap, UI scale, the picture's
/// quality preset and whether a level pauses when the window loses focus. The desktop shell reads them from its
/// window settings file (window.json) at start, applies them to the window when they change and saves them
/// there; the renderer reads <see cref="Quality"/>. Without a window (headless runs) they live in memory only.
/// </summary>
public sealed class VideoSettings
{
    /// <summary>Frame caps the screen offers; 0 is none.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };

    /// <summary>UI scales offered. The screens are laid out to fill 720 units of height, so the UI is never
    /// drawn larger than that; smaller leaves more of the picture on a big monitor.</summary>
    public static readonly float[] UiScales = { 0.8f, 0.9f, 1f };

    public WindowMode Mode { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool VSync { get; set; } = true;
    /// <summary>Frames per second to aim at; 0 is no cap.</summary>
    public int FrameCap { get; set; } = 60;
    public float UiScale { get; set; } = 1f;
    public QualityPreset Quality { get; set; } = QualityPreset.High;
    /// <summary>The player picked <see cref="Quality"/> (otherwise the game chose it for the graphics it found).</summary>
    public bool QualityChosen { get; set; }
    public bool PauseOnFocusLoss { get; set; } = true;

    /// <summary>The window drew with multisampling from its opening (null: no window); it can only change at a restart.</summary>
    public bool? Multisampled { get; set; }

    /// <summary>Whether a preset draws with multisampling; set by the desktop shell.</summary>
    public Func<QualityPreset, bool>? MultisamplesAt { get; set; }

    /// <summary>The preset's anti-aliasing differs from the window's: it takes effect at the next start.</summary>
    public bool RestartNeeded => Multisampled is bool on && MultisamplesAt != null && MultisamplesAt(Quality) != on;

    /// <summary>Borderless or fullscreen (the window's size is then the monitor's or the mode's).</summary>
    public bool IsFullscreenLike() => Mode != WindowMode.Windowed;

    /// <summary>Window sizes the screen offers (the shell keeps those that fit the monitor).</summary>
    public List<(int Width, int Height)> Resolutions { get; } = new()
    {
        (800, 600), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440),
    };

    /// <summary>Raised after a change made through <see cref="Change"/>.</summary>
    public event Action<VideoSettings>? Changed;

    /// <summary>Makes the window and the file follow the settings; set by the desktop shell. Returns whether the
    /// settings reached the file.</summary>
    public Func<VideoSettings, bool>? Apply;

    /// <summary>Changes the settings, applies them and saves them. False when they were not saved: no window
    /// settings file this run (headless, or a size given on the command line), or the file could not be written (logged).</summary>
    public bool Change(Action<VideoSettings> edit)
    {
        edit(this);
        Normalize();
        // Without a window (headless) nothing keeps them past this run.
        bool saved = false;
        if (Apply != null)
        {
            try { saved = Apply(this); }
            catch (Exception e) { Log.Exception("Applying the video settings", e); saved = false; }
        }
        Changed?.Invoke(this);
        return saved;
    }

    /// <summary>Holds every value to what the screen offers (a broken file gives the nearest sound value).</summary>
    public void Normalize()
    {
        if (!Enum.IsDefined(Mode)) Mode = WindowMode.Windowed;
        if (!Enum.IsDefined(Quality)) Quality = QualityPreset.Medium;
        if (Width < 320 || Height < 200 || Width > 16384 || Height > 16384) (Width, Height) = (1280, 720);
        if (Array.IndexOf(FrameCaps, FrameCap) < 0) FrameCap = FrameCap <= 0 ? 0 : FrameCaps.Where(c => c > 0).MinBy(c => Math.Abs(c - FrameCap));
        if (!float.IsFinite(UiScale)) UiScale = 1f;
        UiScale = UiScales.MinBy(s => MathF.Abs(s - UiScale));
    }

    /// <summary>Picks the preset for the graphics found, unless the player chose one: a software rasterizer
    /// (llvmpipe and the like) gets Low. Logs what it decided.</summary>
    public void ChooseQualityFor(string renderer, bool software)
    {
        if (QualityChosen)
        {
            Log.Info("Graphics: " + Describe(renderer) + "; quality " + Quality + " as the player chose");
            return;
        }
        Quality = software ? QualityPreset.Low : QualityPreset.High;
        Log.Info("Graphics: " + Describe(renderer) + (software ? " is a software rasterizer; quality set to Low" : "; quality set to " + Quality));
    }

    static string Describe(string renderer) => renderer.Length == 0 ? "renderer unknown" : "renderer '" + renderer + "'";

    public static string CapText(int cap) => cap <= 0 ? "Unlimited" : cap.ToString(CultureInfo.InvariantCulture) + " fps";

    public static string ModeText(WindowMode m) => m switch
    {
        WindowMode.Borderless => "Borderless",
        WindowMode.Fullscreen => "Fullscreen",
        _ => "Windowed",
    };

    /// <summary>The settings of a running game (one per engine).</summary>
    public static VideoSettings For(GameEngine engine) => table.GetValue(engine, static _ => new VideoSettings());

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, VideoSettings> table = new();
}
