/*
 * Turns the ParkingLayout and StuntLayout data into geometry and physics objects. The looks
 * methods append shapes to the batch of whichever tile holds a given world point, while the solids
 * methods build a tree of objects with box colliders under a parent and return its root. Both
 * halves read the same layout, so a change to a block or wall belongs in the layout, where picture
 * and collider move together. Car park walls are the exception: ParkingSolids draws them too,
 * through renderers that share cached meshes. The stunt solids have no renderers and depend on
 * StuntLooks to be seen.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;
using Velmora.Game.Content.Props;
using Velmora.Game.Scenes;

namespace Velmora.Game.Content.Areas;

/// <summary>Builds an environment's car park and stunt course: looks into the scenery tiles, solids as objects.</summary>
public static class AreaBuilder
{
    static readonly Color LotLine = new(0.95f, 0.95f, 0.93f);

    /// <summary>
    /// Striped wall meshes by exact wall length, kept for the whole process and shared by every
    /// wall of that length. Height and thickness are constants, so they are not in the key; if they
    /// came to vary per wall, they would have to be. Access it only under its lock.
    /// </summary>
    static readonly Dictionary<float, Engine.Rendering.Mesh> wallMeshes = new();

    /// <summary>The car park's floor, bay lines and lamps, into the scenery tiles.</summary>
    public static void ParkingLooks(ParkingLayout lot, EnvLook look, TiledBatch tiles)
    {
        var o = lot.Origin;
        // The tile is picked once, from the lot's middle, so the floor and all its markings land
        // in one batch even where they reach past that tile.
        var floor = tiles.At(o.Position);
        float hw = ParkingLayout.Width * 0.5f + 2f, hd = ParkingLayout.Depth * 0.5f + 2f;
        var asphalt = EnvLook.Mix(look.Road, Color.White, 0.12f);
        // The floor lies at 0.015 and the paint at 0.03: at equal heights the two would flicker
        // through each other.
        TrackQuad(floor, o, -hw, -hd, hw, hd, 0.015f, asphalt);
        // Bay lines: a line between neighbours and one across the back of each row.
        foreach (float rowZ in new[] { ParkingLayout.RowAZ, ParkingLayout.RowBZ })
        {
            // Row A, centred on z = 17.5 with bays 6.5 deep, runs from 14.25 to 20.75. Only the z1
            // end gets a cross line, so bays open towards the entrance side.
            float z0 = rowZ - ParkingLayout.BayDepth * 0.5f, z1 = rowZ + ParkingLayout.BayDepth * 0.5f;
            for (int k = 0; k <= ParkingLayout.BaysPerRow; k++)
            {
                // Eight bays need nine lines, hence the <= in the loop. BayX(0) is -14.35, so the
                // lines run from x = -16.4 to 16.4 in steps of 4.1.
                float x = ParkingLayout.BayX(0) - ParkingLayout.BayWidth * 0.5f + k * ParkingLayout.BayWidth;
                TrackQuad(floor, o, x - 0.09f, z0, x + 0.09f, z1, 0.03f, LotLine);
            }
            float xa = ParkingLayout.BayX(0) - ParkingLayout.BayWidth * 0.5f, xb = ParkingLayout.BayX(ParkingLayout.BaysPerRow - 1) + ParkingLayout.BayWidth * 0.5f;
            TrackQuad(floor, o, xa, z1 - 0.18f, xb, z1, 0.03f, LotLine);
        }
        // Arrows down the aisles.
        for (int k = -1; k <= 1; k += 2)
            TrackQuad(floor, o, k * 10f - 0.3f, -14f, k * 10f + 0.3f, -9f, 0.03f, LotLine);
        // Lamp posts outside the corners.
        for (int i = 0; i < 4; i++)
        {
            // The bits of i choose the corner: 0 is (-32.5, -27.5), 1 is (32.5, -27.5), 2 and 3
            // the same at z = 27.5. That is half a metre beyond the floor's edge and clear of the
            // walls.
            float x = (i % 2 == 0 ? -1 : 1) * (ParkingLayout.Width * 0.5f + 2.5f), z = (i < 2 ? -1 : 1) * (ParkingLayout.Depth * 0.5f + 2.5f);
            var p = o.Local(new Vector3(x, 0, z));
            // Each lamp goes to the tile at its own foot, since the corners may lie in other tiles
            // than the middle.
            var b = tiles.At(p);
            b.Frustum(p, 0.16f, 0.12f, 7f, 6, Palette.DarkSteel);
            b.Box(p + new Vector3(0, 7.1f, 0), new Vector3(0.9f, 0.25f, 0.5f), o.Rotation, new Color(1f, 0.95f, 0.75f));
        }
    }

    /// <summary>The car park's walls round the edge: solid, tagged "lose", each with its own renderer so a touch can flash it.</summary>
    public static GameObject ParkingSolids(GameEngine e, Transform parent, ParkingLayout lot)
    {
        var root = new GameObject(e, "Parking");
        root.Transform.SetParent(parent, false);
        var o = lot.Origin;
        int n = 0;
        foreach (var (center, length, alongX) in lot.WallSegments())
        {
            var w = new GameObject(e, "wall " + n++) { Tag = GameTags.Lose };
            w.Transform.SetParent(root.Transform, false);
            // Mesh and collider both have their length along local x, so segments along z are
            // turned by 90 degrees.
            var p = o.Moved(center, alongX ? 0f : 90f);
            w.Transform.Position = p.Position;
            w.Transform.Rotation = p.Rotation;
            var size = new Vector3(length, ParkingLayout.WallHeight, ParkingLayout.WallThickness);
            Engine.Rendering.Mesh? mesh;
            // The lock covers the whole if statement below, lookup and build together, so two
            // threads building areas can't change the dictionary at once or make the same mesh
            // twice.
            lock (wallMeshes)
            if (!wallMeshes.TryGetValue(length, out mesh))
            {
                var b = new FlatBatch();
                // Stripes are about 2.5 long, stretched to fit: a 10.6 wall gives 4 stripes of
                // 2.65. The minimum of 1 keeps a very short wall from having no stripes and a
                // division by zero.
                int stripes = Math.Max(1, (int)MathF.Round(length / 2.5f));
                for (int s = 0; s < stripes; s++)
                {
                    float sx = -length * 0.5f + (s + 0.5f) * length / stripes;
                    b.Box(new Vector3(sx, size.Y * 0.5f, 0), new Vector3(length / stripes, size.Y, size.Z), Quaternion.Identity,
                        s % 2 == 0 ? Palette.Hazard : Palette.HazardDark, Palette.Concrete);
                }
                wallMeshes[length] = mesh = b.ToMesh("lot wall " + length);
            }
            var r = w.AddComponent<Engine.Rendering.MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = ContentMaterials.Scenery;
            var box = w.AddComponent<BoxCollider>();
            box.Size = size;
            // The object's origin is at the wall's foot, so the box is raised by half its height
            // to match the mesh.
            box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        }
        return root;
    }

    /// <summary>A flat rectangle in an area's frame.</summary>
    static void TrackQuad(FlatBatch b, Pose o, float x0, float z0, float x1, float z1, float y, Color c) =>
        Track.TrackBuilder.Quad(b, o, x0, z0, x1, z1, y, c);

    /// <summary>The stunt course's looks: decks, jumps, supports, the start pad and the pool, into the tiles.</summary>
    public static void StuntLooks(StuntLayout course, EnvLook look, Color water, TiledBatch tiles, TiledBatch waterTiles)
    {
        var deckTop = EnvLook.Mix(look.Road, Color.White, 0.18f);
        var deckSide = EnvLook.Shade(look.Accent, 0.8f);
        foreach (var block in course.Blocks)
        {
            // Block centres are already in world space, unlike the water rectangle below, which
            // must go through the start pose.
            var b = tiles.At(block.Center);
            if (block.Kicker) Striped(b, block, Palette.Hazard, Palette.HazardDark);
            else
            {
                b.Box(block.Center, block.Size, block.Rotation, deckSide, deckTop, skipBottom: false);
                EdgeStripes(b, block);
            }
            Pillars(b, block);
        }
        foreach (var stop in course.Backstops) Striped(tiles.At(stop.Center), stop, Palette.Hazard, Palette.HazardDark);
        var start = course.Origin;
        // The pad spans z = -9 to 8 in the course's frame, ending exactly where WaterRect begins.
        TrackQuad(tiles.At(start.Position), start, -course.Width * 0.5f - 2f, -StuntLayout.StartPad * 0.5f, course.Width * 0.5f + 2f,
            StuntLayout.ShoreLength - StuntLayout.StartPad * 0.5f, 0.02f, Palette.Concrete);
        var (x0, x1, z0, z1) = course.WaterRect;
        var mid = start.Local(new Vector3((x0 + x1) * 0.5f, 0f, (z0 + z1) * 0.5f));
        // A dark pool floor, and the water's surface over it.
        TrackQuad(tiles.At(mid), start, x0, z0, x1, z1, 0.01f, EnvLook.Shade(water, 0.45f));
        // The surface goes to its own batch, apart from the opaque scenery, and lies 0.34 above
        // the pool floor.
        TrackQuad(waterTiles.At(mid), start, x0, z0, x1, z1, 0.35f, water);
        // A low rim along the shore line.
        for (float x = x0; x < x1 - 0.1f; x += 8f)
        {
            var p = start.Local(new Vector3(MathF.Min(x + 4f, x1 - 0.1f), 0, z0));
            tiles.At(p).Box(p + new Vector3(0, 0.2f, 0), new Vector3(MathF.Min(8f, x1 - x), 0.4f, 0.6f), start.Rotation, Palette.Concrete);
        }
    }

    /// <summary>The stunt course's solids (decks, jumps, backstops) and its water, a "lose" zone.</summary>
    public static GameObject StuntSolids(GameEngine e, Transform parent, StuntLayout course)
    {
        var root = new GameObject(e, "Stunt Course");
        root.Transform.SetParent(parent, false);
        int n = 0;
        foreach (var block in course.Blocks)
        {
            var o = new GameObject(e, (block.Kicker ? "kicker " : "deck ") + n++);
            o.Transform.SetParent(root.Transform, false);
            o.Transform.Position = block.Center;
            o.Transform.Rotation = block.Rotation;
            var box = o.AddComponent<BoxCollider>();
            box.Size = block.Size;
            // Only decks and jumps set a friction; backstops keep the collider's default.
            box.Friction = 0.7f;
        }
        foreach (var stop in course.Backstops)
        {
            var o = new GameObject(e, "backstop " + n++);
            o.Transform.SetParent(root.Transform, false);
            o.Transform.Position = stop.Center;
            o.Transform.Rotation = stop.Rotation;
            o.AddComponent<BoxCollider>().Size = stop.Size;
        }
        var start = course.Origin;
        var (x0, x1, z0, z1) = course.WaterRect;
        var water = new GameObject(e, "Water") { Tag = GameTags.Lose };
        water.Transform.SetParent(root.Transform, false);
        water.Transform.Position = start.Local(new Vector3((x0 + x1) * 0.5f, 0f, (z0 + z1) * 0.5f));
        water.Transform.Rotation = start.Rotation;
        var trigger = water.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(x1 - x0, 1.5f, z1 - z0);
        // The zone reaches from 1.0 below the course's origin to 0.5 above it, so it starts 0.15
        // over the drawn surface at 0.35.
        trigger.Center = new Vector3(0f, -0.25f, 0f);
        return root;
    }

    /// <summary>
    /// Draws a block as boxes side by side across its local x, in alternating colours, so on a jump
    /// the stripes run in the driving direction. At least two are made, so both colours show.
    /// </summary>
    static void Striped(FlatBatch b, StuntBlock block, Color a, Color c)
    {
        int stripes = Math.Max(2, (int)MathF.Round(block.Size.X / 1.5f));
        float w = block.Size.X / stripes;
        for (int s = 0; s < stripes; s++)
        {
            var local = new Vector3(-block.Size.X * 0.5f + (s + 0.5f) * w, 0, 0);
            b.Box(block.Center + Vector3.Transform(local, block.Rotation), new Vector3(w, block.Size.Y, block.Size.Z), block.Rotation, s % 2 == 0 ? a : c, skipBottom: false);
        }
    }

    /// <summary>Hazard stripes along both top edges of a deck, so its edges read at speed.</summary>
    static void EdgeStripes(FlatBatch b, StuntBlock block)
    {
        int count = Math.Max(1, (int)MathF.Round(block.Size.Z / 2f));
        float len = block.Size.Z / count;
        for (int side = -1; side <= 1; side += 2)
            for (int k = 0; k < count; k++)
            {
                // Strips 0.6 wide, centred 0.3 in from the side, end flush with the deck's edge.
                // Raised by 0.01 and 0.04 thick, they stand 0.03 proud of the top; they are looks
                // only, without a collider.
                var local = new Vector3(side * (block.Size.X * 0.5f - 0.3f), block.Size.Y * 0.5f + 0.01f, -block.Size.Z * 0.5f + (k + 0.5f) * len);
                var center = block.Center + Vector3.Transform(local, block.Rotation);
                b.Box(center, new Vector3(0.6f, 0.04f, len), block.Rotation, k % 2 == 0 ? Palette.Hazard : Palette.HazardDark);
            }
    }

    /// <summary>Supports under a raised deck, down to the water.</summary>
    static void Pillars(FlatBatch b, StuntBlock block)
    {
        // Measured at the block's middle, ignoring its tilt. A level deck at height 3 has its
        // underside at 1.8 and gets supports; one at 1.5 has it at 0.3 and gets none.
        float bottom = block.Center.Y - block.Size.Y * 0.5f;
        if (bottom < 0.8f) return;
        int rows = Math.Max(1, (int)MathF.Round(block.Size.Z / 12f));
        for (int k = 0; k < rows; k++)
            for (int side = -1; side <= 1; side += 2)
            {
                // About one pair per 12 metres, centred in equal shares: a 30.3 long deck gets 3
                // pairs, at -10.1, 0 and 10.1.
                var local = new Vector3(side * (block.Size.X * 0.5f - 0.8f), 0, -block.Size.Z * 0.5f + (k + 0.5f) * block.Size.Z / rows);
                var top = block.Center + Vector3.Transform(local, block.Rotation);
                // Pillars stand upright from world height 0, each as tall as the slab above it, so
                // they grow along a ramp. The 0.5 minimum keeps the height positive near a ramp's
                // low end.
                b.Frustum(new Vector3(top.X, 0f, top.Z), 0.45f, 0.4f, MathF.Max(0.5f, top.Y - block.Size.Y * 0.5f), 6, Palette.Steel);
            }
    }
}
