using System.Buffers.Binary;
using System.Numerics;
using Velmora.Engine.Input;

namespace Velmora.Game.replay;

/// <summary>
/// What the game read in each recorded frame: the frame's real time, the autopilot switch and the whole input
/// state (keys, pointer, pads, focus). Held as one fixed-size record per frame; the file keeps each record as its
/// difference from the one before (mostly zero bytes, which the file's compression takes to almost nothing).
/// </summary>
public sealed class ReplayFrames
{
    const int KeyBytes = ((int)Key.Count + 7) / 8;
    const int PadButtonBytes = ((int)PadButton.Count + 7) / 8;
    const int Axes = InputState.MaxPads * (int)PadAxis.Count;
    // dt, flags, keys, pointer buttons, pads connected, pad buttons, axes, pointer x/y, wheel
    public const int RecordSize = 4 + 1 + KeyBytes + 1 + 1 + InputState.MaxPads * PadButtonBytes + Axes * 4 + 4 + 4 + 4;

    // All records in one buffer that doubles as it fills: recording allocates next to nothing per frame.
    byte[] data = new byte[RecordSize * 64];
    int count;

    public int Count => count;

    /// <summary>Record <paramref name="index"/> (0-based), in place.</summary>
    public Span<byte> this[int index] => (uint)index < (uint)count ? data.AsSpan(index * RecordSize, RecordSize) : throw new ArgumentOutOfRangeException(nameof(index));

    Span<byte> Next()
    {
        if ((count + 1) * RecordSize > data.Length) Array.Resize(ref data, data.Length * 2);
        var r = data.AsSpan(count * RecordSize, RecordSize);
        r.Clear();
        count++;
        return r;
    }

    /// <summary>The real seconds of frame <paramref name="index"/> (0-based).</summary>
    public float Delta(int index) => BinaryPrimitives.ReadSingleLittleEndian(this[index]);

    public bool Autopilot(int index) => (this[index][4] & 1) != 0;

    /// <summary>Adds one frame: its real time, the autopilot switch and everything in the input state.</summary>
    public void Add(InputState s, float dt, bool autopilot) => Capture(s, dt, autopilot, Next());

    static void Capture(InputState s, float dt, bool autopilot, Span<byte> r)
    {
        int o = 0;
        BinaryPrimitives.WriteSingleLittleEndian(r[o..], dt); o += 4;
        r[o++] = (byte)((autopilot ? 1 : 0) | (s.WindowFocused ? 2 : 0));
        for (int k = 1; k < (int)Key.Count; k++) if (s.GetKey((Key)k)) r[o + k / 8] |= (byte)(1 << (k % 8));
        o += KeyBytes;
        for (int b = 0; b < 3; b++) if (s.GetPointer((PointerButton)b)) r[o] |= (byte)(1 << b);
        o++;
        for (int p = 0; p < InputState.MaxPads; p++) if (s.IsPadConnected(p)) r[o] |= (byte)(1 << p);
        o++;
        for (int p = 0; p < InputState.MaxPads; p++)
        {
            for (int b = 0; b < (int)PadButton.Count; b++) if (s.GetPadButton(p, (PadButton)b)) r[o + b / 8] |= (byte)(1 << (b % 8));
            o += PadButtonBytes;
        }
        for (int p = 0; p < InputState.MaxPads; p++)
            for (int a = 0; a < (int)PadAxis.Count; a++) { BinaryPrimitives.WriteSingleLittleEndian(r[o..], s.GetPadAxisRaw(p, (PadAxis)a)); o += 4; }
        BinaryPrimitives.WriteSingleLittleEndian(r[o..], s.PointerPosition.X); o += 4;
        BinaryPrimitives.WriteSingleLittleEndian(r[o..], s.PointerPosition.Y); o += 4;
        BinaryPrimitives.WriteSingleLittleEndian(r[o..], s.Wheel);
    }

    /// <summary>Writes a recorded frame into the input state, every control of it (what the devices wrote is replaced).</summary>
    public static void Apply(ReadOnlySpan<byte> r, InputState s)
    {
        int o = 5;
        s.WindowFocused = (r[4] & 2) != 0;
        for (int k = 1; k < (int)Key.Count; k++) s.SetKey((Key)k, (r[o + k / 8] & (1 << (k % 8))) != 0);
        o += KeyBytes;
        for (int b = 0; b < 3; b++) s.SetPointerButton((PointerButton)b, (r[o] & (1 << b)) != 0);
        o++;
        byte connected = r[o++];
        int buttons = o;
        o += InputState.MaxPads * PadButtonBytes;
        int axes = o;
        for (int p = 0; p < InputState.MaxPads; p++)
        {
            bool on = (connected & (1 << p)) != 0;
            s.SetPadConnected(p, on);
            for (int b = 0; b < (int)PadButton.Count; b++)
                s.SetPadButton(p, (PadButton)b, (r[buttons + p * PadButtonBytes + b / 8] & (1 << (b % 8))) != 0);
            for (int a = 0; a < (int)PadAxis.Count; a++)
                s.SetPadAxis(p, (PadAxis)a, BinaryPrimitives.ReadSingleLittleEndian(r[(axes + (p * (int)PadAxis.Count + a) * 4)..]));
        }
        o = axes + Axes * 4;
        float x = BinaryPrimitives.ReadSingleLittleEndian(r[o..]);
        float y = BinaryPrimitives.ReadSingleLittleEndian(r[(o + 4)..]);
        s.PointerPosition = new Vector2(x, y);
        s.Wheel = BinaryPrimitives.ReadSingleLittleEndian(r[(o + 8)..]);
    }

    // ---- In the file: each record as its difference from the one before ----

    public void WriteTo(Stream s)
    {
        ReplayFile.WriteInt(s, count);
        ReplayFile.WriteInt(s, RecordSize);
        var diff = new byte[RecordSize];
        for (int n = 0; n < count; n++)
        {
            var r = this[n];
            for (int i = 0; i < RecordSize; i++) diff[i] = (byte)(r[i] ^ (n > 0 ? data[(n - 1) * RecordSize + i] : 0));
            s.Write(diff);
        }
    }

    public static ReplayFrames ReadFrom(Stream s)
    {
        int count = ReplayFile.ReadInt(s);
        int size = ReplayFile.ReadInt(s);
        if (size != RecordSize) throw new ReplayBrokenException("its frames are " + size + " bytes each, this game's are " + RecordSize);
        if (count < 0 || (long)count * size > s.Length - s.Position) throw new ReplayBrokenException("it holds fewer frames than it says");
        var f = new ReplayFrames();
        for (int n = 0; n < count; n++)
        {
            var r = f.Next();
            s.ReadExactly(r);
            if (n > 0)
                for (int i = 0; i < RecordSize; i++) r[i] ^= f.data[(n - 1) * RecordSize + i];
        }
        return f;
    }
}
