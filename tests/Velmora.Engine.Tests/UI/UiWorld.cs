/*
 * Runs a small engine with a scripted pointer, keyboard and pad, so that UI tests can act like a
 * player. UiWorld creates the engine, registers ScriptedInput as an input source, loads a scene
 * whose canvas the test fills, and steps one frame. Its helper methods change the script and then
 * step frames, during which Poll copies the script into the engine's input state. Approx holds the
 * comparisons with a tolerance.
 */
using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

/// <summary>Pointer, keys and pad buttons as a test sets them; written into the input state every frame.</summary>
internal sealed class ScriptedInput : IInputSource
{
    public Vector2 Position;
    public bool Down;
    public float Wheel;
    public readonly HashSet<Key> Keys = new();
    public readonly HashSet<PadButton> Pad = new();
    public float StickX { get; set; }
    public float StickY { get; set; }

    public void Poll(InputState state)
    {
        state.PointerPosition = Position;
        state.SetPointerButton(PointerButton.Left, Down);
        state.Wheel = Wheel;
        // Cleared once written, so a wheel movement lasts for one poll. The position, buttons and
        // sticks stay as set until the test changes them.
        Wheel = 0f;
        // Every key is written, held or not, so taking one out of the set is enough to release it.
        for (var k = Key.None + 1; k < Key.Count; k++) state.SetKey(k, Keys.Contains(k));
        state.SetPadConnected(0, true);
        for (var b = PadButton.A; b < PadButton.Count; b++) state.SetPadButton(0, b, Pad.Contains(b));
        state.SetPadAxis(0, PadAxis.LeftX, StickX);
        state.SetPadAxis(0, PadAxis.LeftY, StickY);
    }
}

/// <summary>An engine with input, the UI system and one canvas built by the test, at a chosen window size.</summary>
internal sealed class UiWorld : IDisposable
{
    public readonly GameEngine Engine;
    public readonly ScriptedInput Input = new();
    public readonly UiSystem Ui;
    public Canvas Canvas = null!;

    public UiWorld(Action<Canvas>? build = null, int width = 1280, int height = 720)
    {
        Engine = new GameEngine(seed: 1);
        // The window size is set before the scene loads, so the canvas is built and first laid out
        // at the size the test asked for.
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        var input = Engine.AddSystem(new InputSystem());
        input.AddSource(Input);
        Ui = UiSystem.Of(Engine);
        Engine.Scenes.Register(new SceneDefinition("ui", _ =>
        {
            Canvas = UiBuilder.Canvas(Engine);
            // Canvas is already assigned here, so the callback can rely on it. The callback runs
            // within the UiWorld constructor.
            build?.Invoke(Canvas);
        }));
        Engine.LoadSceneNow("ui");
        Frame();
    }

    public Transform Root => Canvas.Transform;

    public void Frame(int n = 1) => Engine.StepFrames(n);

    public void MoveTo(Vector2 p, int frames = 1) { Input.Position = p; Frame(frames); }
    /// <summary>
    /// Position and button change in the same frame, so the pointer arrives already pressed,
    /// without a hover frame before it.
    /// </summary>
    public void Press(Vector2 p) { Input.Position = p; Input.Down = true; Frame(); }
    public void Release(Vector2 p) { Input.Position = p; Input.Down = false; Frame(); }
    public void ClickAt(Vector2 p) { Press(p); Release(p); }

    /// <summary>Holds the pointer from one point to another in steps, then lets go.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Press(from);
        // Float division makes the last step exactly 1, so the pointer reaches the target before
        // Release lets go there. The whole drag takes steps + 2 frames.
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    /// <summary>
    /// One frame held and one frame released, so both edges are seen and the same key can be tapped
    /// again at once.
    /// </summary>
    public void Tap(Key key) { Input.Keys.Add(key); Frame(); Input.Keys.Remove(key); Frame(); }
    public void Tap(PadButton b) { Input.Pad.Add(b); Frame(); Input.Pad.Remove(b); Frame(); }

    /// <summary>The centre of an element on screen (window pixels).</summary>
    public static Vector2 CentreOf(Component c) => RectTransform.Of(c.GameObject).ScreenRect.Center;

    public void Dispose() => Engine.Dispose();
}

internal static class Approx
{
    /// <summary>
    /// A difference equal to the tolerance passes; NaN fails, since any comparison with it is
    /// false.
    /// </summary>
    public static void Equal(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Equal(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        bool ok = MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
