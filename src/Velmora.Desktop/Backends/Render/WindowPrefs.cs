using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Desktop.Backends;

/// <summary>The window's size and fullscreen state as remembered between launches (window.json in the config folder).</summary>
public sealed class WindowPrefs
{
    public const string FileName = "window.json";

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }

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
            var p = JsonSerializer.Deserialize<WindowPrefs>(File.ReadAllText(path));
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
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, new JsonSerializerOptions { WriteIndented = true }));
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
