/*
 * Holds the anchors and the Menu bundle used in building the menu, and builds the main, settings,
 * controls and languages panels. The builders place children at fixed offsets, bind clicks to the
 * controller or to local callbacks, and return the panel's root switched off. The settings and
 * controls panels also build a further screen each, reached through Open, and give it a function
 * that returns their own root. Two components handle what building cannot settle: spread_row
 * places the links that are shown, and toggle_tint colours a toggle by its state, both in
 * LateUpdate.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.frontend;

/// <summary>
/// Builds the panels of the menu scene and wires their buttons to the front-end components. Split by panel
/// across partial files; <see cref="Scenes.MenuScene"/> puts them together.
/// </summary>
public static partial class MenuBuild
{
    /// <summary>
    /// Anchor points as fractions of the parent, with x running left to right and y bottom to top,
    /// so (0.5, 1) is the middle of the top edge. Offsets down from Top are therefore negative.
    /// </summary>
    static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Centre = new(0.5f), Bottom = new(0.5f, 0f), Top = new(0.5f, 1f);

    /// <summary>Everything the scene builder wires together.</summary>
    public sealed class Menu
    {
        /// <summary>
        /// The canvas and the controller must be given when the object is created. The fields below
        /// start as null despite their non-nullable types, so each has to be assigned before a
        /// handler or another builder reads it.
        /// </summary>
        public required Canvas Canvas;
        public required main_menu_1 Controller;
        public GameObject MainPanel = null!, CarPanel = null!, LevelPanel = null!, SettingsPanel = null!, ControlsPanel = null!;
        public GameObject LanguagesPanel = null!, ShopPanel = null!, CoinPanel = null!, Question = null!, RatePopup = null!;
        public GameObject UpgradePanel = null!, GaragePanel = null!, LoadingPanel = null!;
        public weapon_selection Picker = null!;
        public character_selection Garage = null!;
        public store_selection Shop = null!;
        public nec_selection Coins = null!;
        public weapons_upgrade Upgrades = null!;
        public level_selection_locking Locks = null!;
        public level_next_controller Pages = null!;
    }

    /// <summary>The main panel: the game's name, Play and the other entries in a column on the left; the car turns on the right.</summary>
    public static GameObject MainPanel(Transform canvas, main_menu_1 m)
    {
        // The screen stays active while it is being filled and is switched off at the end.
        var screen = MenuStyle.Screen(canvas, "MainMenu");
        var column = MenuStyle.Panel(screen.Transform, "Column", new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(380f, 640f), pivot: new Vector2(0f, 0.5f));
        var c = column.Transform;
        MenuStyle.Label(c, "Name", "VELMORA", 48f, Top, new Vector2(0f, -26f), new Vector2(320f, 60f), TextAnchor.MiddleCenter, MenuStyle.Accent, bold: true, pivot: Top);
        MenuStyle.Label(c, "Tagline", "Park it. Jump it. Race it.", MenuStyle.Caption, Top, new Vector2(0f, -88f), new Vector2(320f, 24f), TextAnchor.MiddleCenter, MenuStyle.MutedText, pivot: Top);

        var size = new Vector2(316f, 50f);
        // Distance of the next entry's top edge from the top of the column. It is shared with
        // Next, so the order of the calls is the order on screen.
        float y = -126f;
        // Adds one entry at the current y and moves y down by 60, the button's 50 plus a gap of
        // 10. Play lands at -126, Career at -186, Shop at -246, and after Languages y stands at
        // -486 for the links.
        Button Next(string name, string label, Action click, bool primary = false)
        {
            var b = primary
                ? MenuStyle.Primary(c, name, label, click, Top, new Vector2(0f, y), size, pivot: Top)
                : MenuStyle.Secondary(c, name, label, click, Top, new Vector2(0f, y), size, pivot: Top);
            y -= 60f;
            return b;
        }
        Next("Play", "Play", m.play_btn_presssed, primary: true);
        Next("Career", "Career", m.career_btn_pressed);
        // The returned button is kept because the coin and the balance are added inside it.
        var shop = Next("Shop", "Shop", m.nec_open);
        // The balance inside the shop button, after its label so the label stays the button's name.
        var shopText = shop.GetComponentInChildren<Text>(includeInactive: true)!;
        shopText.Alignment = TextAnchor.MiddleLeft;
        // The label keeps clear of the coin and the balance, so a right-to-left label ends before them.
        shopText.RectTransform.Set(Vector2.Zero, Vector2.One, Centre, new Vector2(-45f, 0f), new Vector2(-150f, 0f));
        // Measured from the left of the 316-wide button, the label spans 30 to 196, the coin 200
        // to 220 and the balance 224 to 300. Changing one of these widths means moving its
        // neighbours too.
        MenuStyle.Coin(shop.Transform, "Coin", new Vector2(1f, 0.5f), new Vector2(-96f, 0f), 20f, new Vector2(1f, 0.5f));
        var bal = MenuStyle.Label(shop.Transform, "Balance", "0", MenuStyle.Body, new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(76f, 40f), TextAnchor.MiddleRight, bold: true, pivot: new Vector2(1f, 0.5f));
        // The "0" above is only the starting text; this component is given the label and told to
        // show coins.
        shop.GameObject.AddComponent<show_values>(v => { v.type = value_type.coins; v.text = bal; });
        Next("Settings", "Settings", m.setting_btn_pressed);
        Next("Controls", "Controls", m.Open_Car_controls_Panel);
        Next("Languages", "Languages", m.language_change);

        // Three small links in one row.
        var small = new Vector2(100f, 48f);
        // The box is exactly as wide as its content: three links of 100 and two gaps of 8 make
        // 316. The links are all created at the centre and spread_row moves them apart, so their
        // own offsets stay zero.
        var links = MenuStyle.Box(c, "Links", Top, new Vector2(0f, y), new Vector2(316f, 48f), Top);
        var spread = links.GameObject.AddComponent<spread_row>(r => r.gap = 8f);
        MenuStyle.Secondary(links.Transform, "Rate us", "Rate us", m.rate_us_btn_pressed, Centre, Vector2.Zero, small, MenuStyle.Caption);
        var more = MenuStyle.Secondary(links.Transform, "More games", "More games", m.more_game_pressed, Centre, Vector2.Zero, small, MenuStyle.Caption);
        more.GameObject.AddComponent<can_enable>();
        MenuStyle.Secondary(links.Transform, "Privacy", "Privacy", m.privacy, Centre, Vector2.Zero, small, MenuStyle.Caption);
        _ = spread;
        // The links take 48 plus a gap of 14, so Exit starts at -548 and ends at -598, inside the
        // 640-high column.
        y -= 62f;
        MenuStyle.Secondary(c, "Exit", "Exit", m.exit_rate, Top, new Vector2(0f, y), size, pivot: Top);
        // The column's right edge lies 40 + 380 = 420 from the left of the screen, so an offset of
        // -420 puts it just outside.
        effects.MenuEffects.SlideIn(column.RectTransform, new Vector3(-420f, 0f, 0f));

        MenuStyle.CoinChip(screen.Transform);
        // The hint keeps right of the banner's bottom-centre strip (400 units wide) and wraps to a second line when a
        // language needs it, under the promo icon.
        var hint = MenuStyle.Label(screen.Transform, "Hint", "Arrows or Tab to move, Enter to choose, Esc to go back", MenuStyle.Small,
            new Vector2(1f, 0f), Vector2.Zero, Vector2.Zero, TextAnchor.LowerRight, MenuStyle.MutedText, pivot: new Vector2(1f, 0f));
        // Stretches over the right half of the screen. Of the width taken off, 200 is half the
        // banner, 16 a gap beside it and 28 the margin on the right.
        hint.RectTransform.Set(new Vector2(0.5f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-28f, 6f), new Vector2(-(200f + 16f + 28f), 40f));
        screen.GameObject.SetActive(false);
        return screen.GameObject;
    }

    /// <summary>The settings: music, sound and sensitivity sliders; music and sound toggles with ON/OFF looks.</summary>
    public static GameObject SettingsPanel(Transform canvas, main_menu_1 m)
    {
        var screen = MenuStyle.Screen(canvas, "Settings Panel", dim: true);
        screen.GameObject.AddComponent<settingStatus>();
        MenuStyle.Header(screen.Transform, "Settings", m.back_of_setting_pressed);
        var card = MenuStyle.Panel(screen.Transform, "Card", Centre, new Vector2(0f, -30f), new Vector2(700f, 560f));
        var on = MenuStyle.Rounded;
        var off = Sprite.RoundedRect(14f, "menu-off");
        // Centre of the next row, measured from the middle of the card. Row lowers it by 85, so
        // the rows sit at 205, 120, 35 and -50, and -135 is left for what follows.
        float y = 205f;
        // Builds a label, a slider and, if asked, a toggle. music has three cases: null gives no
        // toggle, true the music toggle and false the sound toggle. The slider callback adds the
        // component that ties the row to its setting.
        void Row(string name, string label, Func<Transform, settings_slider> slider, bool? music)
        {
            var row = MenuStyle.Box(card.Transform, name, Centre, new Vector2(0f, y), new Vector2(620f, 70f));
            row.GameObject.AddComponent<rtl_row>();
            MenuStyle.Label(row.Transform, "Label", label, MenuStyle.Body, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(230f, 40f), pivot: new Vector2(0f, 0.5f));
            var s = UiBuilder.Slider(row.Transform, "Slider", 0f, 1f, 0.5f);
            // The slider starts at 240 in a 620-wide row. Alone it runs to 600; beside a toggle it
            // stops at 480, which leaves 40 before the toggle's left edge at 520.
            s.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(240f, 0f), new Vector2(music == null ? 360f : 240f, 22f), new Vector2(0f, 0.5f));
            s.Colors = MenuStyle.Tints;
            var comp = slider(row.Transform);
            // The slider is assigned after the component has been added, so the component cannot
            // use sen_slider while AddComponent is still running.
            comp.sen_slider = s;
            if (music is bool isMusic)
            {
                var t = MenuStyle.Secondary(row.Transform, isMusic ? "MusicToggle" : "SoundToggle", "ON", null, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(100f, 48f), MenuStyle.Body, new Vector2(1f, 0.5f));
                var img = t.GetComponent<Image>()!;
                // White shows the sprite in its own colours until toggle_tint sets the tint in its
                // LateUpdate.
                img.Color = Color.White;
                img.Sprite = on;
                var label2 = t.GetComponentInChildren<Text>(includeInactive: true)!;
                label2.Color = MenuStyle.OnAccent;
                // image_1 is the look for on and image_2 the look for off; toggle_tint reads the
                // state from this same component.
                t.GameObject.AddComponent<sprite_switch>(w => { w.is_music = isMusic; w.image_1 = on; w.image_2 = off; });
                t.GameObject.AddComponent<toggle_tint>();
                // The listener is added after creation because it passes the toggle's own object
                // to the controller.
                if (isMusic) t.OnClick.AddListener(() => m.music_clicked(t.GameObject));
                else t.OnClick.AddListener(() => m.sound_clicked(t.GameObject));
            }
            y -= 85f;
        }
        Row("Master", "Master volume", r => r.GameObject.AddComponent<master_volume_value>(), null);
        Row("Music", "Music", r => r.GameObject.AddComponent<music_senstivity_value>(), true);
        Row("Sound", "Sound", r => r.GameObject.AddComponent<sound_senstivity_value>(), false);
        Row("Sensitivity", "Steering sensitivity", r => r.GameObject.AddComponent<sensitivity_value>(), null);
        // How strongly the opponents' speed follows the player's place.
        catch_up_value? catchUpValue = null;
        // y + 35 is the top of the next 70-high row, measured from the card's middle. Taking off
        // 280, half the card's height, restates it from the top edge: -135 + 35 - 280 = -380.
        var catchUp = Stepper(card.Transform, "Catch-up", "Catch-up", y + 35f - 280f, 620f, d =>
        {
            // The step goes to the store first and the label is refreshed after it, so the text
            // follows the new value.
            race.CatchUp.Step(canvas.GameObject.Engine.Store, d);
            catchUpValue?.Refresh();
        });
        catchUpValue = catchUp.GameObject.AddComponent<catch_up_value>(c => c.label = catchUp);
        // Window, vsync, frame cap, interface size and picture quality on a screen of their own.
        var video = VideoPanel(canvas, () => screen.GameObject);
        MenuStyle.Secondary(card.Transform, "Video", "Video settings", () => Open(screen.GameObject, video), Centre, new Vector2(0f, y - 70f), new Vector2(620f, 56f), MenuStyle.Body);
        effects.MenuEffects.SlideIn(card.RectTransform, new Vector3(0f, -160f, 0f));
        screen.GameObject.SetActive(false);
        return screen.GameObject;
    }

    /// <summary>The driving controls: four on-screen schemes with a tick on the chosen one.</summary>
    public static GameObject ControlsPanel(Transform canvas, main_menu_1 m)
    {
        var screen = MenuStyle.Screen(canvas, "Controls Panel", dim: true);
        MenuStyle.Header(screen.Transform, "Controls", m.Back_Of_Car_controls_Panel);
        var card = MenuStyle.Panel(screen.Transform, "Card", Centre, new Vector2(0f, -30f), new Vector2(720f, 500f));
        MenuStyle.Label(card.Transform, "Note", "Keyboard (arrows or WASD, Space handbrake, Shift nitro) and gamepad always work. Pick the on-screen controls for the mouse:",
            MenuStyle.Caption, Top, new Vector2(0f, -20f), new Vector2(640f, 50f), TextAnchor.MiddleCenter, MenuStyle.MutedText, pivot: Top);
        string[] names = { "Arrow buttons", "Mouse steering", "Steering wheel", "Joystick" };
        string[] notes = { "Left, right, gas and brake buttons", "The mouse's distance from the middle steers", "Drag the wheel round", "A stick for steering and speed" };
        // A tick's position in this list is its scheme number, so ticks left from an earlier build
        // would shift the new ones out of place.
        m.control_Ticks.Clear();
        for (int i = 0; i < 4; i++)
        {
            // The for loop has a single i shared by all its lambdas. Without this copy, all four
            // buttons would pass 4, the value i has when the loop ends.
            int scheme = i;
            // The buttons are 68 high and 76 apart, so they start at -80, -156, -232 and -308, and
            // the last ends at -376, just above the key line at -384.
            var b = MenuStyle.Secondary(card.Transform, "Scheme " + i, names[i], () => m.controlsInSettings(scheme), Top, new Vector2(0f, -80f - i * 76f), new Vector2(640f, 68f), MenuStyle.Body, Top);
            var label = b.GetComponentInChildren<Text>(includeInactive: true)!;
            label.Alignment = TextAnchor.UpperLeft;
            // Leaves the name 24 from the left, in line with the note below it, and ends it at
            // 576, before the tick's 580.
            label.RectTransform.Set(Vector2.Zero, Vector2.One, Centre, new Vector2(-20f, -6f), new Vector2(-88f, -20f));   // clear of the tick
            MenuStyle.Label(b.Transform, "Note", notes[i], MenuStyle.Small, new Vector2(0f, 0f), new Vector2(24f, 6f), new Vector2(520f, 22f), color: MenuStyle.MutedText, pivot: Vector2.Zero);
            var tick = MenuStyle.Label(b.Transform, "Tick", "\u2713", 34f, new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(40f, 40f), TextAnchor.MiddleCenter, MenuStyle.Accent, bold: true, pivot: new Vector2(1f, 0.5f));
            // All ticks start hidden; nothing here marks the current scheme, so that is left to
            // the code that uses control_Ticks.
            tick.GameObject.SetActive(false);
            m.control_Ticks.Add(tick.GameObject);
        }
        // The driving keys beyond the pedals, as the player's bindings have them.
        var current = hud.HudKeys.Current(canvas.GameObject.Engine);
        // The label is created with the finished line, then Format is given the pattern and the
        // key names separately, so the sentence and the keys in it are not tied to one fixed text.
        // The result goes to controls_keys_line below.
        var keys = Langauge_Changer_UI_Text.Format(MenuStyle.Label(card.Transform, "Keys", hud.HudKeys.ControlsLine(current),
            MenuStyle.Caption, Top, new Vector2(0f, -384f), new Vector2(640f, 44f), TextAnchor.MiddleCenter, MenuStyle.MutedText, pivot: Top),
            hud.HudKeys.ControlsFormat, hud.HudKeys.ControlsKeys(current));
        screen.GameObject.AddComponent<controls_keys_line>(k => k.label = keys);
        // Every action's key and pad control, the deadzones and sensitivities, and the on-screen controls' choice.
        var bindings = BindingsPanel(canvas, () => screen.GameObject);
        MenuStyle.Primary(card.Transform, "Rebind", "Keys, gamepad and on-screen controls", () => Open(screen.GameObject, bindings), Top, new Vector2(0f, -434f), new Vector2(640f, 52f), MenuStyle.Body, Top);
        effects.MenuEffects.SlideIn(card.RectTransform, new Vector3(0f, -160f, 0f));
        screen.GameObject.SetActive(false);
        return screen.GameObject;
    }

    /// <summary>The language list's buttons: each language by its own name, Arabic shaped for display.</summary>
    public static readonly string[] Languages = LanguageFiles.Names.Select(ArabicShaper.Shape).ToArray();

    /// <summary>
    /// Makes one button per entry in Languages. The number passed on is the entry's position in
    /// LanguageFiles.Names, since shaping the names keeps their order, so reordering that list
    /// changes what a number selects.
    /// </summary>
    public static GameObject LanguagesPanel(Transform canvas, main_menu_1 m)
    {
        var screen = MenuStyle.Screen(canvas, "Languages Panel", dim: true);
        MenuStyle.Header(screen.Transform, "Languages", m.back_of_language_pressed);
        var card = MenuStyle.Panel(screen.Transform, "Card", Centre, new Vector2(0f, -30f), new Vector2(640f, 430f));
        for (int i = 0; i < Languages.Length; i++)
        {
            // Copied for the click handler; the loop's own i would have reached Languages.Length
            // by the time a button is pressed.
            int index = i;
            float x = i % 2 == 0 ? -150f : 150f;
            // Integer division puts two languages on a row: 0 and 1 at y = 164, 2 and 3 at 82. The
            // card reaches 215 below its middle, so five rows fit, the last at -164; an eleventh
            // language would need a taller card.
            float y = 164f - (i / 2) * 82f;
            var b = MenuStyle.Secondary(card.Transform, "Language " + i, Languages[i], () => m.language_selection_panel(index), Centre, new Vector2(x, y), new Vector2(270f, 60f), MenuStyle.Body);
            b.GameObject.AddComponent<can_enable>(e => e.is_language_changer_button = true);
        }
        effects.MenuEffects.SlideIn(card.RectTransform, new Vector3(0f, -160f, 0f));
        screen.GameObject.SetActive(false);
        return screen.GameObject;
    }
}

/// <summary>Lays its shown children out in one centred row (a hidden one leaves no gap).</summary>
public sealed class spread_row : Component
{
    public float gap = 8f;
    /// <summary>
    /// Key of the last layout. A real key is zero or more for ordinary widths, so -1 makes the
    /// first LateUpdate lay the row out.
    /// </summary>
    int laidOut = -1;

    /// <summary>
    /// Works in two passes: the first counts the shown children and adds up their widths, the
    /// second places them. Both must skip the same children, or the row would be off centre.
    /// </summary>
    protected override void LateUpdate()
    {
        int shown = 0;
        float width = 0f;
        var ch = Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            // Tests the child's own flag, so a closed panel above it does not make the child count
            // as hidden.
            if (!ch[i].GameObject.ActiveSelf) continue;
            var rt = ch[i].GameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            width += rt.SizeDelta.X;
            shown++;
        }
        // Packs the count and the whole-number width into one value, so a frame with no change
        // stops here. Three links of 100 give 3300; with one hidden the key is 2200 and the row is
        // laid out again.
        int key = shown * 1000 + (int)width;
        if (key == laidOut) return;
        laidOut = key;
        // Gaps lie only between children, and Max keeps an empty row from getting a negative
        // width. Three links of 100 with a gap of 8 become 316, so x starts at -158.
        width += gap * Math.Max(0, shown - 1);
        float x = -width * 0.5f;
        for (int i = 0; i < ch.Count; i++)
        {
            if (!ch[i].GameObject.ActiveSelf) continue;
            var rt = ch[i].GameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            // x is the child's left edge, and half its width is added to get its centre. The three
            // links land at -108, 0 and 108.
            rt.AnchoredPosition = new Vector2(x + rt.SizeDelta.X * 0.5f, 0f);
            x += rt.SizeDelta.X + gap;
        }
    }
}

/// <summary>Keeps an ON/OFF toggle's label readable on both its looks.</summary>
public sealed class toggle_tint : Component
{
    Image? image;
    Text? label;

    /// <summary>
    /// Sets the colours again each time it runs, so a colour given to the image or the label
    /// elsewhere lasts only until the next LateUpdate.
    /// </summary>
    protected override void LateUpdate()
    {
        // Found once and then kept. If either is still missing, nothing is coloured and the search
        // is repeated the next time.
        image ??= GetComponent<Image>();
        label ??= GetComponentInChildren<Text>();
        if (image == null || label == null) return;
        // The switch's state decides when there is one, so the label may be in another language.
        // The comparison with "ON" is used only when no state is available.
        bool on = GetComponent<sprite_switch>()?.ShowsOn ?? label.Content == "ON";
        image.Color = on ? MenuStyle.Accent : MenuStyle.LockedColor;
        label.Color = on ? MenuStyle.OnAccent : MenuStyle.MutedText;
    }
}
