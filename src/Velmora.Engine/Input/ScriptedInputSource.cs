using System.Numerics;

namespace Velmora.Engine.Input;

/// <summary>
/// Input from code: headless runs (the command line's input script) and tests. It goes through the same
/// <see cref="InputState"/> as the window's devices, and only writes the controls it has been told about, so it can
/// sit after the device source and override it.
/// <para>Frame rule: an action asked for before frame N's input is read (between frames, or by another source
/// polled earlier in frame N) takes effect in frame N: <c>Press(Key.Enter)</c> makes <c>GetKeyDown(Enter)</c> true
/// during frame N and <c>GetKeyUp(Enter)</c> true during frame N+1. <c>PressAt(N, key)</c> does the same ahead of
/// time. A press of a key that is still down from an earlier press waits until the key has been up for a frame,
/// so two presses are always two edges.</para>
/// <para>Pointer actions (move, click, drag) run one after another, since there is one pointer.</para>
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    const long NextPoll = long.MinValue;

    enum Control : byte { Key, PadButton, PadAxis }

    struct HoldEntry
    {
        public Control Control;
        public int Code;
        public int Pad;
        public float Value;
        public long Due;
        public int Frames;
        public long Until;     // 0 until started
    }

    enum PointerKind : byte { Move, Click, Drag }

    struct PointerOp
    {
        public PointerKind Kind;
        public Vector2 From, To;
        public int Frames;
        public PointerButton Button;
        public long Due;
    }

    readonly GameEngine? engine;
    readonly List<HoldEntry> holds = new();
    readonly Queue<PointerOp> pointerQueue = new();
    readonly bool[] keyNow = new bool[(int)Key.Count], keyPrev = new bool[(int)Key.Count];
    readonly bool[,] padNow = new bool[InputState.MaxPads, (int)PadButton.Count], padPrev = new bool[InputState.MaxPads, (int)PadButton.Count];
    readonly float[,] axisNow = new float[InputState.MaxPads, (int)PadAxis.Count];
    readonly bool[,] axisHeld = new bool[InputState.MaxPads, (int)PadAxis.Count], axisHeldPrev = new bool[InputState.MaxPads, (int)PadAxis.Count];
    readonly bool[] padUsed = new bool[InputState.MaxPads];
    PointerOp currentPointer;
    long pointerStart = -1;
    bool pointerButtonDown;
    PointerButton pointerButton;
    bool pointerSet;
    bool releasePending;
    Vector2 pointerPosition;
    float pendingWheel;
    long polls;

    /// <summary>With an engine, frame numbers are the engine's (the first frame is 1); without, polls are counted from 1.</summary>
    public ScriptedInputSource(GameEngine? engine = null) => this.engine = engine;

    /// <summary>The frame of the last poll.</summary>
    public long CurrentFrame { get; private set; }

    /// <summary>Nothing held, nothing waiting.</summary>
    public bool IsIdle => holds.Count == 0 && pointerQueue.Count == 0 && pointerStart < 0;

    // ---- Keys ----

    /// <summary>The key goes down in the next frame read and up in the one after.</summary>
    public void Press(Key key) => Hold(key, 1);

    /// <summary>The key goes down in the next frame read and stays down for <paramref name="frames"/> frames.</summary>
    public void Hold(Key key, int frames) => AddHold(Control.Key, (int)key, 0, 1f, NextPoll, frames);

    public void PressAt(long frame, Key key) => HoldAt(frame, key, 1);

    public void HoldAt(long frame, Key key, int frames) => AddHold(Control.Key, (int)key, 0, 1f, frame, frames);

    /// <summary>Lets go of a key at the next frame read, whatever holds it.</summary>
    public void Release(Key key)
    {
        for (int i = holds.Count - 1; i >= 0; i--)
            if (holds[i].Control == Control.Key && holds[i].Code == (int)key) holds.RemoveAt(i);
    }

    // ---- Pads (the pad counts as connected from its first use) ----

    public void PressButton(PadButton button, int pad = 0) => HoldButton(button, 1, pad);

    public void HoldButton(PadButton button, int frames, int pad = 0) => AddHold(Control.PadButton, (int)button, pad, 1f, NextPoll, frames);

    /// <summary>Holds a stick or trigger at <paramref name="value"/> (raw, before the deadzone) for some frames.</summary>
    public void HoldAxis(PadAxis axis, float value, int frames, int pad = 0) => AddHold(Control.PadAxis, (int)axis, pad, value, NextPoll, frames);

    // ---- Pointer (window pixels) ----

    public void MovePointer(Vector2 position) => pointerQueue.Enqueue(new PointerOp { Kind = PointerKind.Move, To = position, Due = NextPoll });

    /// <summary>Moves the pointer there with the button down in one frame; the button comes up in the next.</summary>
    public void Click(Vector2 position, PointerButton button = PointerButton.Left) => ClickAt(NextPoll, position, button);

    public void ClickAt(long frame, Vector2 position, PointerButton button = PointerButton.Left) =>
        pointerQueue.Enqueue(new PointerOp { Kind = PointerKind.Click, To = position, Button = button, Due = frame });

    /// <summary>Button down at <paramref name="from"/>, moved in a straight line to <paramref name="to"/> over
    /// <paramref name="frames"/> frames, then up in the frame after.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames, PointerButton button = PointerButton.Left) =>
        pointerQueue.Enqueue(new PointerOp { Kind = PointerKind.Drag, From = from, To = to, Frames = Math.Max(1, frames), Button = button, Due = NextPoll });

    /// <summary>Wheel movement for the next frame read (positive away from the player).</summary>
    public void Scroll(float amount) => pendingWheel += amount;

    /// <summary>Drops everything waiting; controls held now are let go at the next frame read.</summary>
    public void Clear()
    {
        holds.Clear();
        pointerQueue.Clear();
        if (pointerStart >= 0 && pointerButtonDown) releasePending = true;
        pointerStart = -1;
        pendingWheel = 0f;
    }

    void AddHold(Control control, int code, int pad, float value, long due, int frames)
    {
        if (frames < 1) { Log.Warning("Scripted input: a hold needs at least one frame (got " + frames + ")"); return; }
        if ((uint)pad >= InputState.MaxPads) { Log.Warning("Scripted input: pad " + pad + " does not exist"); return; }
        if (control == Control.Key && (code <= 0 || code >= (int)Key.Count)) { Log.Warning("Scripted input: no such key " + code); return; }
        holds.Add(new HoldEntry { Control = control, Code = code, Pad = pad, Value = value, Due = due, Frames = frames });
    }

    // ---- The frame ----

    public void Poll(InputState state)
    {
        polls++;
        long f = engine != null ? engine.Time.FrameCount : polls;
        CurrentFrame = f;

        Array.Copy(keyNow, keyPrev, keyNow.Length);
        Array.Copy(padNow, padPrev, padNow.Length);
        Array.Copy(axisHeld, axisHeldPrev, axisHeld.Length);
        Array.Clear(keyNow);
        Array.Clear(padNow);
        Array.Clear(axisHeld);

        for (int i = holds.Count - 1; i >= 0; i--)
        {
            var h = holds[i];
            if (h.Until != 0 && f >= h.Until) holds.RemoveAt(i);
        }
        for (int i = 0; i < holds.Count; i++)
        {
            var h = holds[i];
            if (h.Until == 0)
            {
                if (h.Due != NextPoll && h.Due > f) continue;
                if (WasDown(h)) continue;       // wait until the control has been up for a frame
                h.Until = f + h.Frames;
                holds[i] = h;
                if (h.Control != Control.Key) padUsed[h.Pad] = true;
            }
            switch (h.Control)
            {
                case Control.Key: keyNow[h.Code] = true; break;
                case Control.PadButton: padNow[h.Pad, h.Code] = true; break;
                case Control.PadAxis: axisNow[h.Pad, h.Code] = h.Value; axisHeld[h.Pad, h.Code] = true; break;
            }
        }

        for (int k = 1; k < keyNow.Length; k++)
            if (keyNow[k] || keyPrev[k]) state.SetKey((Key)k, keyNow[k]);
        for (int p = 0; p < InputState.MaxPads; p++)
        {
            if (!padUsed[p]) continue;
            state.SetPadConnected(p, true);
            for (int b = 0; b < (int)PadButton.Count; b++)
                if (padNow[p, b] || padPrev[p, b]) state.SetPadButton(p, (PadButton)b, padNow[p, b]);
            for (int a = 0; a < (int)PadAxis.Count; a++)
                if (axisHeld[p, a] || axisHeldPrev[p, a]) state.SetPadAxis(p, (PadAxis)a, axisHeld[p, a] ? axisNow[p, a] : 0f);
        }

        PollPointer(state, f);
        if (pendingWheel != 0f)
        {
            state.Wheel += pendingWheel;
            pendingWheel = 0f;
        }
    }

    bool WasDown(in HoldEntry h) => h.Control switch
    {
        Control.Key => keyPrev[h.Code],
        Control.PadButton => padPrev[h.Pad, h.Code],
        _ => false,
    };

    void PollPointer(InputState state, long f)
    {
        if (releasePending)
        {
            releasePending = false;
            pointerButtonDown = false;
            state.SetPointerButton(pointerButton, false);
            return;
        }
        bool releaseNow = false;
        if (pointerStart < 0 && pointerQueue.Count > 0)
        {
            var next = pointerQueue.Peek();
            if (next.Due == NextPoll || next.Due <= f)
            {
                currentPointer = pointerQueue.Dequeue();
                pointerStart = f;
            }
        }
        if (pointerStart >= 0)
        {
            long k = f - pointerStart;
            var op = currentPointer;
            pointerSet = true;
            switch (op.Kind)
            {
                case PointerKind.Move:
                    pointerPosition = op.To;
                    pointerStart = -1;
                    break;
                case PointerKind.Click:
                    pointerPosition = op.To;
                    if (k == 0) Down(op.Button);
                    else { releaseNow = true; pointerStart = -1; }
                    break;
                case PointerKind.Drag:
                    if (k == 0) { pointerPosition = op.From; Down(op.Button); }
                    else if (k <= op.Frames) pointerPosition = Vector2.Lerp(op.From, op.To, (float)k / op.Frames);
                    else { pointerPosition = op.To; releaseNow = true; pointerStart = -1; }
                    break;
            }
        }
        if (pointerSet) state.PointerPosition = pointerPosition;
        if (pointerButtonDown) state.SetPointerButton(pointerButton, !releaseNow);
        if (releaseNow) pointerButtonDown = false;
    }

    void Down(PointerButton b)
    {
        pointerButton = b;
        pointerButtonDown = true;
    }
}
