using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Areas;
using Velmora.Game.Content.Cars;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;
using Velmora.Game.Content.Track;
using Velmora.Game.race;
using Velmora.Game.Scenes;

namespace Velmora.Game.Content.Props;

/// <summary>
/// The templates an environment record spawns (finish markers and the nitrous pick-up) and the small solid props
/// of car parks and levels (cones and parked cars, tagged "lose").
/// </summary>
public static class PropTemplates
{
    public const float GateHalfSpan = TrackLayout.BarrierOffset + 1.8f;

    /// <summary>The lap finish: a gate over the road with a chequered banner. A look only: laps decide the race.</summary>
    public static Template FinishGate(EnvLook look) => new("finish gate", e =>
    {
        var root = new GameObject(e, "Finish Gate");
        ContentMaterials.Emit(e, root.Transform, "gate", GateBatch(look, 6.2f), ContentMaterials.Scenery);
        ContentMaterials.Emit(e, root.Transform, "gate banner", BannerBatch(6.2f), ContentMaterials.Glow);
        return root;
    });

    static FlatBatch GateBatch(EnvLook look, float height)
    {
        var b = new FlatBatch();
        for (int side = -1; side <= 1; side += 2)
        {
            var x = side * GateHalfSpan;
            b.Box(new Vector3(x, height * 0.5f + 0.8f, 0), new Vector3(0.9f, height + 1.6f, 0.9f), Quaternion.Identity, Palette.DarkSteel);
            b.Box(new Vector3(x, 0.4f, 0), new Vector3(1.6f, 0.8f, 1.6f), Quaternion.Identity, look.Accent);
        }
        b.Box(new Vector3(0, height + 1.8f, 0), new Vector3(2f * GateHalfSpan + 0.9f, 0.3f, 0.5f), Quaternion.Identity, Palette.DarkSteel);
        b.Box(new Vector3(0, height - 0.1f, 0), new Vector3(2f * GateHalfSpan + 0.9f, 0.25f, 0.5f), Quaternion.Identity, Palette.DarkSteel);
        return b;
    }

    /// <summary>Two rows of chequers facing both ways, glowing so they read through the fog.</summary>
    static FlatBatch BannerBatch(float y0)
    {
        var b = new FlatBatch();
        float span = 2f * GateHalfSpan - 1f;
        const float cell = 0.85f;
        int cols = (int)(span / cell);
        float x0 = -cols * cell * 0.5f;
        for (int r = 0; r < 2; r++)
            for (int k = 0; k < cols; k++)
            {
                var col = (r + k) % 2 == 0 ? new Color(0.97f, 0.97f, 0.97f) : new Color(0.07f, 0.07f, 0.08f);
                float xa = x0 + k * cell, xb = xa + cell, ya = y0 + 0.05f + r * cell, yb = ya + cell;
                for (int face = -1; face <= 1; face += 2)
                {
                    float z = face * 0.27f;
                    b.Quad(new Vector3(xa, ya, z), new Vector3(xb, ya, z), new Vector3(xb, yb, z), new Vector3(xa, yb, z), new Vector3(0, 0, face), col);
                }
            }
        return b;
    }

