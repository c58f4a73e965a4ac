using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine;

namespace Velmora.Desktop.Backends;

/// <summary>The window's size and fullscreen state as remembered between launches (window.json in the config
/// folder), with the video settings saved beside them: window mode, vsync, frame cap, UI scale, quality preset
/// (null until the player picks one) and pause on focus loss. A file from before the video settings reads with
/// their defaults; "Fullscreen" alone still means borderless fullscreen.</summary>
public sealed class WindowPrefs
{
    public const string FileName = "window.json";

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    /// <summary>"Windowed", "Borderless" or "Fullscreen"; null in older files (then <see cref="Fullscreen"/> decides).</summary>
    public string? Mode { get; set; }
    public bool VSync { get; set; } = true;
    public int FrameCap { get; set; } = 60;
    public float UiScale { get; set; } = 1f;
    /// <summary>"Low", "Medium" or "High" when the player chose one; null lets the game choose for the graphics.</summary>
    public string? Quality { get; set; }
    /// <summary>The preset the game last chose by itself for the graphics it found (when the player chose none):
    /// the window asks for multisampling before it opens, which is before the graphics can be asked.</summary>
    public string? AutoQuality { get; set; }
    public bool PauseOnFocusLoss { get; set; } = true;

    /// <summary>The video settings these prefs hold (values out of range are held to what the screen offers,
    /// unknown names logged and replaced by the defaults).</summary>
    public Velmora.Game.frontend.VideoSettings ToVideo(Velmora.Game.frontend.VideoSettings into)
    {
        var mode = Fullscreen ? Velmora.Game.frontend.WindowMode.Borderless : Velmora.Game.frontend.WindowMode.Windowed;
        if (Mode != null)
        {
            if (Enum.TryParse<Velmora.Game.frontend.WindowMode>(Mode, true, out var m) && Enum.IsDefined(m) && !char.IsDigit(Mode[0])) mode = m;
            else Log.Warning("Window mode '" + Mode + "' in window settings not understood; using " + mode);
        }
        into.Mode = mode;
        into.Width = Width;
        into.Height = Height;
        into.VSync = VSync;
        into.FrameCap = FrameCap;
        into.UiScale = UiScale;
        into.PauseOnFocusLoss = PauseOnFocusLoss;
        into.QualityChosen = false;
        if (Quality != null)
        {
            if (Enum.TryParse<Velmora.Game.frontend.QualityPreset>(Quality, true, out var q) && Enum.IsDefined(q) && !char.IsDigit(Quality[0]))
            {
                into.Quality = q;
                into.QualityChosen = true;
            }
            else Log.Warning("Quality '" + Quality + "' in window settings not understood; the game chooses");
        }
        into.Normalize();
        return into;
    }

    /// <summary>The preset the window opens for: the player's choice, else the game's last choice, else Low
    /// (unknown names count as Low: no multisampling).</summary>
    public Velmora.Game.frontend.QualityPreset OpeningPreset()
    {
        foreach (var name in new[] { Quality, AutoQuality })
            if (name != null && !char.IsDigit(name[0]) && Enum.TryParse<Velmora.Game.frontend.QualityPreset>(name, true, out var q) && Enum.IsDefined(q)) return q;
        return Velmora.Game.frontend.QualityPreset.Low;
    }

    /// <summary>Takes the video settings to save (size and fullscreen state are the window's own).</summary>
    public void FromVideo(Velmora.Game.frontend.VideoSettings v)
    {
        Mode = v.Mode.ToString();
        VSync = v.VSync;
        FrameCap = v.FrameCap;
        UiScale = v.UiScale;
        Quality = v.QualityChosen ? v.Quality.ToString() : null;
        if (!v.QualityChosen) AutoQuality = v.Quality.ToString();
        PauseOnFocusLoss = v.PauseOnFocusLoss;
    }

    /// <summary>$XDG_CONFIG_HOME/velmora, or ~/.config/velmora.</summary>
    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "velmora");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config", "velmora");
    }

    /// <summary>Reads the file; a missing or broken file gives null (broken ones are logged).</summary>
    public static WindowPrefs? Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            var p = JsonSerializer.Deserialize(File.ReadAllText(path), WindowPrefsJson.Default.WindowPrefs);
            if (p == null) return null;
            if (p.Width < 320 || p.Height < 200 || p.Width > 16384 || p.Height > 16384)
            {
                Log.Warning("Window size " + p.Width + "x" + p.Height + " in " + path + " is not usable; using the default");
                return null;
            }
            return p;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Ignoring window settings in " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The window size for an asked size on a monitor of the given size: each side held to the monitor's, the
    /// smallest window kept. An unknown monitor (0 or less) leaves the size as asked.
    /// </summary>
    public static (int Width, int Height) FitToMonitor(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth > 0) width = Math.Min(width, Math.Max(320, monitorWidth));
        if (monitorHeight > 0) height = Math.Min(height, Math.Max(200, monitorHeight));
        return (width, height);
    }

    public bool Save(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, WindowPrefsJson.Default.WindowPrefs));
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not save window settings to " + path + ": " + e.Message);
            return false;
        }
    }
}

/// <summary>window.json's reader and writer, generated at build time (no reflection on the way to the first frame).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(WindowPrefs))]
internal sealed partial class WindowPrefsJson : JsonSerializerContext;
