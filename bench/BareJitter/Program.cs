using System.Diagnostics;
using System.Globalization;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

// Bare Jitter2 on the physics of a race: a flat ground, a ring of static barrier boxes, the given number of car
// bodies driven round the ring, four wheel rays per car each step, 60 steps a second single-threaded. Prints
// one line of JSON with the time per step.
static int Arg(string[] args, string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : fallback;
}

int cars = Math.Max(1, Arg(args, "--cars", 4));
int steps = Math.Max(1, Arg(args, "--steps", 8924));
int barriers = Arg(args, "--barriers", 400);

var world = new World();
world.Gravity = new JVector(0f, -9.81f, 0f);
world.AllowDeactivation = false;
var ground = world.CreateRigidBody();
ground.AddShape(new BoxShape(2000f, 2f, 2000f));
ground.Position = new JVector(0f, -1f, 0f);
ground.MotionType = MotionType.Static;
const float Radius = 150f;
for (int i = 0; i < barriers; i++)
{
    float a = i * MathF.Tau / barriers;
    foreach (float r in new[] { Radius - 8f, Radius + 8f })
    {
        var b = world.CreateRigidBody();
        b.AddShape(new BoxShape(0.5f, 1f, 2.5f));
        b.Position = new JVector(MathF.Cos(a) * r, 0.5f, MathF.Sin(a) * r);
        b.MotionType = MotionType.Static;
    }
}
var bodies = new List<RigidBody>();
for (int c = 0; c < cars; c++)
{
    var car = world.CreateRigidBody();
    car.AddShape(new BoxShape(1.8f, 1.2f, 4.2f));
    float a = c * 0.05f;
    car.Position = new JVector(MathF.Cos(a) * (Radius + (c % 2 == 0 ? -3f : 3f)), 1.0f, MathF.Sin(a) * Radius);
    car.SetMassInertia(1200f);
    bodies.Add(car);
}

var times = new double[steps];
var sw = new Stopwatch();
var total = Stopwatch.StartNew();
for (int s = 0; s < steps; s++)
{
    sw.Restart();
    foreach (var car in bodies)
    {
        // Drive along the ring: a force toward the tangent, and wheel rays down from the corners.
        var p = car.Position;
        var tangent = JVector.Normalize(new JVector(-p.Z, 0f, p.X));
        car.AddForce(tangent * 6000f);
        for (int w = 0; w < 4; w++)
        {
            var origin = p + new JVector(w % 2 == 0 ? -0.8f : 0.8f, 0f, w < 2 ? -1.6f : 1.6f);
            world.DynamicTree.RayCast(origin, new JVector(0f, -1f, 0f), null, null, out _, out _, out _);
        }
    }
    world.Step(1f / 60f, multiThread: false);
    times[s] = sw.Elapsed.TotalMilliseconds;
}
total.Stop();
Array.Sort(times);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{{\"steps\":{steps},\"cars\":{cars},\"step_ms_median\":{times[steps / 2]:F4},\"step_ms_p99\":{times[Math.Min(steps - 1, (int)(steps * 0.99))]:F4},\"seconds\":{total.Elapsed.TotalSeconds:F3}}}"));
return 0;
