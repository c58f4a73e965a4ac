/*
 * Prints a trace of the autopilot in the career scene and asserts nothing, so it fails only on an
 * exception. It first probes the ground and the hub car's body, then logs state and positions over
 * 150 simulated seconds, and last the collected errors and warnings.
 */
using Xunit.Abstractions;
namespace Velmora.Game.Tests.career;

public class CareerProbeTests
{
    readonly ITestOutputHelper output;
    public CareerProbeTests(ITestOutputHelper o) => output = o;

    [Fact]
    public void Probe()
    {
        using var run = new CareerRun(autopilot: true);
        run.E.StepFrames(2);
        foreach (var z in new[] { 2275f, 2300f, 2400f, 100f })
        {
            // Casts down from height 5 over 20 units, so it finds ground as low as -15.
            bool h = Velmora.Engine.Physics.Physics.Raycast(new System.Numerics.Vector3(0, 5, z), -System.Numerics.Vector3.UnitY, out var hit, 20f);
            output.WriteLine("ray " + z + " " + h + " " + hit.Point + " " + hit.Collider?.GameObject.Path);
        }
        var body = run.HubCar.GetComponent<Velmora.Engine.Physics.Rigidbody>();
        output.WriteLine("body " + body?.Position + " kin " + body?.IsKinematic);
        for (int i = 0; i < 150; i++)
        {
            // Time advances in each pass, but only every third second is printed, which gives 50
            // lines.
            run.Seconds(1f); if (i % 3 != 0) continue;
            var car = run.Starter.Player_Car;
            output.WriteLine(i + " " + run.Manager.State + " hub " + car?.Transform.Position + " active " + car?.ActiveSelf + " race " + run.Starter.car?.Transform.Position
                + " begun " + Velmora.Game.race.game_starter.is_Race_Begin);
        }
        foreach (var e in run.Errors) output.WriteLine("E " + e);
        foreach (var e in run.Warnings) output.WriteLine("W " + e);
    }
}
