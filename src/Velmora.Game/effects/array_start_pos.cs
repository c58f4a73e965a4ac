/*
 * Moves tagged objects onto start marks in two passes: Awake zeroes a stored preference and places
 * the player, then Start places the flying robot and the player once more. Each move copies the
 * mark's world position and rotation. A missing object or mark skips only its own move.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.frontend;

namespace Velmora.Game.effects;

/// <summary>
/// A level-start placer from older levels: puts the player (and, in flying levels, the flying robot) at its
/// start marks. The other fields are level data for the scene.
/// </summary>
public sealed class array_start_pos : Component
{
    public enum LevelType { zipline = 0, Tanks = 1, EnemyBoss = 2, Simple = 3 }

    public List<string> objectiveTexts = new();
    public bool is_zipline_level;
    public LevelType Level_Type;
    public int NumOfTanks;
    public string level_text = "";
    public GameObject? cameraPath;
    public Transform? gizmoToFollow;
    public List<GameObject?> enemy_spawners = new();
    /// <summary>
    /// True unless the level data clears it, so a level without a robot must set it to false or
    /// Start logs the misses.
    /// </summary>
    public bool isFlyLevel = true;
    public List<Transform?> array_enemy_pos = new();
    public List<int> level_elements = new();
    public Transform? player_start_pos;
    public Transform? player_fly_start_pos;
    public Vector3 rot_x_limits, rot_y_limits;
    public bool should_not_fog;
    public Vector2 speed_of_bird = new(3.5f, 5f);
    public float speed_of_chasing = 4f;
    public float total_time;
    public bool is_static;

    protected override void Awake()
    {
        Engine.Store.SetInt(PrefKeys.TankExplosives, 0);
        PlacePlayer();
    }

    protected override void Start()
    {
        if (isFlyLevel)
        {
            var fly = Engine.FindWithTag("player_fly");
            if (fly == null) Log.Info("Flying Robot not fouund!");
            if (player_fly_start_pos == null) Log.Info("pos not fouund!");
            if (fly != null && player_fly_start_pos != null)
                fly.Transform.SetPositionAndRotation(player_fly_start_pos.Position, player_fly_start_pos.Rotation);
        }
        // Repeats the move from Awake, so a player that was shifted or first appeared in between
        // still ends on the mark.
        PlacePlayer();
    }

    /// <summary>
    /// Looks the player up afresh on each call and, unlike the robot's branch, skips silently when
    /// something is missing.
    /// </summary>
    void PlacePlayer()
    {
        var player = Engine.FindWithTag("Player");
        if (player != null && player_start_pos != null)
            player.Transform.SetPositionAndRotation(player_start_pos.Position, player_start_pos.Rotation);
    }
}
