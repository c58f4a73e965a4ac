using System.Runtime.CompilerServices;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Game.Hosting;

/// <summary>
/// What the game keeps per engine rather than per process: how an autopilot run ends and the run report's extra
/// sections. A second engine in the same process (a test, a second run) starts with its own.
/// </summary>
public sealed class GameServices
{
    static readonly ConditionalWeakTable<GameEngine, GameServices> all = new();

    public static GameServices For(GameEngine engine) => all.GetValue(engine, static _ => new GameServices());

    /// <summary>Set by the host for autopilot runs without an input script: they end shortly after the end screen.</summary>
    public bool QuitRunsAtLevelEnd;

    /// <summary>Extra sections of the run report by name ("level", "ui", "menu", "audio", "saved_state"), added by
    /// the game's subsystems.</summary>
    public Dictionary<string, Action<Utf8JsonWriter, GameEngine>> ReportSections { get; } = new();
}
