/*
 * Pins down the rotation conventions and the parent-child rules of transforms. The first two tests
 * turn Euler angles in degrees into quaternions and back through MathUtil; the others build
 * objects in a TestWorld and read poses through their transforms. The poses expected of a child
 * follow from the parent's position, turn and scale.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Core;

public class TransformTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 90.5f, 0)]
    [InlineData(45, 270, 300)]
    [InlineData(80, 180, 120)]
    public void EulerAnglesRoundTripInZeroTo360(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var e = MathUtil.ToEuler(q);
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 360f - 1e-4f);
        // Rotations are compared, not angles, because two different angle triples can describe the
        // same turn.
        Assert.True(MathUtil.Angle(q, MathUtil.FromEuler(e)) < 0.05f, $"got {e}");
    }

    [Fact]
    public void YawTurnsForwardTowardRightAndRollIsEulerZ()
    {
        var q = MathUtil.FromEuler(0, 90, 0);
        var f = Vector3.Transform(MathUtil.Forward, q);
        Assert.Equal(1f, f.X, 4);
        var rolled = MathUtil.ToEuler(MathUtil.FromEuler(0, 30, 100));
        Assert.Equal(100f, rolled.Z, 2);
        Assert.Equal(30f, rolled.Y, 2);
    }

    [Fact]
    public void WorldAndLocalPosesFollowTheParentAndReparentingKeepsTheWorldPose()
    {
        using var w = new TestWorld();
        var p = new GameObject(w.Engine, "p");
        var c = new GameObject(w.Engine, "c");
        p.Transform.Position = new Vector3(5, 0, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        c.Transform.SetParent(p.Transform, false);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        Assert.Equal(new Vector3(5, 0, 2), c.Transform.Position);

        // The child's offset (0, 0, 1) is doubled by the parent's scale and swung from Z onto X by
        // the yaw, so 5 + 2 gives x = 7.
        p.Transform.EulerAngles = new Vector3(0, 90, 0);
        Assert.True(Vector3.Distance(new Vector3(7, 0, 0), c.Transform.Position) < 1e-4f);

        c.Transform.SetParent(null, true);
        Assert.True(Vector3.Distance(new Vector3(7, 0, 0), c.Transform.Position) < 1e-4f);
        Assert.Equal(90f, c.Transform.EulerAngles.Y, 2);
        Assert.Contains(c, w.Engine.Scenes.ActiveScene.Roots);

        c.Transform.Position = new Vector3(1, 2, 3);
        // Under a parent at (5, 0, 0), turned 90 and scaled by 2, this world point needs the local
        // position (-1.5, 1, -2).
        c.Transform.SetParent(p.Transform, true);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), c.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void ParentingUnderOwnChildIsRefused()
    {
        using var log = new LogCapture();
        using var w = new TestWorld();
        var p = new GameObject(w.Engine, "p");
        var c = new GameObject(w.Engine, "c");
        c.Transform.SetParent(p.Transform);
        // Accepting this would close a loop between the two, so p stays without a parent and one
        // error is logged.
        p.Transform.SetParent(c.Transform);
        Assert.Null(p.Transform.Parent);
        Assert.Equal(1, log.Count(LogLevel.Error, "own descendant"));
    }
}
