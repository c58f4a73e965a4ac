using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.UI;
using Velmora.Vehicle;
using static Velmora.Game.hud.HudParts;

namespace Velmora.Game.hud;

/// <summary>
/// Small key or button prompts in the lower right (GAS, BRAKE, STEER, HAND, NITRO, and the gear keys in car parks),
/// shown while the kit's on-screen controls are hidden, that is while the keyboard or a pad drives. They name the
/// controls of the device used last, from the player's bindings, and are written again only when the device, the
/// bindings or the level kind change.
/// </summary>
public sealed class HudPrompts : Component
{
    public GameObject? panel;
    public readonly List<(Text Key, GameObject Row, InputAction Action)> rows = new();
    /// <summary>The gear row (car parks only).</summary>
    public GameObject? gearRow;
    public Text? gearKeys;

    InputDevice shownDevice = (InputDevice)(-1);
    InputBindings? shownBindings;
    bool dirty = true, parking;

    /// <summary>What the prompts show now: the device whose names they carry.</summary>
    public InputDevice ShownDevice => shownDevice;

    /// <summary>Car parks add the gear keys.</summary>
    public void SetParking(bool on)
    {
        if (parking == on) return;
        parking = on;
        dirty = true;
    }

    protected override void LateUpdate()
    {
        var input = Engine.GetSystem<InputSystem>();
        var controls = DrivingControls.Find(Engine);
        bool show = controls != null && !controls.OnScreenShown;
        if (panel != null && panel.ActiveSelf != show) panel.SetActive(show);
        if (!show) return;
        var device = input?.LastDevice ?? InputDevice.Keyboard;
        var bindings = HudKeys.Current(Engine);
        if (!dirty && device == shownDevice && ReferenceEquals(bindings, shownBindings)) return;
        if (!ReferenceEquals(bindings, shownBindings))
        {
            if (shownBindings != null) shownBindings.Changed -= MarkDirty;
            bindings.Changed += MarkDirty;
            shownBindings = bindings;
        }
        shownDevice = device;
        dirty = false;
        Write(bindings, device);
    }

    void Write(InputBindings b, InputDevice device)
    {
        foreach (var (key, row, action) in rows)
        {
            string text = action == InputAction.SteerLeft ? SteerName(b, device) : HudKeys.Label(b, action, device);
            if (key.Content != text) key.Content = text;
            bool has = text.Length > 0;
            if (row.ActiveSelf != has) row.SetActive(has);
        }
        if (gearRow != null)
        {
            string gears = HudKeys.Label(b, InputAction.GearDrive, device) + " " + HudKeys.Label(b, InputAction.GearPark, device) + " " + HudKeys.Label(b, InputAction.GearReverse, device);
            gears = gears.Trim();
            bool has = parking && gears.Length > 0;
            if (gearKeys != null) gearKeys.Content = gears;
            if (gearRow.ActiveSelf != has) gearRow.SetActive(has);
        }
        // The panel closes up over hidden rows (they stack from the bottom, the gear row on top).
        int shownRows = 0;
        foreach (var r in rows) if (r.Row.ActiveSelf) shownRows++;
        if (gearRow != null && gearRow.ActiveSelf) shownRows++;
        if (panel != null)
        {
            var rt = RectTransform.Of(panel);
            float h = 12f + shownRows * RowHeight;
            if (rt.SizeDelta.Y != h) rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, h);
        }
    }

    /// <summary>Left and right in one chip: "← →", "A D", or "LS" when a stick steers both ways.</summary>
    public static string SteerName(InputBindings b, InputDevice device)
    {
        if (device == InputDevice.Gamepad)
        {
            var l = b.Primary(InputAction.SteerLeft, InputDevice.Gamepad);
            var r = b.Primary(InputAction.SteerRight, InputDevice.Gamepad);
            if (l.Kind == BindingKind.PadAxisNegative && r.Kind == BindingKind.PadAxisPositive && l.PadAxis == r.PadAxis)
                return l.PadAxis is PadAxis.LeftX or PadAxis.LeftY ? "LS" : "RS";
        }
        return (HudKeys.Label(b, InputAction.SteerLeft, device) + " " + HudKeys.Label(b, InputAction.SteerRight, device)).Trim();
    }

    void MarkDirty() => dirty = true;

    protected override void OnDestroy()
    {
        if (shownBindings != null) shownBindings.Changed -= MarkDirty;
    }

    /// <summary>Width and row height of the prompt panel (canvas units); it fits in the kit pedals' corner at 4:3.</summary>
    public const float Width = 196f, RowHeight = 34f;

    /// <summary>Builds the panel in the lower right of <paramref name="t"/>.</summary>
    public static HudPrompts Build(Transform t)
    {
        var panel = Box(t, "Prompts", HudTheme.Panel);
        (string Caption, InputAction Action)[] items =
        {
            ("GAS", InputAction.Throttle), ("BRAKE", InputAction.Brake), ("STEER", InputAction.SteerLeft),
            ("HAND", InputAction.Handbrake), ("NITRO", InputAction.Nitrous),
        };
        int n = items.Length + 1;
        panel.RectTransform.BottomRight(24f, 36f, Width, 12f + n * RowHeight);
        // On the running HUD, not on the panel it shows and hides.
        var prompts = t.GameObject.AddComponent<HudPrompts>();
        prompts.panel = panel.GameObject;
        // Rows stack from the bottom, so the gear row (car parks) sits on top and the rest never move.
        var all = items.Select(i => (i.Caption, (InputAction?)i.Action)).ToList();
        all.Insert(0, ("GEAR", null));
        for (int i = 0; i < all.Count; i++)
        {
            var row = UiBuilder.Element(panel.Transform, "Row " + all[i].Caption);
            row.BottomLeft(8f, 6f + (all.Count - 1 - i) * RowHeight, Width - 16f, RowHeight - 4f);
            var chip = Box(row.Transform, "Key", HudTheme.Track, 8f);
            chip.RectTransform.TopLeft(0f, 0f, 96f, RowHeight - 4f);
            var key = FitLabel(chip.Transform, "Text", "", 16, 14, TextAnchor.MiddleCenter, HudTheme.TextMain, bold: true);
            key.RectTransform.Fill(2f);
            Label(row.Transform, "Caption", all[i].Caption, 16, TextAnchor.MiddleLeft, HudTheme.TextSoft, bold: true).RectTransform.TopLeft(104f, 0f, Width - 16f - 104f, RowHeight - 4f);
            if (all[i].Item2 is InputAction a) prompts.rows.Add((key, row.GameObject, a));
            else { prompts.gearRow = row.GameObject; prompts.gearKeys = key; row.GameObject.SetActive(false); }
        }
        panel.GameObject.SetActive(false);
        return prompts;
    }
}
