/*
 * Shows the outcome of a finished level on an end card, as a ranked table for races or a single
 * summary line otherwise. Build creates all the texts once and registers the table with the card's
 * column; each enabling then runs Fill, which reads the race anew, shows or hides the prepared
 * parts and writes their texts. Fill carries a running height, y, from the top down: each visible
 * block is placed at y and adds its own height, so the order of the blocks in the code is their
 * order on the card. FillSplits and LayOutColumns do the cell work for Fill. At the end the root
 * takes the final height and the column is arranged again.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using Velmora.Game.race;
using static Velmora.Game.hud.HudParts;

namespace Velmora.Game.hud;

/// <summary>
/// The results card on the victory and failure cards: after a race each car's place, name, time, best lap and
/// gap to the winner (the player's line in the accent colour), a photo of the line when a gap under 20 ms
/// decided the player's place, the player's splits against the level's best run and how much the opponents
/// were helped or held back; after a car park the time, the strikes and the parking debrief; after a solo level
/// the time and the splits. Times read m:ss.mmm. Filled when the card comes up, while the cars are still there.
/// </summary>
public sealed class HudResultsTable : Component
{
    /// <summary>
    /// Build makes this many rows and Fill only reuses them, so results beyond the fourth get no
    /// line.
    /// </summary>
    public const int MaxRows = 4;
    public const float RowHeight = 24f;
    /// <summary>
    /// Both the number of cells Build makes and the cap on waypoints FillSplits picks.
    /// </summary>
    public const int MaxSplitCells = 8;

    public InGameGUI? gui;
    public Text? summary;
    public GameObject? header;
    public readonly List<(GameObject Row, Text Place, Text Name, Text Time, Text Best, Text Gap)> rows = new();
    /// <summary>
    /// Set by Build in canvas units; Fill, FillSplits and LayOutColumns derive their positions from
    /// it.
    /// </summary>
    public float width;
    public GameObject? splitsRow;
    public Text? splitsCaption;
    public readonly List<Text> splitCells = new();
    public Text? catchUp;
    public HudPhotoFinish? photo;
    public HudParkingDebrief? debrief;

    /// <summary>The rows last shown (for the report and tests).</summary>
    public IReadOnlyList<RaceResult> Shown => shown;
    /// <summary>
    /// Fill puts a new list here each time rather than clearing the old one, so a list read earlier
    /// through Shown is left as it was.
    /// </summary>
    List<RaceResult> shown = new();

    /// <summary>
    /// Fill checks the parts and scene objects it uses for null, so it can also run when some of
    /// them are not there.
    /// </summary>
    protected override void OnEnable() => Fill();

    /// <summary>Writes the table from the race as it stands.</summary>
    public void Fill()
    {
        // Without a level script the kind falls back to Lap, and the table is tried first.
        var level = Vehicle_LevelScript.Find(Engine);
        var kind = level?.Level_Type ?? LevelType.Lap;
        // A career game counts as solo whatever its level type.
        bool solo = Vehicle_LevelScript.IsSolo(kind) || (RaceScene.Starter(Engine)?._is_Career_Game ?? false) || kind == LevelType.Career;
        // The elapsed time is handed to the manager only while game_status is set; otherwise the
        // player's time is passed as null.
        float? playerTime = gui != null && gui.game_status ? gui.ElapsedRaceSeconds : null;
        var manager = Engine.FindObjectOfType<WayPointManager>();
        shown = new List<RaceResult>();
        float y = 4f;
        PhotoFinish? picture = null;
        if (!solo)
        {
            if (manager != null) shown = manager.Results(playerTime);
            // A race without results falls back to the summary line, which is why solo is tested
            // again below instead of using an else. Results can only come from a manager, so the
            // else branch may rely on it being there.
            if (shown.Count == 0) solo = true;
            else picture = manager!.Photo;
        }
        if (solo)
        {
            // Car 0 is the player. Its finish is counted in steps, turned into seconds with
            // StepSeconds; if it has no finish, the gui's elapsed time is used, and 0 without a
            // gui.
            double seconds = manager?.FinishSteps(0) is double steps ? steps * manager.StepSeconds : gui?.ElapsedRaceSeconds ?? 0f;
            string text = Language_Changer_Manager.Tr("TIME  {0}", SplitTexts.Clock(seconds));
            if (kind == LevelType.Parking) text += "      " + Language_Changer_Manager.Tr("STRIKES  {0}", CarStatus.FailCounterText(PlayerStrikes()));
            if (summary != null) { summary.Content = text; summary.GameObject.SetActive(true); }
            header?.SetActive(false);
            foreach (var r in rows) r.Row.SetActive(false);
            y += RowHeight;
        }
        else
        {
            summary?.GameObject.SetActive(false);
            header?.SetActive(true);
            // Done on every fill, because the same rows are reused and the photo may have come or
            // gone since the last one.
            LayOutColumns(picture != null);
            // Gaps are measured from the first entry, so this relies on Results putting the winner
            // first.
            float? winner = shown.Count > 0 ? shown[0].Time : null;
            for (int i = 0; i < rows.Count; i++)
            {
                var r = rows[i];
                bool has = i < shown.Count;
                r.Row.SetActive(has);
                if (!has) continue;
                var res = shown[i];
                r.Place.Content = res.Place.ToString(CultureInfo.InvariantCulture);
                r.Name.Content = res.Name;
                r.Time.Content = res.Time is float t ? SplitTexts.Clock(t) : "\u2014";
                r.Best.Content = res.BestLap is float b ? SplitTexts.Clock(b) : "\u2014";
                // Blank for the first row and when either time is missing. A car at 65.5 s behind
                // a winner at 64.0 s passes 1.5 s to the formatter.
                r.Gap.Content = i == 0 || res.Time is not float me || winner is not float w ? "" : SplitTexts.Gap(me - w);
                var color = res.CarId == 0 ? HudTheme.Accent : HudTheme.TextMain;
                r.Place.Color = r.Name.Color = r.Time.Color = color;
            }
            // One row for the header plus the rows in use: three cars give 4 + 24 * 4 = 100.
            y += RowHeight * (1 + Math.Min(shown.Count, rows.Count));
            // The photo stands beside the rows, so the block is as high as the taller of the two.
            if (picture != null) y = MathF.Max(y, HudPhotoFinish.Height + 8f);
        }
        // Called with null as well, so a photo from an earlier fill is not kept.
        photo?.Show(picture);

        // The parking debrief under the time and strikes.
        var trace = kind == LevelType.Parking ? ParkingTrace.Find(Engine) : null;
        // Only a trace that has ended is passed on. Show decides whether the debrief is active,
        // and the height is added only if it is.
        debrief?.Show(trace is { Ended: true } ? trace : null);
        if (debrief != null && debrief.GameObject.ActiveSelf)
        {
            RectTransform.Of(debrief.GameObject).TopLeft(0f, y + 4f, width, HudParkingDebrief.Height);
            y += HudParkingDebrief.Height + 8f;
        }

        // FillSplits returns true only when splitsRow is set, which makes the use of it below
        // valid.
        if (FillSplits(manager, kind))
        {
            RectTransform.Of(splitsRow!).TopLeft(0f, y, width, RowHeight);
            y += RowHeight;
        }
        if (catchUp != null)
        {
            var line = solo ? null : CatchUpLine(manager?.CatchUpMean);
            catchUp.GameObject.SetActive(line != null);
            if (line != null)
            {
                catchUp.Content = line;
                catchUp.RectTransform.TopLeft(0f, y, width, RowHeight);
                y += RowHeight;
            }
        }
        var rt = RectTransform.Of(GameObject);
        // Only the height changes. Four cars without photo, splits or catch-up line give 124 + 4 =
        // 128, the height Build starts with.
        rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, y + 4f);
        // The column must place its rows again now that this one's height has changed.
        GetComponentInParent<HudColumn>()?.Arrange(force: true);
    }

    /// <summary>
    /// "Opponents were helped +4 %", "… held back −3 %" or "… not adjusted": the opponents' mean speed cap
    /// against their own over the race, rounded to a whole percent. Null without opponents.
    /// </summary>
    public static string? CatchUpLine(double? mean)
    {
        if (mean is not double m || !double.IsFinite(m)) return null;
        // Rounded before the sign is tested, so a mean of 0.004 reads as not adjusted, 0.037 as +4
        // % and -0.026 as -3 %. The sign is part of the text, hence the absolute value below.
        int percent = (int)Math.Round(m * 100.0, MidpointRounding.AwayFromZero);
        if (percent == 0) return Language_Changer_Manager.Tr("Opponents were not adjusted");
        string n = Math.Abs(percent).ToString(CultureInfo.InvariantCulture);
        return percent > 0
            ? Language_Changer_Manager.Tr("Opponents were helped +{0} %", n)
            : Language_Changer_Manager.Tr("Opponents were held back -{0} %", n);
    }

    /// <summary>The splits line: each lap (or, on a one-lap level, each waypoint) against the best run; false when there is none.</summary>
    bool FillSplits(WayPointManager? manager, LevelType kind)
    {
        if (splitsRow == null) return false;
        var run = manager?.RunSplits;
        bool laps = run != null && run.Laps.Count > 1;
        // Both values are in steps, not seconds; Best is null where the best run has no matching
        // lap or waypoint.
        var items = new List<(double At, double? Best)>();
        if (run != null && kind != LevelType.Parking && kind != LevelType.Stunt)
        {
            var best = manager!.BestSplits;
            if (laps)
                for (int i = 0; i < run.Laps.Count; i++) items.Add((run.Laps[i], best != null && i < best.Laps.Count ? best.Laps[i] : null));
            else
            {
                // Evenly picked waypoints, the last one always.
                var points = new List<int>();
                // Waypoints are numbered from 1, and those without a recorded time are left out
                // before picking.
                for (int p = 1; p <= run.Waypoints.Count; p++) if (run.Waypoint(p) != null) points.Add(p);
                int take = Math.Min(MaxSplitCells, points.Count);
                for (int i = 0; i < take; i++)
                {
                    // Spreads the picks evenly and ends on the last point. With 12 points and 8
                    // cells the picks are points 1, 3, 4, 6, 7, 9, 10 and 12. The product is taken
                    // as long so it cannot overflow.
                    int p = points[(int)((long)(i + 1) * points.Count / take) - 1];
                    items.Add((run.Waypoint(p)!.Value, best?.Waypoint(p)));
                }
            }
        }
        splitsRow.SetActive(items.Count > 0);
        if (items.Count == 0) return false;
        if (splitsCaption != null) splitsCaption.Content = Language_Changer_Manager.Tr(laps ? "LAP SPLITS" : "SPLITS");
        // Having items means there was a run, and so a manager.
        double step = manager!.StepSeconds;
        int cells = Math.Min(items.Count, splitCells.Count);
        float x0 = 150f, cw = (width - x0) / Math.Max(1, Math.Min(cells, laps ? 4 : MaxSplitCells));
        for (int i = 0; i < splitCells.Count; i++)
        {
            var c = splitCells[i];
            bool has = i < cells;
            c.GameObject.SetActive(has);
            if (!has) continue;
            var (at, best) = items[i];
            // Negative when this run was quicker than the best, null when there is nothing to
            // compare with.
            double? gap = best is double b ? (at - b) * step : null;
            // A lap shows its time and the gap, a waypoint the gap alone; without a best run both
            // show just the time.
            c.Content = gap is double g ? (laps ? SplitTexts.Clock(at * step) + "  " : "") + SplitTexts.Gap(g) : SplitTexts.Clock(at * step);
            c.Color = SplitTexts.ColourOf(gap);
            c.RectTransform.TopLeft(x0 + i * cw, 0f, cw - 6f, RowHeight);
        }
        return true;
    }

    // Columns: place, name, time, best lap, gap; with the photo beside them, the best lap and gap give way.
    void LayOutColumns(bool withPhoto)
    {
        // Build uses the same column widths for its first layout, so change both together. At a
        // width of 600 without photo the name gets 240 and the columns start at 0, 40, 280, 392
        // and 504.
        const float place = 40f, time = 112f, best = 112f, gap = 96f;
        float w = withPhoto ? width - HudPhotoFinish.Width - 12f : width;
        // With the photo the name column takes what remains after place and time, since the last
        // two columns are hidden.
        float nameWidth = withPhoto ? w - place - time : w - place - time - best - gap;
        float[] xs = { 0f, place, place + nameWidth, place + nameWidth + time, place + nameWidth + time + best };
        float[] ws = { place, nameWidth, time, best, gap };
        void Cells(Text p, Text n, Text t, Text b, Text g)
        {
            var all = new[] { p, n, t, b, g };
            for (int c = 0; c < all.Length; c++) all[c].RectTransform.TopLeft(xs[c] + 4f, 0f, ws[c] - 8f, RowHeight);
            b.GameObject.SetActive(!withPhoto);
            g.GameObject.SetActive(!withPhoto);
        }
        foreach (var r in rows) Cells(r.Place, r.Name, r.Time, r.Best, r.Gap);
        if (header != null)
        {
            var h = header.Transform;
            // Finds header cells by the names Build gives them; renaming one there makes this
            // throw.
            Text Of(string name) => h.Find(name)!.GameObject.GetComponent<Text>()!;
            Cells(Of("Place"), Of("Name"), Of("Time"), Of("Best"), Of("Gap"));
        }
    }

    /// <summary>
    /// Takes the counter of the first car marked as the player's, or 0 when there is none.
    /// </summary>
    int PlayerStrikes()
    {
        foreach (var s in Engine.FindObjectsOfType<CarStatus>())
            if (s._is_Player_Car) return s.parking_Level_Fail_Counter;
        return 0;
    }

    /// <summary>"1:05.42": minutes, seconds and hundredths.</summary>
    public static string Clock(float seconds)
    {
        // NaN, infinite and negative times read as 0:00.00.
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        // Rounding to whole hundredths before splitting lets the carry reach the minutes: 59.999
        // becomes 6000 and reads 1:00.00, not 0:60.00.
        int hundredths = (int)MathF.Round(seconds * 100f);
        return (hundredths / 6000).ToString(CultureInfo.InvariantCulture) + ":" + (hundredths / 100 % 60).ToString("00", CultureInfo.InvariantCulture)
            + "." + (hundredths % 100).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>"1.25" under a minute, "1:02.50" from there.</summary>
    public static string Gap(float seconds) => seconds < 60f
        ? Math.Max(0f, seconds).ToString("0.00", CultureInfo.InvariantCulture)
        : Clock(seconds);

    /// <summary>Builds the table, <paramref name="width"/> units wide, as a row of a card's column.</summary>
    public static HudResultsTable Build(Transform card, string name, float width, InGameGUI gui, HudColumn column)
    {
        var root = UiBuilder.Element(card, name);
        root.SizeDelta = new System.Numerics.Vector2(width, RowHeight * (MaxRows + 1) + 8f);
        column.rows.Add(root);
        var table = root.GameObject.AddComponent<HudResultsTable>(t => { t.gui = gui; t.width = width; });
        // Columns: place, name, time, best lap, gap.
        const float place = 40f, time = 112f, best = 112f, gap = 96f;
        float nameWidth = width - place - time - best - gap;
        float[] xs = { 0f, place, place + nameWidth, place + nameWidth + time, place + nameWidth + time + best };
        float[] ws = { place, nameWidth, time, best, gap };
        Text Cell(Transform row, string cell, int col, string text, Color color, bool bold = false)
        {
            // Names align left and places centre; times and gaps align right so that their digits
            // line up.
            var anchor = col == 1 ? TextAnchor.MiddleLeft : col == 0 ? TextAnchor.MiddleCenter : TextAnchor.MiddleRight;
            var l = FitLabel(row, cell, text, 17, 14, anchor, color, bold);
            l.RectTransform.TopLeft(xs[col] + 4f, 0f, ws[col] - 8f, RowHeight);
            return l;
        }
        var head = UiBuilder.Element(root.Transform, "Header");
        head.TopLeft(0f, 4f, width, RowHeight);
        Cell(head.Transform, "Place", 0, "#", HudTheme.TextSoft, true);
        Cell(head.Transform, "Name", 1, "DRIVER", HudTheme.TextSoft, true);
        Cell(head.Transform, "Time", 2, "TIME", HudTheme.TextSoft, true);
        Cell(head.Transform, "Best", 3, "BEST LAP", HudTheme.TextSoft, true);
        Cell(head.Transform, "Gap", 4, "GAP", HudTheme.TextSoft, true);
        table.header = head.GameObject;
        for (int i = 0; i < MaxRows; i++)
        {
            var row = UiBuilder.Element(root.Transform, "Row " + (i + 1));
            row.TopLeft(0f, 4f + (i + 1) * RowHeight, width, RowHeight);
            // The order of the cells must follow the tuple of rows, as all the texts have the same
            // type.
            table.rows.Add((row.GameObject,
                Cell(row.Transform, "Place", 0, "", HudTheme.TextMain, true),
                Cell(row.Transform, "Name", 1, "", HudTheme.TextMain),
                Cell(row.Transform, "Time", 2, "", HudTheme.TextMain),
                Cell(row.Transform, "Best", 3, "", HudTheme.TextSoft),
                Cell(row.Transform, "Gap", 4, "", HudTheme.TextSoft)));
        }
        var summary = FitLabel(root.Transform, "Summary", "", 20, 14, TextAnchor.MiddleCenter, HudTheme.TextMain, bold: true);
        // Shares the header's place; Fill shows one and hides the other.
        summary.RectTransform.TopLeft(0f, 4f, width, RowHeight);
        summary.GameObject.SetActive(false);
        table.summary = summary;

        table.photo = HudPhotoFinish.Build(root.Transform);
        table.debrief = HudParkingDebrief.Build(root.Transform, width);
        var splits = UiBuilder.Element(root.Transform, "Splits");
        // A provisional place: Fill moves the line below whatever stands above it.
        splits.TopLeft(0f, 0f, width, RowHeight);
        var caption = UiBuilder.Text(splits.Transform, "Caption", "", 15, TextAnchor.MiddleLeft, HudTheme.TextSoft, FontStyle.Bold);
        caption.Wrap = false;
        caption.BestFit = true;
        caption.MaxSize = 15;
        caption.MinSize = 11;
        caption.RectTransform.TopLeft(4f, 0f, 142f, RowHeight);
        table.splitsCaption = caption;
        // The cells get no position here, since their width depends on how many FillSplits uses.
        for (int i = 0; i < MaxSplitCells; i++)
        {
            var cell = UiBuilder.Text(splits.Transform, "Split " + (i + 1), "", 16, TextAnchor.MiddleCenter, HudTheme.TextMain, FontStyle.Bold);
            cell.Wrap = false;
            cell.BestFit = true;
            cell.MaxSize = 16;
            cell.MinSize = 11;
            table.splitCells.Add(cell);
        }
        splits.GameObject.SetActive(false);
        table.splitsRow = splits.GameObject;
        var help = UiBuilder.Text(root.Transform, "Catch-up", "", 16, TextAnchor.MiddleCenter, HudTheme.TextSoft);
        help.Wrap = false;
        help.GameObject.SetActive(false);
        table.catchUp = help;
        return table;
    }
}
