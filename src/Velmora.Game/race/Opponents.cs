using System.Collections;
using Velmora.Engine;
using Velmora.Game.frontend;

namespace Velmora.Game.race;

/// <summary>On the environment: the start/finish area's fireworks, shown when the level is won.</summary>
public sealed class Level_Start_Position : Component
{
    /// <summary>Not read.</summary>
    public Transform? levelStartPosition;
    public GameObject? Fireworks;

    public void start_Fireworks() => Fireworks?.SetActive(true);
}

/// <summary>
/// A simple point-to-point mover: drives straight at each point in turn with the throttle down, turning
/// towards it. It stays still until something sets <see cref="can_run"/>.
/// </summary>
public sealed class Custom_AI_Car : Component
{
    public List<Transform?> points = new();
    public int index;
    public float speed = 5f;
    public bool can_run;

    protected override void Update()
    {
        if (!can_run || points.Count == 0) return;
        var target = points[index];
        if (target == null) return;
        float dt = Engine.Time.DeltaTime;
        var goal = target.Position;
        Transform.Position = MathUtil.MoveTowards(Transform.Position, goal, speed * dt);
        var cc = RaceScene.Controller(GameObject);
        if (cc != null) cc.throttleInput = 1f;
        var toGoal = goal - Transform.Position;
        if (toGoal != System.Numerics.Vector3.Zero)
            Transform.Rotation = System.Numerics.Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(toGoal), MathUtil.Clamp01(dt * speed));
        if (toGoal.Length() < 1f)
        {
            can_run = false;
            StartCoroutine(NextPoint());
        }
    }

    IEnumerator NextPoint()
    {
        yield return null;
        index = index + 1 >= points.Count ? 0 : index + 1;
        can_run = true;
    }
}

/// <summary>A list of AI cars; no behaviour.</summary>
public sealed class AI_Cars_Container : Component
{
    public List<GameObject?> AI_Cars = new();
}

/// <summary>Menu scene: shows the selected car beside the level pages when a level's "next" asked for them.</summary>
public sealed class level_cars_controller : Component
{
    /// <summary>Car display objects by car number; entry 0 unused.</summary>
    public List<GameObject?> cars = new();
    public GameObject? level_selection;

    protected override void Update()
    {
        if (!GameManager1.make_level_selection || level_selection == null || !level_selection.ActiveInHierarchy) return;
        GameManager1.make_level_selection = false;
        enable_all_cars(game_data.Instance.get_ist_weapon_no());
    }

    public void disable_all_cars()
    {
        foreach (var c in cars) c?.SetActive(false);
    }

    public void enable_all_cars(int car_no)
    {
        disable_all_cars();
        if (car_no >= 0 && car_no < cars.Count) cars[car_no]?.SetActive(true);
        else Log.Warning("No car display " + car_no + " beside the level pages");
    }
}
