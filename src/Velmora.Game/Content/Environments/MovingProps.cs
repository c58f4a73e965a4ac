/*
 * Builds the object tree for an environment's moving scenery; the motion itself comes from the
 * components attached here, such as rotate, light_flicker, WaterScroll and Texture_changer. Build
 * makes a root with the sky and slow-motion objects, then picks props by the environment's style
 * and places them through a local function that measures from the starting grid. Each prop method
 * sets an Anchor at a world pose and hangs Part children on it in local coordinates. Meshes, lit
 * materials and drawn textures are kept in static fields and shared by all the props built, so
 * changing one in place changes every user of it.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Geometry;
using Velmora.Game.effects;

namespace Velmora.Game.Content.Environments;

/// <summary>
/// The scenery that moves, kept out of the baked tiles as objects of their own: a turning sky, spinning signs
/// and wind turbines, scrolling water, flickering lamps and a flashing arrow sign, placed beside the start so
/// they are in the first view. None has a collider, and every random pick is cosmetic, so a race is the same
/// with or without them.
/// </summary>
public static class MovingProps
{
    /// <summary>
    /// The def gives style and colours while the layout gives positions, so both must belong to the
    /// same environment. The returned root is already parented under envRoot.
    /// </summary>
    public static GameObject Build(GameEngine e, Transform envRoot, EnvironmentDef def, EnvironmentLayout layout)
    {
        var root = new GameObject(e, "Moving Props");
        root.Transform.SetParent(envRoot, false);

        new GameObject(e, "Sky Turn").Transform.SetParent(root.Transform, false);
        // Finds the child just made by its name, so the two strings must match: the ! only
        // silences the compiler, and a failed lookup would throw here.
        root.Transform.Find("Sky Turn")!.GameObject.AddComponent<sky_box_rotation>();

        // Made ahead of the switch, so every style gets it. It has no mesh and only carries the
        // two components.
        var slow = new GameObject(e, "Slow Motion");
        slow.Transform.SetParent(root.Transform, false);
        slow.AddComponent<SlowMotion>();
        slow.AddComponent<finish_slow_motion>();

        // Placed along the circuit ahead of the starting grid: (metres ahead of the front of the grid, metres to
        // the right of the middle of the road; the barriers stand about 9 m out).
        Pose At(float ahead, float side) => layout.Track.Path.PoseAt(Track.TrackLayout.GridFrontS + ahead, side);
        var look = def.Look;
        switch (def.Style)
        {
            // A negative second number is left of the road: At(30, -14) is 30 m past the front of
            // the grid and 14 m to the left, about 5 m behind the barrier.
            case SceneryStyle.City:
                SpinningSign(e, root.Transform, At(30f, -14f), look.Accent);
                Lamps(e, root.Transform, At, 14f, new Color(1f, 0.86f, 0.55f));
                Pool(e, root.Transform, At(16f, 17f), new Vector2(9f, 14f), look.Water);
                ArrowSign(e, root.Transform, At(46f, 13f), look.Accent);
                break;
            case SceneryStyle.Forest:
                // Each Vector2 is (ahead, side), not a world position: the first turbine stands 70
                // m ahead and 45 m to the left.
                Turbines(e, root.Transform, At, new[] { new Vector2(70f, -45f), new Vector2(120f, -70f), new Vector2(95f, 55f) });
                Pool(e, root.Transform, At(16f, -17f), new Vector2(9f, 14f), look.Water);
                Lamps(e, root.Transform, At, 13f, new Color(1f, 0.9f, 0.65f));
                break;
            case SceneryStyle.Canyon:
                Turbines(e, root.Transform, At, new[] { new Vector2(80f, -50f), new Vector2(110f, 60f) });
                SpinningSign(e, root.Transform, At(30f, 14f), look.Accent);
                ArrowSign(e, root.Transform, At(46f, -13f), look.Accent);
                Lamps(e, root.Transform, At, 13f, new Color(1f, 0.7f, 0.4f));
                break;
            case SceneryStyle.Snow:
                Turbines(e, root.Transform, At, new[] { new Vector2(80f, -50f), new Vector2(130f, -75f) });
                SpinningSign(e, root.Transform, At(24f, 13f), look.Accent);
                ArrowSign(e, root.Transform, At(44f, -13f), look.Accent);
                // The colour is given here and not taken from look.Water, so editing Water in the
                // Snow look does not change this pool.
                Pool(e, root.Transform, At(16f, -17f), new Vector2(9f, 14f), new Color(0.55f, 0.75f, 0.88f));
                Lamps(e, root.Transform, At, 13f, new Color(0.8f, 0.9f, 1f));
                break;
        }
        return root;
    }

    /// <summary>
    /// Lives as long as the process, so rebuilding an environment reuses its materials instead of
    /// adding more.
    /// </summary>
    static readonly Dictionary<int, Material> lit = new();

    static Material Lit(Color c)
    {
        int key = c.GetHashCode();
        // Lookup and insert happen under one lock, so two threads asking for the same colour get
        // the same material.
        lock (lit)
        {
            if (!lit.TryGetValue(key, out var m)) lit[key] = m = Material.Lit(c);
            return m;
        }
    }

    /// <summary>
    /// Without rot the object's own starting rotation is left alone. Callers set LocalScale
    /// afterwards on the returned object, which is how one shared mesh serves many sizes.
    /// </summary>
    static GameObject Part(GameEngine e, Transform parent, string name, Mesh mesh, Material material, Vector3 localPos, Quaternion? rot = null)
    {
        var o = new GameObject(e, name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localPos;
        if (rot is Quaternion q) o.Transform.LocalRotation = q;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = material; });
        return o;
    }

    /// <summary>
    /// The pose is in world space, so it is written to Position and Rotation after parenting, and
    /// the parent's own placement does not shift it. Only the yaw is taken, which keeps props
    /// upright.
    /// </summary>
    static GameObject Anchor(GameEngine e, Transform parent, string name, Pose at)
    {
        var o = new GameObject(e, name);
        o.Transform.SetParent(parent, false);
        o.Transform.Position = at.Position;
        o.Transform.Rotation = MathUtil.FromEuler(0f, at.Yaw, 0f);
        return o;
    }

    /// <summary>
    /// Built on first use and then shared. Callers stretch the pole to length and lift it by half
    /// of that so its foot meets the ground: the turbine mast has a Y scale of 24 and stands at y =
    /// 12.
    /// </summary>
    static readonly Lazy<Mesh> pole = new(() => Mesh.Cylinder(0.25f, 1f, 10));
    static readonly Lazy<Mesh> unitBox = new(() => Mesh.Box(1f));
    static readonly Lazy<Mesh> blade = new(() => Mesh.Box(new Vector3(0.8f, 11f, 0.25f)));

    /// <summary>A two-sided sign on a pole that turns a degree every frame.</summary>
    static void SpinningSign(GameEngine e, Transform parent, Pose at, Color accent)
    {
        var a = Anchor(e, parent, "Spinning Sign", at);
        var p = Part(e, a.Transform, "Pole", pole.Value, Lit(new Color(0.5f, 0.52f, 0.55f)), new Vector3(0f, 3f, 0f));
        p.Transform.LocalScale = new Vector3(1f, 6f, 1f);
        // The rotating component goes on this separate head, so board and stripe turn together
        // while the pole stays still.
        var head = new GameObject(e, "Sign Head");
        head.Transform.SetParent(a.Transform, false);
        head.Transform.LocalPosition = new Vector3(0f, 7.5f, 0f);
        head.AddComponent<rotate>(r => { r.rotate_along = "y"; r.speed = 1f; });
        var board = Part(e, head.Transform, "Board", unitBox.Value, Lit(accent), Vector3.Zero);
        board.Transform.LocalScale = new Vector3(9f, 4f, 0.4f);
        var stripe = Part(e, head.Transform, "Stripe", unitBox.Value, Material.UnlitColor(Color.White), new Vector3(0f, 0f, 0f));
        // At 0.5 the stripe is thicker than the 0.4 board and stands out 0.05 on both faces. That
        // makes it visible from either side and keeps the surfaces from coinciding.
        stripe.Transform.LocalScale = new Vector3(7f, 0.8f, 0.5f);
    }

    /// <summary>Wind turbines: a mast, a nacelle and three blades turning about the nacelle's axis.</summary>
    static void Turbines(GameEngine e, Transform parent, Func<float, float, Pose> at, Vector2[] places)
    {
        var white = Lit(new Color(0.92f, 0.93f, 0.95f));
        // Turbines 0, 1 and 2 get speeds 50, 58 and 66 and alternate between "z" and "-z", so
        // neighbours do not turn in step.
        for (int i = 0; i < places.Length; i++)
        {
            var a = Anchor(e, parent, "Wind Turbine " + i, at(places[i].X, places[i].Y).Moved(Vector3.Zero, 180f));
            var mast = Part(e, a.Transform, "Mast", pole.Value, white, new Vector3(0f, 12f, 0f));
            mast.Transform.LocalScale = new Vector3(3f, 24f, 3f);
            var nacelle = Part(e, a.Transform, "Nacelle", unitBox.Value, white, new Vector3(0f, 24.5f, 0.5f));
            nacelle.Transform.LocalScale = new Vector3(1.6f, 1.6f, 3.2f);
            var rotor = new GameObject(e, "Rotor");
            rotor.Transform.SetParent(a.Transform, false);
            // The nacelle reaches from z = -1.1 to 2.1, so a hub at -1.4 holds the 0.25-thick
            // blades just clear of its end.
            rotor.Transform.LocalPosition = new Vector3(0f, 24.5f, -1.4f);
            // Starting angles of 0, 37 and 74 degrees differ within the 120-degree spacing of the
            // blades, so no two rotors begin looking alike.
            rotor.Transform.LocalRotation = MathUtil.FromEuler(0f, 0f, 37f * i);
            // Degrees per second about the hub: the same at any frame rate.
            rotor.AddComponent<rotate>(r => { r.rotate_along = i % 2 == 0 ? "z" : "-z"; r.speed = 50f + 8f * i; });
            // Each arm is a pivot at the hub, turned 0, 120 or 240 degrees. Its 11 m blade sits
            // 5.5 m out, so it runs from the hub to the tip, and the lowest tip passes 13.5 m
            // above the base.
            for (int k = 0; k < 3; k++)
            {
                var arm = new GameObject(e, "Arm " + k);
                arm.Transform.SetParent(rotor.Transform, false);
                arm.Transform.LocalRotation = MathUtil.FromEuler(0f, 0f, 120f * k);
                Part(e, arm.Transform, "Blade", blade.Value, white, new Vector3(0f, 5.5f, 0f));
            }
        }
    }

    /// <summary>Street lamps along both sides of the start straight; some flicker.</summary>
    static void Lamps(GameEngine e, Transform parent, Func<float, float, Pose> at, float side, Color light)
    {
        var post = Lit(new Color(0.3f, 0.32f, 0.35f));
        var glow = Material.UnlitColor(light);
        for (int i = 0; i < 4; i++)
        {
            // Even lamps go left and odd ones right, 14 m apart along the road: 6, 20, 34 and 48 m
            // ahead.
            float x = i % 2 == 0 ? -side : side;
            var a = Anchor(e, parent, "Lamp " + i, at(6f + 14f * i, x));
            var p = Part(e, a.Transform, "Post", pole.Value, post, new Vector3(0f, 3.5f, 0f));
            p.Transform.LocalScale = new Vector3(0.6f, 7f, 0.6f);
            var bulb = Part(e, a.Transform, "Bulb", unitBox.Value, glow, new Vector3(0f, 7.3f, 0f));
            bulb.Transform.LocalScale = new Vector3(1.1f, 0.6f, 1.1f);
            // Lamp 2 stays steady. Lamp 1 has the short longest gap of 0.25, lamps 0 and 3 have
            // 1.2. The callback reads the loop variable i, so it relies on AddComponent running it
            // before the next pass.
            if (i != 2) bulb.AddComponent<light_flicker>(f => { f.low = 0.2f; f.min_gap = 0.04f; f.max_gap = i == 1 ? 0.25f : 1.2f; });
        }
    }

    /// <summary>A pool whose ripples drift across it (its own copy of the water material).</summary>
    static void Pool(GameEngine e, Transform parent, Pose at, Vector2 size, Color water)
    {
        var a = Anchor(e, parent, "Pool", at);
        // A raised basin, so the water shows over the barriers.
        var rim = Part(e, a.Transform, "Rim", unitBox.Value, Lit(new Color(0.55f, 0.55f, 0.52f)), new Vector3(0f, 0.7f, 0f));
        // The rim is 0.8 m wider than the water on each side and its top is at 1.4 m, so the water
        // at 1.45 m lies just above it and is not hidden inside the box.
        rim.Transform.LocalScale = new Vector3(size.X + 1.6f, 1.4f, size.Y + 1.6f);
        var surface = Part(e, a.Transform, "Water", Mesh.Plane(size.X, size.Y), WaterMaterial(water), new Vector3(0f, 1.45f, 0f));
        surface.AddComponent<WaterScroll>(w => { w.scrollSpeed1 = -0.12f; w.scrollSpeed2 = 0.05f; });
    }

    /// <summary>A chevron sign whose arrows run in turn: a flip-book of three pictures.</summary>
    static void ArrowSign(GameEngine e, Transform parent, Pose at, Color accent)
    {
        var a = Anchor(e, parent, "Arrow Sign", at);
        var legs = Lit(new Color(0.3f, 0.3f, 0.32f));
        // Runs for s = -1 and 1 only, putting the legs at x = -4 and 4, inside the ends of the 10
        // m board. They reach up to 5 m, where the board's lower edge begins.
        for (int s = -1; s <= 1; s += 2)
        {
            var leg = Part(e, a.Transform, "Leg", pole.Value, legs, new Vector3(s * 4f, 2.5f, 0f));
            leg.Transform.LocalScale = new Vector3(0.8f, 5f, 0.8f);
        }
        // Mesh.Plane lies flat, as the pool uses it, so the turn of -90 degrees about X stands it
        // upright.
        var board = Part(e, a.Transform, "Board", Mesh.Plane(10f, 3f), Material.UnlitColor(Color.White),
            new Vector3(0f, 6.5f, 0f), MathUtil.FromEuler(-90f, 0f, 0f));
        board.AddComponent<Texture_changer>(t =>
        {
            // The pictures go in as 0, 1, 2, so the bright arrow moves on by one cell at each
            // change.
            for (int k = 0; k < 3; k++) t.textures.Add(Chevrons(accent, k));
            t.changeInterval = 0.33f;
        });
    }

    // ---- Pictures drawn here ----

    static readonly Dictionary<int, Texture2D> chevrons = new();

    /// <summary>
    /// Draws three arrows side by side, the one in cell lit in the full accent colour. The
    /// parameter hides the material cache of the same name inside this method.
    /// </summary>
    static Texture2D Chevrons(Color accent, int lit)
    {
        // Multiplying by 7 leaves room for lit (0 to 2), so the three pictures of one colour get
        // three different keys.
        int key = accent.GetHashCode() * 7 + lit;
        if (chevrons.TryGetValue(key, out var t)) return t;
        const int w = 96, h = 32;
        t = new Texture2D(w, h) { Name = "chevrons " + lit };
        var dark = new Color(0.08f, 0.08f, 0.1f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int cell = x / 32;
                float lx = x % 32, ly = MathF.Abs(y - h / 2f);
                // The arrow's centre line shifts by 0.8 pixels for each row away from the middle,
                // which bends the bar into a chevron. At y = 16 it covers lx 6 to 14, and at y = 0
                // it covers 18 to 27, still inside the 32-pixel cell.
                bool arrow = MathF.Abs(lx - 10f - ly * 0.8f) < 5f;
                var c = arrow ? (cell == lit ? accent : EnvLook.Shade(accent, 0.25f)) : dark;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        chevrons[key] = t;
        return t;
    }

    static readonly Lazy<Texture2D> ripples = new(() =>
    {
        const int n = 64;
        var t = new Texture2D(n, n) { Name = "ripples" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Both waves and their inner wobbles complete whole cycles over the 64 pixels
                // (here 3 across x, with 1 in the wobble), so the texture repeats without a seam.
                // A fractional count would show an edge at each repeat.
                float a = MathF.Sin((x + 6f * MathF.Sin(y * MathF.Tau / n)) * MathF.Tau * 3f / n);
                float b = MathF.Sin((y + 4f * MathF.Sin(x * MathF.Tau * 2f / n)) * MathF.Tau * 2f / n);
                // With a and b between -1 and 1 the bracket runs from 0 to 1, so the grey stays
                // between 0.78 and 1 and only darkens the water slightly.
                float k = 0.78f + 0.22f * (0.5f + 0.25f * a + 0.25f * b);
                t.SetPixel(x, y, new Color(k, k, k));
            }
        t.Apply();
        return t;
    });

    /// <summary>
    /// Alpha is set to 0.9 whatever the given colour holds. Each call makes a new material, but the
    /// ripple texture behind it is shared.
    /// </summary>
    static Material WaterMaterial(Color water) => new Material("pool water")
    {
        Color = water with { A = 0.9f },
        Texture = ripples.Value,
        TextureScale = new Vector2(4f, 3f),
    };
}
