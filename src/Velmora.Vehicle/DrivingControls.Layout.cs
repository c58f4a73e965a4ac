using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Vehicle;

// The on-screen controls, built with the UI toolkit (canvas units of a 1280×720 screen, Y up).
public partial class DrivingControls
{
    // Light and mostly opaque, with dark labels: a see-through control let the road's white lines (the bay lines
    // of a car park seen from above) run through it as if drawn over it.
    static readonly Color ControlColor = new(0.86f, 0.88f, 0.92f, 0.82f);
    static readonly Color ControlHeld = new(1f, 0.8f, 0.2f, 0.9f);
    static readonly Color NitrousColor = new(0.5f, 0.76f, 1f, 0.86f);
    static readonly Color HandbrakeColor = new(1f, 0.58f, 0.48f, 0.86f);
    static readonly Color LabelInk = new(0.1f, 0.11f, 0.14f, 1f);

    GameObject? steerButtonsGroup, pedalsGroup, tiltGroup, wheelGroup, joystickGroup;
    HoldButton? leftButton, rightButton, gasButton, brakeButton, nitrousButton, handbrakeButton;
    SteeringWheelControl? wheel;
    JoystickControl? joystick;
    RectTransform? tiltMarker;
    Slider? lever;
    CanvasGroup? visibility;

    /// <summary>The gear lever slider (0 top: drive, 0.5 park, 1 bottom: reverse).</summary>
    public Slider? Lever => lever;

    /// <summary>The on-screen elements of each scheme, for tests and the HUD layout.</summary>
    public GameObject? SchemeRoot(int scheme) => scheme switch
    {
        0 => steerButtonsGroup,
        1 => tiltGroup,
        2 => wheelGroup,
        3 => joystickGroup,
        _ => null,
    };

    public HoldButton? GasButton => gasButton;
    public HoldButton? BrakeButton => brakeButton;
    public HoldButton? LeftButton => leftButton;
    public HoldButton? RightButton => rightButton;
    public HoldButton? NitrousButton => nitrousButton;
    public HoldButton? HandbrakeButton => handbrakeButton;
    public SteeringWheelControl? Wheel => wheel;
    public JoystickControl? Joystick => joystick;

    /// <summary>Makes an object tagged "Drv_Canvas" (when the tag is declared) with a canvas and the driving controls.</summary>
    public static DrivingControls Create(GameEngine engine, int sortingOrder = 5)
    {
        var canvas = UiBuilder.Canvas(engine, "Drv_Canvas", sortingOrder);
        if (engine.Tags.IsDeclared(CanvasTag)) canvas.GameObject.Tag = CanvasTag;
        return canvas.GameObject.AddComponent<DrivingControls>();
    }

