using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;

namespace Velmora.Game.Content.Cars;

/// <summary>
/// The low-poly bodies of the car models, made of tapered blocks. Each car has a paint mesh (white, tinted by its
/// paint material, so the body colour can be changed) and a trim mesh (glass, lights, bumpers, livery) in fixed
/// colours. Car frame: origin on the ground under the body's middle, +Z forward, +X right.
/// </summary>
public static class CarBodies
{
    static readonly Color White = Color.White;
    static readonly Color Glass = Palette.Glass;
    static readonly Color Bumper = new(0.14f, 0.14f, 0.16f);
    static readonly Color HeadLight = new(1f, 0.97f, 0.82f);
    static readonly Color TailLight = new(0.85f, 0.08f, 0.08f);
    static readonly Color Interior = new(0.1f, 0.1f, 0.11f);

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

    /// <summary>Builds the paint and trim meshes of a car model.</summary>
    public static (Mesh Paint, Mesh Trim) Build(CarSpec s)
    {
        var paint = new FlatBatch();
        var trim = new FlatBatch();
        float c = s.Clearance, w = s.Body.X, l = s.Body.Z * 0.5f, h = s.Body.Y;
        switch (s.Shape)
        {
            case CarShape.Hatch:
                Part(paint, White, -l, l, c, c + h * 0.55f, w, w - 0.04f, 0.28f, 0.05f);
                Part(trim, Glass, -l + 0.25f, l - 1.15f, c + h * 0.55f, c + h * 0.97f, w - 0.18f, w - 0.42f, 0.85f, 0.3f);
                Part(paint, White, -l + 0.5f, l - 2.05f, c + h * 0.97f, c + h, w - 0.4f, w - 0.44f);
                Part(paint, White, -l + 0.18f, -l + 0.5f, c + h, c + h + 0.06f, w - 0.5f, w - 0.5f);
                Part(trim, s.Accent, 0.75f, l - 0.1f, c + h * 0.55f, c + h * 0.55f + 0.02f, 0.34f, 0.3f, 0.1f);
                Part(trim, s.Accent, -l + 0.55f, l - 2.1f, c + h + 0.001f, c + h + 0.02f, 0.34f, 0.34f);
                Bumpers(trim, s, c, l, w);
                break;
            case CarShape.Roadster:
                Part(paint, White, -l, l, c, c + h * 0.7f, w, w - 0.1f, 0.55f, 0.1f);
                Part(trim, Interior, -0.95f, 0.25f, c + h * 0.7f - 0.05f, c + h * 0.7f + 0.01f, w - 0.36f, w - 0.36f);
                Part(trim, Glass, 0.25f, 0.42f, c + h * 0.7f, c + h * 1.12f, w - 0.3f, w - 0.4f, 0f, 0.22f);
                Part(paint, White, -1.15f, -0.95f, c + h * 0.7f, c + h * 1.05f, 0.34f, 0.28f, 0.06f, 0f, -0.38f);
                Part(paint, White, -1.15f, -0.95f, c + h * 0.7f, c + h * 1.05f, 0.34f, 0.28f, 0.06f, 0f, 0.38f);
                Part(trim, s.Accent, -l, l - 0.4f, c + h * 0.7f, c + h * 0.7f + 0.015f, 0.12f, 0.12f, 0.2f, 0f, 0f);
                Bumpers(trim, s, c, l, w);
                break;
            case CarShape.Muscle:
                Part(paint, White, -l, l, c, c + h * 0.6f, w, w - 0.05f, 0.12f, 0.05f);
                Part(paint, White, 0.5f, 1.35f, c + h * 0.6f, c + h * 0.72f, 0.56f, 0.42f, 0.12f, 0.05f);
                Part(trim, Glass, -1.6f, 0.45f, c + h * 0.6f, c + h * 0.98f, w - 0.24f, w - 0.5f, 0.75f, 0.75f);
                Part(paint, White, -1.05f, -0.28f, c + h * 0.98f, c + h * 1.02f, w - 0.52f, w - 0.54f);
                for (int k = -1; k <= 1; k += 2)
                {
                    Part(trim, s.Accent, 0.45f, l - 0.05f, c + h * 0.6f, c + h * 0.6f + 0.02f, 0.18f, 0.18f, 0.1f, 0f, k * 0.2f);
                    Part(trim, s.Accent, -1.0f, -0.3f, c + h * 1.02f, c + h * 1.02f + 0.015f, 0.18f, 0.18f, 0f, 0f, k * 0.2f);
                }
                Part(paint, White, -l, -l + 0.25f, c + h * 0.6f, c + h * 0.68f, w - 0.2f, w - 0.2f);
                Bumpers(trim, s, c, l, w);
                break;
            case CarShape.Pickup:
                Part(paint, White, -l, l, c, c + h * 0.5f, w, w - 0.04f, 0.18f);
                Part(trim, Glass, -0.55f, 1.1f, c + h * 0.5f, c + h * 0.97f, w - 0.1f, w - 0.26f, 0.45f, 0.05f);
                Part(paint, White, -0.5f, 0.6f, c + h * 0.97f, c + h, w - 0.26f, w - 0.28f);
                Part(trim, Interior, -l + 0.1f, -0.55f, c + h * 0.5f, c + h * 0.5f + 0.02f, w - 0.2f, w - 0.2f);
                for (int k = -1; k <= 1; k += 2)
                    Part(paint, White, -l, -0.55f, c + h * 0.5f, c + h * 0.74f, 0.1f, 0.1f, 0f, 0f, k * (w * 0.5f - 0.05f));
                Part(paint, White, -l, -l + 0.1f, c + h * 0.5f, c + h * 0.74f, w, w);
                Part(trim, new Color(1f, 0.7f, 0.15f), 0.1f, 0.28f, c + h, c + h + 0.08f, w - 0.7f, w - 0.7f);
                Part(trim, s.Accent, l - 0.05f, l + 0.18f, c + 0.05f, c + h * 0.45f, w - 0.5f, w - 0.5f);
                Bumpers(trim, s, c, l, w);
                break;
            case CarShape.Wedge:
                Part(paint, White, -l, l, c, c + h * 0.6f, w, w - 0.1f, 1.05f, 0.05f);
                Part(trim, Glass, -0.95f, 0.85f, c + h * 0.6f, c + h * 1.02f, w - 0.36f, w - 0.9f, 0.9f, 0.45f);
                Part(paint, White, -l + 0.1f, -0.95f, c + h * 0.6f, c + h * 0.82f, w - 0.3f, w - 0.5f, 0f, 0.35f);
                for (int k = -1; k <= 1; k += 2)
                    Part(trim, Bumper, -l + 0.15f, -l + 0.4f, c + h * 0.8f, c + h * 1.15f, 0.08f, 0.08f, 0f, 0f, k * 0.55f);
                Part(paint, White, -l + 0.05f, -l + 0.45f, c + h * 1.15f, c + h * 1.22f, w - 0.05f, w - 0.05f);
                Part(trim, s.Accent, -l + 0.05f, -l + 0.45f, c + h * 1.22f, c + h * 1.23f, w - 0.05f, w - 0.05f);
                for (int k = -1; k <= 1; k += 2)
                    Part(trim, Interior, -0.9f, 0.2f, c + 0.12f, c + h * 0.45f, 0.05f, 0.05f, 0f, 0f, k * (w * 0.5f));
                Bumpers(trim, s, c, l, w);
                break;
            case CarShape.Sedan:
                Part(paint, White, -l, l, c, c + h * 0.58f, w, w - 0.04f, 0.18f, 0.12f);
                Part(trim, Glass, -1.3f, 0.9f, c + h * 0.58f, c + h * 0.97f, w - 0.16f, w - 0.4f, 0.55f, 0.45f);
                Part(paint, White, -0.8f, 0.32f, c + h * 0.97f, c + h, w - 0.42f, w - 0.44f);
                Part(trim, s.Accent, -l, l, c + 0.2f, c + 0.28f, w + 0.02f, w + 0.02f);
                Bumpers(trim, s, c, l, w);
                break;
            case CarShape.Van:
                Part(paint, White, -l, l, c, c + h * 0.42f, w, w, 0.1f);
                Part(paint, White, -l, l - 0.75f, c + h * 0.42f, c + h, w, w - 0.1f, 0.4f);
                Part(trim, Glass, l - 1.3f, l - 0.55f, c + h * 0.44f, c + h * 0.86f, w - 0.06f, w - 0.16f, 0.38f);
                Part(trim, s.Accent, -l, l - 0.9f, c + h * 0.5f, c + h * 0.6f, w + 0.02f, w + 0.02f);
                Part(trim, Glass, -0.4f, 0.9f, c + h * 0.66f, c + h * 0.86f, w + 0.015f, w + 0.015f);
                Bumpers(trim, s, c, l, w);
                break;
            case CarShape.GrandTourer:
                Part(paint, White, -l, l, c, c + h * 0.62f, w, w - 0.06f, 0.7f, 0.1f);
                Part(trim, Glass, -1.45f, 0.6f, c + h * 0.62f, c + h * 1.0f, w - 0.3f, w - 0.66f, 0.8f, 0.85f);
                Part(paint, White, -1.0f, -0.1f, c + h, c + h * 1.03f, w - 0.68f, w - 0.7f);
                Part(paint, White, -l + 0.05f, -l + 0.4f, c + h * 0.9f, c + h * 0.96f, w - 0.15f, w - 0.15f);
                for (int k = -1; k <= 1; k += 2)
                    Part(trim, Bumper, -l + 0.1f, -l + 0.3f, c + h * 0.6f, c + h * 0.9f, 0.07f, 0.07f, 0f, 0f, k * 0.6f);
                Part(trim, s.Accent, -l, l, c + h * 0.62f, c + h * 0.62f + 0.015f, 0.3f, 0.3f, 0.6f, 0.05f);
                Bumpers(trim, s, c, l, w);
                break;
            case CarShape.Rally:
                Part(paint, White, -l, l, c, c + h * 0.55f, w, w - 0.04f, 0.3f, 0.05f);
                Part(trim, Glass, -l + 0.25f, l - 1.25f, c + h * 0.55f, c + h * 0.97f, w - 0.18f, w - 0.42f, 0.85f, 0.25f);
                Part(paint, White, -l + 0.5f, l - 2.1f, c + h * 0.97f, c + h, w - 0.4f, w - 0.44f);
                Part(trim, s.Accent, -0.3f, 0.3f, c + h, c + h + 0.1f, 0.5f, 0.38f, 0.2f);
                Part(trim, s.Accent, -l, l, c + h * 0.2f, c + h * 0.38f, w + 0.02f, w + 0.02f);
                Part(trim, HeadLight, l - 0.6f, l - 0.45f, c + h * 0.55f, c + h * 0.66f, 1.1f, 1.1f);
                Part(trim, Bumper, -l + 0.2f, -l + 0.55f, c + h, c + h + 0.05f, w - 0.5f, w - 0.5f);
                Bumpers(trim, s, c, l, w);
                break;
        }
        return (paint.ToMesh(s.Name + " paint"), trim.ToMesh(s.Name + " trim"));
    }

