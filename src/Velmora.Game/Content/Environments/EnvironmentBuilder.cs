using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Areas;
using Velmora.Game.Content.Geometry;
using Velmora.Game.Content.Props;
using Velmora.Game.Content.Scenery;
using Velmora.Game.Content.Track;
using Velmora.Game.race;
using Velmora.Game.Scenes;

namespace Velmora.Game.Content.Environments;

/// <summary>What a scenery generator works with: it only adds looks to the tiles, it makes no objects.</summary>
public sealed class SceneryContext
{
    public required EnvironmentLayout Layout { get; init; }
    public required EnvLook Look { get; init; }
    /// <summary>Lit, vertex-coloured static scenery.</summary>
    public required TiledBatch Tiles { get; init; }
    /// <summary>Unlit, glowing static scenery (lamps, windows, signs).</summary>
    public required TiledBatch Glow { get; init; }
    /// <summary>See-through water surfaces.</summary>
    public required TiledBatch Water { get; init; }
    public required Keepout Keepout { get; init; }
    public required GameRandom Random { get; init; }
}

/// <summary>
/// Builds the environments of the driving scene. Environment 0 is the shared base (the ground's collider); each
/// of 1–4 is a root tagged "env" with its record (<see cref="Vehicle_ENV_Script"/>: waypoints, nitrous points,
/// finish templates), its fireworks (<see cref="Level_Start_Position"/>), its sun, circuit, car park, stunt course
/// and scenery. Static looks are merged into tiles per material.
/// </summary>
public static class EnvironmentBuilder
{
    public const float GroundExtent = 800f;

