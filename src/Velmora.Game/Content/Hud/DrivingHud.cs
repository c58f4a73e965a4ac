/*
 * Builds the driving HUD in one call and hands its live widgets to InGameGUI through that
 * component's fields. DrivingHud.Build makes a tagged root, hangs a canvas under it and creates
 * the panels up front; the wrong-way sign, the controls and the result texts begin inactive. What
 * depends on the level is left to components that look up the spawned Vehicle_LevelScript in
 * Start: ShowForKinds hides panels that don't suit the level's kind, and StartPanelText fills the
 * start panel and resets the lap counter. The level therefore has to exist before those Start
 * methods run.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Content.Levels;
using Velmora.Game.hud;
using Velmora.Game.race;

namespace Velmora.Game.Content.Hud;

/// <summary>
/// The driving scene's HUD objects: the object tagged "ingamegui" with the HUD and the game manager, and its
/// canvas with the lap counter, standings, parking fail counter, wrong-way warning, nitrous button, the round
/// minimap inset, the start panel and the countdown numbers. The full HUD (pause, clock, end screens) builds on
/// the same fields.
/// </summary>
public static class DrivingHud
{
    /// <summary>
    /// Backs the laps, standings, strikes and start panels; the alpha of 0.72 lets the scene show
    /// through.
    /// </summary>
    static readonly Color Panel = new(0.07f, 0.09f, 0.12f, 0.72f);
    static readonly Color Gold = new(1f, 0.8f, 0.2f);

    /// <summary>
    /// The handles a caller gets from Build; "required" makes the compiler refuse a Parts with one
    /// left out.
    /// </summary>
    public sealed class Parts
    {
        public required GameObject Root { get; init; }
        public required InGameGUI Gui { get; init; }
        public required GameObject StartPanel { get; init; }
        public required Text CountdownText { get; init; }
    }

    /// <summary>
    /// Build only points the map image at the minimap texture and draws nothing into it, so the
    /// texture must stay alive as long as the HUD shows it.
    /// </summary>
    public static Parts Build(GameEngine e, RenderTexture minimap)
    {
        var root = new GameObject(e, "HUD") { Tag = "ingamegui" };
        var gui = root.AddComponent<InGameGUI>();
        root.AddComponent<GameManager>();

        var canvas = UiBuilder.Canvas(e, "HUD Canvas", 10);
        canvas.GameObject.AddComponent<CanvasScaler>();
        // With the canvas under the root, the whole HUD hangs from the one object returned as
        // Parts.Root.
        canvas.Transform.SetParent(root.Transform, false);
        var c = canvas.Transform;

        // Laps, top left.
        var laps = UiBuilder.Image(c, "Laps Panel", Panel, Sprite.RoundedRect(12f));
        laps.RectTransform.Place(new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(200f, 64f));
        UiBuilder.Text(laps.Transform, "Laps Label", "LAP", 22f, TextAnchor.MiddleLeft, new Color(0.8f, 0.84f, 0.9f), FontStyle.Bold)
            .RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(70f, 40f));
        // Only the two numbers go to gui; label and slash stay fixed. This one is right-aligned in
        // 80 to 126 and the total left-aligned from 146, so going from 9 to 10 grows away from the
        // slash between them.
        gui.current_Lap = UiBuilder.Text(laps.Transform, "Current Lap", "0", 34f, TextAnchor.MiddleRight, Color.White, FontStyle.Bold);
        gui.current_Lap.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(46f, 48f));
        UiBuilder.Text(laps.Transform, "Slash", "/", 30f, TextAnchor.MiddleCenter, new Color(0.8f, 0.84f, 0.9f))
            .RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(126f, 0f), new Vector2(20f, 48f));
        gui.total_Laps = UiBuilder.Text(laps.Transform, "Total Laps", "0", 34f, TextAnchor.MiddleLeft, Color.White, FontStyle.Bold);
        gui.total_Laps.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(146f, 0f), new Vector2(50f, 48f));

        // Standings below it.
        var standings = UiBuilder.Image(c, "Standings", Panel, Sprite.RoundedRect(12f));
        // The laps panel starts 20 down and is 64 high, so it ends at 84; starting at 94 leaves a
        // gap of 10.
        standings.RectTransform.Place(new Vector2(0f, 1f), new Vector2(20f, -94f), new Vector2(200f, 132f));
        // Rows are 29 apart and 28 high: the last begins at 10 + 3 * 29 = 97 and ends at 125,
        // inside the panel's 132. A fifth row would need a taller panel.
        for (int p = 0; p < 4; p++)
        {
            UiBuilder.Text(standings.Transform, "Place " + (p + 1), (p + 1) + ".", 22f, TextAnchor.MiddleLeft, p == 0 ? Gold : new Color(0.8f, 0.84f, 0.9f), FontStyle.Bold)
                .RectTransform.Place(new Vector2(0f, 1f), new Vector2(14f, -10f - p * 29f), new Vector2(34f, 28f));
            var line = UiBuilder.Text(standings.Transform, "Name " + p, "", 22f, TextAnchor.MiddleLeft);
            line.RectTransform.Place(new Vector2(0f, 1f), new Vector2(50f, -10f - p * 29f), new Vector2(140f, 28f));
            // Rows are added from the top, so player_Names[p] is the line beside place p + 1.
            gui.player_Names.Add(line);
        }

        // Parking fail counter, top middle (shown in parking levels).
        var strikes = UiBuilder.Image(c, "Strikes Panel", Panel, Sprite.RoundedRect(12f));
        strikes.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(190f, 56f));
        UiBuilder.Text(strikes.Transform, "Strikes Label", "HITS", 22f, TextAnchor.MiddleLeft, new Color(1f, 0.55f, 0.3f), FontStyle.Bold)
            .RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(80f, 40f));
        gui.coltxt = UiBuilder.Text(strikes.Transform, "coltxt", "0/3", 30f, TextAnchor.MiddleRight, Color.White, FontStyle.Bold);
        gui.coltxt.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(90f, 44f));
        // These three lists decide what a level shows: Parking gets the hits alone, CheckPoints
        // gets laps without standings, and Stunt is in no list, so it gets none of the three. A
        // new LevelType stays without them until it is added here.
        strikes.GameObject.AddComponent<ShowForKinds>(s => s.Kinds = new[] { LevelType.Parking });
        laps.GameObject.AddComponent<ShowForKinds>(s => s.Kinds = new[] { LevelType.Lap, LevelType.Race, LevelType.Drag, LevelType.CheckPoints, LevelType.Career });
        standings.GameObject.AddComponent<ShowForKinds>(s => s.Kinds = new[] { LevelType.Lap, LevelType.Race, LevelType.Drag, LevelType.Career });

        // Wrong way, in the middle.
        var wrong = UiBuilder.Image(c, "Wrong Way", new Color(0.85f, 0.12f, 0.1f, 0.9f), Sprite.RoundedRect(16f));
        wrong.RectTransform.Place(new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(360f, 80f));
        UiBuilder.Text(wrong.Transform, "Text", "WRONG WAY", 40f, TextAnchor.MiddleCenter, Color.White, FontStyle.Bold).RectTransform.Fill();
        wrong.GameObject.SetActive(false);
        // gui keeps the box rather than its text, so one SetActive call shows or hides both.
        gui.Wrong_Direction_Panel = wrong.GameObject;

        // The control set: the nitrous button, hidden until the race starts.
        var controls = UiBuilder.Element(c, "Controls");
        controls.Fill();
        var nos = UiBuilder.Button(controls.Transform, "NOS Button", "NITRO", null, new Color(0.1f, 0.6f, 0.85f), 26f);
        nos.GetComponent<Image>()!.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-30f, 30f), new Vector2(150f, 70f));
        // Two things hold the button back: it is not interactable and its parent is inactive.
        // Activating Controls makes it visible, but it can't be pressed until Interactable is set
        // as well.
        nos.Interactable = false;
        gui.NOS_Button = nos;
        controls.GameObject.SetActive(false);
        gui.objs_to_disable.Add(controls.GameObject);

        // End places for the end screens (shown by them).
        var result = UiBuilder.Element(c, "Result");
        result.Fill();
        gui.victory_Position = UiBuilder.Text(result.Transform, "Victory Position", "", 48f, TextAnchor.MiddleCenter, Gold, FontStyle.Bold);
        gui.fail_Position = UiBuilder.Text(result.Transform, "Fail Position", "", 48f, TextAnchor.MiddleCenter, Color.White, FontStyle.Bold);
        // Both texts are hidden through their parent, so activating one of them alone shows
        // nothing while Result is inactive.
        result.GameObject.SetActive(false);

        // The minimap: a round map in a dark frame, top right.
        var frame = UiBuilder.Image(c, "Minimap Frame", new Color(0.06f, 0.07f, 0.09f, 0.85f), Sprite.RoundedRect(24f));
        frame.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(212f, 212f));
        var map = frame.GameObject.AddComponent<MinimapInset>();
        var raw = UiBuilder.Element(frame.Transform, "Minimap").GameObject.AddComponent<RawImage>(r => { r.Texture = minimap; r.RaycastTarget = false; });
        // A margin of 6 on each side leaves a 200 by 200 map in the 212 frame, whose edge shows as
        // a border.
        raw.RectTransform.Fill(6f);
        map.Image = raw;

        // Start panel and countdown numbers.
        var start = UiBuilder.Image(c, "Start Panel", Panel, Sprite.RoundedRect(18f));
        start.RectTransform.Place(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(760f, 112f));
        var title = UiBuilder.Text(start.Transform, "Title", "", 34f, TextAnchor.MiddleCenter, Color.White, FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(740f, 46f));
        var hint = UiBuilder.Text(start.Transform, "Hint", "", 22f, TextAnchor.MiddleCenter, new Color(0.85f, 0.9f, 0.95f));
        hint.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(740f, 40f));
        // Title and hint stay empty until StartPanelText.Start writes them; gui goes along because
        // that method also sets the lap counter.
        start.GameObject.AddComponent<StartPanelText>(s => { s.Title = title; s.Hint = hint; s.Gui = gui; });
        // An empty text shows nothing, so the countdown needs no hiding before its first number.
        var count = UiBuilder.Text(c, "Countdown", "", 120f, TextAnchor.MiddleCenter, Gold, FontStyle.Bold);
        count.RectTransform.Place(new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(400f, 160f));

        return new Parts { Root = root, Gui = gui, StartPanel = start.GameObject, CountdownText = count };
    }
}

/// <summary>Shows its object only in levels of the given kinds (decided once the level is spawned).</summary>
public sealed class ShowForKinds : Component
{
    /// <summary>
    /// The kinds in which the object stays visible. Left empty, it hides the object in any level
    /// found, since no kind matches.
    /// </summary>
    public LevelType[] Kinds = Array.Empty<LevelType>();

    /// <summary>
    /// Only ever hides: a listed kind, or no level at all, leaves the object as it was built.
    /// </summary>
    protected override void Start()
    {
        // The "?." makes kind nullable, so a missing level gives null and not the enum's zero
        // value, which could pass for a real kind.
        var kind = Vehicle_LevelScript.Find(Engine)?.Level_Type;
        if (kind != null && Array.IndexOf(Kinds, kind.Value) < 0) GameObject.SetActive(false);
    }
}

/// <summary>Holds the minimap's picture on the HUD.</summary>
public sealed class MinimapInset : Component
{
    public RawImage? Image;
}

/// <summary>The start panel's words: the level's number, title and what to do.</summary>
public sealed class StartPanelText : Component
{
    public Text? Title, Hint;
    public InGameGUI? Gui;

    protected override void Start()
    {
        var record = Vehicle_LevelScript.Find(Engine);
        // Without a level the panel keeps its empty texts and the lap counter the 0 it was built
        // with.
        if (record == null) return;
        // A level_no of 0 is treated as level 1, so the panel then reads "LEVEL 1" and takes its
        // title from entry 1.
        int no = GameManager.level_no == 0 ? 1 : GameManager.level_no;
        var levels = LevelCatalogue.Levels;
        // The catalogue is indexed by level number, so with 11 entries the last valid number is
        // 10. Past the end, or at a null entry, the heading is the number alone.
        var entry = no > 0 && no < levels.Count ? levels[no] : null;
        if (Title != null) Title.Content = "LEVEL " + no + (entry != null && entry.Title.Length > 0 ? "  " + entry.Title.ToUpperInvariant() : "");
        if (Hint != null) Hint.Content = HintFor(record.Level_Type, record.how_Many_Laps);
        // The lap counter reads "0 / laps" from the start.
        Gui?.Update_Laps(0);
    }

    /// <summary>
    /// laps matters only for Lap and CheckPoints, where 1 gives "1 lap" and other values, 0
    /// included, take the plural. Career has no arm of its own and gets the last line.
    /// </summary>
    public static string HintFor(LevelType kind, int laps) => kind switch
    {
        LevelType.Parking => "Park in the green bay and shift to P. Three hits and you fail.",
        LevelType.Stunt => "Reach the finish pad and park on it. Keep out of the water.",
        LevelType.Lap => "Finish first after " + laps + (laps == 1 ? " lap." : " laps."),
        LevelType.Race => "First across the finish line wins.",
        LevelType.Drag => "Flat out to the finish gate. Only first place wins.",
        LevelType.CheckPoints => "Drive " + laps + (laps == 1 ? " lap" : " laps") + " through every checkpoint.",
        _ => "Get ready.",
    };
}
