using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.race;
using Velmora.Game.Scenes;
using Velmora.Game.Tests.race;

namespace Velmora.Game.Tests.Content;

/// <summary>The real driving scene "1" loaded headless for one level, with the log's errors and warnings kept.</summary>
sealed class DrivingSceneRun : IDisposable
{
    public readonly GameEngine E;
    public readonly List<string> Errors = new();
    public readonly List<string> Warnings = new();
    readonly Action<LogLevel, string> onLine;

    public DrivingSceneRun(int level, int car = 1, ulong seed = 11, bool headless = false)
    {
        RaceFixture.ResetStatics(level);
        onLine = (l, t) => { if (l == LogLevel.Error) Errors.Add(t); else if (l == LogLevel.Warning) Warnings.Add(t); };
        Log.Line += onLine;
        E = new GameEngine(seed: seed);
        E.Scenario.Headless = headless;
        GameSetup.Configure(E);
        E.Store.SetInt("weapon_sel_1", car);
        E.LoadSceneNow(GameSetup.DrivingScene);
    }

    public game_starter Starter => E.Find("game_starter")!.GetComponent<game_starter>()!;
    public Vehicle_LevelScript Level => Vehicle_LevelScript.Find(E)!;
    public Vehicle_ENV_Script Env => E.FindWithTag("env")!.GetComponent<Vehicle_ENV_Script>()!;
    public GameObject Player => Starter.car!;
    public PhysicsWorld Physics => PhysicsWorld.Of(E);

    public void Seconds(float s) => E.StepFrames((int)MathF.Round(s * 60f));

    /// <summary>Every enabled box collider of active objects in the scene.</summary>
    public IEnumerable<BoxCollider> Boxes() => E.FindObjectsOfType<BoxCollider>().Where(b => b.IsActiveAndEnabled);

    public void Dispose()
    {
        Log.Line -= onLine;
        E.Dispose();
    }
}

/// <summary>A box collider's footprint on the ground: its centre, half sizes along its own x and z, and those axes.</summary>
readonly record struct Footprint(Vector2 Center, Vector2 Half, Vector2 AxisX, Vector2 AxisZ, float Bottom, float Top, string Name, string Tag)
{
    public static Footprint Of(BoxCollider b)
    {
        var t = b.Transform;
        var s = b.Size * Vector3.Abs(t.LossyScale);
        var c = t.TransformPoint(b.Center);
        var ax = t.TransformDirection(Vector3.UnitX);
        var az = t.TransformDirection(Vector3.UnitZ);
        var ay = t.TransformDirection(Vector3.UnitY);
        // Vertical reach of the box, for boxes that may be tilted (ramps).
        float reach = MathF.Abs(ax.Y) * s.X * 0.5f + MathF.Abs(ay.Y) * s.Y * 0.5f + MathF.Abs(az.Y) * s.Z * 0.5f;
        return new Footprint(new Vector2(c.X, c.Z), new Vector2(s.X, s.Z) * 0.5f,
            Vector2.Normalize(new Vector2(ax.X, ax.Z) + new Vector2(1e-6f, 0)), Vector2.Normalize(new Vector2(az.X, az.Z) + new Vector2(0, 1e-6f)),
            c.Y - reach, c.Y + reach, b.GameObject.Path, b.GameObject.Tag);
    }

    /// <summary>Whether a ground point lies inside the footprint grown by <paramref name="grow"/> metres on every side.</summary>
    public bool Contains(Vector2 p, float grow = 0f)
    {
        var d = p - Center;
        return MathF.Abs(Vector2.Dot(d, AxisX)) <= Half.X + grow && MathF.Abs(Vector2.Dot(d, AxisZ)) <= Half.Y + grow;
    }
}
