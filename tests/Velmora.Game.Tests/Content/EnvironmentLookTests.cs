/*
 * Loads the real driving scene for a level of each environment and checks what the player would
 * see: fog, sky, sunlight, shared ground, drawing cost and scenery placement. FirstLevelOf turns
 * an environment number into a level, and DrivingSceneRun loads that level and is disposed at the
 * end of each test. Some tests step a few frames before reading the scene, because scenery is
 * placed while frames run. Drawing cost is measured by rendering into a Counter, which tallies the
 * draw lists without a window.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Levels;
using Velmora.Game.race;

namespace Velmora.Game.Tests.Content;

/// <summary>Each environment's look: its fog row, a sky that melts into that fog, one sun, and a picture drawn in few batches.</summary>
public class EnvironmentLookTests
{
    /// <summary>
    /// Environment 0 is left out because it holds only the shared ground, which has its own test
    /// below.
    /// </summary>
    public static IEnumerable<object[]> Environments() => Enumerable.Range(1, 4).Select(i => new object[] { i });

    /// <summary>
    /// Slot 0 is skipped before entries are read as non-null. First throws when nothing matches, so
    /// each environment from 1 to 4 needs at least one Lap level.
    /// </summary>
    static int FirstLevelOf(int env) => LevelCatalogue.Levels.Skip(1).First(l => l!.Env == env && l.Kind == LevelType.Lap)!.No;

    [Theory]
    [MemberData(nameof(Environments))]
    public void FogSkyAndLightMatchTheEnvironmentsRow(int env)
    {
        using var run = new DrivingSceneRun(FirstLevelOf(env));
        run.E.StepFrames(2);
        var rs = run.E.Graphics.Settings;
        Assert.True(rs.Fog);
        var look = EnvironmentDefs.Get(env)!.Look;
        // Environment 2 alone uses exponential fog, so its density is pinned instead of a colour
        // row. Its fog colour is still tied to the sky's horizon below.
        if (env == 2)
        {
            Assert.Equal(FogMode.Exponential, rs.FogMode);
            Assert.Equal(0.01f, rs.FogDensity);
        }
        else
        {
            Assert.Equal(FogMode.Linear, rs.FogMode);
            var row = env switch { 1 => Color.FromBytes(150, 186, 205), 3 => Color.FromBytes(219, 199, 207), _ => Color.FromBytes(228, 228, 238) };
            Assert.Equal(row, rs.FogColor);
        }
        // The sky's horizon is the fog colour, so the far edge of the world melts into it; the light is this environment's.
        Assert.Equal(rs.FogColor, rs.Skybox!.GetColor(Material.HorizonColorProperty));
        Assert.Equal(look.Ambient, rs.AmbientLight);
        var sun = Assert.Single(run.E.Graphics.Lights);
        Assert.Equal(look.SunColor, sun.Color);
    }

    [Fact]
    public void EnvironmentZeroHoldsOnlyTheSharedGround()
    {
        using var run = new DrivingSceneRun(1);
        var zero = run.Starter.environments[0]!;
        Assert.Equal("Untagged", zero.Tag);
        Assert.Null(zero.GetComponentInChildren<Vehicle_ENV_Script>(true));
        Assert.Empty(zero.GetComponentsInChildren<MeshRenderer>(true));
        Assert.Empty(zero.GetComponentsInChildren<Light>(true));
        var ground = Assert.Single(zero.GetComponentsInChildren<Collider>(true));
        // The ray starts 10 m up and reaches 10 m below zero, far from the centre, so it shows
        // that the ground extends there and lies at height 0.
        Assert.True(run.Physics.Raycast(new Vector3(400, 10, -400), -Vector3.UnitY, 20f, out var hit));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(0f, hit.Point.Y, 3);
    }

    /// <summary>
    /// Passes of cameras without the Drv_Camera tag are ignored, so they neither overwrite Batches
    /// nor add to Triangles.
    /// </summary>
    sealed class Counter : IRenderBackend
    {
        public int Batches, Triangles, Items;
        public void DrawCamera(CameraPass pass)
        {
            if (!pass.Camera.GameObject.CompareTag("Drv_Camera")) return;
            // A batch is a distinct pair of mesh and material. Four wheels sharing both add one
            // batch, yet their triangles are counted four times.
            var groups = new HashSet<(int, int)>();
            foreach (var d in pass.Opaque.Concat(pass.Transparent)) { groups.Add((d.Mesh.Id, d.Material.Id)); Triangles += d.Mesh.TriangleCount; }
            Batches = groups.Count;
            Items = pass.Opaque.Count + pass.Transparent.Count;
        }
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void TheRaceViewDrawsInFewBatches(int env)
    {
        using var run = new DrivingSceneRun(FirstLevelOf(env));
        run.Seconds(4.5f);
        var counter = new Counter();
        // If no pass came from the tagged camera, the counts would stay 0 and fail the lower
        // bounds, so an empty picture cannot pass as a cheap one.
        new RenderPipeline(run.E).Render(counter);
        // Static scenery is merged per tile and material; identical meshes (wheels, cones) batch as one.
        Assert.InRange(counter.Batches, 5, 90);
        Assert.InRange(counter.Triangles, 1000, 400_000);
    }

    /// <summary>
    /// Only direct children of an object named Static Looks count. Inactive ones are included, so
    /// tiles placed under a hidden environment are found too.
    /// </summary>
    static int LookTiles(GameObject env) =>
        env.GetComponentsInChildren<MeshRenderer>(true).Count(r => r.GameObject.Transform.Parent?.GameObject.Name == "Static Looks");

    [Theory]
    [InlineData(3, false)]   // a window: only the environment shown is baked and placed
    [InlineData(3, true)]    // headless: nothing is drawn, so nothing is placed
    [InlineData(2, false)]
    public void StaticLooksArePlacedForTheShownEnvironmentOnly(int env, bool headless)
    {
        using var run = new DrivingSceneRun(FirstLevelOf(env), headless: headless);
        run.E.StepFrames(2);
        var envs = run.Starter.environments;
        // For environment 3 in a window, 1, 2 and 4 must have no tiles and 3 more than 20;
        // headless, all four must have none.
        for (int i = 1; i < envs.Count; i++)
        {
            int tiles = LookTiles(envs[i]!);
            if (i == env && !headless) Assert.True(tiles > 20, "environment " + i + " shows only " + tiles + " scenery tiles");
            else Assert.Equal(0, tiles);
        }
    }

    [Fact]
    public void AnEnvironmentShownLaterGetsItsLooksThen()
    {
        using var run = new DrivingSceneRun(FirstLevelOf(1));
        run.E.StepFrames(2);
        var other = run.Starter.environments[4]!;
        Assert.Equal(0, LookTiles(other));
        // Activation alone is not relied on: one frame is stepped before the tiles are counted,
        // and the zero asserted beforehand proves they were placed after the environment was
        // shown.
        other.SetActive(true);
        run.E.StepFrames(1);
        Assert.True(LookTiles(other) > 20);
    }
}
