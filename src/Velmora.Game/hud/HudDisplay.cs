using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.race;
using Velmora.Vehicle;
using Velmora.Game.Scenes;

namespace Velmora.Game.hud;

/// <summary>
/// The running HUD's live parts beyond the HUD's own labels: speedometer, nitrous gauge, the player's line in
/// the standings, consumable counts, the gear lever of parking levels, the panels each level kind needs, a short
/// message line, and hiding the running HUD while a panel is open over it. Everything here only reads the race.
/// </summary>
public sealed class HudDisplay : Component
{
    public InGameGUI? gui;
    /// <summary>The running HUD (hidden while the pause, an end panel or the loading screen is up).</summary>
    public GameObject? running;
    public GameObject? lapPanel, failCounterPanel, standingsPanel, gearPanel;
    public Text? speedText;
    public Image? speedFill, nosFill;
    /// <summary>Backgrounds of the standings lines, one per line of the HUD's standings list.</summary>
    public List<Image?> standingsLines = new();
    public List<Text?> standingsPlaces = new();
    public Text? airStrikeCount, medicCount, grenadeCount;
    /// <summary>Key prompts on the HUD and the action whose key each shows (kept in step with the bindings).</summary>
    public List<(Text? Label, Engine.Input.InputAction Action)> keyLabels = new();
    /// <summary>Fills while the recovery key is held.</summary>
    public Image? recoverFill;
    /// <summary>Key or button prompts shown instead of the kit's on-screen controls.</summary>
    public HudPrompts? prompts;
    public GameObject? toast;
    public Text? toastText;
    public Text? mapButtonLabel;
    public GameObject? failPlaceTile, victoryPlaceTile;
    /// <summary>A driving tip on the failure card when it has no place to show.</summary>
    public Text? failTip;
    public Image? gearPark, gearReverse, gearDrive;
    /// <summary>The start panel (the level set-up hides it when the race starts), its lines, and the countdown's numbers.</summary>
    public GameObject? startPanel;
    public Text? startTitle, startHint, countdownText;
    /// <summary>Full scale of the speedometer, km/h.</summary>
    public float maxSpeed = 240f;
    public float toastSeconds = 1.6f;

    static readonly string[] Counts = BuildNumbers(1000);

    HudInput? input;
    Engine.Input.InputBindings? shownBindings;
    Engine.Input.InputDevice shownDevice;
    bool keysDirty;
    GameObject? car;
    CarController? controller;
    CarStatus? playerStatus;
    long lookedUpAt = -1000;
    bool kindApplied;
    Vehicle_LevelScript? appliedLevel;
    float toastLeft;
    int shownSpeed = -1;
    int shownLines = -1;

    /// <summary>True while a panel covered the running HUD at this frame's last look.</summary>
    public bool OverlayOpen { get; private set; }

    /// <summary>The in-level shop (a panel over the level like the pause card) and its coin panel.</summary>
    public GameObject? shopPanel, shopCoinPanel;

    /// <summary>Whether a panel is over the level now: the pause card, the shop, an end screen or the loading screen.</summary>
    public bool Covered => gui != null && (IsOpen(gui.pause_panel) || IsOpen(shopPanel) || IsOpen(shopCoinPanel) || IsOpen(gui.level_success_panel)
        || IsOpen(gui.level_fail_panel) || gui.IsLeaving);

    protected override void Start()
    {
        gui ??= GetComponent<InGameGUI>();
        input = GetComponent<HudInput>();
        ApplyLevelKind();
        toast?.SetActive(false);
    }

