/*
 * Builds the video and bindings screens and holds the components that run them. SubScreen gives
 * both the same frame and way back; the panel methods then create the controls and store them in a
 * video_screen or bindings_screen component, which does the work from there. A video change goes
 * through Step to VideoSettings.Change, and Show rewrites the labels. A binding goes from a cell
 * to Capture, waits in Update for a control, and passes through Bind and Save to Refresh, which
 * redraws everything from the bindings. Smaller components handle the Back action, master volume,
 * canvas scale and the Controls card's key line.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Input;
using Velmora.Engine.UI;
using Velmora.Vehicle;

namespace Velmora.Game.frontend;

// The video screen (from Settings) and the bindings screen (from Controls).
public static partial class MenuBuild
{
    static readonly Vector2 Left = new(0f, 0.5f), Right = new(1f, 0.5f);

    /// <summary>A sub-screen reached from <paramref name="from"/>: Back (button or Esc) returns there.</summary>
    static RectTransform SubScreen(Transform canvas, string name, string title, Func<GameObject?> from)
    {
        // The caller passes a function rather than an object, and it is called when Back runs, so
        // the screen to return to need not exist yet while this one is being built.
        var screen = MenuStyle.Screen(canvas, name, dim: true);
        var go = screen.GameObject;
        void Back()
        {
            MenuCalls.Show(go, false);
            MenuCalls.Show(from(), true);
        }
        MenuStyle.Header(screen.Transform, title, Back);
        // The header button and the Back action share this one local function, so both ways out do
        // the same thing.
        go.AddComponent<sub_screen_back>(b => b.back = Back);
        // Hidden before the caller adds its component and controls, so the labels and lists are in
        // place by the time the screen is first shown.
        go.SetActive(false);
        return screen;
    }

    /// <summary>Opens <paramref name="screen"/> over the screen <paramref name="from"/> sits on.</summary>
    static void Open(GameObject from, GameObject screen)
    {
        var fromScreen = from;
        MenuCalls.Show(fromScreen, false);
        MenuCalls.Show(screen, true);
    }

    /// <summary>A row with a label on the left and a stepper ("‹ value ›") on the right; returns the value label.</summary>
    static Text Stepper(Transform card, string name, string label, float y, float width, Action<int> step)
    {
        // Laid out from the right edge: the "more" button takes 56, the value spans 64 to 312 and
        // the "less" button 316 to 372. The label gets the width less 380, which is 320 in a row
        // of 700.
        var row = MenuStyle.Box(card, name, Top, new Vector2(0f, y), new Vector2(width, 52f), Top);
        MenuStyle.Label(row.Transform, "Label", label, MenuStyle.Body, Left, Vector2.Zero, new Vector2(width - 380f, 40f), pivot: Left);
        MenuStyle.Secondary(row.Transform, "Less", "\u2190", () => step(-1), Right, new Vector2(-316f, 0f), new Vector2(56f, 48f), MenuStyle.Body, Right);
        var value = MenuStyle.Label(row.Transform, "Value", "", MenuStyle.Body, Right, new Vector2(-64f, 0f), new Vector2(248f, 40f), TextAnchor.MiddleCenter, bold: true, pivot: Right);
        MenuStyle.Secondary(row.Transform, "More", "\u2192", () => step(1), Right, Vector2.Zero, new Vector2(56f, 48f), MenuStyle.Body, Right);
        // The label is empty until the owner writes to it; step receives -1 or 1 and is expected
        // to update the value itself.
        return value;
    }

    /// <summary>The video settings: window mode, resolution, vsync, frame cap, UI scale, quality, pause on focus loss.</summary>
    public static GameObject VideoPanel(Transform canvas, Func<GameObject?> settings)
    {
        var screen = SubScreen(canvas, "Video Panel", "Video", settings);
        var card = MenuStyle.Panel(screen.Transform, "Card", Centre, new Vector2(0f, -30f), new Vector2(760f, 520f));
        var v = screen.GameObject.AddComponent<video_screen>();
        const float w = 700f;
        float y = -22f;
        // Each call uses the shared y and moves it down by 62, the row height of 52 plus a gap of
        // 10, so the order of the calls is the order on screen. After seven rows y is -456, which
        // is where the note starts from.
        Text Row(string name, string label, Action<int> step)
        {
            var t = Stepper(card.Transform, name, label, y, w, step);
            y -= 62f;
            return t;
        }
        // The 3 is the number of window modes stepped through, and the cast needs their values to
        // run 0, 1, 2. A new mode needs this count raised; the quality row below works the same
        // way.
        v.mode = Row("Mode", "Window", d => v.Step(s => s.Mode = (WindowMode)Cycle((int)s.Mode, d, 3)));
        v.resolution = Row("Resolution", "Resolution", v.StepResolution);
        // An on/off setting ignores the direction, so both arrows flip it.
        v.vsync = Row("VSync", "Vsync", _ => v.Step(s => s.VSync = !s.VSync));
        // A cap that is not in the list gives index -1, which Cycle treats as the first entry:
        // "more" then goes to the second entry and "less" to the last.
        v.cap = Row("Frame Cap", "Frame cap", d => v.Step(s => s.FrameCap = VideoSettings.FrameCaps[Cycle(Array.IndexOf(VideoSettings.FrameCaps, s.FrameCap), d, VideoSettings.FrameCaps.Length)]));
        v.scale = Row("UI Scale", "Interface size", d => v.Step(s => s.UiScale = VideoSettings.UiScales[Cycle(Array.IndexOf(VideoSettings.UiScales, s.UiScale), d, VideoSettings.UiScales.Length)]));
        // Choosing a preset by hand also sets QualityChosen, which makes the label drop its
        // "(auto)" wording and lets the restart hint appear.
        v.quality = Row("Quality", "Picture quality", d => v.Step(s => { s.Quality = (QualityPreset)Cycle((int)s.Quality, d, 3); s.QualityChosen = true; }));
        v.pause = Row("Pause", "Pause when the window loses focus", _ => v.Step(s => s.PauseOnFocusLoss = !s.PauseOnFocusLoss));
        v.note = MenuStyle.Label(card.Transform, "Note", "", MenuStyle.Caption, Top, new Vector2(0f, y - 4f), new Vector2(w, 40f), TextAnchor.MiddleCenter, MenuStyle.MutedText, pivot: Top);
        // The interface size follows the setting on every canvas that is there now.
        canvas.GameObject.AddComponent<ui_scale_follower>();
        return screen.GameObject;
    }

    /// <summary>
    /// Wraps in both directions. In C# the remainder keeps the sign, so count is added and the
    /// remainder taken again: i = 0, step = -1, count = 3 gives -1, then 2. A negative i counts as
    /// 0; count must be above zero.
    /// </summary>
    static int Cycle(int i, int step, int count) => ((Math.Max(0, i) + step) % count + count) % count;

    /// <summary>Every action the player can bind, by page, with the name the screen gives it.</summary>
    public static readonly (string Page, (InputAction Action, string Name)[] Rows)[] BindingPages =
    {
        ("Driving", new[]
        {
            (InputAction.Throttle, "Gas"), (InputAction.Brake, "Brake / reverse"), (InputAction.SteerLeft, "Steer left"),
            (InputAction.SteerRight, "Steer right"), (InputAction.Handbrake, "Handbrake"), (InputAction.Nitrous, "Nitro"),
            (InputAction.GearDrive, "Gear D"), (InputAction.GearPark, "Gear P"), (InputAction.GearReverse, "Gear R"),
        }),
        ("In the level", new[]
        {
            (InputAction.Pause, "Pause"), (InputAction.Restart, "Restart"), (InputAction.CameraToggle, "Top view"),
            (InputAction.MedicKit, "Medic kit"), (InputAction.AirStrike, "Air strike"), (InputAction.Grenade, "Grenade"),
            (InputAction.Recover, "Back on the road (hold)"),
        }),
        ("Menus", new[]
        {
            (InputAction.Confirm, "Choose"), (InputAction.Back, "Back"), (InputAction.MenuUp, "Up"),
            (InputAction.MenuDown, "Down"), (InputAction.MenuLeft, "Left"), (InputAction.MenuRight, "Right"),
        }),
    };

    /// <summary>The bindings: every action's key and pad control by page, a clash warning, reset per device,
    /// deadzone and sensitivity per device, the on-screen controls' choice and a test area.</summary>
    public static GameObject BindingsPanel(Transform canvas, Func<GameObject?> controls)
    {
        var screen = SubScreen(canvas, "Bindings Panel", "Keys and gamepad", controls);
        // Created before the controls because their click handlers call it and the loops below
        // fill its lists.
        var b = screen.GameObject.AddComponent<bindings_screen>();
        // Both cards end above the bottom strip a banner takes (44 units).
        var list = MenuStyle.Panel(screen.Transform, "Bindings", Centre, new Vector2(-226f, -22f), new Vector2(600f, 568f));
        var l = list.Transform;
        for (int p = 0; p < BindingPages.Length; p++)
        {
            // A for loop has one variable for all its rounds, so without this copy every tab would
            // ask for the value p has after the loop.
            int page = p;
            var tab = MenuStyle.Secondary(l, "Tab " + p, BindingPages[p].Page, () => b.ShowPage(page), TopLeft, new Vector2(20f + p * 190f, -14f), new Vector2(180f, 48f), MenuStyle.Body, TopLeft);
            b.tabs.Add(tab);
        }
        MenuStyle.Label(l, "Keyboard Head", "KEYBOARD", MenuStyle.Caption, TopLeft, new Vector2(250f, -70f), new Vector2(160f, 24f), TextAnchor.MiddleCenter, MenuStyle.MutedText, bold: true, pivot: TopLeft);
        MenuStyle.Label(l, "Pad Head", "GAMEPAD", MenuStyle.Caption, TopLeft, new Vector2(420f, -70f), new Vector2(160f, 24f), TextAnchor.MiddleCenter, MenuStyle.MutedText, bold: true, pivot: TopLeft);
        for (int p = 0; p < BindingPages.Length; p++)
        {
            var page = MenuStyle.Box(l, "Page " + p, TopLeft, new Vector2(0f, -96f), new Vector2(600f, 470f), TopLeft);
            // Pages are added in the same order as the tabs, since ShowPage matches the two lists
            // by index.
            b.pages.Add(page.GameObject);
            var rows = BindingPages[p].Rows;
            for (int i = 0; i < rows.Length; i++)
            {
                var (action, name) = rows[i];
                // Rows are 52 apart and 48 high. The longest page has nine, so the last one starts
                // at -416 and ends at -464, just inside the page height of 470.
                float y = -i * 52f;
                MenuStyle.Label(page.Transform, name, name, MenuStyle.Body, TopLeft, new Vector2(20f, y), new Vector2(226f, 48f), pivot: TopLeft).Wrap = false;
                foreach (var device in new[] { InputDevice.Keyboard, InputDevice.Gamepad })
                {
                    var d = device;
                    float x = device == InputDevice.Keyboard ? 250f : 420f;
                    var cell = MenuStyle.Secondary(page.Transform, action + " " + device, "", () => b.Capture(action, d), TopLeft, new Vector2(x, y), new Vector2(160f, 48f), MenuStyle.Body, TopLeft);
                    // The cell is stored with its action and device, so Refresh can write its
                    // label and colour without looking anything up by name.
                    b.cells.Add((action, device, cell, cell.GetComponentInChildren<Text>(includeInactive: true)!));
                }
            }
        }

        var side = MenuStyle.Panel(screen.Transform, "Tuning", Centre, new Vector2(308f, -22f), new Vector2(452f, 568f));
        var s = side.Transform;
        float sy = -14f;
        // Every slider runs from 0 to 1 whatever it controls; Tune turns that into a deadzone or a
        // sensitivity, and Refresh turns it back. The 0.5 is a starting position that Refresh
        // replaces when the screen opens.
        void Slider(string name, string label, InputDevice device, bool deadzone)
        {
            MenuStyle.Label(s, name + " Label", label, MenuStyle.Caption, TopLeft, new Vector2(20f, sy), new Vector2(200f, 40f), pivot: TopLeft);
            var slider = UiBuilder.Slider(s, name, 0f, 1f, 0.5f);
            slider.RectTransform.Place(TopLeft, new Vector2(226f, sy - 10f), new Vector2(200f, 22f), TopLeft);
            slider.Colors = MenuStyle.Tints;
            b.sliders.Add((slider, device, deadzone));
            slider.OnValueChanged.AddListener(v => b.Tune(device, deadzone, v));
            // sy is the running top edge of this column. Each block lowers it by its own height
            // plus a gap, so a block can be added or moved without reworking the ones below it.
            sy -= 46f;
        }
        Slider("Keyboard Sensitivity", "Keyboard steering", InputDevice.Keyboard, false);
        Slider("Pad Deadzone", "Stick deadzone", InputDevice.Gamepad, true);
        Slider("Pad Sensitivity", "Stick steering", InputDevice.Gamepad, false);
        Slider("Pointer Deadzone", "Mouse deadzone", InputDevice.Pointer, true);
        Slider("Pointer Sensitivity", "Mouse steering", InputDevice.Pointer, false);

        MenuStyle.Label(s, "Touch Label", "On-screen controls", MenuStyle.Caption, TopLeft, new Vector2(20f, sy), new Vector2(200f, 48f), pivot: TopLeft);
        var touch = MenuStyle.Secondary(s, "Touch Controls", "", b.ToggleTouch, TopLeft, new Vector2(226f, sy), new Vector2(206f, 48f), MenuStyle.Caption, TopLeft);
        b.touchLabel = touch.GetComponentInChildren<Text>(includeInactive: true);
        sy -= 60f;

        // The test area: what the device in use gives now, before and after its deadzone and sensitivity.
        var test = MenuStyle.Panel(s, "Test", TopLeft, new Vector2(20f, sy), new Vector2(412f, 104f), MenuStyle.CardColor, TopLeft);
        b.testDevice = MenuStyle.Label(test.Transform, "Device", "", MenuStyle.Caption, TopLeft, new Vector2(12f, -6f), new Vector2(388f, 24f), bold: true, pivot: TopLeft);
        // The bars start at zero width; ShowTest fills both on each frame the screen is updated.
        b.testRaw = Bar(test.Transform, "Raw", "raw", -36f, b);
        b.testFiltered = Bar(test.Transform, "Filtered", "filtered", -68f, b);
        sy -= 116f;

        b.warning = MenuStyle.Label(s, "Warning", "", MenuStyle.Caption, TopLeft, new Vector2(20f, sy), new Vector2(412f, 46f), TextAnchor.MiddleCenter, MenuStyle.MutedText, pivot: TopLeft);
        sy -= 52f;
        MenuStyle.Secondary(s, "Reset Keys", "Reset keyboard", () => b.Reset(InputDevice.Keyboard), TopLeft, new Vector2(20f, sy), new Vector2(200f, 48f), MenuStyle.Caption, TopLeft);
        MenuStyle.Secondary(s, "Reset Pad", "Reset gamepad", () => b.Reset(InputDevice.Gamepad), TopLeft, new Vector2(232f, sy), new Vector2(200f, 48f), MenuStyle.Caption, TopLeft);
        return screen.GameObject;
    }

    static (Image Fill, Text Value) Bar(Transform t, string name, string caption, float y, bindings_screen b)
    {
        MenuStyle.Label(t, name + " Caption", caption, MenuStyle.Small, TopLeft, new Vector2(12f, y), new Vector2(70f, 26f), color: MenuStyle.MutedText, pivot: TopLeft);
        var track = UiBuilder.Image(t, name + " Track", MenuStyle.LockedColor, MenuStyle.RoundedSmall);
        track.RaycastTarget = false;
        track.RectTransform.Place(TopLeft, new Vector2(86f, y - 7f), new Vector2(230f, 12f), TopLeft);
        var fill = UiBuilder.Image(track.Transform, "Fill", MenuStyle.Accent, MenuStyle.RoundedSmall);
        fill.RaycastTarget = false;
        // Anchored at the middle of the track with no width. ShowBar later sets the width and
        // pivot, so the fill grows left or right from the centre.
        fill.RectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(0f, 12f), new Vector2(0f, 0.5f));
        var value = MenuStyle.Label(t, name + " Value", "0.00", MenuStyle.Small, TopLeft, new Vector2(324f, y), new Vector2(76f, 26f), TextAnchor.MiddleRight, pivot: TopLeft);
        _ = b;
        return (fill, value);
    }
}

/// <summary>Esc (the Back action) on a sub-screen goes back to the screen it was opened from.</summary>
public sealed class sub_screen_back : Component
{
    public Action? back;
    /// <summary>
    /// Kept in a field because RemoveListener must be given the same delegate that was added; a new
    /// lambda in OnDisable would leave the old one subscribed.
    /// </summary>
    Action? handler;
    UiSystem? ui;

    protected override void OnEnable()
    {
        ui = UiSystem.Of(Engine);
        // While the bindings screen waits for a control, Back is ignored here, so Esc cancels the
        // wait and does not also leave the screen. On a screen without that component Capturing is
        // false and Back works as usual.
        handler ??= () => { if (GameObject.ActiveInHierarchy && !bindings_screen.Capturing(GameObject)) back?.Invoke(); };
        ui.Back.AddListener(handler);
    }

    protected override void OnDisable()
    {
        // Unsubscribing while hidden keeps a closed sub-screen from answering Back along with the
        // screen that is open.
        if (ui != null && handler != null) ui.Back.RemoveListener(handler);
    }
}

/// <summary>Master volume, stored 0 to 1 (1 when never set): scales the music and the effects together.</summary>
public sealed class master_volume_value : settings_slider
{
    protected override string Key => PrefKeys.master_value;
    protected override float DefaultValue => 1f;
    protected override void Mirror(float v) => AudioSystem.Of(Engine).MasterVolume = v;
}

/// <summary>The video screen's live values; every change is applied and saved at once.</summary>
public sealed class video_screen : Component
{
    public Text? mode, resolution, vsync, cap, scale, quality, pause, note;

    VideoSettings Settings => VideoSettings.For(Engine);

    /// <summary>
    /// Null means that nothing has been saved in this visit yet, which gives the neutral note
    /// instead of "Saved" or "Not saved".
    /// </summary>
    protected override void OnEnable() => Show(saved: null);

    /// <summary>
    /// Every row's change comes through here: Change runs the edit and its result tells Show
    /// whether the settings were saved. All labels are rewritten, not just the one that was
    /// stepped.
    /// </summary>
    public void Step(Action<VideoSettings> edit) => Show(Settings.Change(edit));

    public void StepResolution(int d)
    {
        var s = Settings;
        var list = s.Resolutions;
        if (list.Count == 0) return;
        int i = list.IndexOf((s.Width, s.Height));
        // A size that is not in the list, such as that of a resized window, starts from the last
        // entry that fits inside it. With 1280 × 720 and 1920 × 1080 listed and a current size of
        // 1600 × 900, that is 1280 × 720, and one step up gives 1920 × 1080. If nothing fits, the
        // first entry is the start.
        if (i < 0) i = list.FindLastIndex(r => r.Width <= s.Width && r.Height <= s.Height);
        // The same wrap as Cycle in MenuBuild, which is private to that class. The empty list was
        // ruled out above, so the remainder never divides by zero.
        var next = list[((Math.Max(0, i) + d) % list.Count + list.Count) % list.Count];
        Step(x => (x.Width, x.Height) = next);
    }

    void Show(bool? saved)
    {
        var s = Settings;
        Set(mode, Tr(VideoSettings.ModeText(s.Mode)));
        Set(resolution, s.Width.ToString(CultureInfo.InvariantCulture) + " \u00D7 " + s.Height.ToString(CultureInfo.InvariantCulture));
        Set(vsync, Tr(s.VSync ? "On" : "Off"));
        // Zero or less stands for no cap, so it is shown as a word rather than as "0 fps".
        Set(cap, s.FrameCap <= 0 ? Tr("Unlimited") : Tr("{0} fps", s.FrameCap.ToString(CultureInfo.InvariantCulture)));
        // Rounded before the cast, because a float product may fall just below the whole
        // percentage and the cast alone would cut it down by one.
        Set(scale, ((int)MathF.Round(s.UiScale * 100f)).ToString(CultureInfo.InvariantCulture) + "%");
        Set(quality, (s.QualityChosen ? Tr(s.Quality.ToString()) : Tr("{0} (auto)", Tr(s.Quality.ToString())))
            + (s.QualityChosen && s.RestartNeeded ? " \u00B7 " + Tr("restart") : ""));
        Set(pause, Tr(s.PauseOnFocusLoss ? "On" : "Off"));
        // The arms are tried in order, so the restart message wins over "Changes apply" and
        // "Saved". A failed save is kept out of the first arm by its condition and therefore
        // always reaches its own message.
        Set(note, Tr(saved switch
        {
            _ when saved != false && s.QualityChosen && s.RestartNeeded => "Anti-aliasing changes at the next start; the rest applies at once.",
            null => "Changes apply at once.",
            true => "Saved: kept for the next start.",
            false => "Not saved: these settings hold until the game closes.",
        }));
        if (note != null) note.Color = saved == false ? MenuStyle.Accent : MenuStyle.MutedText;
    }

    static void Set(Text? t, string s)
    {
        if (t != null && t.Content != s) t.Content = s;
    }

    static string Tr(string key) => Language_Changer_Manager.Tr(key);
    static string Tr(string key, params object[] values) => Language_Changer_Manager.Tr(key, values);
}

/// <summary>Makes the scene's canvases follow the UI scale of the video settings (smaller: more room). The
/// kit's driving controls keep their size (the HUD measures itself against them). Applies at once when the scale
/// changes and looks for new canvases every 5 s (a search walks the whole scene).</summary>
public sealed class ui_scale_follower : Component
{
    /// <summary>
    /// Differs from any positive scale, so the first LateUpdate applies the setting without
    /// waiting.
    /// </summary>
    float applied = -1f;
    long nextLook;

    protected override void LateUpdate()
    {
        float s = VideoSettings.For(Engine).UiScale;
        long frame = Engine.Time.FrameCount;
        // The wait is counted in frames, not in time: 300 frames are 5 seconds at 60 frames per
        // second and 10 seconds at 30. A changed scale skips the wait.
        if (s == applied && frame < nextLook) return;
        applied = s;
        nextLook = frame + 300;
        // A larger scale means a smaller reference resolution, so the same control fills more of
        // the screen: at 1.25 the reference shrinks to 0.8 of the default. The floor of 0.5 keeps
        // it from growing past double and rules out a division by zero.
        var reference = CanvasScaler.DefaultReferenceResolution / MathF.Max(0.5f, s);
        foreach (var c in Engine.FindObjectsOfType<CanvasScaler>())
        {
            // Canvases that carry DrivingControls on the same object keep their own reference
            // resolution.
            if (c.GameObject.GetComponent<DrivingControls>() != null) continue;
            if (c.ReferenceResolution != reference) c.ReferenceResolution = reference;
        }
    }
}

/// <summary>
/// The bindings screen: each action's key and pad control on the page shown; pressing a cell waits for the
/// next key (keyboard cells) or pad button or stick (pad cells) and binds it, Esc cancels. A control that two
/// actions of one group share is named in the warning line. The bindings are saved after every change.
/// </summary>
public sealed class bindings_screen : Component
{
    public readonly List<(InputAction Action, InputDevice Device, Button Button, Text Label)> cells = new();
    public readonly List<GameObject> pages = new();
    public readonly List<Button> tabs = new();
    public readonly List<(Slider Slider, InputDevice Device, bool Deadzone)> sliders = new();
    public Text? warning, touchLabel, testDevice;
    public (Image Fill, Text Value) testRaw, testFiltered;

    (InputAction Action, InputDevice Device)? capture;
    /// <summary>
    /// The frame in which the wait began. Update captures nothing until a later one, so the press
    /// that chose the cell is not taken as the new binding.
    /// </summary>
    long captureFrame;
    /// <summary>
    /// UiSystem's navigation setting from before the wait, put back by EndCapture.
    /// </summary>
    bool navigationBefore = true;
    /// <summary>
    /// Kept while the screen is hidden, so it opens again on the page last viewed.
    /// </summary>
    int page;
    /// <summary>
    /// True while Refresh moves the sliders. Tune returns at once then, so showing the stored
    /// values does not write them back and save them.
    /// </summary>
    bool writingSliders;
    /// <summary>
    /// What the warning line says when it has no clash to report: the prompt, the outcome of the
    /// last change, or nothing.
    /// </summary>
    string lastResult = "";

    InputSystem? Input => Engine.GetSystem<InputSystem>();
    /// <summary>
    /// Without an input system each read builds a new default set. The screen can then still draw
    /// its labels, but changes made to that set are not kept.
    /// </summary>
    InputBindings Bindings => Input?.Bindings ?? InputBindings.CreateDefault();

    /// <summary>The action and device a cell waits for, if any.</summary>
    public (InputAction Action, InputDevice Device)? Waiting => capture;

    /// <summary>Whether the bindings screen on <paramref name="o"/> waits for a control (Esc then cancels the wait only).</summary>
    public static bool Capturing(GameObject o) => o.GetComponent<bindings_screen>()?.capture != null;

    protected override void OnEnable()
    {
        ShowPage(page);
        Refresh();
    }

    /// <summary>
    /// Leaving in the middle of a wait must end it, or keyboard navigation would stay switched off
    /// in the rest of the menus.
    /// </summary>
    protected override void OnDisable() => EndCapture();

    public void ShowPage(int p)
    {
        // With no pages the upper bound would be -1, and Math.Clamp throws when the maximum is
        // below the minimum; Math.Max keeps it at 0.
        page = Math.Clamp(p, 0, Math.Max(0, pages.Count - 1));
        for (int i = 0; i < pages.Count; i++) pages[i].SetActive(i == page);
        for (int i = 0; i < tabs.Count; i++)
        {
            var img = tabs[i].GetComponent<Image>();
            if (img != null) img.Color = i == page ? MenuStyle.Accent : MenuStyle.SecondaryColor;
            var t = tabs[i].GetComponentInChildren<Text>(includeInactive: true);
            if (t != null) t.Color = i == page ? MenuStyle.OnAccent : MenuStyle.TextColor;
        }
    }

    /// <summary>Waits for the next control of <paramref name="device"/> for <paramref name="action"/>.</summary>
    public void Capture(InputAction action, InputDevice device)
    {
        // Picking another cell during a wait just moves the wait there. Storing the navigation
        // setting again would record the false set below, and EndCapture would then leave
        // navigation off.
        if (capture == null)
        {
            var ui = UiSystem.Of(Engine);
            navigationBefore = ui.KeyboardNavigation;
            // Off during the wait, so that an arrow or confirm key pressed as the new binding does
            // not move the focus or press a button as well.
            ui.KeyboardNavigation = false;
        }
        capture = (action, device);
        captureFrame = Engine.Time.FrameCount;
        lastResult = Language_Changer_Manager.Tr(device == InputDevice.Keyboard ? "Press a key for {0} (Esc cancels)" : "Press a pad button or push a stick for {0} (Esc cancels)", NameOf(action));
        Refresh();
    }

    void EndCapture()
    {
        // Does nothing when no wait is on, so Reset and OnDisable can call it freely without
        // overwriting the navigation setting.
        if (capture == null) return;
        capture = null;
        UiSystem.Of(Engine).KeyboardNavigation = navigationBefore;
    }

    /// <summary>Binds <paramref name="binding"/> to the action the screen waits for (what a captured press does).</summary>
    public void Bind(InputBinding binding)
    {
        // The pattern matches only when capture has a value, so a call made while nothing is
        // waiting changes nothing.
        if (capture is not var (action, device)) return;
        // A control from another device is refused and the wait goes on: a pad button cannot end
        // up in a keyboard cell.
        if (InputBindings.DeviceOf(binding) != device) return;
        // The wait has to end before Refresh, which would otherwise still draw the waiting mark in
        // the cell and hold back the clash warning.
        EndCapture();
        var clashes = Bindings.RebindPrimary(action, binding);
        Save();
        lastResult = clashes.Count == 0
            ? NameOf(action) + ": " + hud.HudKeys.Name(binding)
            : "";
        Refresh();
    }

    public void Reset(InputDevice device)
    {
        // A wait left open would bind its next control on top of the controls that were just
        // reset.
        EndCapture();
        Bindings.ResetDevice(device);
        Save();
        lastResult = Language_Changer_Manager.Tr(device == InputDevice.Keyboard ? "Keyboard set back to the shipped controls" : "Gamepad set back to the shipped controls");
        Refresh();
    }

    public void Tune(InputDevice device, bool deadzone, float slider)
    {
        if (writingSliders) return;
        // Turns the slider's 0 to 1 into the real range: a deadzone slider at 0.5 gives half of
        // MaxDeadzone, and a sensitivity slider at 0.5 gives the midpoint of its minimum and
        // maximum. The with expression makes a changed copy, so it has to be handed back through
        // SetTuning.
        var t = Bindings.Tuning(device);
        t = deadzone
            ? t with { Deadzone = slider * DeviceTuning.MaxDeadzone }
            : t with { Sensitivity = DeviceTuning.MinSensitivity + slider * (DeviceTuning.MaxSensitivity - DeviceTuning.MinSensitivity) };
        Bindings.SetTuning(device, t);
        Save();
    }

    public void ToggleTouch()
    {
        // Any stored value other than 1 counts as off, including a setting never stored, so the
        // first press turns it on.
        bool on = Engine.Store.GetInt(PrefKeys.touch_controls_always) != 1;
        Engine.Store.SetInt(PrefKeys.touch_controls_always, on ? 1 : 0);
        Refresh();
    }

    void Save()
    {
        var input = Input;
        if (input == null) return;
        if (input.BindingsFolder == null) return;   // a run without a bindings file keeps them for this run
        if (!input.SaveBindings()) lastResult = Language_Changer_Manager.Tr("The controls could not be saved; they hold until the game closes");
    }

    /// <summary>Writes every cell, the sliders, the warning and the on-screen choice again.</summary>
    public void Refresh()
    {
        var b = Bindings;
        foreach (var (action, device, _, label) in cells)
        {
            // The cell being waited for shows an ellipsis in place of its control, and a cell with
            // no control shows a dash.
            string text = capture is var (a, d) && a == action && d == device ? "\u2026" : hud.HudKeys.Label(b, action, device);
            label.Content = text.Length == 0 ? "\u2014" : text;
        }
        writingSliders = true;
        foreach (var (slider, device, deadzone) in sliders)
        {
            var t = b.Tuning(device);
            // The exact inverse of the sum in Tune; change the two together, or a slider will jump
            // when the screen is drawn again.
            slider.SetValueWithoutNotify(deadzone
                ? t.Deadzone / DeviceTuning.MaxDeadzone
                : (t.Sensitivity - DeviceTuning.MinSensitivity) / (DeviceTuning.MaxSensitivity - DeviceTuning.MinSensitivity));
            slider.UpdateVisuals();
        }
        writingSliders = false;
        if (touchLabel != null) touchLabel.Content = Language_Changer_Manager.Tr(Engine.Store.GetInt(PrefKeys.touch_controls_always) == 1 ? "Always shown" : "With the mouse");
        var clashes = b.Conflicts();
        if (warning != null)
        {
            // During a wait the line belongs to the prompt, so clashes are held back until the
            // wait ends.
            if (capture == null && clashes.Count > 0)
            {
                var c = clashes[0];
                // One line has room for one clash, so the first is named and the others are
                // counted: three clashes read "and 2 more".
                warning.Content = clashes.Count > 1
                    ? Language_Changer_Manager.Tr("{0} is on both {1} and {2} (and {3} more): change one", hud.HudKeys.Name(c.Binding), NameOf(c.First), NameOf(c.Second), (clashes.Count - 1).ToString(CultureInfo.InvariantCulture))
                    : Language_Changer_Manager.Tr("{0} is on both {1} and {2}: change one", hud.HudKeys.Name(c.Binding), NameOf(c.First), NameOf(c.Second));
                warning.Color = MenuStyle.Accent;
            }
            else
            {
                warning.Content = lastResult;
                warning.Color = MenuStyle.MutedText;
            }
        }
        foreach (var (action, device, button, _) in cells)
        {
            // A cell is marked only if its own primary control is the one that clashes, on its own
            // device. An action's keyboard cell therefore stays plain when the clash is on the
            // pad.
            bool clash = clashes.Exists(c => (c.First == action || c.Second == action) && InputBindings.DeviceOf(c.Binding) == device && b.Primary(action, device) == c.Binding);
            var img = button.GetComponent<Image>();
            if (img != null) img.Color = clash ? MenuStyle.Accent : MenuStyle.SecondaryColor;
            var label = button.GetComponentInChildren<Text>(includeInactive: true);
            if (label != null) label.Color = clash ? MenuStyle.OnAccent : MenuStyle.TextColor;
        }
    }

    protected override void Update()
    {
        var input = Input;
        if (input == null) return;
        if (capture is var (_, device) && Engine.Time.FrameCount > captureFrame)
        {
            var state = input.State;
            // Escape is tested before TryCapture, so it cancels the wait for pad cells too and is
            // not bound. Any other control must belong to the waited device; if it does not, the
            // wait simply continues.
            if (state.GetKeyDown(Key.Escape))
            {
                EndCapture();
                lastResult = "";
                Refresh();
            }
            else if (Bindings.TryCapture(state, out var binding) && InputBindings.DeviceOf(binding) == device) Bind(binding);
        }
        ShowTest(input);
    }

    void ShowTest(InputSystem input)
    {
        var device = input.LastDevice;
        var state = input.State;
        var b = Bindings;
        float raw;
        switch (device)
        {
            case InputDevice.Gamepad:
                // Takes the stick pushed furthest among the connected pads and keeps its sign:
                // with -0.4 on one and 0.3 on another the result is -0.4.
                raw = 0f;
                for (int i = 0; i < InputState.MaxPads; i++)
                    if (state.IsPadConnected(i) && MathF.Abs(state.GetPadAxisRaw(i, PadAxis.LeftX)) > MathF.Abs(raw)) raw = state.GetPadAxisRaw(i, PadAxis.LeftX);
                break;
            case InputDevice.Pointer:
                // Half the window width, at least 1 so that the division below is valid. Full
                // steering is reached at 60% of the way to the edge: in a window 1920 wide, half
                // is 960 and x = 1536 gives 576 / 576 = 1. Beyond that the value is clamped.
                float half = MathF.Max(1f, Engine.Screen.Width * 0.5f);
                raw = Math.Clamp((state.PointerPosition.X - half) / (half * 0.6f), -1f, 1f);
                break;
            default:
                raw = b.RawSteer(state, InputDevice.Keyboard);
                break;
        }
        // Uses the stored tuning of the same device, so moving a slider changes the second bar
        // straight away while the first stays raw.
        float filtered = b.Tuning(device).Filter(raw);
        string name = Language_Changer_Manager.Tr(device switch { InputDevice.Gamepad => "Gamepad: left stick", InputDevice.Pointer => "Mouse: distance from the middle", _ => "Keyboard: steering keys" });
        if (testDevice != null && testDevice.Content != name) testDevice.Content = name;
        ShowBar(testRaw, raw);
        ShowBar(testFiltered, filtered);
    }

    static void ShowBar((Image Fill, Text Value) bar, float v)
    {
        // The bar is an empty tuple until BindingsPanel assigns it, so there may be nothing to
        // draw on.
        if (bar.Fill == null) return;
        var rt = bar.Fill.RectTransform;
        // 115 is half the 230 wide track built in Bar, so a value of 1 fills one side. At -0.5 the
        // fill is 57.5 wide, and its pivot on the right edge makes it reach left from the middle.
        float w = MathF.Abs(v) * 115f;
        rt.Pivot = new Vector2(v < 0f ? 1f : 0f, 0.5f);
        rt.SizeDelta = new Vector2(w, 12f);
        // The three formats are for positive, negative and zero: 0.5 becomes "+0.50", -0.5 becomes
        // "-0.50" and zero has no sign.
        string text = v.ToString("+0.00;-0.00;0.00", CultureInfo.InvariantCulture);
        if (bar.Value.Content != text) bar.Value.Content = text;
    }

    /// <summary>
    /// Looks the action up in BindingPages, so prompts and warnings use the same translated names
    /// as the rows. An action not listed there falls back to its enum name, untranslated.
    /// </summary>
    static string NameOf(InputAction a)
    {
        foreach (var (_, rows) in MenuBuild.BindingPages)
            foreach (var (action, name) in rows)
                if (action == a) return Language_Changer_Manager.Tr(name);
        return a.ToString();
    }
}

/// <summary>Writes the Controls card's key line again each time the card opens (the keys may have been rebound).</summary>
public sealed class controls_keys_line : Component
{
    public Text? label;

    protected override void OnEnable()
    {
        // The keys are read from the current bindings at this moment, so a rebind shows up the
        // next time the card opens, not while it is open.
        if (label != null) Langauge_Changer_UI_Text.Format(label, hud.HudKeys.ControlsFormat, hud.HudKeys.ControlsKeys(hud.HudKeys.Current(Engine)));
    }
}
