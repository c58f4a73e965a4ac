using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.effects;

/// <summary>The looks of the road effects; each has its colour and a few shared materials, one per opacity step.</summary>
public enum EffectLook : byte { Smoke, Dust, Spray, Spark, FlameOuter, FlameCore, Mark }

/// <summary>One short-lived bit of smoke, dust, spray, spark or flame.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    /// <summary>Size in metres at birth and at the end of its life (it grows or shrinks in between).</summary>
    public float StartSize, EndSize;
    /// <summary>Opacity at its fullest; it fades in quickly and out over the rest of its life.</summary>
    public float Alpha;
    /// <summary>What it is (its colour): one of the <see cref="RoadEffects"/> looks.</summary>
    public EffectLook Look;
    /// <summary>Share of the speed lost per second (air drag).</summary>
    public float Drag;
    /// <summary>Downward pull in m/s² (negative rises).</summary>
    public float Gravity;
    /// <summary>Drawn as a streak along its motion this many seconds long (sparks, flame); 0 is a round puff.</summary>
    public float Streak;
    /// <summary>Drawn as a tongue from its position along this (world metres), shrinking as it dies (flames); zero for none.</summary>
    public Vector3 Trail;

    public readonly float Progress => Life > 0f ? MathUtil.Clamp01(Age / Life) : 1f;

    public readonly float Size => StartSize + (EndSize - StartSize) * Progress;

    /// <summary>Opacity now: a quick fade in over the first tenth, then out to nothing at the end.</summary>
    public readonly float Opacity
    {
        get
        {
            float p = Progress;
            float fadeIn = MathUtil.Clamp01(p / 0.1f);
            float fadeOut = 1f - p;
            return Alpha * fadeIn * fadeOut * fadeOut;
        }
    }
}

/// <summary>
/// A fixed number of particles kept in one array: a full pool gives the oldest particle's place to the new one,
/// so it never grows. Living particles are the first <see cref="Count"/> entries (order changes as they die).
/// </summary>
public sealed class ParticlePool
{
    readonly Particle[] items;

    public ParticlePool(int capacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        items = new Particle[capacity];
    }

    public int Capacity => items.Length;
    public int Count { get; private set; }

    public ref Particle this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref items[index];
        }
    }

    /// <summary>A fresh particle (zeroed) to fill in: a free place, or the oldest one's when the pool is full.</summary>
    public ref Particle Spawn()
    {
        int slot;
        if (Count < items.Length) slot = Count++;
        else
        {
            slot = 0;
            float oldest = -1f;
            for (int i = 0; i < Count; i++)
            {
                float p = items[i].Progress;
                if (p > oldest) { oldest = p; slot = i; }
            }
        }
        items[slot] = default;
        return ref items[slot];
    }

    /// <summary>Moves every particle on by <paramref name="dt"/> seconds and drops the ones whose life is over.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        int i = 0;
        while (i < Count)
        {
            ref var p = ref items[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                items[i] = items[--Count];
                continue;
            }
            p.Velocity *= MathF.Max(0f, 1f - p.Drag * dt);
            p.Velocity.Y -= p.Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    public void Clear() => Count = 0;
}
