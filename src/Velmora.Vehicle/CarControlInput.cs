using Velmora.Engine;

namespace Velmora.Vehicle;

/// <summary>
/// One record of driving intent, written by whoever drives the car: the player's devices and on-screen
/// controls, the AI driver, the autopilot, tests and replays alike.
/// </summary>
public struct CarControlInput
{
    /// <summary>0..1</summary>
    public float Throttle;
    /// <summary>0..1</summary>
    public float Brake;
    /// <summary>−1 (left) .. 1 (right)</summary>
    public float Steer;
    /// <summary>0..1; 1 holds the car still.</summary>
    public float Handbrake;
    public bool Nitrous;
    /// <summary>
    /// For the AI driver and the autopilot: drive backwards (the car picks reverse once it has stopped, and the
    /// throttle then backs it up). Players reverse with the brake pedal or the gear lever instead.
    /// </summary>
    public bool Reverse;

    public static CarControlInput Idle => default;
}

/// <summary>Who writes a car's input each frame.</summary>
public enum CarDriver
{
    /// <summary>Nobody: the inputs stay as last written (tests and game code write them).</summary>
    External,
    /// <summary>The player's keyboard, gamepad and on-screen controls (or the autopilot when it is on).</summary>
    Player,
    /// <summary>The car's AI driver component.</summary>
    AI,
}

/// <summary>Hooks from the kit back into the game, one set per engine, set by the game when it configures the engine.</summary>
public sealed class VehicleHooks
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, VehicleHooks> hooks = new();

    /// <summary>This engine's hooks (the defaults until the game sets them).</summary>
    public static VehicleHooks For(GameEngine engine) => hooks.GetValue(engine, static _ => new VehicleHooks());

    /// <summary>The camera holds its smoothing until this says the race has begun.</summary>
    public Func<bool> RaceBegun = static () => true;

    /// <summary>While this holds, the player's devices and on-screen controls do not drive the player's car (something
    /// covers the screen); the car gets no input from them.</summary>
    public Func<bool> PlayerInputHeld = static () => false;

    /// <summary>The gear lever's park position changed (true = park).</summary>
    public Action<bool>? ParkChanged;
}
