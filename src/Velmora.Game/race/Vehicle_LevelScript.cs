using Velmora.Engine;
using Velmora.Game.Scenes;

namespace Velmora.Game.race;

/// <summary>
/// The level record on every level template: kind, start markers, environment, opponents, laps and where the
/// level is won. Set in the level's content; the game only reads it. The spawned level carries the tag "Car_Level".
/// </summary>
public sealed class Vehicle_LevelScript : Component
{
    public LevelType Level_Type;

    /// <summary>Spawn pose of the player's car.</summary>
    public Transform? player_start_pos;

    /// <summary>Start pose of the kit camera rig.</summary>
    public Transform? camera_Start_pos;

    /// <summary>Environment (scenery) index; also picks fog, sky and ambient light, and the career track.</summary>
    public int env_Num;

    /// <summary>Not read by the game.</summary>
    public int AI_Start_Position;

    /// <summary>One entry per opponent: the index into the AI car templates of the car to spawn.</summary>
    public List<int> How_Many_AICars = new();

    /// <summary>Start marker of opponent i; at least as long as <see cref="How_Many_AICars"/>.</summary>
    public List<Transform?> AI_Cars_Positions = new();

    /// <summary>Name of the driver of opponent i, shown beside its car in the standings; may be shorter than the opponents.</summary>
    public List<string> AI_Driver_Names = new();

    /// <summary>Waypoint where a <see cref="LevelType.Race"/> level's finish marker goes.</summary>
    public int winning_WayPoint_Num;

    public int how_Many_Laps;

    /// <summary>Where a <see cref="LevelType.Stunt"/> or <see cref="LevelType.Parking"/> level's finish marker goes.</summary>
    public Transform? Level_Win_Position;

    /// <summary>The record of the spawned level (the object tagged "Car_Level"), if there is one.</summary>
    public static Vehicle_LevelScript? Find(GameEngine engine) =>
        engine.FindWithTag(GameTags.CarLevel)?.GetComponent<Vehicle_LevelScript>();

    /// <summary>True for the kinds that spawn no opponents and place the finish at the win position.</summary>
    public static bool IsSolo(LevelType kind) => kind == LevelType.Stunt || kind == LevelType.Parking;
}
