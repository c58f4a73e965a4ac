using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Storage;
using Velmora.Game.Content.Levels;

namespace Velmora.Game.Hosting;

/// <summary>A saved value given on the command line: --pref KEY=KIND:VALUE.</summary>
public sealed record PrefOverride(string Key, SavedValueKind Kind, string Value);

/// <summary>The scenario command line. Option names are stable: checks and scripts rely on them.</summary>
public sealed class GameOptions
{
    public bool Headless;
    public string? DataDir;
    public long? Frames;
    public float? FixedDt;
    public string? Scene;
    public int? Level;
    public int? Car;
    public readonly List<PrefOverride> Prefs = new();
    public bool Autopilot;
    public string? InputScript;
    public string? Screenshot;
    public string? Report;
    public string? Replay;
    public ulong? Seed;
    public bool Development;
    public bool Help;
    public bool Fullscreen;
    public int? Width, Height;

    public const string Usage = """
        velmora — a small driving game

        Usage: velmora [options]

          --headless               no window and no sound device; scripted input only
          --data-dir DIR           where the saved state, the log and settings live
                                   (default $XDG_DATA_HOME/velmora, else ~/.local/share/velmora)
          --frames N               quit after N frames
          --fixed-dt S             every frame advances time by exactly S seconds (above 0, at most 0.1)
          --scene NAME             load this scene first instead of the boot scene
          --level N                the level to play, 1 to the last (as chosen on the level pages)
          --car N                  the selected car (stored as "weapon_sel_1")
          --pref KEY=KIND:VALUE    store one saved value first; KIND is int, float or string (repeatable)
          --autopilot              the player's car drives itself
          --input-script FILE      scripted input (see README)
          --screenshot FILE        with a window: save a PNG of the last frame
          --report FILE            at exit, write a JSON report of the run
          --seed N                 seed of the gameplay random source
          --replay FILE            re-simulate a recorded level run (with --report: did it end the same)
          --development            run as a development build
          --width W --height H     window size in pixels
          --fullscreen             start in borderless fullscreen
          --help                   this text

        Exit codes: 0 ok, 1 the run failed, 2 bad command line, 3 no display or window,
        4 the data folder cannot be used, 5 the input script, the report or the replay cannot be used,
        6 the replay was recorded by another build.
        """;

    /// <summary>Parses the arguments; returns null and sets <paramref name="error"/> on a bad command line.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            string? v;
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--development": o.Development = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--help": case "-h": o.Help = true; break;
                case "--data-dir":
                    // An empty name would quietly fall back to the player's own save folder.
                    if ((v = Next()) == null || string.IsNullOrWhiteSpace(v)) return Fail(out error, a + " needs a folder name (an empty one is refused)");
                    o.DataDir = v; break;
                case "--scene":
                    if ((v = Next()) == null) return Fail(out error, a + " needs a scene name");
                    o.Scene = v; break;
                case "--input-script":
                    if ((v = Next()) == null) return Fail(out error, a + " needs a file");
                    o.InputScript = v; break;
                case "--screenshot":
                    if ((v = Next()) == null) return Fail(out error, a + " needs a file");
                    o.Screenshot = v; break;
                case "--replay":
                    if ((v = Next()) == null) return Fail(out error, a + " needs a replay file");
                    o.Replay = v; break;
                case "--report":
                    if ((v = Next()) == null) return Fail(out error, a + " needs a file");
                    o.Report = v; break;
                case "--frames":
                    if (!long.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames < 0)
                        return Fail(out error, a + " needs a whole number of frames ≥ 0");
                    o.Frames = frames; break;
                case "--fixed-dt":
                    // Frames longer than the engine's stall clamp would be cut short, so such a step is refused
                    // rather than quietly run as a different one.
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !(dt > 0f) || dt > GameTime.StallClamp)
                        return Fail(out error, a + " needs seconds per frame, above 0 and at most " + GameTime.StallClamp.ToString(CultureInfo.InvariantCulture)
                            + " (longer frames are cut to that by the engine)");
                    o.FixedDt = dt; break;
                case "--level":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
                        return Fail(out error, a + " needs a level number");
                    if (level < 1 || level > LastLevel)
                        return Fail(out error, a + " " + level + " is not a level: levels are 1 to " + LastLevel);
                    o.Level = level; break;
                case "--car":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var car))
                        return Fail(out error, a + " needs a car number");
                    o.Car = car; break;
                case "--seed":
                    if (!ulong.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        return Fail(out error, a + " needs a whole number ≥ 0");
                    o.Seed = seed; break;
                case "--width":
                    if (!int.TryParse(Next(), out var wv) || wv < 320) return Fail(out error, a + " needs pixels ≥ 320");
                    o.Width = wv; break;
                case "--height":
                    if (!int.TryParse(Next(), out var hv) || hv < 240) return Fail(out error, a + " needs pixels ≥ 240");
                    o.Height = hv; break;
                case "--pref":
                    if ((v = Next()) == null) return Fail(out error, a + " needs KEY=KIND:VALUE");
                    var p = ParsePref(v, out var perr);
                    if (p == null) return Fail(out error, perr!);
                    o.Prefs.Add(p);
                    break;
                default:
                    return Fail(out error, "Unknown option '" + a + "' (see --help)");
            }
        }
        return o;
    }

    /// <summary>The highest level number of the catalogue.</summary>
    public static int LastLevel => LevelCatalogue.Levels.Count - 1;

    public static PrefOverride? ParsePref(string text, out string? error)
    {
        error = null;
        int eq = text.IndexOf('=');
        int colon = eq < 0 ? -1 : text.IndexOf(':', eq + 1);
        if (eq <= 0 || colon < 0)
        {
            error = "--pref '" + text + "' is not KEY=KIND:VALUE";
            return null;
        }
        string key = text[..eq];
        string kind = text[(eq + 1)..colon];
        string value = text[(colon + 1)..];
        switch (kind)
        {
            case "int":
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) { error = "--pref " + key + ": '" + value + "' is not an int"; return null; }
                return new PrefOverride(key, SavedValueKind.Int, value);
            case "float":
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) { error = "--pref " + key + ": '" + value + "' is not a float"; return null; }
                return new PrefOverride(key, SavedValueKind.Float, value);
            case "string":
                return new PrefOverride(key, SavedValueKind.String, value);
            default:
                error = "--pref " + key + ": kind '" + kind + "' is not int, float or string";
                return null;
        }
    }

    public void Apply(PrefOverride p, SavedState store)
    {
        switch (p.Kind)
        {
            case SavedValueKind.Int: store.SetInt(p.Key, int.Parse(p.Value, CultureInfo.InvariantCulture)); break;
            case SavedValueKind.Float: store.SetFloat(p.Key, float.Parse(p.Value, CultureInfo.InvariantCulture)); break;
            default: store.SetString(p.Key, p.Value); break;
        }
    }

    static GameOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }

    /// <summary>The per-user data folder: --data-dir, else $XDG_DATA_HOME/velmora, else ~/.local/share/velmora.</summary>
    public string ResolveDataDir()
    {
        if (!string.IsNullOrEmpty(DataDir)) return Path.GetFullPath(DataDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "velmora");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "velmora");
    }
}
