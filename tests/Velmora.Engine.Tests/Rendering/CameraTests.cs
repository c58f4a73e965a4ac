/*
 * Checks how a camera maps between world, viewport and screen, how the main camera is chosen, and
 * where a blob shadow is placed. The pixel values rest on a 1280 by 720 test screen with its
 * origin at the top left, so its centre is (640, 360). The World helper builds a scene with one
 * tagged camera, and the tests add to it or query it directly.
 */
using System.Numerics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Core;

namespace Velmora.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The camera is assigned by the builder while the world is constructed. The caller owns the
    /// returned world and must dispose it, which the tests do with the discard-named using.
    /// </summary>
    static (TestWorld World, Camera Camera) World(Vector3 position, Vector3 euler, ViewportRect? rect = null)
    {
        Camera cam = null!;
        var w = new TestWorld(_ =>
        {
            var o = new GameObject("cam") { Tag = "MainCamera" };
            o.Transform.Position = position;
            o.Transform.EulerAngles = euler;
            cam = o.AddComponent<Camera>(c => { if (rect.HasValue) c.Rect = rect.Value; });
        });
        return (w, cam);
    }

    [Fact]
    public void PlusXShowsOnTheRightAndPlusYAtTheTopForACameraLookingAlongZ()
    {
        var (w, cam) = World(new Vector3(0, 0, -10), Vector3.Zero);
        using var _ = w;
        var right = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 3, 0));
        Assert.True(right.X > 640f);
        // A point offset along one axis only must stay on the centre line of the other.
        Assert.Equal(360f, right.Y, 2);
        Assert.True(up.Y < 360f);             // screen y grows downwards
        Assert.Equal(10f, right.Z, 3);        // distance in front
        // Behind the camera the depth turns negative, so callers can tell such points apart
        // although they too get an x and a y.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -20)).Z < 0f);
        Assert.Same(cam, Camera.Main);
    }

    public static TheoryData<Vector3, Vector3> Points => new()
    {
        { new Vector3(3, 1, 5), new Vector3(0, 0, 0) },
        { new Vector3(-4, 2, 30), new Vector3(10, 20, 0) },
        { new Vector3(10, -2, 8), new Vector3(-15, 60, 5) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void ScreenPointToRayPassesThroughThePointThatProjectedThere(Vector3 point, Vector3 euler)
    {
        // The off-centre rect makes both directions account for its offset and size: on this
        // screen it covers 640 by 576 pixels.
        var (w, cam) = World(new Vector3(1, 2, -10), euler, new ViewportRect(0.25f, 0.1f, 0.5f, 0.8f));
        using var _ = w;
        var screen = cam.WorldToScreenPoint(point);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = point - ray.Origin;
        // Projecting onto the ray gives the nearest point on it; what remains is the sideways
        // miss. The tolerance grows with distance, as float error does.
        float along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(along > 0f);
        Assert.True((toPoint - ray.Direction * along).Length() < 1e-3f * toPoint.Length() + 1e-3f);
        // Unlike the ray, this needs screen.Z, the depth in front of the camera, to choose one
        // point along the line.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(point, back) < 1e-3f * toPoint.Length() + 1e-3f);
    }

    [Fact]
    public void AViewportRectMapsTheCentreOfViewIntoItsPartOfTheScreen()
    {
        var (w, cam) = World(Vector3.Zero, Vector3.Zero, new ViewportRect(0.5f, 0f, 0.5f, 0.5f));
        using var _ = w;
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(960f, centre.X, 2);   // middle of the right half
        Assert.Equal(540f, centre.Y, 2);   // middle of the bottom half (top-left origin)
        Assert.Equal(640f / 360f, cam.Aspect, 4);
        // Viewport coordinates are relative to the camera's own rect, so its centre is 0.5 and not
        // the 0.75 it has across the whole screen.
        var vp = cam.WorldToViewportPoint(new Vector3(0, 0, 10));
        Assert.Equal(0.5f, vp.X, 4);
        Assert.Equal(0.5f, vp.Y, 4);
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledOneTaggedMainCamera()
    {
        Camera other = null!, main2 = null!;
        var (w, main1) = World(Vector3.Zero, Vector3.Zero);
        using var _ = w;
        other = new GameObject("other").AddComponent<Camera>();
        var o2 = new GameObject("second main") { Tag = "MainCamera" };
        main2 = o2.AddComponent<Camera>();
        // Both cameras carry the tag; the one created first wins.
        Assert.Same(main1, Camera.Main);
        Assert.Equal(3, Camera.AllCameras.Count);
        main1.Enabled = false;
        Assert.Same(main2, Camera.Main);
        // A disabled camera leaves the list as well as the choice of main camera, so three becomes
        // two.
        Assert.Equal(2, Camera.AllCamerasCount);
        o2.SetActive(false);
        Assert.Null(Camera.Main);
        // The untagged camera is still listed but is never a fallback for Main.
        Assert.Single(Camera.AllCameras, other);
    }

    [Fact]
    public void BlobShadowFollowsHeadingLiesOnTheGroundAndFadesWithHeight()
    {
        BlobShadow s = null!;
        using var w = new TestWorld(_ =>
        {
            var car = new GameObject("car");
            car.Transform.Position = new Vector3(5, 0.5f, 7);
            car.Transform.EulerAngles = new Vector3(0, 90, 0);   // facing +X
            s = car.AddComponent<BlobShadow>(b => { b.Size = new Vector2(2, 4); b.MaxHeight = 4f; b.Opacity = 0.8f; b.GroundHeight = 0.2f; });
        });
        // With no probe the shadow uses the flat GroundHeight of 0.2, here 0.3 m below the car.
        Assert.True(s.TryPlace(null, out var world, out float low));
        Assert.Equal(new Vector3(5, 0.2f + s.Lift, 7), world.Translation);
        // The unit quad's Z (its length) now runs along the car's heading, +X.
        var along = Vector3.TransformNormal(Vector3.UnitZ, world);
        // The quad's length is Size.Y = 4, so its unit Z axis becomes a vector 4 long.
        Assert.True(Vector3.Distance(along, new Vector3(4, 0, 0)) < 1e-4f);

        // Now 2 m above the ground, half of MaxHeight: fainter than before but still visible.
        s.Transform.Position = new Vector3(5, 2.2f, 7);
        Assert.True(s.TryPlace(null, out _, out float high));
        Assert.True(high < low && high > 0f);
        // At 9.8 m above the ground the car is beyond MaxHeight, so there is nothing to draw.
        s.Transform.Position = new Vector3(5, 10f, 7);
        Assert.False(s.TryPlace(null, out _, out _));

        // A probe that finds a slope puts the disc on it.
        GroundProbe slope = (Vector3 from, float max, out Vector3 point, out Vector3 normal) =>
        {
            point = new Vector3(from.X, 1f, from.Z);
            normal = Vector3.Normalize(new Vector3(0, 1, 1));
            return true;
        };
        s.Transform.Position = new Vector3(5, 1.5f, 7);
        Assert.True(s.TryPlace(slope, out var onSlope, out _));
        // The quad's up axis must match the slope's normal; it is normalized because only its
        // direction matters here.
        Assert.True(Vector3.Distance(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, onSlope)), Vector3.Normalize(new Vector3(0, 1, 1))) < 1e-4f);
        GroundProbe none = (Vector3 from, float max, out Vector3 point, out Vector3 normal) => { point = normal = default; return false; };
        // A probe that finds nothing means no shadow. GroundHeight is not used instead, although
        // it is only 1.3 m below.
        Assert.False(s.TryPlace(none, out _, out _));
    }
}
