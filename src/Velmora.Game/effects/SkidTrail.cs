using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.effects;

/// <summary>One piece of a skid mark: a strip of rubber from one wheel position to the next, lying on the ground.</summary>
public struct SkidSegment
{
    public Vector3 From, To;
    public Vector3 Normal;
    public float Width;
    /// <summary>Darkness when laid, 0 to 1.</summary>
    public float Strength;
    public float Age;
}

/// <summary>
/// The skid marks of every wheel in one ring of segments: a sliding wheel on the ground lays a segment each time
/// it has moved <see cref="SegmentLength"/> from the end of its last one; a wheel that grips or leaves the ground
/// breaks its mark. Segments fade over the last part of <see cref="Lifetime"/> and are gone after it; when the
/// ring is full the oldest segment makes room.
/// </summary>
public sealed class SkidTrail
{
    public const float SegmentLength = 0.45f;
    /// <summary>A wheel that jumped further than this in one step (a reset, a respawn) starts a new mark.</summary>
    public const float MaxGap = 3f;

    readonly SkidSegment[] ring;
    int head;        // next place to write
    int count;

    // Per wheel: where its current mark ends (NaN X: no mark going).
    readonly Vector3[] lastPoint;

    public SkidTrail(int capacity, int wheels)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        ring = new SkidSegment[capacity];
        lastPoint = new Vector3[wheels];
        for (int i = 0; i < wheels; i++) lastPoint[i] = new Vector3(float.NaN);
    }

    /// <summary>Seconds a mark stays; it fades out over the last <see cref="FadeTime"/> of them.</summary>
    public float Lifetime { get; set; } = 12f;
    public float FadeTime { get; set; } = 4f;

    public int Capacity => ring.Length;
    public int Count => count;
    public int Wheels => lastPoint.Length;

    /// <summary>The i-th living segment, oldest first.</summary>
    public ref SkidSegment this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            int i = head - count + index;
            if (i < 0) i += ring.Length;
            return ref ring[i];
        }
    }

    /// <summary>Opacity of a segment now: its strength, fading to nothing at the end of its life.</summary>
    public float Opacity(in SkidSegment s)
    {
        float left = Lifetime - s.Age;
        if (left <= 0f) return 0f;
        return s.Strength * (FadeTime > 0f ? MathUtil.Clamp01(left / FadeTime) : 1f);
    }

    /// <summary>
    /// Tells the trail where one wheel touches the ground this frame and how hard it slides (0: it grips, or it
    /// is in the air: the mark ends). Returns true when a segment was laid.
    /// </summary>
    public bool Feed(int wheel, bool sliding, Vector3 point, Vector3 normal, float width, float strength)
    {
        if ((uint)wheel >= (uint)lastPoint.Length) return false;
        if (!sliding || !(strength > 0f) || !float.IsFinite(point.X + point.Y + point.Z))
        {
            lastPoint[wheel] = new Vector3(float.NaN);
            return false;
        }
        var last = lastPoint[wheel];
        if (float.IsNaN(last.X))
        {
            lastPoint[wheel] = point;
            return false;
        }
        float d = Vector3.Distance(last, point);
        if (d > MaxGap) { lastPoint[wheel] = point; return false; }
        if (d < SegmentLength) return false;
        ref var s = ref ring[head];
        s = new SkidSegment { From = last, To = point, Normal = normal, Width = width, Strength = MathUtil.Clamp01(strength), Age = 0f };
        head = (head + 1) % ring.Length;
        if (count < ring.Length) count++;
        lastPoint[wheel] = point;
        return true;
    }

    /// <summary>Ages the marks and drops the ones past their life (always the oldest first).</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        for (int k = 0; k < count; k++) this[k].Age += dt;
        while (count > 0 && this[0].Age >= Lifetime) count--;
    }

    public void Clear()
    {
        count = 0;
        for (int i = 0; i < lastPoint.Length; i++) lastPoint[i] = new Vector3(float.NaN);
    }
}
