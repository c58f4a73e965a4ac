using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

public class ViewPlanesTests
{
    // A camera at the origin looking along +Z: 60° square view, near 0.3, far 100 (5.77 m either side at 10 m).
    static Vector4[] Planes()
    {
        var planes = new Vector4[ViewPlanes.Count];
        ViewPlanes.Extract(Camera.Perspective(60f, 1f, 0.3f, 100f), planes);
        return planes;
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]        // straight ahead
    [InlineData(0f, 0f, -10f, 1f, false)]      // behind the camera
    [InlineData(0f, 0f, 150f, 1f, false)]      // beyond the far plane
    [InlineData(0f, 0f, 0.1f, 0.05f, false)]   // between the eye and the near plane
    [InlineData(20f, 0f, 10f, 1f, false)]      // off to one side
    [InlineData(0f, -20f, 10f, 1f, false)]     // below
    [InlineData(6.5f, 0f, 10f, 1f, true)]      // straddling the side plane: its near edge shows
    [InlineData(0f, 0f, 0f, 1000f, true)]      // around the whole view
    public void A_box_is_in_view_unless_wholly_outside_one_plane(float x, float y, float z, float halfSize, bool expected)
    {
        Assert.Equal(expected, ViewPlanes.Overlaps(new Bounds(new Vector3(x, y, z), new Vector3(halfSize)), Planes()));
    }

    [Fact]
    public void InAnObjectsOwnSpaceATurnedBoxIsTestedAsItIs()
    {
        // A 40 m pole turned 45° so it runs past the left edge of the view without entering it; the box around
        // it in the world does reach in.
        var local = new Bounds(Vector3.Zero, new Vector3(0.25f, 0.25f, 20f));
        var world = Matrix4x4.CreateRotationY(-MathF.PI / 4f) * Matrix4x4.CreateTranslation(-16f, 0f, 10f);
        var planes = Planes();
        var localPlanes = new Vector4[ViewPlanes.Count];
        ViewPlanes.ToLocal(planes, in world, localPlanes);

        Assert.True(ViewPlanes.Overlaps(local.Transformed(world), planes));
        Assert.False(ViewPlanes.Overlaps(local, localPlanes));

        // Moved into the view, it shows in both.
        world = Matrix4x4.CreateRotationY(-MathF.PI / 4f) * Matrix4x4.CreateTranslation(0f, 0f, 30f);
        ViewPlanes.ToLocal(planes, in world, localPlanes);
        Assert.True(ViewPlanes.Overlaps(local, localPlanes));
        Assert.True(ViewPlanes.Overlaps(local.Transformed(world), planes));
    }
}