    /// <summary>
    /// The finish marker of Race, Stunt and Parking levels (see <see cref="FinishMarker"/>): a "win" zone, a
    /// glowing bay outline with a floating arrow, a finish pad, an arch, and the parking top-view assist.
    /// </summary>
    public static Template FinishPoint(EnvLook look) => new("finish point", e =>
    {
        var root = new GameObject(e, "Finish Point");
        var marker = root.AddComponent<FinishMarker>();

        var zone = new GameObject(e, "Win Zone") { Tag = GameTags.Win };
        zone.Transform.SetParent(root.Transform, false);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.8f, 2.5f, 0.8f);
        box.Center = new Vector3(0f, 1.25f, 0f);
        marker.WinZone = zone;

        var bay = new GameObject(e, "Bay Marking");
        bay.Transform.SetParent(root.Transform, false);
        ContentMaterials.Emit(e, bay.Transform, "bay outline", BayOutline(ParkingLayout.BayWidth, ParkingLayout.BayDepth, 0.045f), ContentMaterials.Glow);
        ContentMaterials.Emit(e, bay.Transform, "bay posts", BayPosts(ParkingLayout.BayWidth, ParkingLayout.BayDepth), ContentMaterials.Glow);
        var arrow = ContentMaterials.Emit(e, bay.Transform, "bay arrow", PropMeshes.Arrow, ContentMaterials.Glow);
        arrow.Transform.LocalPosition = new Vector3(0f, 4.2f, 0f);
        arrow.Transform.LocalScale = new Vector3(0.7f);
        arrow.AddComponent<PickupSpin>(s => { s.DegreesPerSecond = 80f; s.BobHeight = 0.35f; });
        marker.BayLook = bay;

        var pad = new GameObject(e, "Finish Pad");
        pad.Transform.SetParent(root.Transform, false);
        ContentMaterials.Emit(e, pad.Transform, "pad", PadBatch(8f), ContentMaterials.Glow);
        ContentMaterials.Emit(e, pad.Transform, "pad posts", PadPosts(look, 8f), ContentMaterials.Scenery);
        var padArrow = ContentMaterials.Emit(e, pad.Transform, "pad arrow", PropMeshes.Arrow, ContentMaterials.Glow);
        padArrow.Transform.LocalPosition = new Vector3(0f, 4.2f, 0f);
        padArrow.AddComponent<PickupSpin>(s => { s.DegreesPerSecond = 80f; s.BobHeight = 0.35f; });
        marker.PadLook = pad;

        var arch = new GameObject(e, "Finish Arch");
        arch.Transform.SetParent(root.Transform, false);
        ContentMaterials.Emit(e, arch.Transform, "arch", GateBatch(look, 6.8f), ContentMaterials.Scenery);
        ContentMaterials.Emit(e, arch.Transform, "arch banner", BannerBatch(6.8f), ContentMaterials.Glow);
        marker.ArchLook = arch;

        var assist = new GameObject(e, "Parking Assist");
        assist.Transform.SetParent(root.Transform, false);
        var area = assist.AddComponent<BoxCollider>();
        area.IsTrigger = true;
        area.Size = new Vector3(16f, 5f, 18f);
        area.Center = new Vector3(0f, 2.5f, 0f);
        var helper = assist.AddComponent<ParkingAssist>();
        helper.TopCamera = RaceCameraRigs.ParkingTopCamera(e, assist.Transform);
        marker.Assist = assist;
        return root;
    });

    /// <summary>A glowing rectangle outline lying on the ground, with a bar across its far end.</summary>
    public static FlatBatch BayOutline(float width, float depth, float y)
    {
        var b = new FlatBatch();
        float hw = width * 0.5f, hd = depth * 0.5f, t = 0.3f;
        var c = Palette.WinGreen;
        void Bar(float x0, float z0, float x1, float z1) =>
            b.GroundQuad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), c);
        Bar(-hw, -hd, -hw + t, hd);
        Bar(hw - t, -hd, hw, hd);
        Bar(-hw, hd - t, hw, hd);
        Bar(-hw, -hd, hw, -hd + t);
        // Chevrons pointing in.
        for (int k = 0; k < 2; k++)
        {
            float z = -hd + 1.2f + k * 1.1f;
            Bar(-0.6f, z, 0.6f, z + 0.25f);
        }
        return b;
    }

    /// <summary>Short glowing posts at the bay's far corners, so it stands out over parked cars.</summary>
    static FlatBatch BayPosts(float width, float depth)
    {
        var b = new FlatBatch();
        for (int side = -1; side <= 1; side += 2)
        {
            var at = new Vector3(side * (width * 0.5f - 0.15f), 0f, depth * 0.5f - 0.15f);
            b.Box(at + new Vector3(0, 0.45f, 0), new Vector3(0.16f, 0.9f, 0.16f), Quaternion.Identity, new Color(0.85f, 0.9f, 0.85f));
            b.Box(at + new Vector3(0, 0.98f, 0), new Vector3(0.3f, 0.16f, 0.3f), Quaternion.Identity, Palette.WinGreen, skipBottom: false);
        }
        return b;
    }

    static FlatBatch PadBatch(float size)
    {
        var b = new FlatBatch();
        float h = size * 0.5f;
        const float cell = 1f;
        int n = (int)(size / cell);
        for (int r = 0; r < n; r++)
            for (int k = 0; k < n; k++)
            {
                bool edge = r == 0 || k == 0 || r == n - 1 || k == n - 1;
                var col = edge ? Palette.WinGreen : (r + k) % 2 == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.08f, 0.08f, 0.09f);
                float x0 = -h + k * cell, z0 = -h + r * cell;
                b.GroundQuad(new Vector3(x0, 0.04f, z0), new Vector3(x0, 0.04f, z0 + cell), new Vector3(x0 + cell, 0.04f, z0 + cell), new Vector3(x0 + cell, 0.04f, z0), col);
            }
        return b;
    }

    static FlatBatch PadPosts(EnvLook look, float size)
    {
        var b = new FlatBatch();
        float h = size * 0.5f + 0.4f;
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -h : h), z = (i < 2 ? -h : h);
            b.Frustum(new Vector3(x, 0, z), 0.12f, 0.1f, 3.2f, 6, Palette.Steel);
            b.Box(new Vector3(x, 3.3f, z), new Vector3(0.45f, 0.45f, 0.45f), Quaternion.Identity, look.Accent, skipBottom: false);
        }
        return b;
    }

    /// <summary>The nitrous pick-up: a glowing canister in a ring, turning; a trigger tagged "Nos_Obj".</summary>
    public static Template Nitrous() => new("nitrous", e =>
    {
        var root = new GameObject(e, "Nitrous") { Tag = GameTags.NosObj };
        root.AddComponent<pickup_sparkle>();
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2.6f, 2.6f, 2.6f);
        var spin = new GameObject(e, "Canister");
        spin.Transform.SetParent(root.Transform, false);
        spin.Transform.LocalRotation = MathUtil.FromEuler(0f, 0f, 18f);
        var r = spin.AddComponent<MeshRenderer>();
        r.Mesh = PropMeshes.Canister;
        r.SharedMaterial = ContentMaterials.Glow;
        // The canister bobs on its hover and spins about its tilted axis, 2 degrees a frame.
        var hover = new GameObject(e, "Hover");
        hover.Transform.SetParent(root.Transform, false);
        hover.AddComponent<effects.bob>(b => { b.height = 0.3f; b.cycles_per_second = 0.6f; });
        spin.Transform.SetParent(hover.Transform, false);
        spin.AddComponent<effects.rotate>(r => { r.rotate_along = "y"; r.speed = 2f; });
        var ring = ContentMaterials.Emit(e, root.Transform, "Ring", PropMeshes.CanisterRing, ContentMaterials.Glow);
        ring.Transform.LocalPosition = new Vector3(0f, -0.9f, 0f);
        return root;
    });

    /// <summary>Mass of a traffic cone: a car knocks it over and pushes it along, losing little speed.</summary>
    public const float ConeMass = 4f;

    /// <summary>
    /// A traffic cone: a light loose body tagged "lose" (a bump still counts as a strike) that a car knocks over
    /// and shoves aside, with its own renderer so a hit can flash it. Its weight sits low, in the wide foot.
    /// </summary>
    public static GameObject Cone(GameEngine e, Transform parent, Pose at)
    {
        var o = new GameObject(e, "cone") { Tag = GameTags.Lose };
        o.Transform.SetParent(parent, false);
        o.Transform.Position = at.Position;
        o.Transform.Rotation = at.Rotation;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = PropMeshes.Cone;
        r.SharedMaterial = ContentMaterials.Scenery;
        o.AddComponent<Rigidbody>(rb =>
        {
            rb.Mass = ConeMass;
            rb.CenterOfMass = new Vector3(0f, 0.2f, 0f);
            rb.Drag = 0.1f;
            rb.AngularDrag = 0.4f;
            // Only the cars need sweeping; a cone is slow next to them.
            rb.ContinuousCollision = false;
        });
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.75f, 0.5f);
        box.Center = new Vector3(0f, 0.375f, 0f);
        box.Friction = 0.6f;
        box.Bounciness = 0.1f;
        return o;
    }

    /// <summary>A parked car standing in a bay: solid, tagged "lose".</summary>
    public static GameObject ParkedCar(GameEngine e, Transform parent, Pose at, int variant)
    {
        var spec = CarCatalogue.Opponents[variant % CarCatalogue.Opponents.Count];
        var o = new GameObject(e, "parked car") { Tag = GameTags.Lose };
        o.Transform.SetParent(parent, false);
        o.Transform.Position = at.Position;
        o.Transform.Rotation = at.Rotation;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = PropMeshes.ParkedCar(variant);
        r.SharedMaterial = ContentMaterials.Scenery;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(spec.Body.X, spec.Body.Y + spec.Clearance, spec.Body.Z + 0.1f);
        box.Center = new Vector3(0f, (spec.Body.Y + spec.Clearance) * 0.5f, 0f);
        return o;
    }
}
