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
