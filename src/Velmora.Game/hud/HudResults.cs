using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.race;
using static Velmora.Game.hud.HudParts;

namespace Velmora.Game.hud;

/// <summary>
/// The results card on the victory and failure cards: after a race each car's place, name, time, best lap and
/// gap to the winner (the player's line in the accent colour); after a car park the time and the strikes; after
/// a solo level the time. Filled when the card comes up, while the cars are still there.
/// </summary>
public sealed class HudResultsTable : Component
{
    public const int MaxRows = 4;
    public const float RowHeight = 24f;

    public InGameGUI? gui;
    public Text? summary;
    public GameObject? header;
    public readonly List<(GameObject Row, Text Place, Text Name, Text Time, Text Best, Text Gap)> rows = new();

    /// <summary>The rows last shown (for the report and tests).</summary>
    public IReadOnlyList<RaceResult> Shown => shown;
    List<RaceResult> shown = new();

    protected override void OnEnable() => Fill();

    /// <summary>Writes the table from the race as it stands.</summary>
    public void Fill()
    {
        var level = Vehicle_LevelScript.Find(Engine);
        var kind = level?.Level_Type ?? LevelType.Lap;
        bool solo = Vehicle_LevelScript.IsSolo(kind) || (RaceScene.Starter(Engine)?._is_Career_Game ?? false) || kind == LevelType.Career;
        float? playerTime = gui != null && gui.game_status ? gui.ElapsedRaceSeconds : null;
        shown = new List<RaceResult>();
        int lines = 0;
        if (!solo)
        {
            var manager = Engine.FindObjectOfType<WayPointManager>();
            if (manager != null) shown = manager.Results(playerTime);
            if (shown.Count == 0) solo = true;
        }
        if (solo)
        {
            float seconds = gui?.ElapsedRaceSeconds ?? 0f;
            string text = "TIME  " + Clock(seconds);
            if (kind == LevelType.Parking) text += "      STRIKES  " + CarStatus.FailCounterText(PlayerStrikes());
            if (summary != null) { summary.Content = text; summary.GameObject.SetActive(true); }
            header?.SetActive(false);
            foreach (var r in rows) r.Row.SetActive(false);
            lines = 1;
        }
        else
        {
            summary?.GameObject.SetActive(false);
            header?.SetActive(true);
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
                r.Time.Content = res.Time is float t ? Clock(t) : "\u2014";
                r.Best.Content = res.BestLap is float b ? Clock(b) : "\u2014";
                r.Gap.Content = i == 0 || res.Time is not float me || winner is not float w ? "" : "+" + Gap(me - w);
                var color = res.CarId == 0 ? HudTheme.Accent : HudTheme.TextMain;
                r.Place.Color = r.Name.Color = r.Time.Color = color;
            }
            lines = 1 + Math.Min(shown.Count, rows.Count);
        }
        var rt = RectTransform.Of(GameObject);
        rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, lines * RowHeight + 8f);
        GetComponentInParent<HudColumn>()?.Arrange(force: true);
    }

    int PlayerStrikes()
    {
        foreach (var s in Engine.FindObjectsOfType<CarStatus>())
            if (s._is_Player_Car) return s.parking_Level_Fail_Counter;
        return 0;
    }

    /// <summary>"1:05.42": minutes, seconds and hundredths.</summary>
    public static string Clock(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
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
        var table = root.GameObject.AddComponent<HudResultsTable>(t => t.gui = gui);
        // Columns: place, name, time, best lap, gap.
        const float place = 40f, time = 112f, best = 112f, gap = 96f;
        float nameWidth = width - place - time - best - gap;
        float[] xs = { 0f, place, place + nameWidth, place + nameWidth + time, place + nameWidth + time + best };
        float[] ws = { place, nameWidth, time, best, gap };
        Text Cell(Transform row, string cell, int col, string text, Color color, bool bold = false)
        {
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
            table.rows.Add((row.GameObject,
                Cell(row.Transform, "Place", 0, "", HudTheme.TextMain, true),
                Cell(row.Transform, "Name", 1, "", HudTheme.TextMain),
                Cell(row.Transform, "Time", 2, "", HudTheme.TextMain),
                Cell(row.Transform, "Best", 3, "", HudTheme.TextSoft),
                Cell(row.Transform, "Gap", 4, "", HudTheme.TextSoft)));
        }
        var summary = FitLabel(root.Transform, "Summary", "", 20, 14, TextAnchor.MiddleCenter, HudTheme.TextMain, bold: true);
        summary.RectTransform.TopLeft(0f, 4f, width, RowHeight);
        summary.GameObject.SetActive(false);
        table.summary = summary;
        return table;
    }
}
