/*
 * Builds the menu's 3D scene in code and moves its camera. Build creates the scenery, camera and
 * two sets of hidden cars, then returns the handles in Parts for the caller to wire up. It adds no
 * framings, so the camera rig stays at its default view until some are added to its list. From
 * then on the rig checks each frame which panel is shown and eases towards that framing.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Scenes;

namespace Velmora.Game.frontend;

/// <summary>
/// The menu camera: glides between framings of the showroom by the panel shown (the car at the right beside
/// the main menu, in the middle on the car panel, higher over the level pages).
/// </summary>
public sealed class showroom_camera : Component
{
    /// <summary>
    /// Order matters: the first entry whose panel is shown wins, so a panel that can be open over
    /// another must be listed before it.
    /// </summary>
    public readonly List<(GameObject? Panel, Vector3 Position, Vector3 LookAt)> framings = new();
    public Vector3 default_position = new(-1.6f, 1.9f, -7.2f);
    public Vector3 default_look_at = new(-1.3f, 0.7f, 0f);
    /// <summary>
    /// Easing rate per second; higher values reach the framing sooner, and 0 stops the glide.
    /// </summary>
    public float follow = 4f;
    /// <summary>
    /// The eased point the camera looks at. It is kept apart because the transform holds only a
    /// rotation, from which the point cannot be read back.
    /// </summary>
    Vector3 look;
    bool placed;

    /// <summary>
    /// Jumps straight to the current framing, so the first view does not glide in from wherever the
    /// object was created.
    /// </summary>
    protected override void Start()
    {
        Pick(out var p, out var l);
        Transform.Position = p;
        look = l;
        Transform.LookAt(look);
        placed = true;
    }

    /// <summary>
    /// Falls back to the default view when no listed panel is shown.
    /// </summary>
    void Pick(out Vector3 position, out Vector3 lookAt)
    {
        foreach (var (panel, pos, at) in framings)
        {
            if (!MenuCalls.IsShown(panel)) continue;
            position = pos;
            lookAt = at;
            return;
        }
        position = default_position;
        lookAt = default_look_at;
    }

    protected override void LateUpdate()
    {
        // Until Start has run, the look point is still zero and easing from it would swing the
        // view.
        if (!placed) return;
        Pick(out var p, out var l);
        // The exponential makes the glide independent of frame rate. With a rate of 4, a 0.1 s
        // frame covers 1 - e^-0.4, about 33% of the remaining way, and two 0.05 s frames cover the
        // same. Unscaled time keeps it moving at time scale 0.
        float k = 1f - MathF.Exp(-follow * Engine.Time.UnscaledDeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, p, k);
        look = Vector3.Lerp(look, l, k);
        Transform.LookAt(look);
    }
}

/// <summary>Builds the menu's 3D world: sky, floor, turntable, lights, camera, the turntable models and the drive-in cars.</summary>
public static class Showroom
{
    public sealed class Parts
    {
        public required Camera Camera;
        public required showroom_camera Rig;
        public required characer_selection_env Models;
        public required characer_selection_env DriveInShowroom;
        /// <summary>
        /// Index 0 is null, so car n is at index n.
        /// </summary>
        public required List<GameObject?> DriveInCars;
        public required GameObject LeftPoint, MidPoint, RightPoint;
    }

    public static Parts Build(GameEngine engine)
    {
        var rs = engine.Graphics.Settings;
        rs.Skybox = Material.GradientSky(new Color(0.04f, 0.06f, 0.11f), new Color(0.2f, 0.23f, 0.3f), new Color(0.05f, 0.05f, 0.06f), 1.4f);
        rs.AmbientLight = new Color(0.34f, 0.36f, 0.42f);
        rs.Fog = true;
        rs.FogMode = FogMode.Linear;
        // Fog starts 18 units away and is full at 60. The back wall is about 21 units from the
        // default camera position, so it is only lightly fogged.
        rs.FogStartDistance = 18f;
        rs.FogEndDistance = 60f;
        rs.FogColor = new Color(0.09f, 0.1f, 0.13f);

        var camObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>(c => { c.FieldOfView = 40f; c.FarClipPlane = 200f; });
        var rig = camObj.AddComponent<showroom_camera>();

        var sun = new GameObject("Key light");
        sun.Transform.Rotation = MathUtil.FromEuler(48f, 28f, 0f);
        sun.AddComponent<Light>(l => l.Intensity = 1.1f);

        Solid("Floor", Mesh.Plane(120f, 120f), new Vector3(0f, 0f, 10f), new Color(0.09f, 0.1f, 0.12f));
        Solid("Turntable", Mesh.Cylinder(3.1f, 0.12f, 48), new Vector3(0f, 0.06f, 0f), new Color(0.18f, 0.2f, 0.24f));
        Solid("Turntable rim", Mesh.Cylinder(3.25f, 0.08f, 48), new Vector3(0f, 0.04f, 0f), MenuStyle.Accent * new Color(0.8f, 0.8f, 0.8f));
        // Centred at half its 14 unit height, so it stands on the floor. Its front face is at z 14
        // - 0.25 = 13.75.
        Solid("Back wall", Mesh.Box(new Vector3(60f, 14f, 0.5f)), new Vector3(0f, 7f, 14f), new Color(0.12f, 0.13f, 0.16f));
        // Seven strips from x -15 to 15, 5 apart. At z 13.7 and 0.1 deep, their backs meet the
        // wall's front face at 13.75.
        for (int i = -3; i <= 3; i++)
            Solid("Wall light " + i, Mesh.Box(new Vector3(0.25f, 6f, 0.1f)), new Vector3(i * 5f, 5f, 13.7f), new Color(0.5f, 0.55f, 0.62f), unlit: true);

        // Turntable models, tagged for the car picker.
        var table = new GameObject("Showroom") { Tag = GameTags.SelectionCars };
        table.AddComponent<turntable>();
        var models = table.AddComponent<characer_selection_env>();
        // Fills index 0 so that the list index matches the car number, which starts at 1.
        models.characters.Add(null);
        for (int n = 1; n <= MenuCars.Count; n++)
        {
            var m = MenuCars.Build(n, "Model " + n, table.Transform);
            // Each model starts hidden and Build shows none, so whoever uses the list must
            // activate the chosen one.
            m.SetActive(false);
            models.characters.Add(m);
        }

        // The drive-in panel's cars and its three points share one parent, so local positions line up.
        var drive = new GameObject("DriveIn") { Tag = GameTags.Characters };
        var driveEnv = drive.AddComponent<characer_selection_env>();
        var left = Point(drive, "Left_Point", new Vector3(-11f, 0f, 0f));
        var mid = Point(drive, "Mid_Point", Vector3.Zero);
        var right = Point(drive, "Right_Point", new Vector3(11f, 0f, 0f));
        var cars = new List<GameObject?> { null };
        for (int n = 1; n <= MenuCars.Count; n++)
        {
            var c = MenuCars.Build(n, "Drive car " + n, drive.Transform);
            // The animator goes on the car's first child, not on the root that is listed and
            // placed. This needs each built car to have at least one child.
            c.Transform.GetChild(0).GameObject.AddComponent<MenuAnimator>(a => a.Motion = MenuMotion.CarBody);
            c.SetActive(false);
            cars.Add(c);
        }

        return new Parts
        {
            Camera = cam, Rig = rig, Models = models, DriveInShowroom = driveEnv, DriveInCars = cars,
            LeftPoint = left, MidPoint = mid, RightPoint = right,
        };
    }

    /// <summary>
    /// The position is set after parenting, so it is measured from the parent, as the cars' local
    /// positions are.
    /// </summary>
    static GameObject Point(GameObject parent, string name, Vector3 local)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = local;
        return o;
    }

    /// <summary>
    /// Adds a plain coloured mesh to the scenery. Unlit pieces keep their given colour whatever the
    /// key light does, which suits the wall strips.
    /// </summary>
    static void Solid(string name, Mesh mesh, Vector3 position, Color color, bool unlit = false)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = unlit ? Material.UnlitColor(color) : Material.Lit(color); });
    }
}
