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

    readonly List<byte[]> records = new();

    public int Count => records.Count;

    public byte[] this[int index] => records[index];

    public void Add(byte[] record)
    {
        if (record.Length != RecordSize) throw new ArgumentException("a frame record is " + RecordSize + " bytes");
        records.Add(record);
    }

    /// <summary>The real seconds of frame <paramref name="index"/> (0-based).</summary>
    public float Delta(int index) => BinaryPrimitives.ReadSingleLittleEndian(records[index]);

    public bool Autopilot(int index) => (records[index][4] & 1) != 0;

    /// <summary>Reads one frame: its real time, the autopilot switch and everything in the input state.</summary>
    public static byte[] Capture(InputState s, float dt, bool autopilot)
    {
        var r = new byte[RecordSize];
        int o = 0;
        BinaryPrimitives.WriteSingleLittleEndian(r.AsSpan(o), dt); o += 4;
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
            for (int a = 0; a < (int)PadAxis.Count; a++) { BinaryPrimitives.WriteSingleLittleEndian(r.AsSpan(o), s.GetPadAxisRaw(p, (PadAxis)a)); o += 4; }
        BinaryPrimitives.WriteSingleLittleEndian(r.AsSpan(o), s.PointerPosition.X); o += 4;
        BinaryPrimitives.WriteSingleLittleEndian(r.AsSpan(o), s.PointerPosition.Y); o += 4;
        BinaryPrimitives.WriteSingleLittleEndian(r.AsSpan(o), s.Wheel);
        return r;
    }

    /// <summary>Writes a recorded frame into the input state, every control of it (what the devices wrote is replaced).</summary>
    public static void Apply(byte[] r, InputState s)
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
                s.SetPadAxis(p, (PadAxis)a, BinaryPrimitives.ReadSingleLittleEndian(r.AsSpan(axes + (p * (int)PadAxis.Count + a) * 4)));
        }
        o = axes + Axes * 4;
        float x = BinaryPrimitives.ReadSingleLittleEndian(r.AsSpan(o));
        float y = BinaryPrimitives.ReadSingleLittleEndian(r.AsSpan(o + 4));
        s.PointerPosition = new Vector2(x, y);
        s.Wheel = BinaryPrimitives.ReadSingleLittleEndian(r.AsSpan(o + 8));
    }

    // ---- In the file: each record as its difference from the one before ----

    public void WriteTo(Stream s)
    {
        ReplayFile.WriteInt(s, records.Count);
        ReplayFile.WriteInt(s, RecordSize);
        var prev = new byte[RecordSize];
        var diff = new byte[RecordSize];
        foreach (var r in records)
        {
            for (int i = 0; i < RecordSize; i++) diff[i] = (byte)(r[i] ^ prev[i]);
            s.Write(diff);
            prev = r;
        }
    }

    public static ReplayFrames ReadFrom(Stream s)
    {
        int count = ReplayFile.ReadInt(s);
        int size = ReplayFile.ReadInt(s);
        if (size != RecordSize) throw new ReplayBrokenException("its frames are " + size + " bytes each, this game's are " + RecordSize);
        if (count < 0 || (long)count * size > s.Length - s.Position) throw new ReplayBrokenException("it holds fewer frames than it says");
        var f = new ReplayFrames();
        var prev = new byte[RecordSize];
        for (int n = 0; n < count; n++)
        {
            var r = new byte[RecordSize];
            s.ReadExactly(r);
            for (int i = 0; i < RecordSize; i++) r[i] ^= prev[i];
            f.records.Add(r);
            prev = r;
        }
        return f;
    }
}
