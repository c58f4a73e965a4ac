using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Geometry;

namespace Velmora.Game.Content.Areas;

/// <summary>One piece of a stunt course, laid end to end from the start.</summary>
public abstract record StuntPiece
{
    /// <summary>Level deck of <paramref name="Length"/> metres.</summary>
    public sealed record Flat(float Length) : StuntPiece;
    /// <summary>A slope to <paramref name="Height"/> over <paramref name="Length"/> metres.</summary>
    public sealed record Ramp(float Length, float Height) : StuntPiece;
    /// <summary>A jump: a wedge on the deck that rises <paramref name="Rise"/> over its length and drops off its back.</summary>
    public sealed record Kicker(float Length, float Rise) : StuntPiece;
    /// <summary>A square platform where the course turns a quarter to the right (+1) or left (−1).</summary>
    public sealed record Turn(int Direction, float Size) : StuntPiece;
    /// <summary>A square end platform with a backstop; the course's cursor stops in its middle.</summary>
    public sealed record Pad(float Size) : StuntPiece;
    /// <summary>A named point of the course: a finish (or intermediate finish) for a level.</summary>
    public sealed record Mark(string Name) : StuntPiece;
}

/// <summary>A solid part of a stunt course: a box in world space.</summary>
public readonly record struct StuntBlock(Vector3 Center, Vector3 Size, Quaternion Rotation, bool Kicker);

/// <summary>
/// A stunt course as data: starting on the shore of a pool of water (the "lose" zone), it climbs onto a raised
/// deck of ramps, jumps and turning platforms and ends at a finish platform. Gives the solid blocks, the centre
/// line (the route a driver follows), the water's extent and the anchors "stunt.start" and "stunt.&lt;mark&gt;".
/// </summary>
public sealed class StuntLayout
{
    public const float DeckThickness = 1.2f;
    public const float StartPad = 18f;
    /// <summary>The water starts this far along the course from the start marker.</summary>
    public const float ShoreLength = 17f;
    public const float WaterMargin = 30f;

    readonly List<StuntBlock> blocks = new();
    readonly List<Vector3> route = new();
    readonly List<StuntBlock> backstops = new();

    public Pose Origin { get; }
    public float Width { get; }
    public IReadOnlyList<StuntBlock> Blocks => blocks;
    /// <summary>Low walls at the far end of end platforms (solid, harmless).</summary>
    public IReadOnlyList<StuntBlock> Backstops => backstops;
    /// <summary>The centre line at road height, every few metres, start to end.</summary>
    public IReadOnlyList<Vector3> Route => route;
    public Dictionary<string, Pose> Anchors { get; } = new(StringComparer.Ordinal);

    /// <summary>The water's rectangle in the course's frame: x from..to, z from..to.</summary>
    public (float X0, float X1, float Z0, float Z1) WaterRect { get; private set; }

    public StuntLayout(Pose origin, float width, IReadOnlyList<StuntPiece> pieces)
    {
        Origin = origin;
        Width = width;
        Anchors["stunt.start"] = origin.Moved(new Vector3(0, 0, -StartPad * 0.5f + 3f));
        var cursor = new Pose(origin.Position, origin.Yaw);
        float height = 0f;
        AddRoute(origin.Local(new Vector3(0, 0, -StartPad * 0.5f + 3f)));
        foreach (var piece in pieces)
        {
            switch (piece)
            {
                case StuntPiece.Flat f:
                    if (height > 0.01f) Deck(cursor, f.Length, height, height, false);
                    cursor = Advance(cursor, f.Length, height);
                    break;
                case StuntPiece.Ramp r:
                    Deck(cursor, r.Length, height, r.Height, false);
                    cursor = Advance(cursor, r.Length, r.Height, height);
                    height = r.Height;
                    break;
                case StuntPiece.Kicker k:
                    if (height > 0.01f) Deck(cursor, k.Length, height, height, false);
                    Deck(cursor, k.Length, height, height + k.Rise, true);
                    cursor = Advance(cursor, k.Length, height);
                    break;
                case StuntPiece.Turn t:
                    cursor = TurnPlatform(cursor, t, height);
                    break;
                case StuntPiece.Pad p:
                    cursor = EndPad(cursor, p.Size, height);
                    break;
                case StuntPiece.Mark m:
                    Anchors["stunt." + m.Name] = new Pose(cursor.Position + new Vector3(0, height, 0), cursor.Yaw);
                    break;
            }
        }
        ComputeWater();
    }

