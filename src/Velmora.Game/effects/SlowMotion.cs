using Velmora.Engine;

namespace Velmora.Game.effects;

/// <summary>
/// Slow motion: a request sets the time scale to 0.3 until a timer, fed by the scaled frame time × speed, passes
/// 1 (about 0.67 s of real time at speed 5). A request while slowed or paused puts the time scale back to 1.
/// </summary>
public sealed class SlowMotion : Component
{
    public static bool is_slowmo;
    public static bool is_slowmo_in_process;

    float currentBulletTimer;
    float bulletTimeAllowed = 1f;
    public float speed;

    public const float SlowScale = 0.3f;

    /// <summary>The slow-motion timer of the current run (0 when none runs).</summary>
    public float Timer => currentBulletTimer;

    protected override void Start()
    {
        is_slowmo = false;
        is_slowmo_in_process = false;
        speed = 5f;
    }

    /// <summary>Asks for slow motion, its timer fed at <paramref name="N_speed"/>.</summary>
    public void StartSlowMo(float N_speed)
    {
        is_slowmo = true;
        speed = N_speed;
    }

    protected override void Update()
    {
        var time = Engine.Time;
        if (is_slowmo)
        {
            if (time.TimeScale != 1f) time.TimeScale = 1f;
            else
            {
                time.TimeScale = SlowScale;
                is_slowmo_in_process = true;
            }
            is_slowmo = false;
        }
        if (time.TimeScale == SlowScale) currentBulletTimer += time.DeltaTime * speed;
        if (currentBulletTimer > bulletTimeAllowed)
        {
            currentBulletTimer = 0f;
            time.TimeScale = 1f;
            is_slowmo_in_process = false;
        }
        if (is_slowmo_in_process && time.TimeScale == 1f) is_slowmo_in_process = false;
    }
}

/// <summary>
/// Asks for a moment of slow motion when the player's car wins by crossing the finish (first in a race, or at
/// the end of a stunt course). A parking level ends standing still and gets none.
/// </summary>
public sealed class finish_slow_motion : Component
{
    public float slow_motion_speed = 5f;
    race.GameManager? manager;
    bool asked;

    protected override void Update()
    {
        if (asked) return;
        manager ??= Engine.FindWithTag("ingamegui")?.GetComponent<race.GameManager>();
        if (manager == null || !manager.game_end_called) return;
        asked = true;
        if (!manager.is_game_status) return;
        if (race.Vehicle_LevelScript.Find(Engine)?.Level_Type is race.LevelType.Parking or null) return;
        GetComponent<SlowMotion>()?.StartSlowMo(slow_motion_speed);
    }
}