    /// <summary>The shared base: one flat solid ground for every environment. Never tagged "env".</summary>
    public static GameObject Shared(GameEngine e)
    {
        var root = new GameObject(e, "Environment 0");
        var ground = new GameObject(e, "Ground Collider");
        ground.Transform.SetParent(root.Transform, false);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f * GroundExtent + 400f, 2f, 2f * GroundExtent + 400f);
        box.Center = new Vector3(0f, -1f, 0f);
        box.Friction = 0.9f;
        return root;
    }

    /// <summary>The static looks of one environment, baked once per process and shared by every load of the scene.</summary>
    sealed record Looks(List<BakedTile> Lit, List<BakedTile> Glow, List<BakedTile> Water);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Lazy<Looks>> baked = new();

    /// <summary>
    /// Starts baking the static looks of the environment that level <paramref name="levelNo"/> is played in (level 1's
    /// when the number is not in the catalogue) on a worker thread, so the level load finds them ready or nearly so.
    /// The environments' sky pictures are drawn on workers at the same time. A headless run draws nothing and
    /// bakes nothing. Safe to call any number of times.
    /// </summary>
    public static void StartBaking(GameEngine e, int levelNo)
    {
        if (e.Scenario.Headless) return;
        // The driving scene lists every environment's sky: draw them on workers too (a few tens of ms each).
        for (int i = 1; i <= EnvironmentDefs.Count; i++)
            if (EnvironmentDefs.All[i] is { } sky) CloudSky.DrawAhead(sky.Look.SkyTop, sky.Look.Fog);
        if (EnvironmentDefs.Get(EnvironmentOfLevel(levelNo)) is not EnvironmentDef def || baked.ContainsKey(def.Index)) return;
        QueueBake(LazyLooks(def));
    }

    /// <summary>The same for another list of environments (the career's tracks); null entries are skipped.</summary>
    public static void StartBaking(GameEngine e, IReadOnlyList<EnvironmentDef?> defs)
    {
        if (e.Scenario.Headless) return;
        for (int i = 0; i < defs.Count; i++)
            if (defs[i] is EnvironmentDef def && !baked.ContainsKey(def.Index)) QueueBake(LazyLooks(def));
    }

    static void QueueBake(Lazy<Looks> lazy)
    {
        ThreadPool.UnsafeQueueUserWorkItem(static l =>
        {
            try { _ = l.Value; }
            catch (Exception) { /* seen again by the level that needs it */ }
        }, lazy, preferLocal: false);
    }

    /// <summary>
    /// True when the looks level <paramref name="levelNo"/> is played in are baked, or their bake has ended in an
    /// error (which the level's build meets again and logs); starts the bake if nothing has. A headless run bakes
    /// nothing, so it is always ready. The driving scene's background load waits on this.
    /// </summary>
    public static bool LooksReady(GameEngine e, int levelNo)
    {
        if (e.Scenario.Headless || EnvironmentDefs.Get(EnvironmentOfLevel(levelNo)) is not EnvironmentDef def) return true;
        if (!baked.TryGetValue(def.Index, out var lazy)) QueueBake(lazy = LazyLooks(def));
        // A bake that failed keeps its error and never counts as created: it has ended all the same.
        return lazy.IsValueCreated || ended.ContainsKey(lazy);
    }

    /// <summary>The bakes that have run to their end, well or not.</summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Lazy<Looks>, byte> ended = new();

    /// <summary>The environment level <paramref name="levelNo"/> is played in; level 1's for a number not in the catalogue.</summary>
    public static int EnvironmentOfLevel(int levelNo)
    {
        var levels = Levels.LevelCatalogue.Levels;
        if (levelNo < 1 || levelNo >= levels.Count || levels[levelNo] == null) levelNo = 1;
        return levels.Count > levelNo && levels[levelNo] is { } lv ? lv.Env : 1;
    }

    /// <summary>True once the looks of environment <paramref name="index"/> are baked in this process.</summary>
    public static bool IsBaked(int index) => baked.TryGetValue(index, out var l) && l.IsValueCreated;

    static Lazy<Looks> LazyLooks(EnvironmentDef def) =>
        baked.GetOrAdd(def.Index, _ =>
        {
            Lazy<Looks>? self = null;
            self = new Lazy<Looks>(() =>
            {
                try { return Bake(def); }
                finally { ended[self!] = 0; }
            }, LazyThreadSafetyMode.ExecutionAndPublication);
            return self;
        });

    static Looks LooksOf(EnvironmentDef def) => LazyLooks(def).Value;

    /// <summary>Places the baked looks of <paramref name="def"/> under <paramref name="parent"/> (baking them first if needed).</summary>
    internal static void PlaceLooks(GameEngine e, Transform parent, EnvironmentDef def)
    {
        var looks = LooksOf(def);
        // One environment is shown at a time: the looks of the others are let go (baked again if ever needed).
        foreach (var key in baked.Keys)
            if (key != def.Index && baked.TryGetValue(key, out var other) && other.IsValueCreated && baked.TryRemove(key, out _)) ended.TryRemove(other, out _);
        TiledBatch.Place(e, parent, looks.Lit, ContentMaterials.Scenery);
        TiledBatch.Place(e, parent, looks.Glow, ContentMaterials.Glow);
        TiledBatch.Place(e, parent, looks.Water, ContentMaterials.Water);
    }

    static Looks Bake(EnvironmentDef def)
    {
        var layout = EnvironmentLayout.Of(def);
        var look = def.Look;
        var ctx = new SceneryContext
        {
            Layout = layout, Look = look, Tiles = new TiledBatch(), Glow = new TiledBatch(), Water = new TiledBatch(),
            Keepout = new Keepout(layout), Random = new GameRandom((ulong)def.Seed),
        };
        Ground(layout, look, ctx.Tiles);
        TrackBuilder.Surface(layout.Track, look, ctx.Tiles);
        AreaBuilder.ParkingLooks(layout.Parking, look, ctx.Tiles);
        AreaBuilder.StuntLooks(layout.Stunt, look, look.Water, ctx.Tiles, ctx.Water);
        // Ground, road and areas lie in layers over each other and keep their order; the scenery after them is
        // stored grouped by place within each tile.
        ctx.Tiles.EndFlatLayers();
        ctx.Water.EndFlatLayers();
        switch (def.Style)
        {
            case SceneryStyle.City: CityScenery.Build(ctx); break;
            case SceneryStyle.Forest: ForestScenery.Build(ctx); break;
            case SceneryStyle.Canyon: CanyonScenery.Build(ctx); break;
            case SceneryStyle.Snow: SnowScenery.Build(ctx); break;
        }
        Trackside.Build(ctx);
        Surroundings.Build(ctx);
        var looks = new Looks(ctx.Tiles.Bake("tile"), ctx.Glow.Bake("glow tile"), ctx.Water.Bake("water tile"));
        // The triangles collected for the tiles (about as much again as the meshes) are garbage now: return that
        // memory before the level's start adds the driver's copies of the meshes, so the two never add up.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return looks;
    }

    public static GameObject Build(GameEngine e, EnvironmentDef def)
    {
        var layout = EnvironmentLayout.Of(def);
        var look = def.Look;
        var root = new GameObject(e, "Environment " + def.Index + " " + def.Name) { Tag = GameTags.Env };

        var sun = new GameObject(e, "Sun");
        sun.Transform.SetParent(root.Transform, false);
        sun.Transform.Rotation = MathUtil.FromEuler(look.SunAngles.X, look.SunAngles.Y, 0f);
        sun.AddComponent<Light>(l => { l.Color = look.SunColor; l.Intensity = look.SunIntensity; });

        var track = new GameObject(e, "Track");
        track.Transform.SetParent(root.Transform, false);
        var barriers = new GameObject(e, "Barriers");
        barriers.Transform.SetParent(track.Transform, false);
        TrackBuilder.BarrierColliders(e, layout.Track, barriers.Transform);
        var wpRoot = new GameObject(e, "Waypoints");
        wpRoot.Transform.SetParent(track.Transform, false);
        var waypoints = TrackBuilder.Waypoints(e, layout.Track, wpRoot.Transform);
        var nosRoot = new GameObject(e, "Nitrous Points");
        nosRoot.Transform.SetParent(track.Transform, false);
        var nosPoints = new List<Transform?>();
        for (int i = 0; i < layout.Track.NitrousPoints.Count; i++)
        {
            var p = layout.Track.NitrousPoints[i];
            var m = new GameObject(e, "nos point " + i);
            m.Transform.SetParent(nosRoot.Transform, false);
            m.Transform.Position = p.Position;
            m.Transform.Rotation = p.Rotation;
            nosPoints.Add(m.Transform);
        }

        AreaBuilder.ParkingSolids(e, root.Transform, layout.Parking);
        AreaBuilder.StuntSolids(e, root.Transform, layout.Stunt);

        var fireworks = new GameObject(e, "Fireworks");
        fireworks.Transform.SetParent(root.Transform, false);
        var lap = layout.Track.Anchors["lapline"];
        fireworks.Transform.Position = lap.Position;
        fireworks.Transform.Rotation = lap.Rotation;
        fireworks.AddComponent<FireworksShow>();
        // Heard while the show runs: a burst at once, then one every 1.4 s.
        audio.SoundRigs.Timed(fireworks, audio.GameSounds.Fireworks, 0f, playAtStart: true, interval: 1.4f, spatial: 0.5f);
        fireworks.SetActive(false);

        // The static looks are baked and placed when the environment is first shown, never for one that stays hidden
        // nor in a headless run.
        var statics = new GameObject(e, "Static Looks");
        statics.Transform.SetParent(root.Transform, false);
        statics.AddComponent<StaticLooks>(s => s.Def = def);
        // What moves is not baked: separate objects, no colliders.
        MovingProps.Build(e, root.Transform, def, layout);

        root.AddComponent<Vehicle_ENV_Script>(r =>
        {
            r.wayPoints = waypoints;
            r.NosPoints = nosPoints;
            r.End_Point = PropTemplates.FinishPoint(look);
            r.End_Point_Laps = PropTemplates.FinishGate(look);
            r.NOS_Obj = PropTemplates.Nitrous();
        });
        root.AddComponent<Level_Start_Position>(s =>
        {
            s.Fireworks = fireworks;
            s.levelStartPosition = track.Transform;
        });
        return root;
    }

    /// <summary>The ground: big flat cells in two shades of the environment's ground colour.</summary>
    static void Ground(EnvironmentLayout layout, EnvLook look, TiledBatch tiles)
    {
        const float cell = 40f;
        int n = (int)(2f * GroundExtent / cell);
        var rng = new GameRandom((ulong)layout.Def.Seed * 7919UL);
        for (int i = 0; i < n; i++)
            for (int k = 0; k < n; k++)
            {
                float x0 = -GroundExtent + i * cell, z0 = -GroundExtent + k * cell;
                var c = EnvLook.Mix(look.Ground, look.GroundAlt, rng.NextFloat());
                var b = tiles.At(new Vector3(x0 + cell * 0.5f, 0, z0 + cell * 0.5f));
                b.GroundQuad(new Vector3(x0, 0, z0), new Vector3(x0, 0, z0 + cell), new Vector3(x0 + cell, 0, z0 + cell), new Vector3(x0 + cell, 0, z0), c);
            }
    }
}
