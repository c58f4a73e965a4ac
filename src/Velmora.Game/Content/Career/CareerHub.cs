using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;
using Velmora.Game.Content.Levels;
using Velmora.Game.Content.Props;
using Velmora.Game.Content.Scenery;
using Velmora.Game.race;

namespace Velmora.Game.Content.Career;

/// <summary>What the career scene needs of the built hub.</summary>
public sealed class HubParts
{
    public required GameObject Root { get; init; }
    /// <summary>Where the hub car is put down, facing the plaza.</summary>
    public required Transform Spawn { get; init; }
    /// <summary>The race gates by race number (entry 0 null), each a trigger tagged "Level_Point".</summary>
    public required List<GameObject?> Gates { get; init; }
    /// <summary>The way from the spawn through each gate, by race number (entry 0 null).</summary>
    public required List<List<Transform>?> Routes { get; init; }
}

/// <summary>
/// The career hub, far north of the race tracks: a paved plaza with the race gates round its rim, and four roads
/// out of it, each in one environment's look (harbour city to the north, pine forest to the east, canyon to the
/// south, where the car starts, and snowfields to the west), walled in. Each gate is a glowing arch with a sign
/// naming its race over a trigger tagged "Level_Point"; <see cref="CareerGate"/> lights the next race to win.
/// </summary>
public static class CareerHub
{
    /// <summary>The plaza's centre.</summary>
    public static readonly Vector3 Centre = new(0f, 0f, 2400f);
    public const float PlazaRadius = 46f;
    /// <summary>Distance of the gates from the centre.</summary>
    public const float GateRadius = 52f;
    public const float GateWidth = 10f;
    /// <summary>Half the side of the walled square.</summary>
    public const float Extent = 170f;
    const float RoadHalf = 7f;

    /// <summary>Compass headings of the gates (degrees clockwise from north), race 1 first; the south road is left free.</summary>
    public static readonly float[] GateHeadings = { 35f, 75f, 125f, 235f, 285f, 325f };

    /// <summary>The hub's own sky and light: the four looks' middle.</summary>
    public static readonly EnvLook Look = EnvironmentDefs.Forest.Look with
    {
        Fog = new Color(0.70f, 0.76f, 0.80f),
        SkyTop = new Color(0.36f, 0.52f, 0.74f),
        Ambient = new Color(0.52f, 0.55f, 0.58f),
        SunIntensity = 0.9f,
    };

    static EnvLook Quadrant(int q) => EnvironmentDefs.All[q switch { 0 => 1, 1 => 2, 2 => 3, _ => 4 }]!.Look;

    /// <summary>Quadrant of a point: 0 north (city), 1 east (forest), 2 south (canyon), 3 west (snow).</summary>
    public static int QuadrantOf(Vector3 p)
    {
        var d = p - Centre;
        if (MathF.Abs(d.X) <= MathF.Abs(d.Z)) return d.Z >= 0 ? 0 : 2;
        return d.X >= 0 ? 1 : 3;
    }

    static Vector3 Dir(float heading) => new(MathF.Sin(heading * MathUtil.Deg2Rad), 0f, MathF.Cos(heading * MathUtil.Deg2Rad));

    public static HubParts Build(GameEngine e, IReadOnlyList<LevelEntry?> races)
    {
        var root = new GameObject(e, "Career Hub");
        var lit = new FlatBatch();
        var glow = new FlatBatch();
        var rng = new GameRandom(515);

        Ground(lit);
        Plaza(lit, glow);
        Roads(lit);
        Walls(e, root.Transform, lit);
        Scenery(lit, glow, rng);

        var sun = new GameObject(e, "Sun");
        sun.Transform.SetParent(root.Transform, false);
        sun.Transform.Rotation = MathUtil.FromEuler(Look.SunAngles.X, Look.SunAngles.Y, 0f);
        sun.AddComponent<Light>(l => { l.Color = Look.SunColor; l.Intensity = Look.SunIntensity; });

        var groundBox = new GameObject(e, "Hub Ground Collider");
        groundBox.Transform.SetParent(root.Transform, false);
        groundBox.Transform.Position = Centre;
        var box = groundBox.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f * Extent + 120f, 2f, 2f * Extent + 120f);
        box.Center = new Vector3(0f, -1f, 0f);
        box.Friction = 0.9f;

