using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using Velmora.Vehicle;

namespace Velmora.Game.hud;

/// <summary>
/// The on/off look of the pause panel's music and sound buttons. At start it follows the stored value when that
/// is exactly 0 (off) or 1 (on); after a press ("sprite_swap" for music, "sprite_swap2" for sound) any stored value
/// other than 0 reads on.
/// </summary>
public sealed class SoundToggleLook : Component
{
    public bool music = true;
    public Text? label;
    public Image? lamp;
    public string onText = "ON", offText = "OFF";

    string Key => music ? PrefKeys.music_value : PrefKeys.sound_value;

    protected override void Start()
    {
        float v = Engine.Store.GetFloat(Key, 1f);
        if (v == 0f) Show(false);
        else if (v == 1f) Show(true);
    }

    public void sprite_swap()
    {
        if (music) Show(Engine.Store.GetFloat(PrefKeys.music_value) != 0f);
    }

    public void sprite_swap2()
    {
        if (!music) Show(Engine.Store.GetFloat(PrefKeys.sound_value) != 0f);
    }

    /// <summary>The look shown now: true for on.</summary>
    public bool? ShowsOn { get; private set; }

    void Show(bool on)
    {
        ShowsOn = on;
        if (label != null) label.Content = frontend.Language_Changer_Manager.Tr(on ? onText : offText);
        if (lamp != null) lamp.Color = on ? HudTheme.Accent : HudTheme.Track;
    }
}

/// <summary>Slides a panel's card in when it opens (real time, so it also plays while the game is frozen) and
/// tells <see cref="target"/> through <see cref="completedMessage"/> once it is in place.</summary>
public sealed class PanelSlideIn : Component
{
    public RectTransform? card;
    public CanvasGroup? group;
    public float seconds = 0.35f, distance = 60f;
    public GameObject? target;
    public string? completedMessage;

    float t;
    Vector2 home;
    bool homeKnown, done;

    protected override void OnEnable()
    {
        if (card == null) return;
        if (!homeKnown) { home = card.AnchoredPosition; homeKnown = true; }
        t = 0f;
        done = false;
        Apply(0f);
    }

    protected override void Update()
    {
        if (done || card == null) return;
        t += Engine.Time.UnscaledDeltaTime;
        float k = Math.Clamp(t / MathF.Max(0.01f, seconds), 0f, 1f);
        Apply(k);
        if (k < 1f) return;
        done = true;
        if (target != null && !string.IsNullOrEmpty(completedMessage))
            target.SendMessage(completedMessage, null, SendMessageOptions.DontRequireReceiver);
    }

    void Apply(float k)
    {
        float ease = 1f - (1f - k) * (1f - k) * (1f - k);
        card!.AnchoredPosition = home - new Vector2(0f, distance * (1f - ease));
        if (group != null) group.Alpha = ease;
    }
}

/// <summary>Hides its object whenever it is shown in a scene where nothing can share.</summary>
public sealed class ShareGate : Component
{
    protected override void OnEnable()
    {
        if (InGameGUI.FindByTypeName(Engine, "Share") == null) GameObject.SetActive(false);
    }
}

/// <summary>A ring around a button while it has the keyboard or gamepad focus or the pointer is over it.</summary>
public sealed class FocusRing : Component
{
    public Selectable? target;
    public Image? ring;

    protected override void LateUpdate()
    {
        if (target == null || ring == null) return;
        var s = target.CurrentState;
        bool on = s == SelectionState.Selected || s == SelectionState.Highlighted || s == SelectionState.Pressed;
        if (ring.Enabled != on) ring.Enabled = on;
    }
}

/// <summary>The nitrous button held down: the player's car boosts while it is held and the button is usable.</summary>
public sealed class NitrousHold : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public Button? button;
    public bool Held { get; private set; }
    GameObject? car;
    CarController? controller;

    public void OnPointerDown(PointerEventData e) => Held = true;
    public void OnPointerUp(PointerEventData e) => Held = false;
    public void OnPointerExit(PointerEventData e) => Held = false;

    protected override void OnDisable() => Held = false;

    protected override void LateUpdate()
    {
        if (!Held || button == null || !button.IsInteractable()) return;
        if (!car.IsAlive())
        {
            car = race.RaceScene.PlayerCar(Engine);
            controller = race.RaceScene.Controller(car);
        }
        if (controller.IsAlive()) controller!.boostInput = true;
    }
}

