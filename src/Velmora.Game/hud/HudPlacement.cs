using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.race;

namespace Velmora.Game.hud;

/// <summary>
/// Places the parking top view (the bay seen from above, drawn by its own camera straight onto the screen) in the
/// HUD's slot for it, so no HUD part covers it, and switches that camera off while a panel is over the level (the
/// pause card, the shop, the end screens, the loading screen). The slot's frame shows only while the view does.
/// </summary>
public sealed class ParkingInset : Component
{
    public RectTransform? slot;
    public HudDisplay? display;

    Camera? camera;
    long lookedUpAt = -1000;
    int lookups;

    /// <summary>The top view's camera, when the level has one.</summary>
    public Camera? TopCamera => camera;

    protected override void LateUpdate()
    {
        var cam = FindCamera();
        bool viewOn = cam != null && cam.GameObject.ActiveInHierarchy;
        bool covered = display != null && display.Covered;
        if (slot != null && slot.GameObject.ActiveSelf != (viewOn && !covered)) slot.GameObject.SetActive(viewOn && !covered);
        if (cam == null || !viewOn) return;
        if (cam.Enabled == covered) cam.Enabled = !covered;
        if (slot == null || covered) return;
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        if (w <= 0f || h <= 0f) return;
        var r = slot.ScreenRect;
        var want = new ViewportRect(r.X / w, 1f - (r.Y + r.Height) / h, r.Width / w, r.Height / h);
        if (cam.Rect != want) cam.Rect = want;
    }

    Camera? FindCamera()
    {
        if (camera.IsAlive()) return camera;
        // The level set-up spawns it with the finish marker: looked up twice a second at first, then every ten
        // seconds (most levels are not car parks and have none).
        long frame = Engine.Time.FrameCount;
        if (frame - lookedUpAt < (lookups < 10 ? 30 : 600)) return null;
        lookedUpAt = frame;
        lookups++;
        camera = Engine.FindObjectOfType<Parking_Top_Cam>(includeInactive: true)?.GetComponent<Camera>();
        return camera;
    }
}

/// <summary>
/// Lays out the minimap, the nitrous ring and the speedometer between the kit's steering controls (lower left, up
/// to x 340 of the kit's canvas) and its pedals (the lower right's last 320 units of it). The kit's canvas keeps
/// the default scale, the HUD's follows the screen's height, so on screens narrower than 16:9 the kit's units are
/// turned into the HUD's. On a wide screen the three stand in a row; where the row does not fit (4:3, 5:4) the
/// nitrous ring sits above the speedometer.
/// </summary>
public sealed class HudBottomCluster : Component
{
    public RectTransform? minimap, nitrous, speedometer;
    public const float SteeringWidth = 340f, PedalsWidth = 320f, Margin = 16f;
    const float Dial = 176f, Ring = 136f, Gap = 16f, Bottom = 36f;

    // What the last arrangement was made for: the canvas width, the kit's scale and whether its controls showed.
    bool arranged, arrangedKit;
    float arrangedWidth, arrangedScale;
    CanvasScaler? scaler;

    /// <summary>Whether the last arrangement stacked the nitrous ring over the speedometer.</summary>
    public bool Stacked { get; private set; }

    protected override void LateUpdate()
    {
        float width = RectTransform.Of(GameObject).Size.X;
        var screen = new System.Numerics.Vector2(Engine.Screen.Width, Engine.Screen.Height);
        var canvas = scaler ??= GetComponentInParent<CanvasScaler>();
        float kitToHud = canvas != null ? CanvasScaler.DefaultScale(screen) / canvas.ScaleFor(screen) : 1f;
        bool kit = Velmora.Vehicle.DrivingControls.Find(Engine)?.OnScreenShown ?? true;
        if (arranged && MathF.Abs(width - arrangedWidth) < 0.5f && MathF.Abs(kitToHud - arrangedScale) < 1e-4f && kit == arrangedKit) return;
        (arranged, arrangedWidth, arrangedScale, arrangedKit) = (true, width, kitToHud, kit);
        Arrange(width, kitToHud, kit);
    }

    /// <summary>Places the three for a canvas <paramref name="width"/> units wide, the kit's units being
    /// <paramref name="kitToHud"/> of the HUD's. With the kit's controls hidden (keyboard or pad) only the key
    /// prompts hold the lower right, so the three keep one row even at 4:3 instead of stacking the nitrous ring over
    /// the road.</summary>
    public void Arrange(float width, float kitToHud = 1f, bool kitShown = true)
    {
        float left = kitShown ? SteeringWidth * kitToHud + Margin : Margin;
        float right = kitShown ? width - PedalsWidth * kitToHud - Margin / 2f : width - 24f - HudPrompts.Width - Margin;
        float row = Dial + Gap + Ring + Gap + Dial;
        Stacked = right - left < row;
        if (!Stacked)
        {
            // Where it sits beside the kit's steering, else as near there as the free stretch allows.
            float at = kitShown ? left : Math.Clamp(SteeringWidth * kitToHud + Margin, left, right - row);
            minimap?.BottomLeft(at, Bottom, Dial, Dial);
            nitrous?.BottomLeft(at + Dial + Gap, Bottom + (Dial - Ring) / 2f, Ring, Ring);
            speedometer?.BottomLeft(at + Dial + Gap + Ring + Gap, Bottom, Dial, Dial);
            return;
        }
        float x = left + MathF.Max(0f, (right - left - (Dial + Gap + Dial)) / 2f);
        minimap?.BottomLeft(x, Bottom, Dial, Dial);
        speedometer?.BottomLeft(x + Dial + Gap, Bottom, Dial, Dial);
        nitrous?.BottomLeft(x + Dial + Gap + (Dial - Ring) / 2f, Bottom + Dial + 12f, Ring, Ring);
    }
}

/// <summary>Writes the pause card's key line again each time the card opens (the bindings may have changed).</summary>
public sealed class PauseHintText : Component
{
    public Text? label;

    protected override void OnEnable()
    {
        if (label == null || !GameEngine.HasCurrent) return;
        // The pad's buttons after a pad was used, the keys otherwise.
        var device = Engine.GetSystem<Velmora.Engine.Input.InputSystem>()?.LastDevice == Velmora.Engine.Input.InputDevice.Gamepad
            ? Velmora.Engine.Input.InputDevice.Gamepad : Velmora.Engine.Input.InputDevice.Keyboard;
        label.Content = HudBuilder.PauseHint(HudKeys.Current(Engine), device);
    }
}
