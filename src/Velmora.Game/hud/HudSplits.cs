using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using Velmora.Game.race;

namespace Velmora.Game.hud;

/// <summary>The texts and colours of split times: race times as m:ss.mmm, gaps as +0.420 / -0.420.</summary>
public static class SplitTexts
{
    public static readonly Color Faster = new(0.36f, 0.86f, 0.45f);
    public static readonly Color Slower = new(1f, 0.38f, 0.32f);

    /// <summary>"1:05.417": minutes, seconds and thousandths (a race time, fractions of a step included).</summary>
    public static string Clock(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        long ms = (long)Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);
        return (ms / 60000).ToString(CultureInfo.InvariantCulture) + ":" + (ms / 1000 % 60).ToString("00", CultureInfo.InvariantCulture)
            + "." + (ms % 1000).ToString("000", CultureInfo.InvariantCulture);
    }

    /// <summary>"-0.420" faster, "+1.250" slower, "+0.000" level; minutes shown from 60 s.</summary>
    public static string Gap(double seconds)
    {
        if (!double.IsFinite(seconds)) seconds = 0;
        long ms = (long)Math.Round(Math.Abs(seconds) * 1000.0, MidpointRounding.AwayFromZero);
        string sign = seconds < 0 && ms > 0 ? "-" : "+";
        string body = ms < 60000
            ? (ms / 1000).ToString(CultureInfo.InvariantCulture) + "." + (ms % 1000).ToString("000", CultureInfo.InvariantCulture)
            : Clock(ms / 1000.0);
        return sign + body;
    }

    /// <summary>Green ahead of the best run, red behind, white without one (or level).</summary>
    public static Color ColourOf(double? gapSeconds) =>
        gapSeconds is double g ? g < -0.0005 ? Faster : g > 0.0005 ? Slower : HudTheme.TextMain : HudTheme.TextMain;

    /// <summary>The HUD line of a split: "LAP 2   -0.420", "CHECKPOINT 5   +0.130"; the time itself on a first run.</summary>
    public static string Line(Split s, double stepSeconds)
    {
        string value = s.GapSteps is double g ? Gap(g * stepSeconds) : Clock(s.AtSteps * stepSeconds);
        string n = s.Number.ToString(CultureInfo.InvariantCulture);
        return s.IsLap ? Language_Changer_Manager.Tr("LAP {0}   {1}", n, value) : Language_Changer_Manager.Tr("CHECKPOINT {0}   {1}", n, value);
    }
}

/// <summary>
/// The split line under the race clock: each lap and each new waypoint against the best run of the level, for
/// <see cref="ShowSeconds"/> seconds, green when faster and red when slower.
/// </summary>
public sealed class hud_split_line : Component
{
    public const float ShowSeconds = 3f;

    public GameObject? panel;
    public Text? label;
    WayPointManager? manager;
    int seen, lookups;
    float hideAt = -1f;

    /// <summary>The split on show, if any (for tests and the report).</summary>
    public Split? Showing { get; private set; }

    protected override void Start() => panel?.SetActive(false);

    protected override void Update()
    {
        // Looked up now and then, not every frame, while the level has none (car parks, stunt courses).
        if (!manager.IsAlive() && lookups++ % 60 == 0) manager = Engine.FindObjectOfType<WayPointManager>();
        if (manager != null && manager.SplitSerial != seen)
        {
            seen = manager.SplitSerial;
            if (manager.LastSplit is Split s)
            {
                Showing = s;
                if (label != null)
                {
                    label.Content = SplitTexts.Line(s, manager.StepSeconds);
                    double? gap = s.GapSteps is double g ? g * manager.StepSeconds : null;
                    label.Color = SplitTexts.ColourOf(gap);
                }
                panel?.SetActive(true);
                hideAt = Engine.Time.Time + ShowSeconds;
            }
        }
        if (hideAt >= 0f && Engine.Time.Time >= hideAt)
        {
            hideAt = -1f;
            Showing = null;
            panel?.SetActive(false);
        }
    }
}
