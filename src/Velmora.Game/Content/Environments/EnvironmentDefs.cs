/*
 * Holds the four driving environments as fixed data, each one an EnvironmentDef built by a static
 * field initialiser with the help of small shorthand methods. P turns a flat list of numbers into
 * circuit points, and Flat to Mark spell out a stunt course as an ordered list of pieces. Get
 * looks an entry up by index; EnvironmentLayout.Of uses it, computes the circuit, car park and
 * course from the entry, and caches the result under Index. So Index must be unique and equal to
 * the entry's slot in All. Static initialisers run in textual order, so All must stay below the
 * four fields it reads, or it would hold nulls.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Areas;
using Velmora.Game.Content.Geometry;
using Velmora.Game.Content.Track;

namespace Velmora.Game.Content.Environments;

/// <summary>
/// MovingProps.Build switches on this value and has no default case: a style added here without a
/// case there gets the sky and slow-motion objects but no signs, lamps, pools or turbines.
/// </summary>
public enum SceneryStyle { City, Forest, Canyon, Snow }

/// <summary>One environment as data: its circuit, car park, stunt course, look and scenery style.</summary>
public sealed record EnvironmentDef(
    int Index,
    string Name,
    SceneryStyle Style,
    EnvLook Look,
    TrackDef Track,
    Pose ParkingOrigin,
    Pose StuntOrigin,
    float StuntWidth,
    StuntPiece[] Stunt,
    int Seed);

/// <summary>
/// The four environments of the driving scene (index 0 is the shared base and has no entry here). They share the
/// world area, since only one is shown at a time: circuits inside about ±280 m, the car park to the south and
/// the stunt course to the north, both outside the circuit's barriers.
/// </summary>
public static class EnvironmentDefs
{
    /// <summary>
    /// Counts the real environments only, so it is one less than All.Count, which includes the null
    /// at slot 0. It is written by hand and not derived from All: a new environment needs both
    /// changed.
    /// </summary>
    public const int Count = 4;

    /// <summary>
    /// Reads the numbers as x, z pairs, so the Y of each Vector2 holds a ground-plane z, not a
    /// height. P(-200, 80, -165, 80) gives the two points (-200, 80) and (-165, 80). The halved
    /// length rounds down, so the numbers must come in pairs for the last one to count.
    /// </summary>
    static Vector2[] P(params float[] xz)
    {
        var v = new Vector2[xz.Length / 2];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector2(xz[2 * i], xz[2 * i + 1]);
        return v;
    }

    /// <summary>
    /// These shorthands only keep the course lists below readable; each call makes a new piece, so
    /// no two courses share one.
    /// </summary>
    static StuntPiece Flat(float l) => new StuntPiece.Flat(l);
    static StuntPiece Ramp(float l, float h) => new StuntPiece.Ramp(l, h);
    static StuntPiece Kick(float l, float r) => new StuntPiece.Kicker(l, r);
    /// <summary>
    /// The courses pass 1 or -1 for d. The default of 26 serves City, Forest and Canyon, while Snow
    /// passes 24 at each of its turns.
    /// </summary>
    static StuntPiece Turn(int d, float s = 26f) => new StuntPiece.Turn(d, s);
    static StuntPiece Pad(float s) => new StuntPiece.Pad(s);
    /// <summary>
    /// The name ties a course to the levels: EnvironmentLayout copies the course's anchors into its
    /// table, where "stunt.finish" is one of the documented names. Each course below ends with a
    /// "finish" mark; only Forest and Canyon also have a "mid".
    /// </summary>
    static StuntPiece Mark(string n) => new StuntPiece.Mark(n);

    /// <summary>
    /// The point list opens with a straight along z = 80, and the separate Vector2 (85, 80) lies on
    /// it, between (0, 80) and (100, 80). The other three circuits follow the same pattern with x =
    /// 85, so moving a straight in z means moving that vector too. RoadAlt is Road plus 0.015 on
    /// each channel, also in all four looks.
    /// </summary>
    public static readonly EnvironmentDef City = new(1, "Harbour City", SceneryStyle.City,
        new EnvLook
        {
            Fog = Color.FromBytes(150, 186, 205),
            SkyTop = new Color(0.30f, 0.50f, 0.70f),
            Ambient = new Color(0.46f, 0.53f, 0.60f),
            SunColor = new Color(0.98f, 0.98f, 1.0f), SunIntensity = 0.85f, SunAngles = new Vector2(48f, 150f),
            Ground = new Color(0.55f, 0.60f, 0.58f), GroundAlt = new Color(0.52f, 0.57f, 0.56f),
            Verge = new Color(0.66f, 0.68f, 0.70f),
            Road = new Color(0.22f, 0.24f, 0.27f), RoadAlt = new Color(0.235f, 0.255f, 0.285f),
            KerbA = new Color(0.80f, 0.14f, 0.16f),
            BarrierA = new Color(0.90f, 0.91f, 0.93f), BarrierB = new Color(0.16f, 0.40f, 0.74f), BarrierTop = new Color(0.80f, 0.82f, 0.85f),
            Accent = new Color(0.98f, 0.55f, 0.20f),
            Water = new Color(0.18f, 0.44f, 0.60f),
        },
        new TrackDef("Harbour Loop", P(-200, 80, -165, 80, -100, 80, 0, 80, 100, 80, 170, 80, 215, 68, 238, 35, 232, -30, 210, -80, 165, -110,
            105, -112, 55, -98, 22, -72, -18, -74, -58, -100, -115, -108, -172, -88, -212, -40, -226, 20, -218, 62), new Vector2(85, 80)),
        new Pose(new Vector3(30, 0, -300), 0f),
        new Pose(new Vector3(-20, 0, 215), 0f), 12f,
        new[] { Ramp(30, 4), Flat(30), Kick(7, 1f), Flat(30), Turn(1), Flat(30), Ramp(18, 2.5f), Pad(24), Mark("finish") },
        101);

    /// <summary>
    /// The only look that sets KerbB; the others leave it at the value EnvLook starts with. The
    /// opening straight lies at z = 99, the furthest north of the four, with the stunt course's
    /// origin 121 m beyond it at z = 220.
    /// </summary>
    public static readonly EnvironmentDef Forest = new(2, "Misty Pines", SceneryStyle.Forest,
        new EnvLook
        {
            Fog = new Color(0.60f, 0.68f, 0.64f),
            SkyTop = new Color(0.42f, 0.52f, 0.52f),
            Ambient = new Color(0.42f, 0.48f, 0.44f),
            SunColor = new Color(1.0f, 0.95f, 0.84f), SunIntensity = 0.8f, SunAngles = new Vector2(40f, 120f),
            Ground = new Color(0.20f, 0.31f, 0.19f), GroundAlt = new Color(0.23f, 0.34f, 0.21f),
            Verge = new Color(0.33f, 0.40f, 0.26f),
            Road = new Color(0.25f, 0.26f, 0.27f), RoadAlt = new Color(0.265f, 0.275f, 0.285f),
            KerbA = new Color(0.92f, 0.76f, 0.16f), KerbB = new Color(0.14f, 0.14f, 0.15f),
            BarrierA = new Color(0.92f, 0.78f, 0.20f), BarrierB = new Color(0.16f, 0.16f, 0.17f), BarrierTop = new Color(0.50f, 0.36f, 0.22f),
            Accent = new Color(0.85f, 0.35f, 0.15f),
            Water = new Color(0.14f, 0.30f, 0.28f),
        },
        new TrackDef("Pinewood Run", P(-189, 99, -165, 99, -140, 99, -90, 99, 0, 99, 90, 99, 148, 99, 194, 83, 216, 45, 209, 0, 180, -29, 135, -45, 104, -76, 68, -112, 14, -122, -36, -97, -86, -110, -135, -122, -180, -101, -204, -68, -198, -32, -206, 2, -216, 36, -209, 79), new Vector2(85, 99)),
        new Pose(new Vector3(-30, 0, -290), 0f),
        new Pose(new Vector3(-10, 0, 220), 0f), 10f,
        new[] { Ramp(32, 5), Flat(24), Kick(7, 1.2f), Flat(26), Turn(-1), Ramp(24, 8), Flat(20), Mark("mid"), Kick(7, 1.2f), Flat(26), Turn(1), Flat(24), Pad(24), Mark("finish") },
        202);

    /// <summary>
    /// This circuit lies wholly south of z = 0, with points from z = -20 down to z = -170. That
    /// leaves 120 m in z to the car park's origin at -290, the smallest such gap of the four, so
    /// check it first when either is moved.
    /// </summary>
    public static readonly EnvironmentDef Canyon = new(3, "Dusk Canyon", SceneryStyle.Canyon,
        new EnvLook
        {
            Fog = Color.FromBytes(219, 199, 207),
            SkyTop = new Color(0.50f, 0.42f, 0.62f),
            Ambient = new Color(0.60f, 0.48f, 0.52f),
            SunColor = new Color(1.0f, 0.74f, 0.56f), SunIntensity = 1.0f, SunAngles = new Vector2(24f, 250f),
            Ground = new Color(0.84f, 0.63f, 0.52f), GroundAlt = new Color(0.80f, 0.59f, 0.49f),
            Verge = new Color(0.72f, 0.50f, 0.42f),
            Road = new Color(0.34f, 0.29f, 0.31f), RoadAlt = new Color(0.355f, 0.305f, 0.325f),
            KerbA = new Color(0.82f, 0.18f, 0.16f),
            BarrierA = new Color(0.80f, 0.22f, 0.20f), BarrierB = new Color(0.96f, 0.92f, 0.90f), BarrierTop = new Color(0.30f, 0.26f, 0.27f),
            Accent = new Color(0.25f, 0.75f, 0.70f),
            Water = new Color(0.18f, 0.60f, 0.62f),
        },
        new TrackDef("Red Rock Circuit", P(-220, -20, -160, -20, -100, -20, 0, -20, 100, -20, 165, -20, 212, -35, 235, -75, 220, -118, 175, -135, 115, -118,
            60, -138, 5, -170, -55, -168, -95, -138, -140, -148, -190, -165, -240, -150, -265, -105, -258, -52), new Vector2(85, -20)),
        new Pose(new Vector3(40, 0, -290), 0f),
        new Pose(new Vector3(-60, 0, 215), 0f), 10f,
        new[]
        {
            Ramp(30, 5), Flat(20), Kick(7, 1.2f), Flat(24), Turn(1), Flat(40), Ramp(22, 9), Kick(7, 1.4f), Flat(26), Mark("mid"), Turn(1),
            Flat(16), Kick(7, 1.4f), Flat(24), Turn(-1), Ramp(20, 6), Pad(24), Mark("finish"),
        },
        303);

    /// <summary>
    /// The narrowest stunt course, 8 against 12 for City and 10 for the other two. Width and pieces
    /// go together into one StuntLayout, and Keepout takes its bounds from that layout, so a change
    /// to either also moves where scenery may stand.
    /// </summary>
    public static readonly EnvironmentDef Snow = new(4, "Frost Ridge", SceneryStyle.Snow,
        new EnvLook
        {
            Fog = Color.FromBytes(228, 228, 238),
            SkyTop = new Color(0.60f, 0.68f, 0.84f),
            Ambient = new Color(0.70f, 0.72f, 0.80f),
            SunColor = new Color(1f, 1f, 1f), SunIntensity = 0.65f, SunAngles = new Vector2(35f, 200f),
            Ground = new Color(0.93f, 0.94f, 0.97f), GroundAlt = new Color(0.89f, 0.90f, 0.95f),
            Verge = new Color(0.84f, 0.86f, 0.92f),
            Road = new Color(0.30f, 0.33f, 0.38f), RoadAlt = new Color(0.315f, 0.345f, 0.395f),
            KerbA = new Color(0.16f, 0.36f, 0.80f),
            BarrierA = new Color(0.82f, 0.14f, 0.18f), BarrierB = new Color(0.16f, 0.26f, 0.52f), BarrierTop = new Color(0.93f, 0.94f, 0.97f),
            Accent = new Color(0.95f, 0.45f, 0.15f),
            Water = new Color(0.42f, 0.62f, 0.78f),
        },
        new TrackDef("Glacier Ring", P(-190, 60, -160, 60, -100, 60, 0, 60, 100, 60, 160, 60, 212, 42, 238, 0, 225, -55, 185, -100, 120, -122,
            50, -112, -15, -128, -85, -135, -150, -115, -198, -72, -222, -15, -215, 35), new Vector2(85, 60)),
        new Pose(new Vector3(-20, 0, -280), 0f),
        new Pose(new Vector3(30, 0, 210), 0f), 8f,
        new[]
        {
            Ramp(30, 5), Kick(7, 1.2f), Flat(20), Turn(-1, 24), Flat(16), Kick(7, 1.3f), Flat(22), Turn(1, 24), Ramp(20, 8), Flat(14), Kick(7, 1.5f),
            Flat(28), Turn(1, 24), Flat(20), Ramp(16, 5), Pad(22), Mark("finish"),
        },
        404);

    /// <summary>By environment index 1..4; entry 0 is null (the shared base).</summary>
    public static readonly IReadOnlyList<EnvironmentDef?> All = new EnvironmentDef?[] { null, City, Forest, Canyon, Snow };

    /// <summary>
    /// Returns null for 0, negative numbers and anything past the last slot instead of throwing: 4
    /// gives Snow, 5 gives null. EnvironmentLayout.Of(int) passes that null on to its own caller.
    /// </summary>
    public static EnvironmentDef? Get(int index) => index >= 1 && index < All.Count ? All[index] : null;
}
