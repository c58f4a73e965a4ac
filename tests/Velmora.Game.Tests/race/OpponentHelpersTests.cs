/*
 * Checks three small race helpers in a RaceFixture world: a car that drives round a list of
 * points, a menu component that shows the selected car, and a list of destinations with one flag
 * each. Each test builds its objects in the fixture's Extra callback, steps the engine so that the
 * components run, and then reads their public state. The components act while the engine is
 * stepped, so the numbers of frames and seconds are part of each check.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.race;
using Velmora.Vehicle;

namespace Velmora.Game.Tests.race;

public class OpponentHelpersTests
{
    [Fact]
    public void APointToPointCarDrivesEachLegTurnsTowardsItAndLoops()
    {
        using var f = new RaceFixture(s => s.Extra = (_, fx) =>
        {
            var a = new GameObject(fx.E, "a"); a.Transform.Position = new Vector3(0, 0, 10);
            var b = new GameObject(fx.E, "b"); b.Transform.Position = new Vector3(10, 0, 10);
            var mover = new GameObject(fx.E, "mover");
            mover.AddComponent<Velmora.Engine.Physics.Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });   // moved by hand
            mover.AddComponent<CarController>();
            mover.AddComponent<Custom_AI_Car>(c => { c.points = new List<Transform?> { a.Transform, b.Transform }; c.speed = 5f; });
        });
        var mover = f.E.Find("mover")!;
        var ai = mover.GetComponent<Custom_AI_Car>()!;
        f.Seconds(1);
        Assert.Equal(Vector3.Zero, mover.Position);   // idle until something starts it
        ai.can_run = true;
        f.Seconds(1);
        // At speed 5 one second covers about 5 of the 10 units to a, so Z has to read 5 within
        // 0.1.
        Assert.True(MathF.Abs(mover.Position.Z - 5f) < 0.1f, mover.Position.ToString());
        Assert.Equal(1f, mover.GetComponent<CarController>()!.throttleInput);
        Assert.True(f.E.StepUntil(() => ai.index == 1, 120));
        // The leg from a to b is 10 units, about 2 s or 120 frames at speed 5, so 240 frames leave
        // room.
        Assert.True(f.E.StepUntil(() => ai.index == 0, 240));   // reached b, back to the first point
        Assert.True(Vector3.Distance(new Vector3(10, 0, 10), mover.Position) < 1f);
        f.Seconds(0.5f);
        // From b back to a the way runs along -X, a yaw of 270. DeltaAngle measures the short way
        // round.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(mover.Transform.EulerAngles.Y, 270f)) < 30f, mover.Transform.EulerAngles.ToString());
    }

    [Fact]
    public void TheMenuShowsTheSelectedCarWhenANextButtonAskedForTheLevelPages()
    {
        using var f = new RaceFixture(s => { s.StoredCar = 2; s.Extra = (_, fx) =>
        {
            var panel = new GameObject(fx.E, "level pages");
            panel.SetActive(false);
            var ctl = new GameObject(fx.E, "showroom").AddComponent<level_cars_controller>();
            ctl.level_selection = panel;
            // The null fills index 0, so show car n sits at index n and StoredCar 2 picks the
            // second.
            ctl.cars.Add(null);
            for (int i = 1; i <= 3; i++) ctl.cars.Add(new GameObject(fx.E, "show car " + i));
        }; });
        var c = f.E.FindObjectOfType<level_cars_controller>()!;
        GameManager1.make_level_selection = true;
        f.E.StepFrames(2);
        Assert.True(GameManager1.make_level_selection);   // waits for the panel
        c.level_selection!.SetActive(true);
        f.E.StepFrames(1);
        Assert.False(GameManager1.make_level_selection);
        Assert.Equal(new[] { false, true, false }, c.cars.Skip(1).Select(o => o!.ActiveSelf));
    }

    [Fact]
    public void DestinationFlagsAreMadeAllFalseAfterCreation()
    {
        using var f = new RaceFixture(s => s.Extra = (_, fx) =>
        {
            var d = new GameObject(fx.E, "dest").AddComponent<dest_positions>();
            for (int i = 0; i < 3; i++) d.dest_pos.Add(new GameObject(fx.E, "p" + i).Transform);
        });
        f.E.StepFrames(1);
        Assert.Equal(new[] { false, false, false }, f.E.FindObjectOfType<dest_positions>()!.pos_free_lock_fired);
    }
}
