using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;

namespace Velmora.Game.Content.Cars;

/// <summary>The meshes of one car model, each drawn with its own kind of material.</summary>
/// <param name="Paint">White, tinted by the car's paint material.</param>
/// <param name="Trim">Bumpers, livery, interior and arch lips in fixed colours.</param>
/// <param name="Glass">The cabin's windows.</param>
/// <param name="HeadLamps">Both head lamps (their material glows when the lights are on).</param>
/// <param name="TailLamps">Both tail lamps (their material glows brighter while the car brakes).</param>
/// <param name="ReverseLamps">The two small reversing lamps beside the tail lamps.</param>
public sealed record CarBodyMeshes(Mesh Paint, Mesh Trim, Mesh Glass, Mesh HeadLamps, Mesh TailLamps, Mesh ReverseLamps);

/// <summary>
/// The low-poly bodies of the car models: a hull with chamfered edges and wheel arches cut over the wheels, a
/// cabin with sloped glass, and small tapered blocks for the details. Each car has a paint mesh (white, tinted by
/// its paint material, so the body colour can be changed), a trim mesh in fixed colours, and the glass and lamps
/// apart so they can shine and glow. Car frame: origin on the ground under the body's middle, +Z forward, +X right.
/// </summary>
public static class CarBodies
{
    static readonly Color White = Color.White;
    static readonly Color Glass = Palette.Glass;
    static readonly Color Bumper = new(0.14f, 0.14f, 0.16f);
    static readonly Color HeadLight = new(1f, 0.97f, 0.82f);
    static readonly Color TailLight = new(0.85f, 0.08f, 0.08f);
    static readonly Color ReverseLight = new(0.78f, 0.78f, 0.8f);
    static readonly Color Interior = new(0.1f, 0.1f, 0.11f);
    /// <summary>Under the body and inside the wheel arches (multiplied with the paint: near black).</summary>
    static readonly Color Underside = new(0.07f, 0.07f, 0.08f);
    static readonly Color ArchLip = new(0.08f, 0.08f, 0.09f);
    static readonly Color TyreTread = new(0.13f, 0.13f, 0.14f);
    static readonly Color TyreWall = new(0.05f, 0.05f, 0.055f);
    static readonly Color RimDark = new(0.2f, 0.21f, 0.23f);
    static readonly Color RimBright = new(0.8f, 0.82f, 0.86f);

    /// <summary>Edge chamfer of hulls and cabins, metres.</summary>
    public const float Bevel = 0.06f;
    /// <summary>Gap between a tyre and its arch.</summary>
    public const float ArchGap = 0.07f;
    /// <summary>Number plate size, metres.</summary>
    public static readonly Vector2 PlateSize = new(0.5f, 0.15f);

