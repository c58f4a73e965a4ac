using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Content.Cars;

/// <summary>
/// The faint pool the head lamps throw on the road ahead: a see-through, unlit fan on the ground, narrow at the
/// bumper and fading out about nine metres ahead, drawn from a small soft texture. Shared by every car of a size.
/// </summary>
public static class HeadlightPool
{
    const int TexSize = 32;
    /// <summary>How far ahead of the bumper the pool reaches, metres.</summary>
    public const float Reach = 9f;
    static readonly Dictionary<string, Mesh> meshes = new();
    static Material? material;

    public static Material Material => material ??= new Material("headlight pool")
    {
        Color = new Color(1f, 0.93f, 0.72f, 0.32f), Texture = Soft(), Unlit = true, Transparent = true,
    };

    /// <summary>The pool's mesh for a car model, in the car's frame.</summary>
    public static Mesh Mesh(CarSpec spec)
    {
        lock (meshes)
        {
            if (meshes.TryGetValue(spec.Name, out var m)) return m;
            float z0 = spec.Body.Z * 0.5f + 0.15f, near = spec.Body.X * 0.35f, far = spec.Body.X * 1.4f;
            const float y = 0.04f;
            var b = new MeshBuilder();
            var up = Vector3.UnitY;
            int a = b.AddVertex(new Vector3(-near, y, z0), up, new Vector2(0f, 0f));
            int c = b.AddVertex(new Vector3(near, y, z0), up, new Vector2(1f, 0f));
            int d = b.AddVertex(new Vector3(far, y, z0 + Reach), up, new Vector2(1f, 1f));
            int e = b.AddVertex(new Vector3(-far, y, z0 + Reach), up, new Vector2(0f, 1f));
            b.AddTriangleFacing(a, c, d, up);
            b.AddTriangleFacing(a, d, e, up);
            return meshes[spec.Name] = m = b.ToMesh(spec.Name + " headlight pool");
        }
    }

    /// <summary>Bright at the near edge's middle, fading to nothing at the sides and far edge.</summary>
    static Texture2D Soft()
    {
        var t = new Texture2D(TexSize, TexSize) { Name = "headlight pool" };
        for (int y = 0; y < TexSize; y++)
            for (int x = 0; x < TexSize; x++)
            {
                // Rows from the top: the image's bottom row meets the pool's near edge (v = 0).
                float u = (x + 0.5f) / TexSize * 2f - 1f, v = 1f - (y + 0.5f) / TexSize;
                float side = MathF.Max(0f, 1f - u * u);
                float along = MathF.Max(0f, 1f - v) * MathF.Min(1f, v * 6f + 0.4f);
                float a = side * along;
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        t.Apply();
        return t;
    }
}
