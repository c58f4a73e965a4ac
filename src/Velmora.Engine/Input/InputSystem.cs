namespace Velmora.Engine.Input;

/// <summary>Fills the input state once per frame.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>
/// The engine system that reads the input sources at the start of each frame, and the action table
/// gameplay and menus query (<see cref="Held"/>, <see cref="Pressed"/>, <see cref="Axis"/>).
/// </summary>
public sealed class InputSystem : EngineSystem
{
    readonly List<IInputSource> sources = new();
    InputBindings bindings = InputBindings.CreateDefault();

    public InputState State { get; } = new();

    /// <summary>The action table; replace it with one loaded from the player's file.</summary>
    public InputBindings Bindings
    {
        get => bindings;
        set => bindings = value ?? InputBindings.CreateDefault();
    }

    /// <summary>The folder the bindings were loaded from and are saved to (null: not loaded from a file).</summary>
    public string? BindingsFolder { get; private set; }

    /// <summary>Loads the player's bindings from <paramref name="folder"/> (defaults when missing or broken) and remembers the folder.</summary>
    public void LoadBindings(string folder)
    {
        BindingsFolder = folder;
        Bindings = InputBindings.Load(folder);
    }

    /// <summary>Saves the bindings where they were loaded from (a settings screen calls this after rebinding).</summary>
    public bool SaveBindings()
    {
        if (BindingsFolder == null)
        {
            Log.Warning("Input bindings were not loaded from a folder; nothing saved");
            return false;
        }
        return bindings.Save(BindingsFolder);
    }

    /// <summary>Adds a source; several sources (devices and a script) write into the same state in order.</summary>
    public void AddSource(IInputSource source) => sources.Add(source);

    public bool RemoveSource(IInputSource source) => sources.Remove(source);

    public IReadOnlyList<IInputSource> Sources => sources;

    protected internal override void BeginFrame()
    {
        State.BeginFrame();
        State.Deadzone = bindings.Tuning(InputDevice.Gamepad).Deadzone;
        for (int i = 0; i < sources.Count; i++)
        {
            try { sources[i].Poll(State); }
            catch (Exception e) { Log.Exception(sources[i].GetType().Name + ".Poll", e); }
        }
        var before = State.LastDevice;
        State.UpdateLastDevice();
        if (State.LastDevice != before) Log.Info("Input: the " + State.LastDevice.ToString().ToLowerInvariant() + " is now the device in use");
    }

    /// <summary>The device the player used last (see <see cref="InputState.LastDevice"/>).</summary>
    public InputDevice LastDevice => State.LastDevice;

    public float Axis(InputAction action) => bindings.Axis(State, action);
    public bool Held(InputAction action) => bindings.Held(State, action);
    public bool Pressed(InputAction action) => bindings.Pressed(State, action);
    public bool Released(InputAction action) => bindings.Released(State, action);

    /// <summary><paramref name="positive"/> minus <paramref name="negative"/>: −1..1 (steering: left, right).</summary>
    public float AxisPair(InputAction negative, InputAction positive) => bindings.AxisPair(State, negative, positive);
}

/// <summary>Shortcuts to the current engine's input state and actions.</summary>
public static class GameInput
{
    static readonly InputState Empty = new();
    static readonly InputBindings EmptyBindings = InputBindings.CreateDefault();

    static InputSystem? System => GameEngine.HasCurrent ? GameEngine.Current.GetSystem<InputSystem>() : null;

    public static InputState State => System?.State ?? Empty;

    public static InputBindings Bindings => System?.Bindings ?? EmptyBindings;

    public static float Axis(InputAction action) => Bindings.Axis(State, action);
    public static bool Held(InputAction action) => Bindings.Held(State, action);
    public static bool Pressed(InputAction action) => Bindings.Pressed(State, action);
    public static bool Released(InputAction action) => Bindings.Released(State, action);

    /// <summary>Steering from the player's devices: −1 full left .. 1 full right.</summary>
    public static float Steer => Bindings.AxisPair(State, InputAction.SteerLeft, InputAction.SteerRight);
}