    void Build()
    {
        if (GetComponent<Canvas>() == null && GetComponentInParent<Canvas>() == null)
        {
            RectTransform.Of(GameObject);
            GameObject.AddComponent<Canvas>();
        }
        var root = UiBuilder.Element(Transform, "Controls").Fill();
        // Fades the whole set out while the keyboard or a pad drives (hidden, it still takes a press).
        visibility = root.GameObject.AddComponent<CanvasGroup>();
        var bottomLeft = Vector2.Zero;
        var bottomRight = new Vector2(1f, 0f);

        // Scheme 0: steering buttons.
        steerButtonsGroup = Group(root, "Buttons");
        leftButton = Hold(steerButtonsGroup.Transform, "Left", "<", bottomLeft, new Vector2(40f, 40f), new Vector2(140f, 140f), ControlColor);
        rightButton = Hold(steerButtonsGroup.Transform, "Right", ">", bottomLeft, new Vector2(200f, 40f), new Vector2(140f, 140f), ControlColor);

        // Pedals for the buttons, tilt and wheel schemes.
        pedalsGroup = Group(root, "Pedals");
        gasButton = Hold(pedalsGroup.Transform, "Gas", "GAS", bottomRight, new Vector2(-40f, 40f), new Vector2(130f, 190f), ControlColor);
        brakeButton = Hold(pedalsGroup.Transform, "Brake", "BRAKE", bottomRight, new Vector2(-190f, 40f), new Vector2(130f, 130f), ControlColor);

        // Scheme 1: tilt, with a gauge showing how far the pointer tilts the car.
        tiltGroup = Group(root, "Tilt");
        var gauge = UiBuilder.Image(tiltGroup.Transform, "Gauge", new Color(0f, 0f, 0f, 0.35f), Sprite.RoundedRect(8f));
        gauge.RaycastTarget = false;
        gauge.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(420f, 16f));
        var marker = UiBuilder.Image(gauge.Transform, "Marker", ControlHeld, Sprite.RoundedRect(6f));
        marker.RaycastTarget = false;
        marker.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22f, 30f));
        tiltMarker = marker.RectTransform;

        // Scheme 2: the steering wheel, with a grip mark at the top so its turn shows.
        wheelGroup = Group(root, "Wheel");
        var wheelImage = UiBuilder.Image(wheelGroup.Transform, "SteeringWheel", ControlColor, Sprite.Circle());
        wheelImage.RectTransform.Place(bottomLeft, new Vector2(40f, 40f), new Vector2(260f, 260f));
        var hub = UiBuilder.Image(wheelImage.Transform, "Hub", new Color(0f, 0f, 0f, 0.35f), Sprite.Circle());
        hub.RaycastTarget = false;
        hub.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110f, 110f));
        var grip = UiBuilder.Image(wheelImage.Transform, "Grip", ControlHeld, Sprite.RoundedRect(6f));
        grip.RaycastTarget = false;
        grip.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(26f, 44f));
        wheel = wheelImage.GameObject.AddComponent<SteeringWheelControl>();

        // Scheme 3: the joystick (steers, drives and brakes).
        joystickGroup = Group(root, "Joystick");
        var stickBase = UiBuilder.Image(joystickGroup.Transform, "Base", ControlColor, Sprite.Circle());
        stickBase.RectTransform.Place(bottomLeft, new Vector2(40f, 40f), new Vector2(240f, 240f));
        var knob = UiBuilder.Image(stickBase.Transform, "Knob", ControlHeld, Sprite.Circle());
        knob.RaycastTarget = false;
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        var knobRect = knob.RectTransform;
        joystick = stickBase.GameObject.AddComponent<JoystickControl>(j => j.knob = knobRect);

        // Always there: nitrous, handbrake and the gear lever.
        nitrousButton = Hold(root.Transform, "Nitrous", "NITRO", bottomRight, new Vector2(-40f, 250f), new Vector2(130f, 80f), NitrousColor);
        handbrakeButton = Hold(root.Transform, "Handbrake", "HAND", bottomRight, new Vector2(-190f, 190f), new Vector2(130f, 70f), HandbrakeColor);
        BuildLever(root.Transform);
    }

    void BuildLever(Transform root)
    {
        var s = UiBuilder.Slider(root, "GearLever", 0f, 1f, GearLever.ValueOf(GearLever.Drive));
        s.Direction = SliderDirection.TopToBottom;
        s.Navigation = NavigationMode.None;
        s.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-60f, 80f), new Vector2(26f, 210f));
        if (s.HandleRect != null) s.HandleRect.SizeDelta = new Vector2(30f, 36f);
        s.UpdateVisuals();
        string[] marks = { "D", "P", "R" };
        for (int i = 0; i < marks.Length; i++)
        {
            var label = UiBuilder.Text(s.Transform, "Mark_" + marks[i], marks[i], 26f, TextAnchor.MiddleRight, style: FontStyle.Bold);
            label.RectTransform.Place(new Vector2(0f, 1f - i * 0.5f), new Vector2(-14f, 0f), new Vector2(40f, 36f), new Vector2(1f, 0.5f));
        }
        s.OnValueChanged.AddListener(LeverMoved);
        // Let go: the handle settles on the position it stands in.
        var trigger = s.GameObject.AddComponent<EventTrigger>();
        trigger.PointerUp.AddListener(() => s.SetValueWithoutNotify(GearLever.ValueOf(leverPosition)));
        lever = s;
    }

    static GameObject Group(RectTransform root, string name) => UiBuilder.Element(root.Transform, name).Fill().GameObject;

    static HoldButton Hold(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var image = UiBuilder.Image(parent, name, color, Sprite.RoundedRect(18f));
        image.RectTransform.Place(anchor, position, size);
        var text = UiBuilder.Text(image.Transform, "Label", label, 28f, color: LabelInk, style: FontStyle.Bold);
        text.RectTransform.Fill(4f);
        return image.GameObject.AddComponent<HoldButton>(b => { b.normalColor = color; b.heldColor = ControlHeld; });
    }

    /// <summary>Shows the elements of the selected scheme and hides the others.</summary>
    void ShowScheme()
    {
        steerButtonsGroup?.SetActive(controlType == 0);
        pedalsGroup?.SetActive(controlType is 0 or 1 or 2);
        tiltGroup?.SetActive(controlType == 1);
        wheelGroup?.SetActive(controlType == 2);
        joystickGroup?.SetActive(controlType == 3);
    }

    void ShowTilt(float steer)
    {
        if (tiltMarker == null || tiltMarker.IsDestroyed) return;
        tiltMarker.AnchoredPosition = new Vector2(steer * 200f, 0f);
    }
}