/// <summary>Celebration: bits of colour drifting down over the end screen (cosmetic random, real time).</summary>
public sealed class HudConfetti : Component
{
    public int count = 46;
    readonly List<(RectTransform Rt, Vector2 Velocity, float Spin)> bits = new();
    static readonly Color[] Colours = { HudTheme.Accent, Color.White, new(1f, 0.86f, 0.5f), new(0.6f, 0.64f, 0.72f) };

    protected override void Start()
    {
        var rng = Engine.CosmeticRandom;
        for (int i = 0; i < count; i++)
        {
            var img = UiBuilder.Image(Transform, "bit " + i, Colours[i % Colours.Length], HudTheme.Rounded(2f));
            img.RaycastTarget = false;
            var rt = img.RectTransform;
            rt.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f), Vector2.Zero, new Vector2(rng.Range(6f, 12f), rng.Range(10f, 18f)));
            bits.Add((rt, new Vector2(rng.Range(-20f, 20f), -rng.Range(60f, 140f)), rng.Range(-180f, 180f)));
        }
        Scatter(spreadDown: true);
    }

    void Scatter(bool spreadDown)
    {
        var size = RectTransform.Of(GameObject).Size;
        var rng = Engine.CosmeticRandom;
        foreach (var b in bits)
            b.Rt.AnchoredPosition = new Vector2(rng.Range(0f, size.X), spreadDown ? -rng.Range(0f, size.Y) : 20f);
    }

    protected override void Update()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        var size = RectTransform.Of(GameObject).Size;
        var rng = Engine.CosmeticRandom;
        for (int i = 0; i < bits.Count; i++)
        {
            var (rt, v, spin) = bits[i];
            var p = rt.AnchoredPosition + v * dt;
            if (p.Y < -size.Y - 20f) p = new Vector2(rng.Range(0f, size.X), 20f);
            rt.AnchoredPosition = p;
            var e = rt.Transform.LocalEulerAngles;
            rt.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + spin * dt);
        }
    }
}

/// <summary>Places the active rows of a card from the top, each centred, and fits the card's height to them.</summary>
public sealed class HudColumn : Component
{
    public List<RectTransform> rows = new();
    public float padTop = 28f, spacing = 18f, padBottom = 24f;
    int shownMask = -1;

    protected override void LateUpdate() => Arrange(force: false);

    public void Arrange(bool force)
    {
        int mask = 0;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].GameObject.ActiveSelf) mask |= 1 << i;
        if (!force && mask == shownMask) return;
        shownMask = mask;
        float y = padTop;
        foreach (var r in rows)
        {
            if (!r.GameObject.ActiveSelf) continue;
            var size = r.SizeDelta;
            r.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -y), size);
            y += size.Y + spacing;
        }
        var card = RectTransform.Of(GameObject);
        card.SizeDelta = new Vector2(card.SizeDelta.X, y - spacing + padBottom);
    }
}

/// <summary>Lays the active children of a row side by side, centred, and keeps the row as wide as they are.</summary>
public sealed class HudRow : Component
{
    public float spacing = 14f;
    int shownMask = -1;

    protected override void LateUpdate() => Arrange(force: false);

    public void Arrange(bool force)
    {
        var children = Transform.Children;
        int mask = 0;
        for (int i = 0; i < children.Count && i < 31; i++)
            if (children[i].GameObject.ActiveSelf) mask |= 1 << i;
        if (!force && mask == shownMask) return;
        shownMask = mask;
        float total = 0f;
        int n = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].GameObject.ActiveSelf) continue;
            total += RectTransform.Of(children[i].GameObject).SizeDelta.X;
            n++;
        }
        total += spacing * Math.Max(0, n - 1);
        float x = -total * 0.5f;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].GameObject.ActiveSelf) continue;
            var rt = RectTransform.Of(children[i].GameObject);
            var size = rt.SizeDelta;
            rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 0.5f), new Vector2(x, 0f), size);
            x += size.X + spacing;
        }
        var own = RectTransform.Of(GameObject);
        own.SizeDelta = new Vector2(MathF.Max(total, 1f), own.SizeDelta.Y);
    }
}
