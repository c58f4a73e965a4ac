/*
 * Checks small scenery behaviours by stepping an EffectWorld with a chosen frame time and
 * comparing the result with what the elapsed game time or frame count predicts. Turning signs,
 * flip-book pictures, scrolling water, the rotating sky and timed removal are covered, together
 * with a sign that swings toward the player. The Turned helper adds up rotation frame by frame, so
 * it can also measure more than a full turn.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.effects;

namespace Velmora.Game.Tests.effects;

public class SceneryMotionTests
{
    /// <summary>Degrees turned about an axis over the frames, summed frame by frame (so whole turns count).</summary>
    static float Turned(EffectWorld w, GameObject o, Vector3 axis, int frames, float dt)
    {
        float total = 0f;
        for (int i = 0; i < frames; i++)
        {
            var before = o.Transform.Rotation;
            w.Frames(1, dt);
            // The rotation added in this frame, expressed in world axes, which is why it can be
            // compared with a world axis below.
            var delta = o.Transform.Rotation * Quaternion.Inverse(before);
            // The half-angle formula gives 0 to 360 degrees. Values above 180 are the same turn
            // seen the long way round, so 360 is taken off; this works only while a single frame
            // turns less than 180 degrees.
            float angle = 2f * MathF.Atan2(new Vector3(delta.X, delta.Y, delta.Z).Length(), delta.W) * MathUtil.Rad2Deg;
            if (angle > 180f) angle -= 360f;
            // The sign tells a turn about the axis from one against it. A zero dot product counts
            // as positive, so a turn about some other axis still adds to the total instead of
            // vanishing.
            var sign = MathF.Sign(Vector3.Dot(new Vector3(delta.X, delta.Y, delta.Z), axis));
            total += angle * (sign == 0 ? 1 : sign);
        }
        return total;
    }

    [Theory]
    // axis, speed, frames per second, degrees turned in one second, axis turned about
    [InlineData("y", 10f, 60, 600f, 0)]  // "y" turns by speed every frame: 600°/s at 60 fps
    [InlineData("y", 10f, 30, 300f, 0)]  // ... and only 300°/s at 30 fps
    [InlineData("x", 10f, 60, 10f, 1)]   // "x" is degrees per second at any frame rate
    [InlineData("x", 10f, 30, 10f, 1)]
    [InlineData("z", 10f, 60, 10f, 2)]
    [InlineData("-x", 10f, 60, -10f, 1)] // the minus axes turn the other way
    [InlineData("-z", 10f, 30, -10f, 2)]
    public void RotateTurnsPerFrameOnYAndPerSecondOnXAndZ(string along, float speed, int fps, float degrees, int axis)
    {
        using var w = new EffectWorld();
        var o = w.Object("Sign");
        o.AddComponent<rotate>(r => { r.rotate_along = along; r.speed = speed; });
        var ax = axis switch { 0 => Vector3.UnitY, 1 => Vector3.UnitX, _ => Vector3.UnitZ };
        // Measuring then covers exactly fps frames of 1/fps seconds. For "y" at speed 10 that is
        // 60 × 10 = 600 degrees at 60 fps but 30 × 10 = 300 at 30 fps.
        w.Frames(1, 1f / fps); // the first frame turns too; measure whole seconds after it
        Assert.Equal(degrees, Turned(w, o, ax, fps, 1f / fps), 1);
    }

    [Fact]
    public void RotateWithAnUnknownAxisTurnsNothingAndSaysSoEveryFrame()
    {
        using var w = new EffectWorld();
        var o = w.Object("Windmill");
        // The axis names are case-sensitive: a capital "Y" matches none of them, although "y"
        // does.
        o.AddComponent<rotate>(r => r.rotate_along = "Y");
        w.Frames(5);
        Assert.Equal(Quaternion.Identity, o.Transform.Rotation);
        Assert.Equal(5, w.Lines.Count(l => l == "please! check your cordinate for rotating for Windmill"));
    }

    [Fact]
    public void TheFlipBookCyclesByGameTimeAndStandsStillWhilePaused()
    {
        using var w = new EffectWorld();
        var o = w.Object("Flames");
        var rend = o.AddComponent<MeshRenderer>();
        var pics = Enumerable.Range(0, 3).Select(i => (Texture?)new Texture2D(1, 1) { Name = "t" + i }).ToList();
        o.AddComponent<Texture_changer>(t => { t.textures.AddRange(pics); t.changeInterval = 0.33f; });
        // The expected picture is floor(time / 0.33) mod 3. Frame 1 (0.05 s) shows t0, frame 7
        // (0.35 s) shows t1, and frame 20 (1.0 s) is back at t0.
        var seen = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            w.Frames(1, 0.05f);
            seen.Add(rend.Material.Texture!.Name);
        }
        // Game time 0.05 .. 3.0: each picture for 0.33 s in turn.
        Assert.Equal(Enumerable.Range(1, 60).Select(i => "t" + (int)MathF.Floor(i * 0.05f / 0.33f) % 3), seen);
        // With the time scale at 0 the frames still run but game time stands still, so the picture
        // must not change.
        w.E.Time.TimeScale = 0f;
        var shown = rend.Material.Texture;
        w.Frames(30, 0.05f);
        Assert.Same(shown, rend.Material.Texture);
    }

    [Fact]
    public void ScrollersMoveTheirOwnCopyOfASharedMaterial()
    {
        using var w = new EffectWorld();
        var shared = Material.Lit(Color.White);
        var water = w.Object("Water");
        var other = w.Object("Other Water");
        water.AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
        var otherRend = other.AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
        water.AddComponent<WaterScroll>();
        w.Frames(60);
        var own = water.GetComponent<MeshRenderer>()!.Material;
        // After 60 frames game time is about 1 s, so both texture offsets should be near -0.07;
        // the shared material must stay at zero.
        Assert.Equal(w.E.Time.Time * -0.07f, own.TextureOffset.X, 4);
        Assert.Equal(w.E.Time.Time * -0.07f, own.GetTextureOffset("_SpecTex").X, 4);
        Assert.Equal(Vector2.Zero, shared.TextureOffset);
        Assert.False(otherRend.HasOwnMaterial);
    }

    [Fact]
    public void TheSkyTurnsWithGameTimeAtADrawnRate()
    {
        using var w = new EffectWorld();
        var sky = RenderSettings.Current.Skybox!;
        var o = w.Object("Sky");
        var s = o.AddComponent<sky_box_rotation>();
        w.Frames(120);
        Assert.InRange(s.speed, -3.5f, 3.5f);
        // The speed is drawn at random, so the expected angle uses the drawn value: after 2 s a
        // speed of 3 would give 6.
        Assert.Equal(w.E.Time.Time * s.speed, sky.GetFloat(Material.RotationProperty), 3);
    }

    [Fact]
    public void SparksRemoveThemselvesAfterTheirTime()
    {
        using var w = new EffectWorld();
        var o = w.Object("Sparks");
        o.AddComponent<destroy_after>(d => d.destroy_time = 1);
        // 59 frames are 0.98 s, just short of the limit; three more make 1.03 s, leaving a little
        // room for rounding and for the removal itself.
        w.Frames(59);
        Assert.False(o.IsDestroyed);
        w.Frames(3);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void APickUpSparkleGoesAwayByItself()
    {
        using var w = new EffectWorld();
        var burst = w.E.Instantiate(Velmora.Game.Content.Props.Sparkle.Burst, new Vector3(0f, 1f, 0f), Quaternion.Identity, null);
        w.Frames(30);
        Assert.False(burst.IsDestroyed);
        Assert.True(burst.Transform.GetChild(0).LocalPosition != Vector3.Zero); // the bits fly
        // Brings the total to 62 frames, about 1.03 s, by which time the burst must be gone
        // without any call from the test.
        w.Frames(32);
        Assert.True(burst.IsDestroyed);
    }

    [Fact]
    public void ASignTurnsATenthOfTheWayTowardThePlayerEachFrame()
    {
        using var w = new EffectWorld();
        var player = w.Object("Car");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(10f, 0f, 0f); // due right of the sign, a quarter turn away
        var sign = w.Object("Sign");
        sign.AddComponent<look_at_player>();
        w.Frames(1);
        // Yaw is 0 when facing +Z and 90 when facing +X, where the player stands.
        float Yaw() => MathF.Atan2(sign.Transform.Forward.X, sign.Transform.Forward.Z) * MathUtil.Rad2Deg;
        // One frame covers a tenth of the 90 degrees. After 61 frames 90 × 0.9^61, about 0.15
        // degrees, is left, so the yaw is near 89.85.
        Assert.Equal(9f, Yaw(), 1);
        w.Frames(60);
        Assert.InRange(Yaw(), 89.5f, 90.01f); // 0.9^61 of the quarter turn is left: closing in, never past

    }
}
