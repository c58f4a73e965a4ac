using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using Velmora.Game.race;
using static Velmora.Game.hud.HudParts;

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
        canvas.GameObject.AddComponent<CanvasScaler>();
        var root = canvas.GameObject;
        root.Tag = "ingamegui";
        var gui = root.AddComponent<InGameGUI>();
        root.AddComponent<GameManager>();
        var display = root.AddComponent<HudDisplay>();
        var input = root.AddComponent<HudInput>();
        display.gui = gui;
        input.gui = gui;

        BuildRunning(canvas.Transform, gui, display);
        BuildPause(canvas.Transform, gui, display, input);
        BuildVictory(canvas.Transform, gui, input);
        BuildFailure(canvas.Transform, gui, display, input);

        if (options.LoadingScreen) gui.loading_obj = LoadingScreenBuilder.Build(engine);
        if (options.Fader) LoadingScreenBuilder.BuildFader(engine);
        if (options.Consumables)
        {
            var receiver = new GameObject(engine, "Player Items") { Tag = "Player" };
            receiver.AddComponent<ConsumableReceiver>();
            var items = new GameObject(engine, "Item Controller");
            gui.store_controller = items.AddComponent<store_item_controller>(c => c.item_picker = receiver);
        }
        return root;
    }

    // ---- Running HUD ----

    static void BuildRunning(Transform canvas, InGameGUI gui, HudDisplay display)
    {
        var running = UiBuilder.Element(canvas, "Running").Stretch();
        display.running = running.GameObject;
        var t = running.Transform;

        // Clock and laps, top left.
        var clock = Box(t, "Clock", HudTheme.Panel);
        clock.RectTransform.TopLeft(24f, 24f, 220f, 84f);
        Label(clock.Transform, "Caption", "TIME", 16, color: HudTheme.TextSoft, bold: true).RectTransform.TopLeft(18f, 10f, 180f, 20f);
        gui.timerText = Label(clock.Transform, "Value", "0:0", 40, bold: true);
        gui.timerText.RectTransform.TopLeft(18f, 30f, 190f, 48f);

        var laps = Box(t, "Laps", HudTheme.Panel);
        laps.RectTransform.TopLeft(24f, 120f, 220f, 84f);
        Label(laps.Transform, "Caption", "LAP", 16, color: HudTheme.TextSoft, bold: true).RectTransform.TopLeft(18f, 10f, 180f, 20f);
        gui.current_Lap = Label(laps.Transform, "Current", "0", 40, TextAnchor.MiddleRight, bold: true);
        gui.current_Lap.RectTransform.TopLeft(18f, 30f, 70f, 48f);
        Label(laps.Transform, "Slash", "/", 40, TextAnchor.MiddleCenter, HudTheme.TextSoft, bold: true).RectTransform.TopLeft(88f, 30f, 24f, 48f);
        gui.total_Laps = Label(laps.Transform, "Total", "", 40, bold: true);
        gui.total_Laps.RectTransform.TopLeft(112f, 30f, 90f, 48f);
        display.lapPanel = laps.GameObject;

        var hits = Box(t, "Hits", HudTheme.Panel);
        hits.RectTransform.TopLeft(24f, 120f, 220f, 84f);
        Label(hits.Transform, "Caption", "HITS", 16, color: HudTheme.TextSoft, bold: true).RectTransform.TopLeft(18f, 10f, 180f, 20f);
        gui.coltxt = Label(hits.Transform, "Value", "0/3", 40, bold: true);
        gui.coltxt.RectTransform.TopLeft(18f, 30f, 190f, 48f);
        hits.GameObject.SetActive(false);
        display.failCounterPanel = hits.GameObject;

        // Pause button, top right.
        var pause = Button(t, "Pause", "PAUSE", gui.paused_btn_pressed, fontSize: 24f);
        pause.Root.TopRight(24f, 24f, 150f, 60f);
        pause.Label.Alignment = TextAnchor.MiddleLeft;
        pause.Label.RectTransform.TopLeft(46f, 0f, 96f, 60f);
        Box(pause.Background.Transform, "Bar L", HudTheme.TextMain, 2f).RectTransform.TopLeft(20f, 19f, 7f, 22f);
        Box(pause.Background.Transform, "Bar R", HudTheme.TextMain, 2f).RectTransform.TopLeft(31f, 19f, 7f, 22f);

        BuildStandings(t, gui, display);
        BuildGearLever(t, display);

        // Wrong way and the message line, top centre.
        var wrong = Box(t, "Wrong Way", HudTheme.Accent, 16f);
        wrong.RectTransform.TopCenter(0f, 24f, 380f, 64f);
        Label(wrong.Transform, "Text", "WRONG WAY", 34, TextAnchor.MiddleCenter, HudTheme.TextOnAccent, bold: true).RectTransform.Fill(6f);
        wrong.GameObject.SetActive(false);
        gui.Wrong_Direction_Panel = wrong.GameObject;

        var toast = Box(t, "Message", HudTheme.Panel, 14f);
        toast.RectTransform.TopCenter(0f, 100f, 560f, 50f);
        display.toastText = FitLabel(toast.Transform, "Text", "", 22, 14, TextAnchor.MiddleCenter, bold: true);
        display.toastText.RectTransform.Fill(10f);
        display.toast = toast.GameObject;

        // Minimap, bottom left.
        var map = UiBuilder.Element(t, "Minimap");
        map.BottomLeft(24f, 24f, 196f, 196f);
        Disc(map.Transform, "Rim", HudTheme.Track, 196f);
        Disc(map.Transform, "Disc", HudTheme.Panel with { A = 0.92f }, 184f);
        var mapLayer = UiBuilder.Element(map.Transform, "Map");
        mapLayer.Centered(0f, 0f, 184f, 184f);
        mapLayer.GameObject.AddComponent<HudMinimap>(m => m.radius = 92f);

        // Speedometer, bottom right.
        var speedo = UiBuilder.Element(t, "Speedometer");
        speedo.BottomRight(24f, 24f, 196f, 196f);
        Disc(speedo.Transform, "Rim", HudTheme.Track, 196f);
        var fill = Disc(speedo.Transform, "Fill", HudTheme.Accent, 196f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 0;
        fill.FillAmount = 0f;
        display.speedFill = fill;
        Disc(speedo.Transform, "Face", HudTheme.Card, 160f);
        display.speedText = Label(speedo.Transform, "Value", "0", 54, TextAnchor.MiddleCenter, bold: true);
        display.speedText.RectTransform.Centered(0f, -6f, 150f, 60f);
        Label(speedo.Transform, "Unit", "km/h", 18, TextAnchor.MiddleCenter, HudTheme.TextSoft, bold: true).RectTransform.Centered(0f, 36f, 120f, 24f);

        // The HUD control set, shown when the race starts: nitrous and consumables.
        var controls = UiBuilder.Element(t, "Controls").Stretch();
        gui.objs_to_disable.Add(controls.GameObject);
        BuildNitrous(controls.Transform, gui, display);
        BuildConsumables(controls.Transform, gui, display);
    }

    static void BuildStandings(Transform t, InGameGUI gui, HudDisplay display)
    {
        const int lines = 4;
        var panel = Box(t, "Standings", HudTheme.Panel);
        panel.RectTransform.TopRight(24f, 100f, 270f, lines * 44f + 16f);
        display.standingsPanel = panel.GameObject;
        for (int i = 0; i < lines; i++)
        {
            var line = Box(panel.Transform, "Line " + (i + 1), HudTheme.Panel with { A = 0f }, 10f);
            line.RectTransform.TopLeft(8f, 8f + i * 44f, 254f, 40f);
            var place = Label(line.Transform, "Place", InGameGUI.Number(i + 1), 24, TextAnchor.MiddleCenter, bold: true);
            place.RectTransform.TopLeft(4f, 0f, 34f, 40f);
            var name = FitLabel(line.Transform, "Name", "", 22, 13);
            name.RectTransform.TopLeft(46f, 0f, 200f, 40f);
            display.standingsLines.Add(line);
            display.standingsPlaces.Add(place);
            gui.player_Names.Add(name);
        }
    }

    static void BuildGearLever(Transform t, HudDisplay display)
    {
        var panel = Box(t, "Gear Lever", HudTheme.Panel);
        panel.RectTransform.TopRight(24f, 100f, 104f, 3f * 64f + 16f);
        var p = Button(panel.Transform, "Gear P", "P", display.GearPark, fontSize: 30f);
        p.Root.TopLeft(12f, 8f, 80f, 56f);
        var r = Button(panel.Transform, "Gear R", "R", display.GearReverse, fontSize: 30f);
        r.Root.TopLeft(12f, 72f, 80f, 56f);
        var d = Button(panel.Transform, "Gear D", "D", display.GearDrive, fontSize: 30f);
        d.Root.TopLeft(12f, 136f, 80f, 56f);
        display.gearPark = p.Background;
        display.gearReverse = r.Background;
        display.gearDrive = d.Background;
        panel.GameObject.SetActive(false);
        display.gearPanel = panel.GameObject;
    }

    static void BuildNitrous(Transform t, InGameGUI gui, HudDisplay display)
    {
        var nos = UiBuilder.Element(t, "Nitrous");
        nos.BottomRight(236f, 44f, 150f, 150f);
        Disc(nos.Transform, "Rim", HudTheme.Track, 150f);
        var gauge = Disc(nos.Transform, "Gauge", HudTheme.Accent, 150f);
        gauge.Type = ImageType.Filled;
        gauge.FillMethod = FillMethod.Radial360;
        gauge.FillOrigin = 0;
        display.nosFill = gauge;
        var b = Button(nos.Transform, "NOS", "NOS", null, fontSize: 32f, shape: Sprite.Circle());
        b.Root.Centered(0f, 0f, 118f, 118f);
        b.Label.RectTransform.Centered(0f, -8f, 100f, 44f);
        Label(b.Background.Transform, "Key", "SHIFT", 14, TextAnchor.MiddleCenter, HudTheme.TextSoft, bold: true).RectTransform.Centered(0f, 26f, 90f, 18f);
        b.Background.GameObject.AddComponent<NitrousHold>(h => h.button = b.Button);
        gui.NOS_Button = b.Button;
    }

    static void BuildConsumables(Transform t, InGameGUI gui, HudDisplay display)
    {
        (string Label, Action Press)[] items =
        {
            ("MEDIC KIT", gui.medi_kit_pressed),
            ("AIR STRIKE", gui.air_strike_pressed),
            ("GRENADE", gui.grenade_pressed),
        };
        for (int i = 0; i < items.Length; i++)
        {
            var b = Button(t, items[i].Label, items[i].Label, items[i].Press, fontSize: 18f);
            b.Root.TopLeft(24f, 232f + i * 80f, 204f, 64f);
            b.Label.Alignment = TextAnchor.MiddleLeft;
            b.Label.RectTransform.TopLeft(14f, 0f, 132f, 64f);
            var badge = Box(b.Background.Transform, "Badge", HudTheme.Accent, 20f);
            badge.RectTransform.TopLeft(152f, 12f, 40f, 40f);
            var count = Label(badge.Transform, "Count", "0", 20, TextAnchor.MiddleCenter, HudTheme.TextOnAccent, bold: true);
            count.RectTransform.Fill(2f);
            if (i == 0) display.medicCount = count;
            else if (i == 1) display.airStrikeCount = count;
            else display.grenadeCount = count;
        }
    }
}
