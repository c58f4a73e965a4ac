using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Velmora.Vehicle;

/// <summary>The on-screen controls' share of the player's driving, read each step.</summary>
public struct OnScreenInput
{
    public float Throttle, Brake, Steer, Handbrake;
    public bool Nitrous;
}

/// <summary>
/// The driving controls (on the object tagged "Drv_Canvas"): keyboard and gamepad always, plus one of four
/// on-screen schemes for the pointer: 0 buttons, 1 tilt, 2 steering wheel, 3 joystick. Also the nitrous and
/// handbrake buttons and the gear lever (a slider: drive, park, reverse; keys 1, 2, 3).
/// <para>The controls are built on the object when it wakes (a canvas is added when it has none).</para>
/// </summary>
public partial class DrivingControls : Component
{
    public const string CanvasTag = "Drv_Canvas";
    public const float DefaultSensitivity = 0.5f;

    public int controlType;

    /// <summary>Saved int: 1 keeps the on-screen controls up whatever device was used last (Controls panel).</summary>
    public const string AlwaysShowKey = "touch_controls_always";

    /// <summary>Shows the on-screen controls with any device (set from the saved "touch_controls_always").</summary>
    public bool alwaysShow;

    /// <summary>The car the gear lever works; the scene's player car when not set.</summary>
    public CarController? playerCar;

    OnScreenInput onScreen;
    long onScreenFrame = -1;
    float sensitivity = DefaultSensitivity;
    float sensitivityTimer;
    int leverPosition;

    /// <summary>This frame's on-screen steering, pedals and buttons of the active scheme.</summary>
    public OnScreenInput OnScreen
    {
        get
        {
            long frame = Engine.Time.FrameCount;
            if (frame != onScreenFrame)
            {
                onScreenFrame = frame;
                onScreen = ReadOnScreen();
            }
            return onScreen;
        }
    }

    /// <summary>The on-screen pedals, steering, buttons and lever are up: the pointer was the device used last, or
    /// the player keeps them up. Hidden ones still take a press (which makes the pointer the last device).</summary>
    public bool OnScreenShown { get; private set; } = true;

    /// <summary>Raised when <see cref="OnScreenShown"/> changes.</summary>
    public event Action<bool>? OnScreenShownChanged;

    /// <summary>Keeps the on-screen controls up with every device, or lets them follow the device; saved.</summary>
    public void SetAlwaysShow(bool on)
    {
        alwaysShow = on;
        Engine.Store.SetInt(AlwaysShowKey, on ? 1 : 0);
        ApplyShown();
    }

    /// <summary>Shown or hidden from the device used last and the player's choice.</summary>
    void ApplyShown()
    {
        var input = Engine.GetSystem<InputSystem>();
        bool shown = alwaysShow || (input != null && input.LastDevice == InputDevice.Pointer);
        if (visibility != null && !visibility.IsDestroyed)
        {
            float a = shown ? 1f : 0f;
            if (visibility.Alpha != a) visibility.Alpha = a;
        }
        if (shown == OnScreenShown) return;
        OnScreenShown = shown;
        OnScreenShownChanged?.Invoke(shown);
    }

    /// <summary>Steering sensitivity from the saved "sen_value" (0.1..1, 0.5 when never set).</summary>
    public float Sensitivity => sensitivity;

    /// <summary>The gear lever's position: 0 drive, 1 park, 2 reverse.</summary>
    public int LeverPosition => leverPosition;

    /// <summary>Selects a scheme 0..3, stores it as "control_type"; other numbers change nothing.</summary>
    public void SetMobileController(int index)
    {
        if (index < 0 || index > 3) return;
        controlType = index;
        Engine.Store.SetInt("control_type", index);
        ShowScheme();
    }

    /// <summary>The scene's driving controls: on the object tagged "Drv_Canvas", else the first found.</summary>
    public static DrivingControls? Find(GameEngine engine)
    {
        var cache = Cache.For(engine);
        if (cache.Controls.IsAlive() && cache.Controls!.IsActiveAndEnabled) return cache.Controls;
        // Look again at most every two seconds while there is none (a search walks the scene).
        if (engine.Time.FrameCount < cache.NextSearch && !cache.Controls.IsAlive()) return null;
        cache.NextSearch = engine.Time.FrameCount + 120;
        DrivingControls? found = null;
        if (engine.Tags.IsDeclared(CanvasTag)) found = engine.FindWithTag(CanvasTag)?.GetComponent<DrivingControls>();
        found ??= engine.FindObjectOfType<DrivingControls>();
        cache.Controls = found;
        return found;
    }

    /// <summary>Moves the gear lever to a position (0 drive, 1 park, 2 reverse), exactly as dragging it does.</summary>
    public void SetLeverPosition(int position)
    {
        if (position < GearLever.Drive || position > GearLever.Reverse) return;
        if (lever != null && lever.IsAlive()) lever.Value = GearLever.ValueOf(position);
        else LeverMoved(GearLever.ValueOf(position));
    }

