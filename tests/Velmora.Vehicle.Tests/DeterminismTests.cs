/*
 * Checks that the vehicle simulation is repeatable. Run builds a fresh world, plays a fixed key
 * script against two AI cars and returns the end state. The test calls it twice with equal
 * arguments and compares the results exactly, then once more with one key moved.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Input;
using static Velmora.Vehicle.Tests.VehicleWorld;

namespace Velmora.Vehicle.Tests;

public class DeterminismTests
{
    /// <summary>A player on scripted keys and two AI drivers on the loop for 20 s; the final poses and the physics hash.</summary>
    static (Vector3[] Positions, Quaternion[] Rotations, ulong Hash) Run(int steerFrame)
    {
        // The scene callback runs inside the VehicleWorld constructor, so the list is already
        // filled when the loop below enables the drivers.
        var cars = new List<CarController>();
        using var w = new VehicleWorld(_ =>
        {
            Ground();
            Loop();
            cars.Add(Car(new Vector3(-10f, 0f, -30f), 90f, driver: CarDriver.Player, name: "Player"));
            for (int i = 0; i < 2; i++)
            {
                var ai = Car(new Vector3(-20f - 9f * i, 0f, -30f + 2f * i), 90f, CarTuning.Sports, name: "AI" + i);
                ai.GameObject.AddComponent<AIDriver>(a => a.maximumSpeed = 150f - 20f * i);
                cars.Add(ai);
            }
        });
        foreach (var c in cars)
        {
            var ai = c.GetComponent<AIDriver>();
            if (ai != null) ai.Enabled = true;
        }
        var s = w.Script;
        s.HoldAt(5, Key.W, 400);
        // This start frame is the run's one variable; the other holds stay fixed.
        s.HoldAt(steerFrame, Key.D, 50);
        s.HoldAt(300, Key.Space, 40);
        s.HoldAt(320, Key.A, 80);
        s.HoldAt(450, Key.LeftShift, 60);
        s.HoldAt(700, Key.S, 300);
        w.Frames(60 * 20);
        return (cars.Select(c => c.Transform.Position).ToArray(), cars.Select(c => c.Transform.Rotation).ToArray(), w.Physics.ComputeStateHash());
    }

    [Fact]
    public void TheSameInputsGiveTheSameFinalPosesBitForBit()
    {
        var a = Run(120);
        var b = Run(120);
        Assert.Equal(a.Hash, b.Hash);
        // Index 0 is the player, then the AI cars in build order.
        for (int i = 0; i < a.Positions.Length; i++)
        {
            Assert.Equal(a.Positions[i], b.Positions[i]);
            Assert.Equal(a.Rotations[i], b.Rotations[i]);
        }
        // And the run does depend on the inputs.
        var c = Run(121);
        // Steering one frame later, at 121 instead of 120, must change the hash, which rules out a
        // hash that ignores motion.
        Assert.NotEqual(a.Hash, c.Hash);
        Assert.NotEqual(a.Positions[0], c.Positions[0]);
    }
}