    void AddRoute(Vector3 p)
    {
        if (route.Count == 0 || Vector3.Distance(route[^1], p) > 0.5f) route.Add(p);
    }

    Pose Advance(Pose cursor, float length, float endHeight, float startHeight = float.NaN)
    {
        if (float.IsNaN(startHeight)) startHeight = endHeight;
        int steps = Math.Max(1, (int)MathF.Ceiling(length / 4f));
        for (int i = 1; i <= steps; i++)
        {
            float f = i / (float)steps;
            AddRoute(cursor.Local(new Vector3(0, 0, length * f)) + new Vector3(0, startHeight + (endHeight - startHeight) * f, 0));
        }
        return cursor.Moved(new Vector3(0, 0, length));
    }

    /// <summary>A slab from the cursor ahead: its top goes from h0 to h1 over the length.</summary>
    void Deck(Pose cursor, float length, float h0, float h1, bool kicker)
    {
        float rise = h1 - h0;
        float pitch = MathF.Atan2(rise, length);
        float slopeLength = MathF.Sqrt(length * length + rise * rise);
        // Rotate about the right axis; a positive rise tilts the front up (pitch is negative about +X in this frame).
        var rot = MathUtil.FromEuler(-pitch * MathUtil.Rad2Deg, cursor.Yaw, 0f);
        var topMid = cursor.Local(new Vector3(0, 0, length * 0.5f)) + new Vector3(0, (h0 + h1) * 0.5f, 0);
        var down = Vector3.Transform(-MathUtil.Up, rot) * (DeckThickness * 0.5f);
        float width = kicker ? Width * 0.6f : Width;
        // Slopes run a little past their ends so that they meet the deck (or the ground) without a step.
        float extra = rise != 0f ? 1.5f : 0.3f;
        blocks.Add(new StuntBlock(topMid + down, new Vector3(width, DeckThickness, slopeLength + extra), rot, kicker));
    }

    Pose TurnPlatform(Pose cursor, StuntPiece.Turn t, float height)
    {
        float size = MathF.Max(t.Size, Width);
        var center = cursor.Local(new Vector3(0, 0, size * 0.5f));
        blocks.Add(new StuntBlock(center + new Vector3(0, height - DeckThickness * 0.5f, 0), new Vector3(size, DeckThickness, size), cursor.Rotation, false));
        // The route bends round the platform's middle on a quarter circle.
        float r = size * 0.5f;
        for (int i = 1; i <= 8; i++)
        {
            float a = i / 8f * MathF.PI * 0.5f;
            var local = new Vector3(t.Direction * (r - r * MathF.Cos(a)), 0, r * MathF.Sin(a));
            AddRoute(cursor.Local(local) + new Vector3(0, height, 0));
        }
        // Out of the platform through the middle of its side.
        return new Pose(cursor.Local(new Vector3(t.Direction * r, 0, r)), MathUtil.WrapDegrees(cursor.Yaw + 90f * t.Direction));
    }

    Pose EndPad(Pose cursor, float size, float height)
    {
        var center = cursor.Local(new Vector3(0, 0, size * 0.5f));
        blocks.Add(new StuntBlock(center + new Vector3(0, height - DeckThickness * 0.5f, 0), new Vector3(size, DeckThickness, size), cursor.Rotation, false));
        var back = cursor.Local(new Vector3(0, 0, size - 0.5f));
        backstops.Add(new StuntBlock(back + new Vector3(0, height + 0.6f, 0), new Vector3(size, 1.2f, 1f), cursor.Rotation, false));
        Advance(cursor, size * 0.5f, height);
        return cursor.Moved(new Vector3(0, 0, size * 0.5f));
    }

    void ComputeWater()
    {
        float x0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (var b in blocks)
        {
            var local = ToLocal(b.Center);
            float reach = MathF.Max(b.Size.X, b.Size.Z) * 0.5f;
            x0 = MathF.Min(x0, local.X - reach);
            x1 = MathF.Max(x1, local.X + reach);
            z1 = MathF.Max(z1, local.Z + reach);
        }
        if (blocks.Count == 0) { x0 = -20; x1 = 20; z1 = 40; }
        WaterRect = (x0 - WaterMargin, x1 + WaterMargin, ShoreLength - StartPad * 0.5f, z1 + WaterMargin);
    }

    /// <summary>A world point in the course's frame (x right, z ahead of the start).</summary>
    public Vector3 ToLocal(Vector3 world)
    {
        var d = world - Origin.Position;
        return new Vector3(Vector3.Dot(d, Origin.Right), d.Y, Vector3.Dot(d, Origin.Forward));
    }
}
