using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using Velmora.Game.race;
using static Velmora.Game.hud.HudParts;
using Velmora.Game.Scenes;

namespace Velmora.Game.hud;

/// <summary>What <see cref="HudBuilder.Build"/> adds besides the HUD itself.</summary>
public sealed class HudOptions
{
    public int SortingOrder = 10;
    /// <summary>The loading screen the HUD leaves the level through.</summary>
    public bool LoadingScreen = true;
    /// <summary>The full-screen fader (tag "fade_manager").</summary>
    public bool Fader = true;
    /// <summary>The item controller and the consumables' receiver (tag "Player").</summary>
    public bool Consumables = true;
    /// <summary>A minimap camera's picture (already round) to show instead of the HUD's own drawn map.</summary>
    public RenderTexture? MinimapTexture;
    /// <summary>Lines of the standings list: one per car of the largest race.</summary>
    public int StandingsLines = 4;
}

/// <summary>
/// Builds the driving scene's whole interface: the HUD canvas (tag "ingamegui", with <see cref="InGameGUI"/> and
/// the <see cref="GameManager"/>), its running HUD, pause, victory and failure panels, the loading screen, the
/// fader and the consumables' controller and receiver, all wired. Call it while the scene is built, before the
/// level set-up (which looks the HUD up when it wakes).
/// </summary>
public static partial class HudBuilder
{
    public const string RootName = "HUD";

    public static GameObject Build(GameEngine engine, HudOptions? options = null)
    {
        options ??= new HudOptions();
        engine.Lifecycle.BeginBuild();
        try { return BuildAll(engine, options); }
        finally { engine.Lifecycle.EndBuild(); }
    }

    static GameObject BuildAll(GameEngine engine, HudOptions options)
    {
        var canvas = UiBuilder.Canvas(engine, RootName, options.SortingOrder);
        // Scaled by the screen's height: on screens narrower than 16:9 (4:3, 5:4) the type keeps its size against
        // the screen and the canvas is narrower in units instead.
        canvas.GameObject.AddComponent<CanvasScaler>(s => s.MatchWidthOrHeight = 1f);
        // The interface size of the video settings.
        canvas.GameObject.AddComponent<frontend.ui_scale_follower>();
        var root = canvas.GameObject;
        root.Tag = GameTags.InGameGui;
        var gui = root.AddComponent<InGameGUI>();
        root.AddComponent<GameManager>();
        var display = root.AddComponent<HudDisplay>();
        var input = root.AddComponent<HudInput>();
        display.gui = gui;
        input.gui = gui;

        BuildRunning(canvas.Transform, gui, display, input, options);
        BuildPause(canvas.Transform, gui, display, input);
        // The shop needs the consumables' receiver (tag "Player"): it is how the shop knows it is in a level.
        if (options.Consumables) BuildShop(canvas.Transform, gui, display, input);
        else gui.pause_panel!.Transform.Find("Card/Shop Slot")?.GameObject.SetActive(false);
        BuildVictory(canvas.Transform, gui, display, input);
        BuildFailure(canvas.Transform, gui, display, input);

        if (options.LoadingScreen) gui.loading_obj = LoadingScreenBuilder.Build(engine);
        if (options.Fader) LoadingScreenBuilder.BuildFader(engine);
        if (options.Consumables)
        {
            var receiver = new GameObject(engine, "Player Items") { Tag = GameTags.Player };
            receiver.AddComponent<ConsumableReceiver>();
            var items = new GameObject(engine, "Item Controller");
            gui.store_controller = items.AddComponent<store_item_controller>(c => c.item_picker = receiver);
        }
        return root;
    }

    // ---- Running HUD ----

