using System.Numerics;

namespace Velmora.Game.replay;

/// <summary>
/// The player's car every few frames of a run (position to the centimetre, rotation to 1/4095, race clock to the
/// millisecond), for the ghost: it is drawn from this, never re-simulated. Stored as varint differences.
/// </summary>
public sealed class PoseTrace
{
    /// <summary>A sample every this many frames, starting with the first frame.</summary>
    public const int Every = 6;

    const float PositionSteps = 100f, RotationSteps = 4095f;

    public readonly record struct Sample(Vector3 Position, Quaternion Rotation, float RaceSeconds);

    readonly List<Sample> samples = new();

    public int Count => samples.Count;
    public Sample this[int i] => samples[i];
    public IReadOnlyList<Sample> Samples => samples;

    /// <summary>Whether frame <paramref name="frame"/> (from 1) takes a sample.</summary>
    public static bool TakesSample(long frame) => (frame - 1) % Every == 0;

    /// <summary>Adds a sample, rounded as the file keeps it (so a loaded trace reads the same as a recorded one).</summary>
    public void Add(Vector3 position, Quaternion rotation, float raceSeconds)
    {
        var q = Quaternion.Normalize(rotation);
        if (float.IsNaN(q.X)) q = Quaternion.Identity;
        samples.Add(new Sample(
            new Vector3(Cm(position.X) / PositionSteps, Cm(position.Y) / PositionSteps, Cm(position.Z) / PositionSteps),
            new Quaternion(Q(q.X) / RotationSteps, Q(q.Y) / RotationSteps, Q(q.Z) / RotationSteps, Q(q.W) / RotationSteps),
            Ms(raceSeconds) / 1000f));
    }

    static int Cm(float v) => float.IsFinite(v) ? (int)MathF.Round(Math.Clamp(v, -2_000_000f, 2_000_000f) * PositionSteps) : 0;
    static int Q(float v) => float.IsFinite(v) ? (int)MathF.Round(Math.Clamp(v, -1f, 1f) * RotationSteps) : 0;
    static int Ms(float v) => float.IsFinite(v) ? (int)MathF.Round(Math.Clamp(v, 0f, 2_000_000f) * 1000f) : 0;

    /// <summary>The pose at a frame (from 1), between the two samples around it.</summary>
    public bool PoseAt(double frame, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (samples.Count == 0) return false;
        double at = (frame - 1) / Every;
        if (at <= 0) { position = samples[0].Position; rotation = samples[0].Rotation; return true; }
        int i = (int)Math.Floor(at);
        if (i >= samples.Count - 1) { position = samples[^1].Position; rotation = samples[^1].Rotation; return true; }
        float t = (float)(at - i);
        position = Vector3.Lerp(samples[i].Position, samples[i + 1].Position, t);
        rotation = Quaternion.Slerp(samples[i].Rotation, samples[i + 1].Rotation, t);
        return true;
    }

    /// <summary>
    /// The race seconds at which this run passed nearest to <paramref name="position"/>, looking from sample
    /// <paramref name="hint"/> onwards a little (a lap later the car is at the same place again); null before the
    /// run's clock started.
    /// </summary>
    public float? RaceSecondsNear(Vector3 position, ref int hint, int lookAhead = 200)
    {
        if (samples.Count == 0) return null;
        int from = Math.Clamp(hint - 20, 0, samples.Count - 1);
        int to = Math.Min(samples.Count - 1, hint + lookAhead);
        int best = from;
        float bestD = float.MaxValue;
        for (int i = from; i <= to; i++)
        {
            float d = Vector3.DistanceSquared(samples[i].Position, position);
            if (d < bestD) { bestD = d; best = i; }
        }
        hint = best;
        // Between the best sample and its better neighbour, by how far along the segment the point lies.
        int j = best + 1 < samples.Count ? best + 1 : best;
        int k = best > 0 ? best - 1 : best;
        int other = Vector3.DistanceSquared(samples[j].Position, position) <= Vector3.DistanceSquared(samples[k].Position, position) ? j : k;
        float seconds = samples[best].RaceSeconds;
        if (other != best)
        {
            var a = samples[Math.Min(best, other)];
            var b = samples[Math.Max(best, other)];
            var seg = b.Position - a.Position;
            float len2 = seg.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(position - a.Position, seg) / len2, 0f, 1f) : 0f;
            seconds = a.RaceSeconds + (b.RaceSeconds - a.RaceSeconds) * t;
        }
        if (seconds <= 0f) return null;
        return seconds;
    }

    // ---- In the file ----

    public void WriteTo(Stream s)
    {
        ReplayFile.WriteInt(s, Every);
        ReplayFile.WriteInt(s, samples.Count);
        Span<int> prev = stackalloc int[8];
        prev.Clear();
        Span<int> now = stackalloc int[8];
        foreach (var p in samples)
        {
            now[0] = Cm(p.Position.X); now[1] = Cm(p.Position.Y); now[2] = Cm(p.Position.Z);
            now[3] = Q(p.Rotation.X); now[4] = Q(p.Rotation.Y); now[5] = Q(p.Rotation.Z); now[6] = Q(p.Rotation.W);
            now[7] = Ms(p.RaceSeconds);
            for (int i = 0; i < 8; i++) { WriteVarint(s, Zig(now[i] - prev[i])); prev[i] = now[i]; }
        }
    }

    public static PoseTrace ReadFrom(Stream s)
    {
        int every = ReplayFile.ReadInt(s);
        if (every != Every) throw new ReplayBrokenException("its pose trace has a sample every " + every + " frames, this game's every " + Every);
        int count = ReplayFile.ReadInt(s);
        if (count < 0 || count > s.Length - s.Position) throw new ReplayBrokenException("its pose trace is cut short");
        var t = new PoseTrace();
        Span<int> v = stackalloc int[8];
        v.Clear();
        for (int n = 0; n < count; n++)
        {
            for (int i = 0; i < 8; i++) v[i] = checked(v[i] + Unzig(ReadVarint(s)));
            t.samples.Add(new Sample(new Vector3(v[0] / PositionSteps, v[1] / PositionSteps, v[2] / PositionSteps),
                new Quaternion(v[3] / RotationSteps, v[4] / RotationSteps, v[5] / RotationSteps, v[6] / RotationSteps), v[7] / 1000f));
        }
        return t;
    }

    static uint Zig(int v) => (uint)((v << 1) ^ (v >> 31));
    static int Unzig(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    static void WriteVarint(Stream s, uint v)
    {
        while (v >= 0x80) { s.WriteByte((byte)(v | 0x80)); v >>= 7; }
        s.WriteByte((byte)v);
    }

    static uint ReadVarint(Stream s)
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            int b = s.ReadByte();
            if (b < 0) throw new EndOfStreamException("the pose trace ends inside a number");
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new ReplayBrokenException("its pose trace holds a number that is too long");
    }
}