    /// <summary>Puts the lever of the scene's player car to a position through the driving controls when there are any.</summary>
    public static void MoveLever(GameEngine engine, CarController? car, int position)
    {
        var controls = Find(engine);
        if (controls != null)
        {
            if (car != null) controls.playerCar ??= car;
            controls.SetLeverPosition(position);
        }
        else GearLever.Apply(car, position);
    }

    void LeverMoved(float value)
    {
        int p = GearLever.PositionOf(value);
        if (p == leverPosition) return;
        leverPosition = p;
        GearLever.Apply(PlayerCar(), p);
    }

    /// <summary>The car the lever works: the one set, else the scene's car driven by the player.</summary>
    public CarController? PlayerCar()
    {
        if (playerCar.IsAlive()) return playerCar;
        foreach (var c in Engine.FindObjectsOfType<CarController>())
            if (c.driver == CarDriver.Player) { playerCar = c; return c; }
        return null;
    }

    protected override void Awake()
    {
        if (Engine.Store.HasKey("control_type")) controlType = Engine.Store.GetInt("control_type", controlType);
        if (Engine.Store.HasKey(AlwaysShowKey)) alwaysShow = Engine.Store.GetInt(AlwaysShowKey, 0) == 1;
        Build();
        ShowScheme();
        ReadSensitivity();
        ApplyShown();
    }

    protected override void OnEnable()
    {
        // The scene's controls are known at once, without waiting for the next search.
        var cache = Cache.For(Engine);
        if (!cache.Controls.IsAlive() || !cache.Controls!.IsActiveAndEnabled) cache.Controls = this;
    }

    protected override void Update()
    {
        ApplyShown();
        sensitivityTimer -= Engine.Time.UnscaledDeltaTime;
        if (sensitivityTimer <= 0f) ReadSensitivity();

        var input = Engine.GetSystem<InputSystem>();
        if (input != null)
        {
            if (input.Pressed(InputAction.GearDrive)) SetLeverPosition(GearLever.Drive);
            else if (input.Pressed(InputAction.GearPark)) SetLeverPosition(GearLever.Park);
            else if (input.Pressed(InputAction.GearReverse)) SetLeverPosition(GearLever.Reverse);
        }
        if (controlType == 1) ShowTilt(OnScreen.Steer);
    }

    void ReadSensitivity()
    {
        sensitivityTimer = 0.5f;
        var store = Engine.Store;
        float v = store.KindOf("sen_value") switch
        {
            Velmora.Engine.Storage.SavedValueKind.Float => store.GetFloat("sen_value", DefaultSensitivity),
            Velmora.Engine.Storage.SavedValueKind.Int => store.GetInt("sen_value", 0),
            _ => DefaultSensitivity,
        };
        sensitivity = float.IsFinite(v) ? Math.Clamp(v, 0.1f, 1f) : DefaultSensitivity;
    }

    OnScreenInput ReadOnScreen()
    {
        var r = new OnScreenInput();
        if (nitrousButton != null && nitrousButton.IsHeld) r.Nitrous = true;
        if (handbrakeButton != null && handbrakeButton.IsHeld) r.Handbrake = 1f;
        switch (controlType)
        {
            case 0:
                if (gasButton != null && gasButton.IsHeld) r.Throttle = 1f;
                if (brakeButton != null && brakeButton.IsHeld) r.Brake = 1f;
                if (leftButton != null && leftButton.IsHeld) r.Steer -= 1f;
                if (rightButton != null && rightButton.IsHeld) r.Steer += 1f;
                break;
            case 1:
                ReadPedals(ref r);
                r.Steer = TiltSteer();
                break;
            case 2:
                ReadPedals(ref r);
                if (wheel != null) r.Steer = wheel.Steer;
                break;
            case 3:
                if (joystick != null)
                {
                    var v = joystick.Value;
                    r.Steer = v.X;
                    r.Throttle = MathF.Max(0f, v.Y);
                    r.Brake = MathF.Max(0f, -v.Y);
                }
                break;
        }
        return r;
    }

    void ReadPedals(ref OnScreenInput r)
    {
        if (gasButton != null && gasButton.IsHeld) r.Throttle = 1f;
        if (brakeButton != null && brakeButton.IsHeld) r.Brake = 1f;
    }

    /// <summary>Tilt: the pointer's offset from the middle of the screen, as tilting a device would; full lock at 60% of the half width.</summary>
    float TiltSteer()
    {
        var input = Engine.GetSystem<InputSystem>();
        if (input == null || !input.State.WindowFocused) return 0f;
        var screen = Engine.Screen;
        float half = MathF.Max(1f, screen.Width * 0.5f);
        float x = input.State.PointerPosition.X;
        if (x < 0f || x > screen.Width) return 0f;
        float offset = (x - half) / (half * 0.6f);
        if (MathF.Abs(offset) < 0.05f) return 0f;
        return Math.Clamp(offset, -1f, 1f);
    }

    sealed class Cache
    {
        static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, Cache> table = new();
        public DrivingControls? Controls;
        public long NextSearch;
        public static Cache For(GameEngine e) => table.GetValue(e, static _ => new Cache());
    }
}
