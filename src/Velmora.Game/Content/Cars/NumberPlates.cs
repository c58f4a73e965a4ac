using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Content.Cars;

/// <summary>
/// The cars' number plates: a small texture per driver number drawn in code (dark digits on a pale plate with a
/// dark rim), one material per number shared by every car that wears it, and the plate quads for the front and
/// the back of a car.
/// </summary>
public static class NumberPlates
{
    const int TexW = 80, TexH = 24, Scale = 2;
    static readonly Color Plate = new(0.96f, 0.95f, 0.88f);
    static readonly Color Ink = new(0.07f, 0.07f, 0.09f);
    static readonly Dictionary<int, Material> materials = new();
    static Mesh? front, rear;
    static Material? blank;

    /// <summary>Largest number a plate shows; larger ones (and negatives) are shown folded into 0..99.</summary>
    public const int MaxNumber = 99;

    /// <summary>The plate material for driver <paramref name="number"/>, made on first use and shared.</summary>
    public static Material For(int number)
    {
        number = Fold(number);
        lock (materials)
        {
            if (!materials.TryGetValue(number, out var m))
            {
                m = new Material("plate " + number.ToString(CultureInfo.InvariantCulture)) { Texture = Render(number), Specular = 0.3f };
                materials[number] = m;
            }
            return m;
        }
    }

    /// <summary>The number a plate shows for <paramref name="number"/>: 0..<see cref="MaxNumber"/>.</summary>
    public static int Fold(int number) => number < 0 ? 0 : number > MaxNumber ? number % (MaxNumber + 1) : number;

    /// <summary>A plain plate, worn until the car knows its number.</summary>
    public static Material Blank => blank ??= new Material("plate blank") { Color = Plate, Specular = 0.3f };

    /// <summary>The plate on the front of a car: it faces +Z and reads left to right from ahead.</summary>
    public static Mesh Front => front ??= Quad(true);

    /// <summary>The plate on the back of a car: it faces −Z and reads left to right from behind.</summary>
    public static Mesh Rear => rear ??= Quad(false);

    /// <summary>The plate's texture: the number's digits, centred.</summary>
    public static Texture2D Render(int number)
    {
        string label = Fold(number).ToString(CultureInfo.InvariantCulture);
        var t = new Texture2D(TexW, TexH) { Name = "plate " + label };
        for (int y = 0; y < TexH; y++)
            for (int x = 0; x < TexW; x++)
            {
                bool rim = x < 2 || y < 2 || x >= TexW - 2 || y >= TexH - 2;
                t.SetPixel(x, y, rim ? Ink : Plate);
            }
        PlaceMarkerArt.DrawCentred(t, label, Scale, 2 * Scale, Ink);
        t.Apply();
        return t;
    }

    static Mesh Quad(bool facingForward)
    {
        var b = new MeshBuilder();
        var s = CarBodies.PlateSize;
        if (facingForward) b.AddQuad(new Vector3(s.X / 2, -s.Y / 2, 0), new Vector3(-s.X, 0, 0), new Vector3(0, s.Y, 0), Vector2.One);
        else b.AddQuad(new Vector3(-s.X / 2, -s.Y / 2, 0), new Vector3(s.X, 0, 0), new Vector3(0, s.Y, 0), Vector2.One);
        return b.ToMesh(facingForward ? "front plate" : "rear plate");
    }
}