        var spawn = new GameObject(e, "Hub Start");
        spawn.Transform.SetParent(root.Transform, false);
        spawn.Transform.Position = Centre + new Vector3(0f, LevelBuilder.SpawnLift, -125f);
        spawn.Transform.Rotation = MathUtil.FromEuler(0f, 0f, 0f);

        var gates = new List<GameObject?> { null };
        var routes = new List<List<Transform>?> { null };
        var routeRoot = new GameObject(e, "Hub Routes");
        routeRoot.Transform.SetParent(root.Transform, false);
        for (int n = 1; n < races.Count; n++)
        {
            var race = races[n];
            if (race == null || n > GateHeadings.Length)
            {
                if (race != null) Log.Error("Career race " + n + " has no gate in the hub (" + GateHeadings.Length + " gates)");
                gates.Add(null);
                routes.Add(null);
                continue;
            }
            gates.Add(Gate(e, root.Transform, n, race.Title, GateHeadings[n - 1]));
            routes.Add(Route(e, routeRoot.Transform, n, GateHeadings[n - 1], spawn.Transform.Position));
        }

        ContentMaterials.Emit(e, root.Transform, "Hub Looks", lit, ContentMaterials.Scenery);
        ContentMaterials.Emit(e, root.Transform, "Hub Lights", glow, ContentMaterials.Glow);
        return new HubParts { Root = root, Spawn = spawn.Transform, Gates = gates, Routes = routes };
    }

    static void Ground(FlatBatch b)
    {
        const float cell = 20f;
        int n = (int)(2f * (Extent + 40f) / cell);
        var rng = new GameRandom(77);
        for (int i = 0; i < n; i++)
            for (int k = 0; k < n; k++)
            {
                var c0 = Centre + new Vector3(-Extent - 40f + i * cell, 0f, -Extent - 40f + k * cell);
                var look = Quadrant(QuadrantOf(c0 + new Vector3(cell * 0.5f, 0f, cell * 0.5f)));
                var col = EnvLook.Mix(look.Ground, look.GroundAlt, rng.NextFloat());
                b.GroundQuad(c0, c0 + new Vector3(0, 0, cell), c0 + new Vector3(cell, 0, cell), c0 + new Vector3(cell, 0, 0), col);
            }
    }

    static void Plaza(FlatBatch b, FlatBatch glow)
    {
        const int sides = 48;
        var up = new Vector3(0, 0.03f, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * 360f / sides, a1 = (i + 1) * 360f / sides;
            var d0 = Dir(a0);
            var d1 = Dir(a1);
            // Rings of paving in two shades, and a dark rim.
            float[] radii = { 0f, 12f, 24f, 36f, PlazaRadius - 1.5f, PlazaRadius };
            for (int r = 0; r < radii.Length - 1; r++)
            {
                var col = r == radii.Length - 2 ? Palette.DarkSteel : r % 2 == 0 ? Palette.Concrete : EnvLook.Shade(Palette.Concrete, 0.9f);
                var p0 = Centre + d0 * radii[r] + up;
                var p1 = Centre + d1 * radii[r] + up;
                var p2 = Centre + d1 * radii[r + 1] + up;
                var p3 = Centre + d0 * radii[r + 1] + up;
                b.Triangle(p0, p2, p1, col);
                b.Triangle(p0, p3, p2, col);
            }
        }
        // A compass star in the four looks' accents at the middle.
        for (int q = 0; q < 4; q++)
        {
            var d = Dir(q * 90f);
            var s = Dir(q * 90f + 90f);
            var tip = Centre + d * 10f + up * 1.5f;
            glow.Triangle(Centre + s * 2f + up * 1.5f, tip, Centre - s * 2f + up * 1.5f, Quadrant(q).Accent);
        }
        // Lamps on the rim between the gates.
        foreach (float h in new[] { 0f, 55f, 100f, 160f, 200f, 260f, 305f })
        {
            var at = Centre + Dir(h) * (PlazaRadius - 0.8f);
            SceneryKit.Lamp(b, glow, new Pose(at, h + 180f), 7f, 1.4f, Palette.DarkSteel, new Color(1f, 0.92f, 0.7f));
        }
    }

    static void Roads(FlatBatch b)
    {
        for (int q = 0; q < 4; q++)
        {
            var look = Quadrant(q);
            var d = Dir(q * 90f);
            var s = Dir(q * 90f + 90f);
            float from = PlazaRadius - 2f, to = Extent - 2f;
            var up = new Vector3(0, 0.025f, 0);
            for (float a = from; a < to; a += 10f)
            {
                float z = MathF.Min(a + 10f, to);
                var p0 = Centre + d * a;
                var p1 = Centre + d * z;
                var col = ((int)(a / 10f)) % 2 == 0 ? look.Road : look.RoadAlt;
                b.GroundQuad(p0 - s * RoadHalf + up, p1 - s * RoadHalf + up, p1 + s * RoadHalf + up, p0 + s * RoadHalf + up, col);
                // Verges, edge lines and a dashed centre line.
                var v = new Vector3(0, 0.015f, 0);
                b.GroundQuad(p0 - s * (RoadHalf + 2.5f) + v, p1 - s * (RoadHalf + 2.5f) + v, p1 - s * RoadHalf + v, p0 - s * RoadHalf + v, look.Verge);
                b.GroundQuad(p0 + s * RoadHalf + v, p1 + s * RoadHalf + v, p1 + s * (RoadHalf + 2.5f) + v, p0 + s * (RoadHalf + 2.5f) + v, look.Verge);
                var l = new Vector3(0, 0.04f, 0);
                for (int side = -1; side <= 1; side += 2)
                {
                    var e0 = s * (side * (RoadHalf - 0.6f));
                    var e1 = s * (side * (RoadHalf - 0.35f));
                    b.GroundQuad(p0 + e0 + l, p1 + e0 + l, p1 + e1 + l, p0 + e1 + l, look.RoadLine);
                }
                var m1 = Centre + d * (a + 4f);
                b.GroundQuad(p0 - s * 0.13f + l, m1 - s * 0.13f + l, m1 + s * 0.13f + l, p0 + s * 0.13f + l, look.RoadLine);
            }
        }
    }

    static void Walls(GameEngine e, Transform parent, FlatBatch b)
    {
        var holder = new GameObject(e, "Hub Walls");
        holder.Transform.SetParent(parent, false);
        for (int side = 0; side < 4; side++)
        {
            var d = Dir(side * 90f);
            var s = Dir(side * 90f + 90f);
            var centre = Centre + d * (Extent + 1f);
            var size = new Vector3(2f * Extent + 4f, 2.4f, 2f);
            var rot = MathUtil.FromEuler(0f, side * 90f, 0f);
            var look = Quadrant(side);
            b.Box(centre + new Vector3(0, 1.2f, 0), size, rot, look.BarrierA, look.BarrierTop);
            var wall = new GameObject(e, "Wall " + side);
            wall.Transform.SetParent(holder.Transform, false);
            wall.Transform.Position = centre + new Vector3(0, 1.2f, 0);
            wall.Transform.Rotation = rot;
            wall.AddComponent<BoxCollider>().Size = size;
            _ = s;
        }
    }

    /// <summary>Whether a point is clear of the plaza, the gates' run-outs, the roads and the walls.</summary>
    static bool Free(Vector3 p, float margin)
    {
        var d = p - Centre;
        d.Y = 0f;
        if (d.Length() < GateRadius + 40f + margin) return false;
        if (MathF.Abs(d.X) > Extent - 8f - margin || MathF.Abs(d.Z) > Extent - 8f - margin) return false;
        if (MathF.Abs(d.X) < RoadHalf + 6f + margin || MathF.Abs(d.Z) < RoadHalf + 6f + margin) return false;
        return true;
    }

    static void Scenery(FlatBatch b, FlatBatch glow, GameRandom rng)
    {
        var city = Quadrant(0);
        var forest = Quadrant(1);
        var canyon = Quadrant(2);
        var snow = Quadrant(3);
        // Along each road, then scattered through each quarter.
        for (int i = 0; i < 900; i++)
        {
            var p = Centre + new Vector3(rng.Range(-Extent, Extent), 0f, rng.Range(-Extent, Extent));
            int q = QuadrantOf(p);
            switch (q)
            {
                case 0:
                    if (i % 6 != 0 || !Free(p, 10f)) break;
                    float w = rng.Range(12f, 22f), dd = rng.Range(12f, 20f), h = rng.Range(14f, 42f);
                    var wall = EnvLook.Mix(new Color(0.62f, 0.64f, 0.68f), new Color(0.82f, 0.78f, 0.70f), rng.NextFloat());
                    SceneryKit.Building(b, glow, new Pose(p, rng.Range(0, 4) * 90f), w, dd, h, wall, Palette.Glass, new Color(1f, 0.9f, 0.6f), rng);
                    break;
                case 1:
                    if (!Free(p, 2f)) break;
                    if (rng.Chance(0.7f)) SceneryKit.Pine(b, p, rng.Range(8f, 15f), new Color(0.16f, 0.33f, 0.18f), new Color(0.36f, 0.25f, 0.16f), false, rng.Range(0f, 360f));
                    else SceneryKit.Broadleaf(b, p, rng.Range(6f, 10f), new Color(0.28f, 0.45f, 0.2f), new Color(0.36f, 0.25f, 0.16f), rng.Range(0f, 360f));
                    break;
                case 2:
                    if (i % 2 != 0 || !Free(p, 5f)) break;
                    var size = new Vector3(rng.Range(5f, 14f), rng.Range(4f, 18f), rng.Range(5f, 14f));
                    SceneryKit.Rock(b, p, size, EnvLook.Mix(canyon.Verge, canyon.Ground, rng.NextFloat()), rng, rng.Range(0f, 360f));
                    break;
                default:
                    if (i % 2 != 0 || !Free(p, 2f)) break;
                    SceneryKit.Pine(b, p, rng.Range(7f, 13f), new Color(0.2f, 0.32f, 0.3f), new Color(0.33f, 0.26f, 0.2f), true, rng.Range(0f, 360f));
                    break;
            }
        }
        _ = city; _ = forest; _ = snow;
    }

    /// <summary>One race gate: solid pillars, a glowing arch (its own material, lit by <see cref="CareerGate"/>), a sign, a trigger.</summary>
    static GameObject Gate(GameEngine e, Transform parent, int n, string title, float heading)
    {
        var pose = new Pose(Centre + Dir(heading) * GateRadius, heading);
        var gate = new GameObject(e, "Race Gate " + n) { Tag = "Level_Point" };
        gate.Transform.SetParent(parent, false);
        gate.Transform.Position = pose.Position;
        gate.Transform.Rotation = pose.Rotation;
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(GateWidth - 1f, 5f, 2f);
        trigger.Center = new Vector3(0f, 2.5f, 0f);
        gate.AddComponent<Level_PointScript>().level_Number = n;

        // The arch, in gate space, drawn white and tinted by its material.
        var arch = new FlatBatch();
        float half = GateWidth * 0.5f;
        for (int side = -1; side <= 1; side += 2)
            arch.Box(new Vector3(side * (half + 0.5f), 3.5f, 0f), new Vector3(1f, 7f, 1f), Quaternion.Identity, Color.White, skipBottom: false);
        arch.Box(new Vector3(0f, 7.4f, 0f), new Vector3(GateWidth + 2f, 0.8f, 1f), Quaternion.Identity, Color.White, skipBottom: false);
        // The lit strip on the ground through the gate, and a tall beacon that shows over the scenery.
        arch.GroundQuad(new Vector3(-half, 0.06f, -1f), new Vector3(-half, 0.06f, 1f), new Vector3(half, 0.06f, 1f), new Vector3(half, 0.06f, -1f), Color.White);
        arch.Box(new Vector3(half + 0.5f, 18f, 0f), new Vector3(0.35f, 22f, 0.35f), Quaternion.Identity, Color.White, skipBottom: false);
        var material = new Material("gate " + n) { Color = CareerGate.OpenColor, Unlit = true };
        var archObj = ContentMaterials.Emit(e, gate.Transform, "Arch", arch, material);

        for (int side = -1; side <= 1; side += 2)
        {
            var pillar = new GameObject(e, "Pillar " + (side < 0 ? "L" : "R"));
            pillar.Transform.SetParent(gate.Transform, false);
            pillar.Transform.LocalPosition = new Vector3(side * (half + 0.5f), 3.5f, 0f);
            pillar.AddComponent<BoxCollider>().Size = new Vector3(1f, 7f, 1f);
        }

        // The sign over the arch, readable from the plaza (inside) and from beyond the gate.
        var text = n + " " + title;
        var tex = SignFont.Render(text, 512, 64, new Color(0.10f, 0.12f, 0.16f), new Color(1f, 0.95f, 0.8f), "gate sign " + n);
        var sign = new MeshBuilder();
        const float sw = 12f, sh = 1.5f;
        sign.AddQuad(new Vector3(sw / 2, -sh / 2, -0.55f), new Vector3(-sw, 0, 0), new Vector3(0, sh, 0), Vector2.One);
        sign.AddQuad(new Vector3(-sw / 2, -sh / 2, 0.55f), new Vector3(sw, 0, 0), new Vector3(0, sh, 0), Vector2.One);
        var signObj = new GameObject(e, "Sign");
        signObj.Transform.SetParent(gate.Transform, false);
        signObj.Transform.LocalPosition = new Vector3(0f, 8.7f, 0f);
        var r = signObj.AddComponent<MeshRenderer>();
        r.Mesh = sign.ToMesh("gate sign " + n);
        r.SharedMaterial = new Material("gate sign " + n) { Texture = tex, Unlit = true };

        gate.AddComponent<CareerGate>(g => { g.arch = archObj.GetComponent<MeshRenderer>(); g.race = n; });
        return gate;
    }

    /// <summary>Spawn → up the south road → the plaza's middle → out through gate n and on a little.</summary>
    static List<Transform> Route(GameEngine e, Transform parent, int n, float heading, Vector3 spawn)
    {
        var d = Dir(heading);
        var pts = new List<Vector3>
        {
            spawn, Centre + new Vector3(0f, 0f, -80f), Centre + new Vector3(0f, 0f, -30f),
            Centre + d * 6f + new Vector3(0f, 0f, -8f), Centre + d * 20f, Centre + d * (GateRadius - 10f), Centre + d * (GateRadius + 25f),
        };
        var holder = new GameObject(e, "Route " + n);
        holder.Transform.SetParent(parent, false);
        var list = new List<Transform>();
        for (int i = 0; i < pts.Count; i++)
        {
            var next = i + 1 < pts.Count ? pts[i + 1] : pts[i] + d;
            var m = new GameObject(e, "point " + i);
            m.Transform.SetParent(holder.Transform, false);
            m.Transform.Position = pts[i];
            m.Transform.Rotation = new Pose(pts[i], Pose.YawOf(next - pts[i])).Rotation;
            list.Add(m.Transform);
        }
        return list;
    }
}

/// <summary>
/// A race gate's light: the next race to win glows gold and pulses, a race already won shows green, the others
/// a calm blue. Set by the career manager.
/// </summary>
public sealed class CareerGate : Component
{
    public static readonly Color OpenColor = new(0.35f, 0.62f, 1f);
    public static readonly Color NextColor = new(1f, 0.78f, 0.18f);
    public static readonly Color WonColor = new(0.3f, 0.95f, 0.45f);

    public MeshRenderer? arch;
    public int race;
    public bool won;
    public bool next;

    public void Show(bool isWon, bool isNext)
    {
        won = isWon;
        next = isNext;
        Tint(isNext ? NextColor : isWon ? WonColor : OpenColor);
    }

    protected override void Update()
    {
        if (!next) return;
        float k = 0.75f + 0.25f * MathF.Sin(Engine.Time.Time * 4f);
        Tint(EnvLook.Shade(NextColor, k));
    }

    void Tint(Color c)
    {
        if (arch?.SharedMaterial is Material m) m.Color = c;
    }
}