    // After the frame's steps, so a panel opened this frame already covers the running HUD when it is drawn.
    protected override void LateUpdate()
    {
        if (gui == null) return;
        OverlayOpen = Covered;
        if (running != null && running.ActiveSelf == OverlayOpen) running.SetActive(!OverlayOpen);
        // A career scene builds a new level for each race.
        if (!kindApplied || !appliedLevel.IsAlive()) ApplyLevelKind();
        if (toastLeft > 0f)
        {
            toastLeft -= Engine.Time.UnscaledDeltaTime;
            if (toastLeft <= 0f) toast?.SetActive(false);
        }
        if (mapButtonLabel != null) SetText(mapButtonLabel, frontend.Language_Changer_Manager.Tr(gui.is_map ? "TOP VIEW" : "CHASE VIEW"));
        // Car parks, stunts and solo runs have no place: the success card closes up around coins and time.
        if (victoryPlaceTile != null && gui.victory_Position != null)
        {
            bool hasPlace = gui.victory_Position.Content.Length > 0;
            if (victoryPlaceTile.ActiveSelf != hasPlace) victoryPlaceTile.SetActive(hasPlace);
        }
        if (failPlaceTile != null && gui.fail_Position != null)
        {
            bool hasPlace = gui.fail_Position.Content.Length > 0;
            if (failPlaceTile.ActiveSelf != hasPlace) failPlaceTile.SetActive(hasPlace);
            if (failTip != null && failTip.GameObject.ActiveSelf == hasPlace)
            {
                failTip.GameObject.SetActive(!hasPlace);
                var tips = gui.failure_string;
                if (tips.Count > 0) failTip.Content = frontend.Language_Changer_Manager.Tr("Tip: {0}", frontend.Language_Changer_Manager.Raw(tips[Math.Clamp(gui.failure_rand, 0, tips.Count - 1)]));
            }
        }
        if (OverlayOpen) return;

        FindCar();
        float kmh = controller != null ? MathF.Abs(controller.speed) : 0f;
        int whole = (int)MathF.Round(kmh);
        if (whole != shownSpeed && speedText != null)
        {
            shownSpeed = whole;
            speedText.Content = whole < Counts.Length ? Counts[whole] : whole.ToString(CultureInfo.InvariantCulture);
        }
        if (speedFill != null) speedFill.FillAmount = Math.Clamp(kmh / maxSpeed, 0f, 1f);
        if (nosFill != null) nosFill.FillAmount = controller != null ? Math.Clamp(controller.NoS / 100f, 0f, 1f) : 0f;

        int filled = 0;
        for (int i = 0; i < standingsLines.Count && i < gui.player_Names.Count; i++)
        {
            var line = standingsLines[i];
            var name = gui.player_Names[i];
            if (line == null || name == null) continue;
            // Lines without a car stay hidden, and the panel holds only the lines in use.
            bool used = name.Content.Length > 0;
            if (line.GameObject.ActiveSelf != used) line.GameObject.SetActive(used);
            if (!used) continue;
            filled = i + 1;
            // The player's line is the one at the player's place: opponents may share the player's car name.
            bool mine = playerStatus != null && playerStatus.car_Position == i;
            var want = mine ? HudTheme.Accent : HudTheme.Panel with { A = 0f };
            if (line.Color != want) line.Color = want;
            var textColour = mine ? HudTheme.TextOnAccent : HudTheme.TextMain;
            if (name.Color != textColour) name.Color = textColour;
            if (i < standingsPlaces.Count && standingsPlaces[i] is { } place && place.Color != textColour) place.Color = textColour;
        }
        if (standingsPanel != null && filled != shownLines)
        {
            shownLines = filled;
            var rt = RectTransform.Of(standingsPanel);
            rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, filled == 0 ? 0f : 16f + filled * 44f);
            var img = standingsPanel.GetComponent<Image>();
            if (img != null) img.Enabled = filled > 0;
        }

        if (recoverFill != null)
        {
            float hold = input?.RecoverProgress ?? 0f;
            if (recoverFill.FillAmount != hold) recoverFill.FillAmount = hold;
        }
        if (keyLabels.Count > 0)
        {
            var bindings = HudKeys.Current(Engine);
            if (!ReferenceEquals(bindings, shownBindings) || keysDirty || LabelDevice() != shownDevice) RefreshKeyLabels();
        }

