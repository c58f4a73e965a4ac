/*
 * Checks that the simulation is deterministic for a given seed. Run builds a crowded scene, shakes
 * it with random forces and records a hash of the world's state after every frame; the tests
 * compare those lists between runs.
 */
using System.Numerics;
using Velmora.Engine.Physics;
using static Velmora.Engine.Tests.Physics.PhysicsScene;

namespace Velmora.Engine.Tests.Physics;

public class ReproducibilityTests
{
    /// <summary>A pile of boxes and balls on a floor, pushed about by seeded random forces.</summary>
    static List<ulong> Run(ulong seed, int steps)
    {
        var hashes = new List<ulong>();
        using var s = new PhysicsScene(scene =>
        {
            Floor();
            StaticBox("Wall", new Vector3(0, 1, 6), new Vector3(12, 2, 1));
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 12; i++)
            {
                // Every body starts 0.9 m above the previous one; i = 5 gives (−0.4, 5.5, 1.4).
                var p = new Vector3((i % 4) * 1.1f - 1.5f, 1 + i * 0.9f, (i % 3) * 0.7f);
                var rb = i % 2 == 0 ? DynamicBox("Box" + i, p, new Vector3(1, 0.6f, 1.4f), 3f).Body : Ball("Ball" + i, p, 0.4f, 2f).Body;
                rb.Transform.Rotation = MathUtil.FromEuler(i * 7f, i * 31f, 0);
                bodies.Add(rb);
            }
            var zone = StaticBox("Zone", new Vector3(0, 0.5f, 3), new Vector3(3, 1, 3), trigger: true);
            zone.AddComponent<ContactLog>();
            new GameObject("Shaker").AddComponent<FixedDriver>(d => d.Step = me =>
            {
                // The forces must come from the engine's own seeded generator, or two runs with
                // one seed would differ.
                var r = me.GameObject.Engine.GameplayRandom;
                foreach (var b in bodies)
                    b.AddForceAtPosition(new Vector3(r.Range(-30f, 30f), r.Range(0f, 20f), r.Range(-30f, 30f)),
                        b.WorldCenterOfMass + new Vector3(0.2f, 0.1f, 0));
            });
        }, seed);
        for (int i = 0; i < steps; i++)
        {
            s.Frames(1);
            hashes.Add(s.World.ComputeStateHash());
        }
        return hashes;
    }

    [Fact]
    public void TheSameRunTwiceGivesTheSameStateEveryStep()
    {
        var first = Run(7, 240);
        var second = Run(7, 240);
        Assert.Equal(first, second);
        // Equal lists would also result from a hash that never changes, so more than 200 of the
        // 240 values must differ.
        Assert.True(first.Distinct().Count() > 200, "the state hash hardly changes");
    }

    [Fact]
    public void AnotherSeedGivesAnotherRun()
    {
        // Comparing the last hash is enough, since the differing forces have accumulated over 60
        // steps.
        Assert.NotEqual(Run(7, 60)[^1], Run(8, 60)[^1]);
    }
}
