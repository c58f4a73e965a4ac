using System.Globalization;

namespace Velmora.Engine.Input;

/// <summary>What the player can do; components ask for actions, never for raw keys or buttons.</summary>
public enum InputAction
{
    // Driving
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Nitrous,
    GearDrive,
    GearPark,
    GearReverse,
    Restart,
    CameraToggle,
    /// <summary>Use a medic kit.</summary>
    MedicKit,
    /// <summary>Use an air strike.</summary>
    AirStrike,
    /// <summary>Throw a grenade.</summary>
    Grenade,
    /// <summary>Held a moment: put a stuck or overturned car back on the road.</summary>
    Recover,

    // Menus and shared
    Pause,
    Confirm,
    Back,
    MenuUp,
    MenuDown,
    MenuLeft,
    MenuRight,

    Count,
}

public enum BindingKind : byte
{
    None = 0,
    Key,
    PadButton,
    /// <summary>The positive half of a pad axis (stick right or up, a trigger).</summary>
    PadAxisPositive,
    /// <summary>The negative half of a pad axis (stick left or down).</summary>
    PadAxisNegative,
    Pointer,
}

/// <summary>
/// One physical control an action listens to: a key, a pad button (any pad), half of a pad axis, or a pointer button.
/// Its text form, used in the bindings file: <c>key:W</c>, <c>pad:A</c>, <c>axis:LeftX-</c>, <c>axis:RightTrigger+</c>,
/// <c>mouse:Left</c>.
/// </summary>
public readonly struct InputBinding : IEquatable<InputBinding>
{
    public BindingKind Kind { get; }
    readonly int code;

    InputBinding(BindingKind kind, int code)
    {
        Kind = kind;
        this.code = code;
    }

    public static InputBinding Of(Key key) => new(BindingKind.Key, (int)key);
    public static InputBinding Of(PadButton button) => new(BindingKind.PadButton, (int)button);
    public static InputBinding Of(PointerButton button) => new(BindingKind.Pointer, (int)button);
    public static InputBinding Of(PadAxis axis, bool positive) => new(positive ? BindingKind.PadAxisPositive : BindingKind.PadAxisNegative, (int)axis);

    public static implicit operator InputBinding(Key key) => Of(key);
    public static implicit operator InputBinding(PadButton button) => Of(button);

    public Key Key => Kind == BindingKind.Key ? (Key)code : Key.None;
    public PadButton PadButton => (PadButton)code;
    public PadAxis PadAxis => (PadAxis)code;
    public PointerButton PointerButton => (PointerButton)code;
    public bool IsValid => Kind != BindingKind.None;

    /// <summary>How far the control is pushed, 0..1 (any connected pad counts; the deadzone applies to sticks).</summary>
    public float Value(InputState s, bool lastFrame = false)
    {
        switch (Kind)
        {
            case BindingKind.Key:
                return (lastFrame ? s.GetKeyLastFrame((Key)code) : s.GetKey((Key)code)) ? 1f : 0f;
            case BindingKind.Pointer:
                return (lastFrame ? s.GetPointerLastFrame((PointerButton)code) : s.GetPointer((PointerButton)code)) ? 1f : 0f;
            case BindingKind.PadButton:
                for (int i = 0; i < InputState.MaxPads; i++)
                {
                    bool down = lastFrame
                        ? s.WasPadConnected(i) && s.GetPadButtonLastFrame(i, (PadButton)code)
                        : s.IsPadConnected(i) && s.GetPadButton(i, (PadButton)code);
                    if (down) return 1f;
                }
                return 0f;
            case BindingKind.PadAxisPositive:
            case BindingKind.PadAxisNegative:
                float sign = Kind == BindingKind.PadAxisPositive ? 1f : -1f;
                float best = 0f;
                for (int i = 0; i < InputState.MaxPads; i++)
                {
                    if (!(lastFrame ? s.WasPadConnected(i) : s.IsPadConnected(i))) continue;
                    float v = sign * (lastFrame ? s.GetPadAxisLastFrame(i, (PadAxis)code) : s.GetPadAxis(i, (PadAxis)code));
                    if (v > best) best = v;
                }
                return best;
            default:
                return 0f;
        }
    }

    public override string ToString() => Kind switch
    {
        BindingKind.Key => "key:" + (Key)code,
        BindingKind.PadButton => "pad:" + (PadButton)code,
        BindingKind.PadAxisPositive => "axis:" + (PadAxis)code + "+",
        BindingKind.PadAxisNegative => "axis:" + (PadAxis)code + "-",
        BindingKind.Pointer => "mouse:" + (PointerButton)code,
        _ => "none",
    };

    /// <summary>Reads the text form (see the type's summary); key names also accept the input-script spellings.</summary>
    public static bool TryParse(string? text, out InputBinding binding)
    {
        binding = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        int colon = t.IndexOf(':');
        if (colon <= 0 || colon == t.Length - 1) return false;
        string kind = t[..colon].Trim().ToLowerInvariant();
        string name = t[(colon + 1)..].Trim();
        switch (kind)
        {
            case "key":
                if (!InputState.TryParseKey(name, out var key)) return false;
                binding = Of(key);
                return true;
            case "pad":
                if (!TryParseEnum(name, PadButton.Count, out PadButton button)) return false;
                binding = Of(button);
                return true;
            case "mouse":
                if (!Enum.TryParse(name, true, out PointerButton pb) || !Enum.IsDefined(pb)) return false;
                binding = Of(pb);
                return true;
            case "axis":
                char last = name[^1];
                if (last != '+' && last != '-') return false;
                if (!TryParseEnum(name[..^1], PadAxis.Count, out PadAxis axis)) return false;
                binding = Of(axis, last == '+');
                return true;
            default:
                return false;
        }
    }

    static bool TryParseEnum<T>(string name, T count, out T value) where T : struct, Enum
    {
        // Names only: a number would silently bind whatever control has that index.
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-' || name[0] == '+') { value = default; return false; }
        if (!Enum.TryParse(name, true, out value)) return false;
        int v = Convert.ToInt32(value, CultureInfo.InvariantCulture);
        return v >= 0 && v < Convert.ToInt32(count, CultureInfo.InvariantCulture);
    }

    public bool Equals(InputBinding other) => Kind == other.Kind && code == other.code;
    public override bool Equals(object? obj) => obj is InputBinding b && Equals(b);
    public override int GetHashCode() => ((int)Kind << 16) | code;
    public static bool operator ==(InputBinding a, InputBinding b) => a.Equals(b);
    public static bool operator !=(InputBinding a, InputBinding b) => !a.Equals(b);
}