        SetCount(airStrikeCount, gui.total_air_strikes);
        SetCount(medicCount, gui.total_medic_packs);
        SetCount(grenadeCount, gui.total_grenade_packs);

        if (gearPanel != null && gearPanel.ActiveInHierarchy)
        {
            bool park = CarStatus.park;
            bool reverse = !park && controller != null && controller.currentGear < 0;
            Light(gearPark, park);
            Light(gearReverse, reverse);
            Light(gearDrive, !park && !reverse);
        }
    }

    /// <summary>Writes the bound key of each prompt again (the player may have remapped it).</summary>
    public void RefreshKeyLabels()
    {
        var bindings = HudKeys.Current(Engine);
        if (!ReferenceEquals(bindings, shownBindings))
        {
            if (shownBindings != null) shownBindings.Changed -= MarkKeysDirty;
            bindings.Changed += MarkKeysDirty;
            shownBindings = bindings;
        }
        keysDirty = false;
        shownDevice = LabelDevice();
        foreach (var (label, action) in keyLabels)
            if (label != null) SetText(label, HudKeys.Label(bindings, action, shownDevice));
    }

    /// <summary>The device whose names the chips carry: the pad's after a pad was used, else the keyboard's
    /// (with the pointer the chips are pressed on screen, and their keys still work).</summary>
    Velmora.Engine.Input.InputDevice LabelDevice() =>
        Engine.GetSystem<Velmora.Engine.Input.InputSystem>()?.LastDevice == Velmora.Engine.Input.InputDevice.Gamepad
            ? Velmora.Engine.Input.InputDevice.Gamepad : Velmora.Engine.Input.InputDevice.Keyboard;

    /// <summary>Shows a short line under the top of the screen for a moment.</summary>
    public void ShowToast(string text)
    {
        if (toast == null || toastText == null) return;
        toastText.Content = frontend.Language_Changer_Manager.Tr(text);
        toast.SetActive(true);
        toastLeft = toastSeconds;
    }

    void MarkKeysDirty() => keysDirty = true;

    protected override void OnDestroy()
    {
        if (shownBindings != null) shownBindings.Changed -= MarkKeysDirty;
    }

    static bool IsOpen(GameObject? panel) => panel != null && panel.ActiveInHierarchy;

    void FindCar()
    {
        if (car.IsAlive() && controller.IsAlive()) return;
        if (Engine.Time.FrameCount - lookedUpAt < 30) return;
        lookedUpAt = Engine.Time.FrameCount;
        car = RaceScene.PlayerCar(Engine);
        controller = RaceScene.Controller(car);
        playerStatus = car?.GetComponent<CarStatus>();
    }

    /// <summary>Shows the panels the level kind needs; the lap total is filled in until the first lap writes it.</summary>
    void ApplyLevelKind()
    {
        var level = Vehicle_LevelScript.Find(Engine);
        bool career = RaceScene.Starter(Engine)?._is_Career_Game ?? false;
        if (level == null)
        {
            // The career hub between races: no laps, no standings.
            if (career && (lapPanel?.ActiveSelf == true || standingsPanel?.ActiveSelf == true))
            {
                lapPanel?.SetActive(false);
                standingsPanel?.SetActive(false);
                var hubControls = Engine.FindWithTag("Drv_Canvas")?.GetComponent<Velmora.Vehicle.DrivingControls>();
                if (hubControls?.Lever is { } hubLever && hubLever.GameObject.ActiveSelf) hubLever.GameObject.SetActive(false);
                if (hubControls?.NitrousButton is { } hubNitrous && gui?.NOS_Button != null && hubNitrous.GameObject.ActiveSelf) hubNitrous.GameObject.SetActive(false);
            }
            return;
        }
        kindApplied = true;
        appliedLevel = level;
        var kind = level.Level_Type;
        FillStartPanel(kind, level.how_Many_Laps);
        // A career race counts laps and places like any race.
        bool solo = Vehicle_LevelScript.IsSolo(kind);
        lapPanel?.SetActive(!solo);
        standingsPanel?.SetActive(!solo);
        failCounterPanel?.SetActive(kind == LevelType.Parking);
        gearPanel?.SetActive(kind == LevelType.Parking);
        prompts?.SetParking(kind == LevelType.Parking);
        // In a car park the top view and the gear panel fill the upper left; the message line stands beside them,
        // short of the kit's lever on the right.
        if (kind == LevelType.Parking && toast != null)
            RectTransform.Of(toast).TopLeft(HudBuilder.GearPanelX + HudBuilder.GearPanelWidth + 14f, HudBuilder.ParkingViewY + 4f, 300f, 48f);
        // The kit's on-screen lever belongs to car parks too; elsewhere the automatic box does the shifting.
        var controls = Engine.FindWithTag(GameTags.DrvCanvas)?.GetComponent<Velmora.Vehicle.DrivingControls>();
        var lever = controls?.Lever;
        if (lever != null && lever.GameObject.ActiveSelf != (kind == LevelType.Parking)) lever.GameObject.SetActive(kind == LevelType.Parking);
        // The HUD's own nitrous ring (with its gauge) replaces the kit's plain nitrous button.
        var kitNitrous = controls?.NitrousButton;
        if (kitNitrous != null && gui?.NOS_Button != null && kitNitrous.GameObject.ActiveSelf) kitNitrous.GameObject.SetActive(false);
        if (gui?.total_Laps != null && gui.total_Laps.Content.Length == 0)
            gui.total_Laps.Content = level.how_Many_Laps.ToString(CultureInfo.InvariantCulture);
        if (gui?.current_Lap != null && gui.current_Lap.Content.Length == 0) gui.current_Lap.Content = "0";
    }

    /// <summary>The start panel's lines, unless the scene wrote its own.</summary>
    void FillStartPanel(LevelType kind, int laps)
    {
        int no = GameManager.LevelToPlay;
        if (startTitle != null && startTitle.Content.Length == 0) startTitle.Content = frontend.Language_Changer_Manager.Tr("LEVEL {0}", no);
        if (startHint != null && startHint.Content.Length == 0) startHint.Content = kind switch
        {
            LevelType.Parking => frontend.Language_Changer_Manager.Tr("Park in the bay and shift to P. Three hits and you fail."),
            LevelType.Stunt => frontend.Language_Changer_Manager.Tr("Reach the finish without falling off."),
            LevelType.Lap => laps == 1 ? frontend.Language_Changer_Manager.Tr("Finish first after 1 lap.") : frontend.Language_Changer_Manager.Tr("Finish first after {0} laps.", laps),
            LevelType.CheckPoints => frontend.Language_Changer_Manager.Tr("Drive through every checkpoint."),
            LevelType.Career => frontend.Language_Changer_Manager.Tr("Drive to a race marker to start a race."),
            _ => frontend.Language_Changer_Manager.Tr("First across the finish line wins."),
        };
    }

    // ---- Gear lever (parking levels) ----

    static void Light(Image? img, bool on)
    {
        if (img == null) return;
        var want = on ? HudTheme.Accent : HudTheme.Secondary;
        if (img.Color == want) return;
        img.Color = want;
        var children = img.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var label = children[i].GameObject.GetComponent<Text>();
            if (label != null) label.Color = on ? HudTheme.TextOnAccent : (i == 0 ? HudTheme.TextMain : HudTheme.TextSoft);
        }
    }

    static void SetCount(Text? t, int n)
    {
        if (t == null) return;
        SetText(t, n >= 0 && n < Counts.Length ? Counts[n] : n.ToString(CultureInfo.InvariantCulture));
    }

    static void SetText(Text t, string s)
    {
        if (!ReferenceEquals(t.Content, s) && t.Content != s) t.Content = s;
    }

    static string[] BuildNumbers(int count)
    {
        var a = new string[count];
        for (int i = 0; i < count; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }
}
