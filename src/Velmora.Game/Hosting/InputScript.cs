using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Input;

namespace Velmora.Game.Hosting;

public enum ScriptActionKind { Click, Press, Key, Hold, Slider, Autopilot, Screenshot, Quit, Mouse, Pad }

/// <summary>One line of an input script: when it fires and what it does.</summary>
public sealed record ScriptLine(int LineNumber, long Frame, string? SceneName, ScriptActionKind Kind, string Argument, Key Key = Key.None, int Count = 0, float Value = 0f, bool Flag = false)
{
    public bool Fired { get; set; }
}

/// <summary>
/// Scripted input: one action per line, '#' starts a comment.
/// <code>
/// frame 120 key Escape
/// frame 200 hold Up 90
/// scene main_menu +30 press "Play"
/// scene 1 +10 click HUD/PauseButton
/// frame 400 slider Settings/Music 0.25
/// frame 500 autopilot on
/// frame 900 screenshot out/race.png
/// frame 1000 quit
/// </code>
/// "frame N" fires in frame N (the first frame is 1). "scene NAME +N" fires N frames after that scene became
/// active (+0 and +1 both mean its first frame), once.
/// </summary>
public static class InputScriptParser
{
    public static List<ScriptLine> Parse(string text, out List<string> errors)
    {
        var lines = new List<ScriptLine>();
        errors = new List<string>();
        var raw = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < raw.Length; n++)
        {
            string line = StripComment(raw[n]).Trim();
            if (line.Length == 0) continue;
            var tokens = Tokenize(line);
            var parsed = ParseLine(n + 1, tokens, out var error);
            if (parsed != null) lines.Add(parsed);
            else errors.Add("line " + (n + 1) + ": " + error);
        }
        return lines;
    }

    static string StripComment(string s)
    {
        bool quoted = false;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '"') quoted = !quoted;
            else if (s[i] == '#' && !quoted) return s[..i];
        }
        return s;
    }

    static List<string> Tokenize(string s)
    {
        var list = new List<string>();
        int i = 0;
        while (i < s.Length)
        {
            if (char.IsWhiteSpace(s[i])) { i++; continue; }
            if (s[i] == '"')
            {
                int end = s.IndexOf('"', i + 1);
                if (end < 0) end = s.Length;
                list.Add("\"" + s[(i + 1)..end]);   // marked as quoted
                i = end + 1;
                continue;
            }
            int start = i;
            while (i < s.Length && !char.IsWhiteSpace(s[i])) i++;
            list.Add(s[start..i]);
        }
        return list;
    }

    static ScriptLine? ParseLine(int n, List<string> t, out string? error)
    {
        error = null;
        if (t.Count < 3) { error = "expected a trigger and an action"; return null; }
        long frame;
        string? scene = null;
        int at;
        if (t[0] == "frame")
        {
            if (!TryFrameNumber(t[1], 1, out frame)) { error = "frame needs a number from 1 to " + MaxFrame; return null; }
            at = 2;
        }
        else if (t[0] == "scene")
        {
            if (t.Count < 4 || !t[2].StartsWith('+') || !TryFrameNumber(t[2][1..], 0, out frame))
            {
                error = "scene trigger is 'scene NAME +N', N from 0 to " + MaxFrame;
                return null;
            }
            scene = Unquote(t[1]);
            at = 3;
        }
        else { error = "unknown trigger '" + t[0] + "'"; return null; }

        string action = t[at];
        var args = t.Skip(at + 1).ToList();
        switch (action)
        {
            case "click":
                if (args.Count != 1) { error = "click needs an object path"; return null; }
                return new ScriptLine(n, frame, scene, ScriptActionKind.Click, Unquote(args[0]));
            case "press":
                if (args.Count != 1) { error = "press needs a \"label\""; return null; }
                return new ScriptLine(n, frame, scene, ScriptActionKind.Press, Unquote(args[0]));
            case "key":
                if (args.Count != 1 || !InputState.TryParseKey(args[0], out var key)) { error = "key needs a key name"; return null; }
                return new ScriptLine(n, frame, scene, ScriptActionKind.Key, args[0], key);
            case "hold":
                if (args.Count != 2 || !InputState.TryParseKey(args[0], out var hk) || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
                {
                    error = "hold needs a key name and a number of frames";
                    return null;
                }
                return new ScriptLine(n, frame, scene, ScriptActionKind.Hold, args[0], hk, count);
            case "slider":
                if (args.Count != 2 || !float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
                {
                    error = "slider needs an object path and a value";
                    return null;
                }
                return new ScriptLine(n, frame, scene, ScriptActionKind.Slider, Unquote(args[0]), Value: value);
            case "pad":
                // Presses a button of pad 0 for one frame (the pad counts as connected from then on).
                if (args.Count != 1 || char.IsDigit(args[0][0]) || !Enum.TryParse<PadButton>(args[0], true, out var pb) || pb < 0 || pb >= PadButton.Count)
                {
                    error = "pad needs a button name (A, B, X, Y, LeftBumper, Start, DPadUp, ...)";
                    return null;
                }
                return new ScriptLine(n, frame, scene, ScriptActionKind.Pad, args[0], Count: (int)pb);
            case "mouse":
                // Moves the pointer to X,Y (window pixels) over a few frames, as a hand on the mouse would.
                if (args.Count != 2 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var mx)
                    || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var my) || mx > 16384 || my > 16384)
                {
                    error = "mouse needs x and y in pixels";
                    return null;
                }
                return new ScriptLine(n, frame, scene, ScriptActionKind.Mouse, args[0] + "," + args[1], Count: mx, Value: my);
            case "autopilot":
                if (args.Count != 1 || (args[0] != "on" && args[0] != "off")) { error = "autopilot needs on or off"; return null; }
                return new ScriptLine(n, frame, scene, ScriptActionKind.Autopilot, args[0], Flag: args[0] == "on");
            case "screenshot":
                if (args.Count != 1) { error = "screenshot needs a file"; return null; }
                return new ScriptLine(n, frame, scene, ScriptActionKind.Screenshot, Unquote(args[0]));
            case "quit":
                return new ScriptLine(n, frame, scene, ScriptActionKind.Quit, "");
            default:
                error = "unknown action '" + action + "'";
                return null;
        }
    }

    /// <summary>The largest frame number or offset a script may name (over a year of frames at 60 per second).</summary>
    public const long MaxFrame = int.MaxValue;

    /// <summary>A plain decimal number from <paramref name="min"/> to <see cref="MaxFrame"/>; anything larger is refused
    /// rather than wrapped, so a line meant for far in the future cannot fire at once.</summary>
    static bool TryFrameNumber(string text, long min, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= MaxFrame;

    static string Unquote(string token) => token.StartsWith('"') ? token[1..] : token;
}