    // Canvas units: 720 high, 1280 wide at 16:9 (960 at 4:3). On a 16:9 screen the vehicle kit's on-screen controls
    // keep the lower left corner (steering, up to x 340 from y 420), the lower right (pedals, handbrake and nitrous
    // from x 960, from y 390) and the right edge (gear lever, x 1140..1220, y 157..403); the HUD stays out of those.
    // The kit's canvas keeps the default scale, so on narrower screens its controls come closer to the middle:
    // the bottom dials follow them (HudBottomCluster) and the layout check runs at 800x600 as well.
    static void BuildRunning(Transform canvas, InGameGUI gui, HudDisplay display, HudInput input, HudOptions options)
    {
        var running = UiBuilder.Element(canvas, "Running").Stretch();
        display.running = running.GameObject;
        var t = running.Transform;
        // Opponents' names over their cars, under everything else of the running HUD.
        HudDriverNames.Build(t, race.CarStatus.MaxNameTags);

        // Clock and laps (or the parking hits), top left.
        var clock = Box(t, "Clock", HudTheme.Panel);
        clock.RectTransform.TopLeft(24f, 24f, 190f, 84f);
        Label(clock.Transform, "Caption", "TIME", 16, color: HudTheme.TextSoft, bold: true).RectTransform.TopLeft(18f, 10f, 160f, 20f);
        gui.timerText = Label(clock.Transform, "Value", "0:0", 40, bold: true);
        gui.timerText.RectTransform.TopLeft(18f, 30f, 164f, 48f);

        var laps = Box(t, "Laps", HudTheme.Panel);
        laps.RectTransform.TopLeft(226f, 24f, 190f, 84f);
        Label(laps.Transform, "Caption", "LAP", 16, color: HudTheme.TextSoft, bold: true).RectTransform.TopLeft(18f, 10f, 160f, 20f);
        gui.current_Lap = Label(laps.Transform, "Current", "0", 40, TextAnchor.MiddleRight, bold: true);
        gui.current_Lap.RectTransform.TopLeft(12f, 30f, 66f, 48f);
        Label(laps.Transform, "Slash", "/", 40, TextAnchor.MiddleCenter, HudTheme.TextSoft, bold: true).RectTransform.TopLeft(78f, 30f, 24f, 48f);
        gui.total_Laps = Label(laps.Transform, "Total", "", 40, bold: true);
        gui.total_Laps.RectTransform.TopLeft(102f, 30f, 80f, 48f);
        display.lapPanel = laps.GameObject;

        // The split line beside the clock and laps: each lap and waypoint against the best run, for a few seconds.
        var splitHolder = UiBuilder.Element(t, "Split");
        splitHolder.TopLeft(428f, 24f, 330f, 34f);
        var splitBox = Box(splitHolder.Transform, "Line", HudTheme.Panel);
        splitBox.RectTransform.Fill();
        var splitText = UiBuilder.Text(splitBox.Transform, "Text", "", 22, TextAnchor.MiddleCenter, HudTheme.TextMain, FontStyle.Bold);
        splitText.Wrap = false;
        splitText.BestFit = true;
        splitText.MaxSize = 22;
        splitText.MinSize = 14;
        splitText.RectTransform.Fill(4f);
        splitHolder.GameObject.AddComponent<hud_split_line>(h => { h.panel = splitBox.GameObject; h.label = splitText; });

        var hits = Box(t, "Hits", HudTheme.Panel);
        hits.RectTransform.TopLeft(226f, 24f, 190f, 84f);
        Label(hits.Transform, "Caption", "HITS", 16, color: HudTheme.TextSoft, bold: true).RectTransform.TopLeft(18f, 10f, 160f, 20f);
        gui.coltxt = Label(hits.Transform, "Value", race.CarStatus.FailCounterText(0), 40, bold: true);
        gui.coltxt.RectTransform.TopLeft(18f, 30f, 164f, 48f);
        hits.GameObject.SetActive(false);
        display.failCounterPanel = hits.GameObject;

        // Pause button, top right.
        var pause = Button(t, "Pause", "PAUSE", gui.paused_btn_pressed, fontSize: 24f);
        pause.Root.TopRight(24f, 24f, 150f, 60f);
        pause.Label.Alignment = TextAnchor.MiddleLeft;
        pause.Label.RectTransform.TopLeft(46f, 0f, 96f, 60f);
        Box(pause.Background.Transform, "Bar L", HudTheme.TextMain, 2f).RectTransform.TopLeft(20f, 19f, 7f, 22f);
        Box(pause.Background.Transform, "Bar R", HudTheme.TextMain, 2f).RectTransform.TopLeft(31f, 19f, 7f, 22f);

        BuildStandings(t, gui, display, options.StandingsLines);
        BuildGearLever(t, display);

        // Wrong way, the message line and the start panel, down the middle.
        var wrong = Box(t, "Wrong Way", HudTheme.Accent, 16f);
        wrong.RectTransform.TopCenter(0f, 56f, 360f, 60f);
        Label(wrong.Transform, "Text", "WRONG WAY", 34, TextAnchor.MiddleCenter, HudTheme.TextOnAccent, bold: true).RectTransform.Fill(6f);
        wrong.GameObject.SetActive(false);
        gui.Wrong_Direction_Panel = wrong.GameObject;

        var toast = Box(t, "Message", HudTheme.Panel, 14f);
        toast.RectTransform.TopCenter(0f, 196f, 460f, 48f);
        display.toastText = FitLabel(toast.Transform, "Text", "", 22, 14, TextAnchor.MiddleCenter, bold: true);
        display.toastText.RectTransform.Fill(10f);
        display.toast = toast.GameObject;

        var start = Box(t, "Start Panel", HudTheme.Panel, 18f);
        start.RectTransform.TopCenter(0f, 262f, 600f, 100f);
        display.startTitle = FitLabel(start.Transform, "Title", "", 32, 18, TextAnchor.MiddleCenter, bold: true);
        display.startTitle.RectTransform.Row(10f, 44f, 16f);
        display.startHint = FitLabel(start.Transform, "Hint", "", 20, 14, TextAnchor.MiddleCenter, HudTheme.TextSoft);
        display.startHint.RectTransform.Row(58f, 32f, 16f);
        display.startPanel = start.GameObject;
        display.countdownText = Label(t, "Countdown", "", 110, TextAnchor.MiddleCenter, HudTheme.Accent, bold: true);
        display.countdownText.RectTransform.TopCenter(0f, 380f, 320f, 126f);

        // Bottom middle, between the kit's steering and pedals: the minimap, the nitrous button and the speedometer
        // (placed by the cluster to fit the screen's width).
        var cluster = running.GameObject.AddComponent<HudBottomCluster>();
        cluster.minimap = BuildMinimap(t, options);
        var speedo = UiBuilder.Element(t, "Speedometer");
        speedo.BottomLeft(700f, 36f, 176f, 176f);
        cluster.speedometer = speedo;
        Disc(speedo.Transform, "Rim", HudTheme.Track, 176f);
        var fill = Disc(speedo.Transform, "Fill", HudTheme.Accent, 176f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 0;
        fill.FillAmount = 0f;
        display.speedFill = fill;
        Disc(speedo.Transform, "Face", HudTheme.Card, 144f);
        display.speedText = Label(speedo.Transform, "Value", "0", 48, TextAnchor.MiddleCenter, bold: true);
        display.speedText.RectTransform.Centered(0f, -6f, 136f, 54f);
        Label(speedo.Transform, "Unit", "km/h", 18, TextAnchor.MiddleCenter, HudTheme.TextSoft, bold: true).RectTransform.Centered(0f, 32f, 110f, 22f);

        BuildParkingView(root: display.GameObject, t, display);
        // Key or button prompts in the pedals' corner while the keyboard or a pad drives.
        display.prompts = HudPrompts.Build(t);

        // The HUD control set, shown when the race starts: nitrous and consumables.
        var controls = UiBuilder.Element(t, "Controls").Stretch();
        gui.objs_to_disable.Add(controls.GameObject);
        cluster.nitrous = BuildNitrous(controls.Transform, gui, display);
        BuildConsumables(controls.Transform, gui, display, input);
    }

    static RectTransform BuildMinimap(Transform t, HudOptions options)
    {
        var map = UiBuilder.Element(t, "Minimap");
        map.BottomLeft(356f, 36f, 176f, 176f);
        if (options.MinimapTexture != null)
        {
            // A camera's picture, made round by the camera itself with dark corners: framed as a dark tile.
            Box(map.Transform, "Frame", new Color(0.06f, 0.07f, 0.09f, 1f), 30f).RectTransform.Centered(0f, 0f, 176f, 176f);
            var picture = UiBuilder.Element(map.Transform, "Picture").GameObject.AddComponent<RawImage>(r =>
            {
                r.Texture = options.MinimapTexture;
                r.RaycastTarget = false;
            });
            picture.RectTransform.Centered(0f, 0f, 164f, 164f);
            return map;
        }
        Disc(map.Transform, "Rim", HudTheme.Track, 176f);
        Disc(map.Transform, "Disc", HudTheme.Panel with { A = 0.92f }, 166f);
        var layer = UiBuilder.Element(map.Transform, "Map");
        layer.Centered(0f, 0f, 166f, 166f);
        layer.GameObject.AddComponent<HudMinimap>(m => m.radius = 83f);
        return map;
    }

    /// <summary>Canvas units of the parking top view's slot: left, under the clock and the consumables, where
    /// races show their standings; the gear panel stands beside it.</summary>
    public const float ParkingViewX = 24f, ParkingViewY = 192f, ParkingViewWidth = 270f, ParkingViewHeight = 208f;
    public const float GearPanelX = ParkingViewX + ParkingViewWidth + 14f, GearPanelWidth = 150f;

    /// <summary>The slot the parking top view draws into, with a thin frame (the picture itself is the camera's).</summary>
    static void BuildParkingView(GameObject root, Transform t, HudDisplay display)
    {
        var slot = UiBuilder.Element(t, "Parking View");
        slot.TopLeft(ParkingViewX, ParkingViewY, ParkingViewWidth, ParkingViewHeight);
        const float edge = 3f;
        Box(slot.Transform, "Top", HudTheme.Accent, 0f).RectTransform.TopLeft(-edge, -edge, ParkingViewWidth + 2f * edge, edge);
        Box(slot.Transform, "Bottom", HudTheme.Accent, 0f).RectTransform.TopLeft(-edge, ParkingViewHeight, ParkingViewWidth + 2f * edge, edge);
        Box(slot.Transform, "Left", HudTheme.Accent, 0f).RectTransform.TopLeft(-edge, 0f, edge, ParkingViewHeight);
        Box(slot.Transform, "Right", HudTheme.Accent, 0f).RectTransform.TopLeft(ParkingViewWidth, 0f, edge, ParkingViewHeight);
        slot.GameObject.SetActive(false);
        root.AddComponent<ParkingInset>(p => { p.slot = slot; p.display = display; });
    }

    static void BuildStandings(Transform t, InGameGUI gui, HudDisplay display, int lines)
    {
        var panel = Box(t, "Standings", HudTheme.Panel);
        panel.RectTransform.TopLeft(24f, 192f, 270f, lines * 44f + 16f);
        display.standingsPanel = panel.GameObject;
        for (int i = 0; i < lines; i++)
        {
            var line = Box(panel.Transform, "Line " + (i + 1), HudTheme.Panel with { A = 0f }, 10f);
            line.RectTransform.TopLeft(8f, 8f + i * 44f, 254f, 40f);
            var place = Label(line.Transform, "Place", InGameGUI.Number(i + 1), 24, TextAnchor.MiddleCenter, bold: true);
            place.RectTransform.TopLeft(4f, 0f, 34f, 40f);
            var name = FitLabel(line.Transform, "Name", "", 22, 14);
            name.RectTransform.TopLeft(46f, 0f, 200f, 40f);
            display.standingsLines.Add(line);
            display.standingsPlaces.Add(place);
            gui.player_Names.Add(name);
        }
    }

    /// <summary>Parking levels: which way the kit's gear lever stands (keys 1, 2, 3 or the lever on screen).</summary>
    static void BuildGearLever(Transform t, HudDisplay display)
    {
        var panel = Box(t, "Gear Lever", HudTheme.Panel);
        panel.RectTransform.TopLeft(GearPanelX, ParkingViewY, GearPanelWidth, 3f * 62f + 22f);
        Label(panel.Transform, "Caption", "GEAR", 16, TextAnchor.MiddleCenter, HudTheme.TextSoft, bold: true).RectTransform.Row(6f, 20f, 8f);
        (string Mark, string Key)[] marks = { ("D", "1"), ("P", "2"), ("R", "3") };
        var tiles = new Image[3];
        for (int i = 0; i < marks.Length; i++)
        {
            var tile = Box(panel.Transform, "Gear " + marks[i].Mark, HudTheme.Secondary, 12f);
            tile.RectTransform.TopLeft(12f, 30f + i * 62f, 126f, 54f);
            Label(tile.Transform, "Text", marks[i].Mark, 30, TextAnchor.MiddleCenter, bold: true).RectTransform.TopLeft(10f, 0f, 60f, 54f);
            var key = Label(tile.Transform, "Key", marks[i].Key, 18, TextAnchor.MiddleCenter, HudTheme.TextSoft, bold: true);
            key.RectTransform.TopLeft(78f, 0f, 40f, 54f);
            display.keyLabels.Add((key, i == 0 ? InputAction.GearDrive : i == 1 ? InputAction.GearPark : InputAction.GearReverse));
            tiles[i] = tile;
        }
        display.gearDrive = tiles[0];
        display.gearPark = tiles[1];
        display.gearReverse = tiles[2];
        panel.GameObject.SetActive(false);
        display.gearPanel = panel.GameObject;
    }

    static RectTransform BuildNitrous(Transform t, InGameGUI gui, HudDisplay display)
    {
        var nos = UiBuilder.Element(t, "Nitrous");
        nos.BottomLeft(548f, 58f, 136f, 136f);
        Disc(nos.Transform, "Rim", HudTheme.Track, 136f);
        var gauge = Disc(nos.Transform, "Gauge", HudTheme.Accent, 136f);
        gauge.Type = ImageType.Filled;
        gauge.FillMethod = FillMethod.Radial360;
        gauge.FillOrigin = 0;
        display.nosFill = gauge;
        var b = Button(nos.Transform, "NOS", "NOS", null, fontSize: 32f, shape: Sprite.Circle());
        b.Root.Centered(0f, 0f, 106f, 106f);
        b.Label.RectTransform.Centered(0f, -8f, 90f, 40f);
        var nosKey = Label(b.Background.Transform, "Key", "SHIFT", 14, TextAnchor.MiddleCenter, HudTheme.TextSoft, bold: true);
        nosKey.RectTransform.Centered(0f, 24f, 80f, 18f);
        display.keyLabels.Add((nosKey, InputAction.Nitrous));
        b.Background.GameObject.AddComponent<NitrousHold>(h => h.button = b.Button);
        gui.NOS_Button = b.Button;
        return nos;
    }

    /// <summary>Chip width and gap of the consumables row (top left, under the clock).</summary>
    public const float ChipWidth = 186f, ChipGap = 8f;

    static void BuildConsumables(Transform t, InGameGUI gui, HudDisplay display, HudInput input)
    {
        var keys = HudKeys.Current(gui.GameObject.Engine);
        (string Label, Action Press, InputAction Key)[] items =
        {
            ("MEDIC KIT", gui.medi_kit_pressed, InputAction.MedicKit),
            ("AIR STRIKE", gui.air_strike_pressed, InputAction.AirStrike),
            ("GRENADE", gui.grenade_pressed, InputAction.Grenade),
            ("RECOVER", input.RecoverNow, InputAction.Recover),
        };
        for (int i = 0; i < items.Length; i++)
        {
            bool recover = items[i].Key == InputAction.Recover;
            var b = Button(t, items[i].Label, items[i].Label, items[i].Press, fontSize: 17f);
            b.Root.TopLeft(24f + i * (ChipWidth + ChipGap), 120f, ChipWidth, 58f);
            b.Label.Alignment = TextAnchor.MiddleLeft;
            b.Label.RectTransform.TopLeft(44f, 0f, recover ? 134f : 92f, 58f);
            // The key that does the same, from the player's bindings.
            var tag = Box(b.Background.Transform, "Key", HudTheme.Track, 8f);
            tag.RectTransform.TopLeft(8f, 13f, 30f, 32f);
            var keyText = FitLabel(tag.Transform, "Text", HudKeys.KeyName(keys, items[i].Key), 16, 14, TextAnchor.MiddleCenter, HudTheme.TextMain, bold: true);
            keyText.RectTransform.Fill(1f);
            display.keyLabels.Add((keyText, items[i].Key));
            if (recover)
            {
                // Fills while the key is held: a short hold puts the car back.
                var bar = Box(b.Background.Transform, "Hold", HudTheme.Accent, 0f);
                bar.RectTransform.TopLeft(8f, 50f, 170f, 4f);
                bar.Type = ImageType.Filled;
                bar.FillMethod = FillMethod.Horizontal;
                bar.FillAmount = 0f;
                display.recoverFill = bar;
                continue;
            }
            var badge = Box(b.Background.Transform, "Badge", HudTheme.Accent, 18f);
            badge.RectTransform.TopLeft(142f, 11f, 36f, 36f);
            var count = Label(badge.Transform, "Count", "0", 20, TextAnchor.MiddleCenter, HudTheme.TextOnAccent, bold: true);
            count.RectTransform.Fill(2f);
            if (i == 0) display.medicCount = count;
            else if (i == 1) display.airStrikeCount = count;
            else display.grenadeCount = count;
        }
    }
}