    /// <summary>
    /// A block from <paramref name="z0"/> (rear) to <paramref name="z1"/> (front) and <paramref name="y0"/> to
    /// <paramref name="y1"/>, <paramref name="w0"/> wide at the bottom and <paramref name="w1"/> at the top; the top
    /// face is pulled in by <paramref name="frontIn"/> at the front and <paramref name="rearIn"/> at the rear
    /// (slanted screens, sloping noses), centred at <paramref name="x"/>.
    /// </summary>
    public static void Part(FlatBatch b, Color c, float z0, float z1, float y0, float y1, float w0, float w1, float frontIn = 0f, float rearIn = 0f, float x = 0f)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        float h0 = w0 * 0.5f, h1 = w1 * 0.5f;
        float t0 = z0 + rearIn, t1 = z1 - frontIn;
        p[0] = new(x - h0, y0, z0); p[1] = new(x + h0, y0, z0); p[2] = new(x + h0, y0, z1); p[3] = new(x - h0, y0, z1);
        p[4] = new(x - h1, y1, t0); p[5] = new(x + h1, y1, t0); p[6] = new(x + h1, y1, t1); p[7] = new(x - h1, y1, t1);
        b.Block(p, c);
    }

    /// <summary>
    /// Builds the paint and trim meshes of a car model, the glass and lamps folded into the trim (cars that never
    /// light up: the showroom's, the parked ones).
    /// </summary>
    public static (Mesh Paint, Mesh Trim) Build(CarSpec s)
    {
        var paint = new FlatBatch();
        var trim = new FlatBatch();
        Shape(s, paint, trim, trim, trim, trim, trim, HeadLight, TailLight);
        return (paint.ToMesh(s.Name + " paint"), trim.ToMesh(s.Name + " trim"));
    }

    /// <summary>Builds every mesh of a car model apart: paint, trim, glass, head lamps and tail lamps.</summary>
    public static CarBodyMeshes BuildParts(CarSpec s)
    {
        var paint = new FlatBatch();
        var trim = new FlatBatch();
        var glass = new FlatBatch();
        var head = new FlatBatch();
        var tail = new FlatBatch();
        var reverse = new FlatBatch();
        // The lamps apart are white: their material gives them their colour and glow.
        Shape(s, paint, trim, glass, head, tail, reverse, White, White);
        return new CarBodyMeshes(paint.ToMesh(s.Name + " paint"), trim.ToMesh(s.Name + " trim"), glass.ToMesh(s.Name + " glass"),
            head.ToMesh(s.Name + " head lamps"), tail.ToMesh(s.Name + " tail lamps"), reverse.ToMesh(s.Name + " reverse lamps"));
    }

    /// <summary>The wheel arches of a model: where the axles are, how big the opening is and how high it centres.</summary>
    readonly record struct Arches(float Front, float Rear, float Radius, float CenterY);

    static Arches ArchesOf(CarSpec s) => new(s.Wheelbase * 0.5f, -s.Wheelbase * 0.5f, s.WheelRadius + ArchGap, s.WheelRadius);

    static void Shape(CarSpec s, FlatBatch paint, FlatBatch trim, FlatBatch glass, FlatBatch head, FlatBatch tail, FlatBatch reverse, Color headColor, Color tailColor)
    {
        float c = s.Clearance, w = s.Body.X, l = s.Body.Z * 0.5f, h = s.Body.Y;
        var arches = ArchesOf(s);
        // The hull's nose and tail heights, as shares of its own height.
        float nose = 0.8f, back = 0.9f;
        switch (s.Shape)
        {
            case CarShape.Hatch:
                Hull(paint, s, arches, -l, l, c, c + h * 0.55f, w, w - 0.04f, 0.28f, 0.05f, 0.7f, back);
                nose = 0.7f;
                Cabin(glass, Glass, -l + 0.25f, l - 1.15f, c + h * 0.55f, c + h * 0.97f, w - 0.18f, w - 0.42f, 0.85f, 0.3f);
                Cabin(paint, White, -l + 0.5f, l - 2.05f, c + h * 0.97f, c + h, w - 0.4f, w - 0.44f, 0f, 0f, 1f, 1f, 0.015f);
                Part(paint, White, -l + 0.18f, -l + 0.5f, c + h, c + h + 0.06f, w - 0.5f, w - 0.5f);
                Part(trim, s.Accent, 0.75f, l - 0.1f, c + h * 0.55f, c + h * 0.55f + 0.02f, 0.34f, 0.3f, 0.1f);
                Part(trim, s.Accent, -l + 0.55f, l - 2.1f, c + h + 0.001f, c + h + 0.02f, 0.34f, 0.34f);
                break;
            case CarShape.Roadster:
                Hull(paint, s, arches, -l, l, c, c + h * 0.7f, w, w - 0.1f, 0.55f, 0.1f, 0.55f, back);
                nose = 0.55f;
                Part(trim, Interior, -0.95f, 0.25f, c + h * 0.7f - 0.05f, c + h * 0.7f + 0.01f, w - 0.36f, w - 0.36f);
                Cabin(glass, Glass, 0.25f, 0.42f, c + h * 0.7f, c + h * 1.12f, w - 0.3f, w - 0.4f, 0f, 0.22f, bevel: 0.02f);
                Part(paint, White, -1.15f, -0.95f, c + h * 0.7f, c + h * 1.05f, 0.34f, 0.28f, 0.06f, 0f, -0.38f);
                Part(paint, White, -1.15f, -0.95f, c + h * 0.7f, c + h * 1.05f, 0.34f, 0.28f, 0.06f, 0f, 0.38f);
                Part(trim, s.Accent, -l + 0.3f, l - 0.6f, c + h * 0.7f, c + h * 0.7f + 0.015f, 0.12f, 0.12f, 0.2f, 0f, 0f);
                break;
            case CarShape.Muscle:
                Hull(paint, s, arches, -l, l, c, c + h * 0.6f, w, w - 0.05f, 0.12f, 0.05f, 0.85f, back);
                nose = 0.85f;
                Part(paint, White, 0.5f, 1.35f, c + h * 0.6f, c + h * 0.72f, 0.56f, 0.42f, 0.12f, 0.05f);
                Cabin(glass, Glass, -1.6f, 0.45f, c + h * 0.6f, c + h * 0.98f, w - 0.24f, w - 0.5f, 0.75f, 0.75f);
                Cabin(paint, White, -1.05f, -0.28f, c + h * 0.98f, c + h * 1.02f, w - 0.52f, w - 0.54f, 0f, 0f, 1f, 1f, 0.015f);
                for (int k = -1; k <= 1; k += 2)
                {
                    Part(trim, s.Accent, 0.45f, l - 0.12f, c + h * 0.6f, c + h * 0.6f + 0.02f, 0.18f, 0.18f, 0.1f, 0f, k * 0.2f);
                    Part(trim, s.Accent, -1.0f, -0.3f, c + h * 1.02f, c + h * 1.02f + 0.015f, 0.18f, 0.18f, 0f, 0f, k * 0.2f);
                }
                Part(paint, White, -l, -l + 0.25f, c + h * 0.6f, c + h * 0.68f, w - 0.2f, w - 0.2f);
                break;
            case CarShape.Pickup:
                Hull(paint, s, arches, -l, l, c, c + h * 0.5f, w, w - 0.04f, 0.18f, 0f, 0.85f, 1f);
                nose = 0.85f; back = 1f;
                Cabin(glass, Glass, -0.55f, 1.1f, c + h * 0.5f, c + h * 0.97f, w - 0.1f, w - 0.26f, 0.45f, 0.05f);
                Cabin(paint, White, -0.5f, 0.6f, c + h * 0.97f, c + h, w - 0.26f, w - 0.28f, 0f, 0f, 1f, 1f, 0.015f);
                Part(trim, Interior, -l + 0.1f, -0.55f, c + h * 0.5f, c + h * 0.5f + 0.02f, w - 0.2f, w - 0.2f);
                for (int k = -1; k <= 1; k += 2)
                    Part(paint, White, -l, -0.55f, c + h * 0.5f, c + h * 0.74f, 0.1f, 0.1f, 0f, 0f, k * (w * 0.5f - 0.05f));
                Part(paint, White, -l, -l + 0.1f, c + h * 0.5f, c + h * 0.74f, w, w);
                Part(trim, new Color(1f, 0.7f, 0.15f), 0.1f, 0.28f, c + h, c + h + 0.08f, w - 0.7f, w - 0.7f);
                // The bull bar, in front of the bumper; the front plate sits on it.
                Part(trim, s.Accent, l + 0.02f, l + 0.1f, c + 0.05f, c + h * 0.45f, w - 0.95f, w - 0.95f);
                break;
            case CarShape.Wedge:
                Hull(paint, s, arches, -l, l, c, c + h * 0.6f, w, w - 0.1f, 1.05f, 0.05f, 0.4f, back);
                nose = 0.4f;
                Cabin(glass, Glass, -0.95f, 0.85f, c + h * 0.6f, c + h * 1.02f, w - 0.36f, w - 0.9f, 0.9f, 0.45f);
                Cabin(paint, White, -l + 0.1f, -0.95f, c + h * 0.6f, c + h * 0.82f, w - 0.3f, w - 0.5f, 0f, 0.35f, 1f, 0.6f);
                for (int k = -1; k <= 1; k += 2)
                    Part(trim, Bumper, -l + 0.15f, -l + 0.4f, c + h * 0.8f, c + h * 1.15f, 0.08f, 0.08f, 0f, 0f, k * 0.55f);
                Part(paint, White, -l + 0.05f, -l + 0.45f, c + h * 1.15f, c + h * 1.22f, w - 0.05f, w - 0.05f);
                Part(trim, s.Accent, -l + 0.05f, -l + 0.45f, c + h * 1.22f, c + h * 1.23f, w - 0.05f, w - 0.05f);
                for (int k = -1; k <= 1; k += 2)
                    Part(trim, Interior, -0.75f, 0.25f, c + 0.16f, c + h * 0.45f, 0.05f, 0.05f, 0f, 0f, k * (w * 0.5f));
                break;
            case CarShape.Sedan:
                Hull(paint, s, arches, -l, l, c, c + h * 0.58f, w, w - 0.04f, 0.18f, 0.12f, 0.85f, 0.85f);
                nose = 0.85f; back = 0.85f;
                Cabin(glass, Glass, -1.3f, 0.9f, c + h * 0.58f, c + h * 0.97f, w - 0.16f, w - 0.4f, 0.55f, 0.45f);
                Cabin(paint, White, -0.8f, 0.32f, c + h * 0.97f, c + h, w - 0.42f, w - 0.44f, 0f, 0f, 1f, 1f, 0.015f);
                Part(trim, s.Accent, -l + 0.2f, l - 0.2f, c + h * 0.34f, c + h * 0.34f + 0.06f, w + 0.02f, w + 0.02f);
                break;
            case CarShape.Van:
                Hull(paint, s, arches, -l, l, c, c + h * 0.42f, w, w, 0.1f, 0f, 0.9f, 1f);
                nose = 0.9f; back = 1f;
                Cabin(paint, White, -l, l - 0.75f, c + h * 0.42f, c + h, w, w - 0.1f, 0.4f, 0f, 0.02f, 1f);
                Cabin(glass, Glass, l - 1.3f, l - 0.55f, c + h * 0.44f, c + h * 0.86f, w - 0.06f, w - 0.16f, 0.38f, 0f, bevel: 0.03f);
                Part(trim, s.Accent, -l, l - 0.9f, c + h * 0.5f, c + h * 0.6f, w + 0.02f, w + 0.02f);
                Part(glass, Glass, -0.4f, 0.9f, c + h * 0.66f, c + h * 0.86f, w + 0.015f, w + 0.015f);
                break;
            case CarShape.GrandTourer:
                Hull(paint, s, arches, -l, l, c, c + h * 0.62f, w, w - 0.06f, 0.7f, 0.1f, 0.5f, back);
                nose = 0.5f;
                Cabin(glass, Glass, -1.45f, 0.6f, c + h * 0.62f, c + h * 1.0f, w - 0.3f, w - 0.66f, 0.8f, 0.85f);
                Cabin(paint, White, -1.0f, -0.1f, c + h, c + h * 1.03f, w - 0.68f, w - 0.7f, 0f, 0f, 1f, 1f, 0.01f);
                Part(paint, White, -l + 0.05f, -l + 0.4f, c + h * 0.9f, c + h * 0.96f, w - 0.15f, w - 0.15f);
                for (int k = -1; k <= 1; k += 2)
                    Part(trim, Bumper, -l + 0.1f, -l + 0.3f, c + h * 0.6f, c + h * 0.9f, 0.07f, 0.07f, 0f, 0f, k * 0.6f);
                Part(trim, s.Accent, -l + 0.2f, l - 0.75f, c + h * 0.62f, c + h * 0.62f + 0.015f, 0.3f, 0.3f, 0.3f, 0.05f);
                break;
            case CarShape.Rally:
                Hull(paint, s, arches, -l, l, c, c + h * 0.55f, w, w - 0.04f, 0.3f, 0.05f, 0.7f, back);
                nose = 0.7f;
                Cabin(glass, Glass, -l + 0.25f, l - 1.25f, c + h * 0.55f, c + h * 0.97f, w - 0.18f, w - 0.42f, 0.85f, 0.25f);
                Cabin(paint, White, -l + 0.5f, l - 2.1f, c + h * 0.97f, c + h, w - 0.4f, w - 0.44f, 0f, 0f, 1f, 1f, 0.015f);
                Part(trim, s.Accent, -0.3f, 0.3f, c + h, c + h + 0.1f, 0.5f, 0.38f, 0.2f);
                Part(trim, s.Accent, -l + 0.15f, l - 0.15f, c + h * 0.3f, c + h * 0.42f, w + 0.02f, w + 0.02f);
                // The rally lamp bar on the bonnet.
                Part(head, headColor, l - 0.75f, l - 0.62f, c + h * 0.55f, c + h * 0.64f, 1.1f, 1.1f);
                Part(trim, Bumper, -l + 0.2f, -l + 0.55f, c + h, c + h + 0.05f, w - 0.5f, w - 0.5f);
                break;
        }
        Bumpers(trim, c, l, w);
        Lamps(head, tail, reverse, headColor, tailColor, s, c, l, w, c + h * HullTop(s.Shape), nose, back);
        ArchLips(trim, s, arches, c, w);
    }

    /// <summary>The top of each model's hull, as a share of the body height.</summary>
    static float HullTop(CarShape shape) => shape switch
    {
        CarShape.Hatch or CarShape.Rally => 0.55f,
        CarShape.Roadster => 0.7f,
        CarShape.Muscle or CarShape.Wedge => 0.6f,
        CarShape.Pickup => 0.5f,
        CarShape.Sedan => 0.58f,
        CarShape.Van => 0.42f,
        _ => 0.62f,
    };

    static void Bumpers(FlatBatch trim, float c, float l, float w)
    {
        Part(trim, Bumper, l - 0.08f, l + 0.07f, c, c + 0.22f, w - 0.04f, w - 0.08f, 0.02f);
        Part(trim, Bumper, -l - 0.07f, -l + 0.08f, c, c + 0.22f, w - 0.04f, w - 0.08f, 0f, 0.02f);
    }

    /// <summary>
    /// Head and tail lamps on the hull's nose and tail faces: the lamp sits below the top of the face, so a low
    /// sloping nose keeps its lamps on the paint.
    /// </summary>
    static void Lamps(FlatBatch head, FlatBatch tail, FlatBatch reverse, Color headColor, Color tailColor, CarSpec s, float c, float l, float w, float hullTop, float nose, float back)
    {
        float noseTop = c + (hullTop - c) * nose - Bevel, tailTop = c + (hullTop - c) * back - Bevel;
        float ly = c + MathF.Min(0.42f, s.Body.Y * 0.4f);
        float hy = MathF.Max(c + 0.24f, MathF.Min(ly, noseTop - 0.11f));
        float ty = MathF.Max(c + 0.36f, MathF.Min(ly, tailTop - 0.11f));
        for (int k = -1; k <= 1; k += 2)
        {
            Part(head, headColor, l - 0.02f, l + 0.03f, hy, hy + 0.1f, 0.36f, 0.34f, 0.01f, 0f, k * (w * 0.5f - 0.3f));
            Part(tail, tailColor, -l - 0.03f, -l + 0.02f, ty, ty + 0.1f, 0.4f, 0.38f, 0f, 0.01f, k * (w * 0.5f - 0.28f));
            Part(reverse, tailColor == White ? White : ReverseLight, -l - 0.025f, -l + 0.02f, ty + 0.015f, ty + 0.085f, 0.12f, 0.11f, 0f, 0.01f, k * (w * 0.5f - 0.56f));
        }
    }

    /// <summary>Where the number plates go, in the car's frame: the front one on the bumper (or the bull bar), the rear one above the rear bumper.</summary>
    public static (Vector3 Front, Vector3 Rear) PlatePositions(CarSpec s)
    {
        float l = s.Body.Z * 0.5f, c = s.Clearance;
        float front = s.Shape == CarShape.Pickup ? l + 0.1f : l + 0.07f;
        return (new Vector3(0f, c + 0.11f, front + 0.006f), new Vector3(0f, c + 0.31f, -l - 0.006f));
    }

    /// <summary>A dark lip round each arch opening, on both sides of the body.</summary>
    static void ArchLips(FlatBatch trim, CarSpec s, Arches a, float c, float w)
    {
        const int steps = 10;
        float x = w * 0.5f;
        Span<Vector3> q = stackalloc Vector3[8];
        for (int axle = 0; axle < 2; axle++)
        {
            float za = axle == 0 ? a.Front : a.Rear;
            for (int side = -1; side <= 1; side += 2)
            {
                for (int i = 0; i < steps; i++)
                {
                    float t0 = MathF.PI * i / steps, t1 = MathF.PI * (i + 1) / steps;
                    Vector3 P(float t, float r, float dx) => new(side * (x + dx), a.CenterY + MathF.Sin(t) * r, za + MathF.Cos(t) * r);
                    // Only where the arch is above the body's bottom edge.
                    if (a.CenterY + MathF.Sin(t0) * a.Radius < c + 0.02f || a.CenterY + MathF.Sin(t1) * a.Radius < c + 0.02f) continue;
                    // A closed sliver: from just inside the body's side to just proud of it.
                    q[0] = P(t0, a.Radius, -0.02f); q[1] = P(t1, a.Radius, -0.02f); q[2] = P(t1, a.Radius + 0.05f, -0.02f); q[3] = P(t0, a.Radius + 0.05f, -0.02f);
                    q[4] = P(t0, a.Radius, 0.006f); q[5] = P(t1, a.Radius, 0.006f); q[6] = P(t1, a.Radius + 0.05f, 0.006f); q[7] = P(t0, a.Radius + 0.05f, 0.006f);
                    trim.Block(q, ArchLip);
                }
            }
        }
    }

    /// <summary>
    /// The lower body: a chamfered block from <paramref name="z0"/> to <paramref name="z1"/> whose top slopes down to
    /// <paramref name="noseShare"/> of its height over the last <paramref name="frontIn"/> metres (and to
    /// <paramref name="tailShare"/> over the first <paramref name="rearIn"/>), with an arch cut over each wheel. Where
    /// an arch would reach above the top, the outer edge of the top rises over it as a flared wing.
    /// </summary>
    static void Hull(FlatBatch b, CarSpec s, Arches a, float z0, float z1, float y0, float y1, float w0, float w1, float frontIn, float rearIn, float noseShare, float tailShare) =>
        Loft(b, White, Underside, z0, z1, y0, y1, w0, w1, frontIn, rearIn, noseShare, tailShare, Bevel, 0f, a, MathF.Min(0.3f, s.WheelWidth + 0.06f));

    /// <summary>
    /// A chamfered cabin or roof: like <see cref="Part"/>, the top pulled in by <paramref name="frontIn"/> and
    /// <paramref name="rearIn"/> (sloped screens), its faces sloping right down to the bottom edge unless the shares
    /// say otherwise.
    /// </summary>
    static void Cabin(FlatBatch b, Color col, float z0, float z1, float y0, float y1, float w0, float w1, float frontIn, float rearIn,
        float noseShare = 0f, float tailShare = 0f, float bevel = 0.04f) =>
        Loft(b, col, col, z0, z1, y0, y1, w0, w1, frontIn, rearIn, noseShare, tailShare, bevel, 0f, null, 0f);

    const int RingPoints = 16;

    /// <summary>
    /// A closed solid swept along Z through cross-sections of sixteen points (a chamfered rectangle whose outer top
    /// corners may rise as wings, the underside stepping up under them), with chamfered end faces.
    /// </summary>
    static void Loft(FlatBatch b, Color side, Color under, float z0, float z1, float y0, float y1, float w0, float w1,
        float frontIn, float rearIn, float noseShare, float tailShare, float bevel, float x, Arches? arches, float wing)
    {
        bevel = MathF.Min(bevel, MathF.Min(MathF.Min(w1, w0) * 0.2f, MathF.Min((y1 - y0) * 0.25f, (z1 - z0) * 0.2f)));
        var zs = new List<float> { z0, z0 + bevel, z1 - bevel, z1 };
        float zt0 = z0 + rearIn, zt1 = z1 - frontIn;
        if (zt0 > z0 + bevel && zt0 < z1 - bevel) zs.Add(zt0);
        if (zt1 > z0 + bevel && zt1 < z1 - bevel) zs.Add(zt1);
        if (arches is Arches a)
            foreach (float za in new[] { a.Front, a.Rear })
                for (int i = 0; i <= 12; i++)
                {
                    float z = za - a.Radius + 2f * a.Radius * i / 12f;
                    if (z > z0 + bevel + 0.01f && z < z1 - bevel - 0.01f) zs.Add(z);
                }
        zs.Sort();
        for (int i = zs.Count - 1; i > 0; i--) if (zs[i] - zs[i - 1] < 0.004f) zs.RemoveAt(i == zs.Count - 1 ? i - 1 : i);

        Span<Vector2> prev = stackalloc Vector2[RingPoints];
        Span<Vector2> cur = stackalloc Vector2[RingPoints];
        for (int r = 0; r < zs.Count; r++)
        {
            float z = zs[r];
            Ring(cur, z, z0, z1, y0, y1, w0, w1, zt0, zt1, frontIn, rearIn, noseShare, tailShare, bevel, arches, wing, end: r == 0 || r == zs.Count - 1);
            if (r == 0) Cap(b, cur, z, x, -1f, side);
            else
            {
                float zp = zs[r - 1];
                for (int k = 0; k < RingPoints; k++)
                {
                    int n = (k + 1) % RingPoints;
                    var A = P(prev[k], zp, x); var B = P(prev[n], zp, x); var C = P(cur[n], z, x); var D = P(cur[k], z, x);
                    var col = k < 5 ? under : side;
                    b.Triangle(A, B, C, col);
                    b.Triangle(A, C, D, col);
                }
            }
            if (r == zs.Count - 1) Cap(b, cur, z, x, 1f, side);
            cur.CopyTo(prev);
        }
    }

    static Vector3 P(Vector2 p, float z, float x) => new(p.X + x, p.Y, z);

    /// <summary>An end face: a fan from the middle, facing <paramref name="dir"/> along Z.</summary>
    static void Cap(FlatBatch b, ReadOnlySpan<Vector2> ring, float z, float x, float dir, Color col)
    {
        var mid = Vector2.Zero;
        for (int k = 0; k < RingPoints; k++) mid += ring[k];
        mid /= RingPoints;
        var m = P(mid, z, x);
        for (int k = 0; k < RingPoints; k++)
        {
            int n = (k + 1) % RingPoints;
            if (dir > 0f) b.Triangle(m, P(ring[k], z, x), P(ring[n], z, x), col);
            else b.Triangle(m, P(ring[n], z, x), P(ring[k], z, x), col);
        }
    }

    /// <summary>The cross-section at <paramref name="z"/>, counter-clockwise seen from the front, starting bottom left.</summary>
    static void Ring(Span<Vector2> p, float z, float z0, float z1, float y0, float y1, float w0, float w1, float zt0, float zt1,
        float frontIn, float rearIn, float noseShare, float tailShare, float bv, Arches? arches, float wing, bool end)
    {
        float minH = 2f * bv + 0.02f;
        float yt = y1;
        if (frontIn > 0f && z > zt1) yt = y1 + (y0 + (y1 - y0) * noseShare - y1) * MathF.Min(1f, (z - zt1) / frontIn);
        else if (rearIn > 0f && z < zt0) yt = y1 + (y0 + (y1 - y0) * tailShare - y1) * MathF.Min(1f, (zt0 - z) / rearIn);
        yt = MathF.Max(yt, y0 + minH);
        // Inner and outer underside (the outer one under the wings), and the wings' top.
        float ybi = y0, ybo = y0, ySide = yt;
        if (arches is Arches a)
        {
            float top = float.NegativeInfinity;
            foreach (float za in new[] { a.Front, a.Rear })
            {
                float dz = z - za;
                if (MathF.Abs(dz) < a.Radius) top = MathF.Max(top, a.CenterY + MathF.Sqrt(a.Radius * a.Radius - dz * dz));
            }
            if (top > y0)
            {
                ybi = MathF.Min(top, yt - minH);
                ybo = top;
                if (top > yt - minH && wing > 0f) ySide = top + minH;
                else ybo = ybi;
            }
        }
        float hb = w0 * 0.5f, ht = w1 * 0.5f;
        float Hx(float y) => hb + (ht - hb) * Math.Clamp((y - y0) / MathF.Max(1e-3f, y1 - y0), 0f, 1f);
        float wingX = MathF.Max(ht - wing, bv + 0.02f);
        float midX = MathF.Max(wingX - (ySide > yt ? 0.1f : 0.01f), 0.01f);
        p[0] = new(-hb + bv, ybo);
        p[1] = new(-wingX, ybo);
        p[2] = new(-midX, ybi);
        p[3] = new(midX, ybi);
        p[4] = new(wingX, ybo);
        p[5] = new(hb - bv, ybo);
        p[6] = new(Hx(ybo + bv), ybo + bv);
        p[7] = new(Hx(ySide - bv), ySide - bv);
        p[8] = new(Hx(ySide) - bv, ySide);
        p[9] = new(MathF.Min(wingX, Hx(ySide) - bv - 0.005f), ySide);
        p[10] = new(MathF.Min(midX, p[9].X - 0.005f), yt);
        for (int k = 0; k < 5; k++) p[11 + k] = new(-p[10 - k].X, p[10 - k].Y);
        if (!end) return;
        // The end faces are the section drawn in by the chamfer.
        float cy = (ybi + ySide) * 0.5f, hy = (ySide - ybi) * 0.5f, sy = MathF.Max(0.1f, (hy - bv) / hy);
        for (int k = 0; k < RingPoints; k++)
        {
            float ax = MathF.Abs(p[k].X);
            p[k] = new(MathF.Sign(p[k].X) * MathF.Max(ax - bv, ax * 0.2f), cy + (p[k].Y - cy) * sy);
        }
    }

    /// <summary>
    /// One wheel, its axle along X, centred on the origin; shared by all cars of a size: a lighter tread, darker
    /// sidewalls, and on both faces a dark rim with five bright spokes and a hub, so a turning wheel shows it.
    /// </summary>
    public static Mesh Wheel(float radius, float width)
    {
        var b = new FlatBatch();
        const int sides = 16;
        float hw = width * 0.5f, rim = radius * 0.64f, face = hw - 0.02f;
        for (int s = 0; s < sides; s++)
        {
            float a0 = MathF.Tau * s / sides, a1 = MathF.Tau * (s + 1) / sides;
            var d0 = new Vector3(0f, MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector3(0f, MathF.Cos(a1), MathF.Sin(a1));
            var X = Vector3.UnitX;
            b.Quad(-X * hw + d0 * radius, -X * hw + d1 * radius, X * hw + d1 * radius, X * hw + d0 * radius, d0 + d1, TyreTread);
            for (int k = -1; k <= 1; k += 2)
            {
                var n = X * k;
                // Sidewall ring, the rim's lip stepping in, and the rim's face.
                b.Quad(n * hw + d0 * rim, n * hw + d1 * rim, n * hw + d1 * radius, n * hw + d0 * radius, n, TyreWall);
                b.Quad(n * face + d0 * rim, n * face + d1 * rim, n * hw + d1 * rim, n * hw + d0 * rim, -(d0 + d1), RimBright);
                b.TriangleFacing(n * face, n * face + d0 * rim, n * face + d1 * rim, n, RimDark);
            }
        }
        for (int k = -1; k <= 1; k += 2)
        {
            for (int i = 0; i < 5; i++)
            {
                float ang = MathF.Tau * i / 5f;
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, ang);
                var along = Vector3.Transform(Vector3.UnitY, rot);
                b.Box(new Vector3(k * (face + 0.006f), 0f, 0f) + along * rim * 0.5f, new Vector3(0.014f, rim * 0.98f, rim * 0.2f), rot, RimBright, skipBottom: false);
            }
            b.Box(new Vector3(k * (face + 0.012f), 0f, 0f), new Vector3(0.028f, rim * 0.36f, rim * 0.36f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f), RimBright, skipBottom: false);
        }
        return b.ToMesh("wheel " + radius.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }
}