/// <summary>What the script's UI actions call into; the host wires these to the UI toolkit and the window.</summary>
public sealed class ScriptTargets
{
    public Func<string, bool> Click = path => { Log.Warning("Script: no UI to click '" + path + "'"); return false; };
    public Func<string, bool> Press = label => { Log.Warning("Script: no UI to press \"" + label + "\""); return false; };
    public Func<string, float, bool> Slider = (path, v) => { Log.Warning("Script: no UI slider '" + path + "'"); return false; };
    public Action<string> Screenshot = file => Log.Warning("Script: screenshot " + file + " needs a window");
    public Action<bool> Autopilot = on => { };
}

/// <summary>
/// Runs an input script: an input source (key presses reach the input state in the frame they are due)
/// that also carries out the script's other actions at the start of the frame.
/// </summary>
public sealed class InputScriptRunner : IInputSource
{
    readonly GameEngine engine;
    readonly List<ScriptLine> lines;
    readonly ScriptTargets targets;
    readonly Dictionary<string, long> sceneStarted = new();
    readonly ScriptedInputSource keys;

    public InputScriptRunner(GameEngine engine, List<ScriptLine> lines, ScriptTargets targets)
    {
        this.engine = engine;
        this.lines = lines;
        this.targets = targets;
        keys = new ScriptedInputSource(engine);
        engine.Scenes.SceneLoaded += s => sceneStarted[s.Name] = engine.Time.FrameCount;
        if (engine.Scenes.ActiveSceneName.Length > 0) sceneStarted[engine.Scenes.ActiveSceneName] = engine.Time.FrameCount;
    }

    public IReadOnlyList<ScriptLine> Lines => lines;

    public void Poll(InputState state)
    {
        long frame = engine.Time.FrameCount;
        foreach (var line in lines)
        {
            if (line.Fired || !IsDue(line, frame)) continue;
            line.Fired = true;
            Run(line);
        }
        keys.Poll(state);
    }

    bool IsDue(ScriptLine line, long frame)
    {
        if (line.SceneName == null) return frame >= line.Frame;
        if (!sceneStarted.TryGetValue(line.SceneName, out var started)) return false;
        return frame - started >= Math.Max(1, line.Frame);
    }

    void Run(ScriptLine line)
    {
        switch (line.Kind)
        {
            case ScriptActionKind.Key:
                keys.Press(line.Key);
                break;
            case ScriptActionKind.Hold:
                keys.Hold(line.Key, line.Count);
                break;
            case ScriptActionKind.Pad:
                keys.PressButton((PadButton)line.Count);
                break;
            case ScriptActionKind.Mouse:
                for (int i = 3; i >= 0; i--) keys.MovePointer(new System.Numerics.Vector2(line.Count - i * 12f, line.Value - i * 6f));
                break;
            case ScriptActionKind.Click:
                if (!targets.Click(line.Argument)) Log.Warning("Script line " + line.LineNumber + ": nothing to click at '" + line.Argument + "'");
                break;
            case ScriptActionKind.Press:
                if (!targets.Press(line.Argument)) Log.Warning("Script line " + line.LineNumber + ": no active button reads \"" + line.Argument + "\"");
                break;
            case ScriptActionKind.Slider:
                if (!targets.Slider(line.Argument, line.Value)) Log.Warning("Script line " + line.LineNumber + ": no slider at '" + line.Argument + "'");
                break;
            case ScriptActionKind.Autopilot:
                targets.Autopilot(line.Flag);
                break;
            case ScriptActionKind.Screenshot:
                targets.Screenshot(line.Argument);
                break;
            case ScriptActionKind.Quit:
                engine.Quit();
                break;
        }
    }
}
