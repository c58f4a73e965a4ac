/*
 * Tests InputState, which holds one frame of keys, pads and pointer, along with key-name parsing
 * and the PadTriggerReader that evens out trigger ranges. The frame tests follow one order:
 * BeginFrame, then the writes, then the queries. Down and up edges and PointerDelta come from the
 * difference to the frame before, so a release needs a BeginFrame ahead of it to be seen.
 */
using System.Numerics;
using Velmora.Engine.Input;

namespace Velmora.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void KeyEdgesLastExactlyOneFrame()
    {
        var s = new InputState();
        var seen = new List<(bool Down, bool Held, bool Up)>();
        // A down edge is up then down, an up edge the reverse; the two trues in a row check that
        // holding gives no second edge.
        bool[] pattern = [false, true, true, false, false, true];
        foreach (bool down in pattern)
        {
            s.BeginFrame();
            s.SetKey(Key.Space, down);
            seen.Add((s.GetKeyDown(Key.Space), s.GetKey(Key.Space), s.GetKeyUp(Key.Space)));
        }
        Assert.Equal(new[]
        {
            (false, false, false), (true, true, false), (false, true, false),
            (false, false, true), (false, false, false), (true, true, false),
        }, seen);
    }

    [Fact]
    public void ReleaseAllOnFocusLossGivesUpEdgesAndKeepsPadsConnected()
    {
        var s = new InputState();
        s.BeginFrame();
        s.SetKey(Key.W, true);
        s.SetPadConnected(1, true);
        s.SetPadButton(1, PadButton.A, true);
        s.SetPadAxis(1, PadAxis.LeftX, 0.9f);

        // The new frame makes the held W the earlier state, so ReleaseAll shows as an up edge and
        // not as a key that was never down.
        s.BeginFrame();
        s.ReleaseAll();
        Assert.True(s.GetKeyUp(Key.W));
        Assert.False(s.GetKey(Key.W));
        Assert.True(s.IsPadConnected(1));
        Assert.True(s.AnyPadButtonUp(PadButton.A));
        Assert.Equal(0f, s.GetPadAxis(1, PadAxis.LeftX));
    }

    [Fact]
    public void UnpluggedPadLetsGoOfItsButtons()
    {
        var s = new InputState();
        s.BeginFrame();
        s.SetPadConnected(0, true);
        s.SetPadButton(0, PadButton.Start, true);
        s.BeginFrame();
        s.SetPadConnected(0, false);
        // The up edge has to outlive the connection, though the pad is already gone when it is
        // asked for.
        Assert.False(s.AnyPadButton(PadButton.Start));
        Assert.True(s.AnyPadButtonUp(PadButton.Start));
        Assert.False(s.GetPadButton(0, PadButton.Start));
    }

    /// <summary>
    /// The size of the value is tested against the deadzone and the sign is kept, so -0.149 reads 0
    /// and -1 stays -1.
    /// </summary>
    [Theory]
    [InlineData(0.10f, 0f)]        // inside the deadzone
    [InlineData(-0.149f, 0f)]
    [InlineData(0.15f, 0f)]        // on its edge
    [InlineData(0.575f, 0.5f)]     // rescaled: (0.575 − 0.15) / 0.85
    [InlineData(-1f, -1f)]
    [InlineData(3f, 1f)]           // out-of-range raw values are clamped
    public void StickDeadzoneIsRescaled(float raw, float expected)
    {
        var s = new InputState { Deadzone = 0.15f };
        s.SetPadConnected(0, true);
        s.SetPadAxis(0, PadAxis.LeftX, raw);
        Assert.Equal(expected, s.GetPadAxis(0, PadAxis.LeftX), 4);
    }

    [Fact]
    public void PointerDeltaIsThisFramesMovement()
    {
        var s = new InputState();
        s.BeginFrame();
        s.PointerPosition = new Vector2(10, 10);
        s.BeginFrame();
        s.PointerPosition = new Vector2(15, 7);
        Assert.Equal(new Vector2(5, -3), s.PointerDelta);
        // No position is written in this frame; the old one stays, so the movement is zero.
        s.BeginFrame();
        Assert.Equal(Vector2.Zero, s.PointerDelta);
    }

    /// <summary>
    /// Enum.TryParse alone would take "12" as a value and "A,B" as a combination, so those rows
    /// guard against names that only look valid.
    /// </summary>
    [Theory]
    [InlineData("Escape", Key.Escape)]
    [InlineData("esc", Key.Escape)]
    [InlineData("5", Key.Digit5)]
    [InlineData("f11", Key.F11)]
    [InlineData("ArrowUp", Key.Up)]
    [InlineData("12", Key.None)]       // a number is not a key name
    [InlineData("A,B", Key.None)]
    [InlineData("Count", Key.None)]
    [InlineData("", Key.None)]
    public void KeyNames(string name, Key expected)
    {
        bool ok = InputState.TryParseKey(name, out var key);
        Assert.Equal(expected != Key.None, ok);
        if (ok) Assert.Equal(expected, key);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    public void TriggerReportedMinusOneToOneIsNormalised(float raw, float expected)
    {
        var r = new PadTriggerReader();
        // Seeing a negative value tells the reader that this trigger spans -1 to 1; from then on
        // it returns (raw + 1) / 2.
        r.Normalize(0, 1, -1f);   // at rest such pads report −1
        Assert.Equal(expected, r.Normalize(0, 1, raw), 4);
    }

    [Fact]
    public void UntouchedTriggerAtZeroIsReleasedUntilItIsSeenNegative()
    {
        var r = new PadTriggerReader();
        Assert.Equal(0f, r.Normalize(2, 0, 0f));       // a driver that reports 0 before the first touch
        Assert.Equal(0.6f, r.Normalize(2, 0, 0.6f), 4); // read as 0..1 for now
        Assert.Equal(0f, r.Normalize(2, 0, -1f));       // now known as −1..1
        Assert.Equal(0.5f, r.Normalize(2, 0, 0f), 4);
        // Reset forgets the learned range, so 0 means released again and not half pulled.
        r.Reset(2);
        Assert.Equal(0f, r.Normalize(2, 0, 0f));
        Assert.Equal(0f, r.Normalize(3, 0, 0f));        // other pads are separate
    }
}