    static void Bumpers(FlatBatch trim, CarSpec s, float c, float l, float w)
    {
        Part(trim, Bumper, l - 0.08f, l + 0.07f, c, c + 0.22f, w - 0.04f, w - 0.08f);
        Part(trim, Bumper, -l - 0.07f, -l + 0.08f, c, c + 0.22f, w - 0.04f, w - 0.08f);
        float ly = c + MathF.Min(0.42f, s.Body.Y * 0.4f);
        for (int k = -1; k <= 1; k += 2)
        {
            Part(trim, HeadLight, l - 0.02f, l + 0.03f, ly, ly + 0.12f, 0.36f, 0.36f, 0f, 0f, k * (w * 0.5f - 0.32f));
            Part(trim, TailLight, -l - 0.03f, -l + 0.02f, ly, ly + 0.12f, 0.4f, 0.4f, 0f, 0f, k * (w * 0.5f - 0.3f));
        }
    }

    /// <summary>One wheel (tyre and hub), its axle along X, centred on the origin; shared by all cars of a size.</summary>
    public static Mesh Wheel(float radius, float width)
    {
        var b = new FlatBatch();
        b.Wheel(Vector3.Zero, radius, width, 12, Quaternion.Identity, Palette.Tyre, new Color(0.72f, 0.74f, 0.78f), radius * 0.58f);
        return b.ToMesh("wheel " + radius.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }
}
