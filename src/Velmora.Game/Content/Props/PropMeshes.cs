/*
 * Builds small prop meshes in code on first request and keeps them in static storage. The fixed
 * shapes pass their own field and a build lambda to Make, while ParkedCar uses a dictionary keyed
 * by variant; both paths hold the same lock, so concurrent callers get one finished mesh. Each
 * builder fills a FlatBatch with coloured shapes and turns it into a Mesh. Because callers share
 * the result, changing a returned mesh would change it for them all.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Cars;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;

namespace Velmora.Game.Content.Props;

/// <summary>Meshes of the small props, made once and shared (identical meshes draw as one instanced batch).</summary>
public static class PropMeshes
{
    static Mesh? cone, canister, canisterRing, arrow, spark, flagCloth, flagPole;
    static readonly Dictionary<int, Mesh> parkedCars = new();
    static readonly object gate = new();

    /// <summary>A traffic cone 0.75 m tall on a square foot, orange with a white band.</summary>
    public static Mesh Cone => Make(ref cone, () =>
    {
        var b = new FlatBatch();
        b.Box(new Vector3(0, 0.03f, 0), new Vector3(0.52f, 0.06f, 0.52f), Quaternion.Identity, Palette.Cone);
        // Each frustum starts at the height and radius where the one below ends: 0.06 + 0.22 =
        // 0.28, then 0.42, then a point at 0.75. Resizing one section means moving those above it.
        b.Frustum(new Vector3(0, 0.06f, 0), 0.2f, 0.15f, 0.22f, 8, Palette.Cone);
        b.Frustum(new Vector3(0, 0.28f, 0), 0.15f, 0.115f, 0.14f, 8, Palette.ConeBand);
        b.Frustum(new Vector3(0, 0.42f, 0), 0.115f, 0.0f, 0.33f, 8, Palette.Cone);
        return b.ToMesh("cone");
    });

    /// <summary>A parked car for car parks: one of a few plain models, by number.</summary>
    public static Mesh ParkedCar(int variant)
    {
        lock (gate)
        {
            if (parkedCars.TryGetValue(variant, out var m)) return m;
            // Body and colour wrap by separate remainders, so variant 5 takes colour index 1
            // whatever its body. A negative variant can give a negative index and throw, so
            // callers must pass zero or more.
            var spec = CarCatalogue.Opponents[variant % CarCatalogue.Opponents.Count];
            var colours = new[] { new Color(0.55f, 0.58f, 0.62f), new Color(0.78f, 0.76f, 0.7f), new Color(0.3f, 0.34f, 0.42f), new Color(0.62f, 0.2f, 0.18f) };
            var (paint, trim) = CarBodies.Build(spec with { Paint = colours[variant % colours.Length] });
            var b = new FlatBatch();
            Append(b, paint, colours[variant % colours.Length]);
            // A white tint leaves the trim's own vertex colours unchanged.
            Append(b, trim, Color.White);
            foreach (var w in spec.WheelPositions())
                b.Wheel(w, spec.WheelRadius, spec.WheelWidth, 10, Quaternion.Identity, Palette.Tyre, Palette.Steel, spec.WheelRadius * 0.55f);
            m = b.ToMesh("parked car " + variant);
            parkedCars[variant] = m;
            return m;
        }
    }

    /// <summary>Copies a mesh's triangles into a batch, tinting its vertex colours.</summary>
    public static void Append(FlatBatch b, Mesh m, Color tint)
    {
        var p = m.Positions;
        var c = m.Colors;
        var idx = m.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            // The first corner's colour fills the whole triangle, and alpha ends as 1 whatever the
            // tint. A mesh without colours takes the plain tint.
            var col = (c != null ? c[idx[i]] : Color.White) * tint;
            b.Triangle(p[idx[i]], p[idx[i + 1]], p[idx[i + 2]], col with { A = 1f });
        }
    }

    /// <summary>The nitrous canister: a glowing cyan bottle with dark caps.</summary>
    public static Mesh Canister => Make(ref canister, () =>
    {
        var b = new FlatBatch();
        b.Frustum(new Vector3(0, -0.55f, 0), 0.34f, 0.34f, 0.95f, 10, Palette.Nitrous);
        b.Frustum(new Vector3(0, 0.4f, 0), 0.34f, 0.16f, 0.18f, 10, Palette.DarkSteel);
        b.Frustum(new Vector3(0, 0.58f, 0), 0.1f, 0.1f, 0.16f, 6, Palette.Steel);
        b.Frustum(new Vector3(0, -0.62f, 0), 0.36f, 0.36f, 0.08f, 10, Palette.DarkSteel, capBottom: true);
        // Radius 0.35 against the body's 0.34 keeps the white band just outside the bottle, where
        // it can be seen.
        b.Frustum(new Vector3(0, -0.2f, 0), 0.35f, 0.35f, 0.12f, 10, Color.White);
        return b.ToMesh("nitrous canister");
    });

    /// <summary>A flat glowing ring lying around the canister.</summary>
    public static Mesh CanisterRing => Make(ref canisterRing, () =>
    {
        var b = new FlatBatch();
        const int n = 20;
        for (int i = 0; i < n; i++)
        {
            float a0 = i / (float)n * MathF.Tau, a1 = (i + 1) / (float)n * MathF.Tau;
            var o0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var o1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            // The same quad goes in twice with opposite normals, so the ring has a face above and
            // below.
            b.Quad(o0 * 0.75f, o1 * 0.75f, o1 * 0.95f, o0 * 0.95f, MathUtil.Up, Palette.Nitrous);
            b.Quad(o0 * 0.75f, o1 * 0.75f, o1 * 0.95f, o0 * 0.95f, -MathUtil.Up, Palette.Nitrous);
        }
        return b.ToMesh("nitrous ring");
    });

    /// <summary>A downward chevron that floats over a target, flat on both faces.</summary>
    public static Mesh Arrow => Make(ref arrow, () =>
    {
        var b = new FlatBatch();
        var c = new Vector3[8];
        void Slab(Vector3 a0, Vector3 a1, Vector3 b1, Vector3 b0)
        {
            var t = new Vector3(0, 0, 0.12f);
            // Corners 0 to 3 lie on the a edge and 4 to 7 on the b edge, each pushed 0.12 to
            // either side, so a slab is 0.24 thick.
            c[0] = a0 - t; c[1] = a1 - t; c[2] = a1 + t; c[3] = a0 + t;
            c[4] = b0 - t; c[5] = b1 - t; c[6] = b1 + t; c[7] = b0 + t;
            b.Block(c, Palette.WinGreen);
        }
        // The two arms mirror each other in x and meet on the same bottom edge at y = 0, which
        // puts the chevron's tip at the mesh origin.
        Slab(new Vector3(-1.2f, 1.2f, 0), new Vector3(-0.7f, 1.2f, 0), new Vector3(0.25f, 0f, 0), new Vector3(-0.25f, 0f, 0));
        Slab(new Vector3(1.2f, 1.2f, 0), new Vector3(0.7f, 1.2f, 0), new Vector3(-0.25f, 0f, 0), new Vector3(0.25f, 0f, 0));
        return b.ToMesh("target arrow");
    });

    /// <summary>A small cube for fireworks sparks.</summary>
    public static Mesh Spark => Make(ref spark, () =>
    {
        var b = new FlatBatch();
        b.Box(Vector3.Zero, new Vector3(0.5f), Quaternion.Identity, Color.White, skipBottom: false);
        return b.ToMesh("spark");
    });

    /// <summary>A chequered flag, 2.4 × 1.6 m, hanging from its left edge at the origin.</summary>
    public static Mesh FlagCloth => Make(ref flagCloth, () =>
    {
        var b = new FlatBatch();
        const int cols = 6, rows = 4;
        const float cw = 0.4f, ch = 0.4f;
        for (int r = 0; r < rows; r++)
            for (int k = 0; k < cols; k++)
            {
                var col = (r + k) % 2 == 0 ? Color.White : new Color(0.06f, 0.06f, 0.07f);
                // A slight wave: each column steps in and out.
                float z0 = 0.12f * MathF.Sin(k * 1.1f), z1 = 0.12f * MathF.Sin((k + 1) * 1.1f);
                // A column's z1 equals the next column's z0, so neighbouring cells join without a
                // gap, and the left edge stays at z = 0.
                var p0 = new Vector3(k * cw, -r * ch, z0);
                var p1 = new Vector3((k + 1) * cw, -r * ch, z1);
                var p2 = new Vector3((k + 1) * cw, -(r + 1) * ch, z1);
                var p3 = new Vector3(k * cw, -(r + 1) * ch, z0);
                b.Quad(p0, p1, p2, p3, -MathUtil.Forward, col);
                b.Quad(p0, p1, p2, p3, MathUtil.Forward, col);
            }
        return b.ToMesh("chequered flag");
    });

    public static Mesh FlagPole => Make(ref flagPole, () =>
    {
        var b = new FlatBatch();
        b.Frustum(Vector3.Zero, 0.07f, 0.05f, 4.2f, 6, Palette.Steel);
        // The tip starts at 4.2, the top of the pole, and ends at 4.4.
        b.Frustum(new Vector3(0, 4.2f, 0), 0.1f, 0f, 0.2f, 6, Palette.Hazard);
        b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.6f, 0.2f, 0.6f), Quaternion.Identity, Palette.DarkSteel);
        return b.ToMesh("flag pole");
    });

    static Mesh Make(ref Mesh? slot, Func<Mesh> build)
    {
        // Passing the slot by ref lets the assignment reach the static field, so later calls skip
        // build. If build throws, the slot stays null and the next call tries again.
        lock (gate) return slot ??= build();
    }
}
