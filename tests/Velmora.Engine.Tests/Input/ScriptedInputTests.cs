/*
 * Drives scripted key, pointer and pad input through an engine and checks the exact frame in which
 * each press and release is seen. TestWorld steps the frames; in each one InputSystem polls its
 * sources in the order they were added, and InputWatcher then notes what a component sees through
 * GameInput.State. IdleKeyboard must be added before the script, because it writes every key up
 * and the script has to write over that. The last test polls a script without an engine.
 */
using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.Tests.Core;

namespace Velmora.Engine.Tests.Input;

/// <summary>Notes, each frame, what a component sees of one key and of the pointer.</summary>
internal sealed class InputWatcher : Component
{
    public Key Key = Key.Enter;
    public readonly List<string> Seen = new();
    public readonly List<Vector2> Pointer = new();

    protected override void Update()
    {
        var s = GameInput.State;
        long f = Engine.Time.FrameCount;
        // D, H and U stand for down edge, held and up edge behind the frame number: "5DH" is a key
        // that went down in frame 5.
        string k = (s.GetKeyDown(Key) ? "D" : "") + (s.GetKey(Key) ? "H" : "") + (s.GetKeyUp(Key) ? "U" : "");
        if (k.Length > 0) Seen.Add(f + k);
        if (s.GetPointerDown(PointerButton.Left)) Seen.Add(f + "pd");
        if (s.GetPointerUp(PointerButton.Left)) Seen.Add(f + "pu");
        // Stored every frame, even without a change, so entry 0 is frame 1.
        Pointer.Add(s.PointerPosition);
    }
}

/// <summary>A keyboard that reports every key up each frame, as the window's source does.</summary>
internal sealed class IdleKeyboard : IInputSource
{
    public void Poll(InputState state)
    {
        // None and Count are no real keys and mark the ends of the loop.
        for (var k = Key.None + 1; k < Key.Count; k++) state.SetKey(k, false);
    }
}

public sealed class ScriptedInputTests : IDisposable
{
    readonly TestWorld w;
    readonly InputWatcher watcher;
    readonly ScriptedInputSource script;
    readonly InputSystem input;

    public ScriptedInputTests()
    {
        InputWatcher? made = null;
        // The watcher is made while the world is being built, so it is there from the first frame.
        w = new TestWorld(_ => made = new GameObject("watch").AddComponent<InputWatcher>());
        watcher = made!;
        input = w.Engine.AddSystem(new InputSystem());
        input.AddSource(new IdleKeyboard());
        script = new ScriptedInputSource(w.Engine);
        input.AddSource(script);
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void PressIssuedBetweenFramesIsDownInTheNextFrameAndUpInTheOneAfter()
    {
        w.Frames(4);                       // frames 1..4
        script.Press(Key.Enter);           // before frame 5
        w.Frames(3);
        Assert.Equal(new[] { "5DH", "6U" }, watcher.Seen);
    }

    [Fact]
    public void ScheduledPressesAndHoldsLandOnTheirFrames()
    {
        script.PressAt(3, Key.Enter);
        script.PressAt(4, Key.Enter);      // the key is still down in 3: this press waits a frame
        // Held in 8, 9 and 10, three frames, with the up edge in 11.
        script.HoldAt(8, Key.Enter, 3);
        w.Frames(12);
        Assert.Equal(new[] { "3DH", "4U", "5DH", "6U", "8DH", "9H", "10H", "11U" }, watcher.Seen);
        Assert.True(script.IsIdle);
    }

    [Fact]
    public void PressMadeByASourcePolledEarlierInTheFrameCountsInThatFrame()
    {
        var runner = new FrameTrigger(w.Engine, 6, () => script.Press(Key.Enter));
        // Taking the script out and adding it again puts it behind the trigger; ahead of it, the
        // script would already have been polled when frame 6 calls Press.
        input.RemoveSource(script);
        input.AddSource(runner);
        input.AddSource(script);
        w.Frames(8);
        Assert.Equal(new[] { "6DH", "7U" }, watcher.Seen);
    }

    sealed class FrameTrigger(GameEngine engine, long frame, Action act) : IInputSource
    {
        public void Poll(InputState state)
        {
            if (engine.Time.FrameCount == frame) act();
        }
    }

    [Fact]
    public void ClicksAndDragsRunOneAfterAnother()
    {
        w.Frames(1);
        script.Click(new Vector2(100, 50));
        script.Drag(new Vector2(0, 0), new Vector2(40, 0), frames: 4);
        w.Frames(8);
        // frame 2 click down, 3 up; drag starts at 4: down at 0, moves 10 px a frame, up at frame 9 at the end.
        Assert.Equal(new[] { "2pd", "3pu", "4pd", "9pu" }, watcher.Seen);
        // The press in frame 4 stays on the start point; 40 px over 4 frames then end in frame 8,
        // and frame 9 only lets go.
        Assert.Equal(new Vector2[] { new(0, 0), new(100, 50), new(100, 50), new(0, 0), new(10, 0), new(20, 0), new(30, 0), new(40, 0), new(40, 0) }, watcher.Pointer);
    }

    [Fact]
    public void PadControlsReachTheActions()
    {
        var held = new List<long>();
        script.HoldAxis(PadAxis.RightTrigger, 1f, frames: 3, pad: 2);
        script.PressButton(PadButton.A, pad: 2);
        for (int i = 0; i < 5; i++)
        {
            w.Frames(1);
            if (input.Held(InputAction.Throttle)) held.Add(w.Engine.Time.FrameCount);
            // A minus marks a Confirm press, so 1 and -1 are both frame 1. The two frames after
            // the hold show that Throttle lets go.
            if (input.Pressed(InputAction.Confirm)) held.Add(-w.Engine.Time.FrameCount);
        }
        Assert.Equal(new long[] { 1, -1, 2, 3 }, held);
        Assert.True(input.State.IsPadConnected(2));
    }

    [Fact]
    public void ReleaseAndClearLetGoAtTheNextFrame()
    {
        script.Hold(Key.Enter, 100);
        w.Frames(2);
        // Cuts the 100-frame hold short, so the up edge comes in frame 3.
        script.Release(Key.Enter);
        w.Frames(1);
        script.Drag(Vector2.Zero, new Vector2(10, 10), 50);
        w.Frames(2);
        // Clear drops the unfinished drag, yet the button must still come up, in frame 6.
        script.Clear();
        w.Frames(1);
        Assert.Equal(new[] { "1DH", "2H", "3U", "4pd", "6pu" }, watcher.Seen);
        Assert.True(script.IsIdle);
    }

    [Fact]
    public void WorksWithoutAnEngineByCountingPolls()
    {
        var s = new InputState();
        var src = new ScriptedInputSource();
        src.PressAt(2, Key.A);
        var downs = new List<long>();
        // Polls are counted from 1, so the second Poll is frame 2.
        for (int i = 0; i < 3; i++)
        {
            s.BeginFrame();
            src.Poll(s);
            if (s.GetKeyDown(Key.A)) downs.Add(src.CurrentFrame);
        }
        Assert.Equal(new long[] { 2 }, downs);
    }
}
