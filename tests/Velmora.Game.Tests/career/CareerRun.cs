using Velmora.Engine;
using Velmora.Game.race;
using Velmora.Game.Scenes;
using Velmora.Game.Tests.race;

namespace Velmora.Game.Tests.career;

/// <summary>The real career scene loaded headless, with the log's errors and warnings kept.</summary>
sealed class CareerRun : IDisposable
{
    public readonly GameEngine E;
    public readonly List<string> Errors = new();
    public readonly List<string> Warnings = new();
    readonly Action<LogLevel, string> onLine;

    public CareerRun(bool autopilot = false, int wonMask = 0, ulong seed = 5)
    {
        RaceFixture.ResetStatics(0);
        onLine = (l, t) => { if (l == LogLevel.Error) Errors.Add(t); else if (l == LogLevel.Warning) Warnings.Add(t); };
        Log.Line += onLine;
        E = new GameEngine(seed: seed);
        GameSetup.Configure(E);
        E.Scenario.Autopilot = autopilot;
        if (wonMask != 0) E.Store.SetInt("career_races_won", wonMask);
        E.LoadSceneNow(GameSetup.CareerScene);
    }

    public CareerMode_Manager Manager => E.FindWithTag("Career_Manager")!.GetComponent<CareerMode_Manager>()!;
    public game_starter Starter => E.Find("game_starter")!.GetComponent<game_starter>()!;
    public GameObject HubCar => Starter.Player_Car!;
    public GameObject Gate(int n) => Manager.Level_Points[n]!;

    public void Seconds(float s) => E.StepFrames((int)MathF.Round(s * 60f));

    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        for (int i = 0; i < (int)(maxSeconds * 60f); i++)
        {
            if (done()) return true;
            E.StepFrames(1);
        }
        return done();
    }

    public void Dispose()
    {
        Log.Line -= onLine;
        E.Dispose();
    }
}

static class CareerRunSteps
{
    /// <summary>Puts the hub car on the plaza side of gate <paramref name="n"/>, rolling into it; steps until the race is building.</summary>
    public static void DriveInto(this CareerRun run, int n)
    {
        var car = run.HubCar;
        var gate = run.Gate(n).Transform;
        var pose = gate.Position - gate.Forward * 3f + new System.Numerics.Vector3(0f, 0.2f, 0f);
        var body = car.GetComponent<Velmora.Engine.Physics.Rigidbody>()!;
        body.Position = pose;
        car.Transform.Position = pose;
        car.Transform.Rotation = gate.Rotation;
        body.Velocity = gate.Forward * 6f;
    }

    /// <summary>Steps until the manager leaves the hub; the frame at which it did.</summary>
    public static float StartRace(this CareerRun run, int n)
    {
        run.DriveInto(n);
        Assert.True(run.RunUntil(() => run.Manager.State != Velmora.Game.race.CareerState.Hub, 3f), "driving into gate " + n + " started nothing");
        return run.E.Time.Time;
    }

    /// <summary>Steps until the race has started (the cars are released).</summary>
    public static void UntilRacing(this CareerRun run) =>
        Assert.True(run.RunUntil(() => run.Manager.State == Velmora.Game.race.CareerState.Racing, 6f), "the race never started");
}
