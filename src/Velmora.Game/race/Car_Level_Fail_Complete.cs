using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Scenes;

namespace Velmora.Game.race;

/// <summary>
/// Lets a car end the level directly: a "win" contact wins (with fireworks), a "lose" contact loses.
/// Entering any trigger switches the car's engine off.
/// </summary>
public sealed class Car_Level_Fail_Complete : Component
{
    public GameManager? game_manager;

    protected override void Start() => game_manager = RaceScene.Manager(Engine);

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.GameObject;
        if (o.CompareTag(GameTags.Win)) Win();
        else if (o.CompareTag(GameTags.Lose)) Lose();
        RaceScene.Controller(GameObject)?.KillEngine();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var o = collision.GameObject;
        if (o.CompareTag(GameTags.Win)) Win();
        else if (o.CompareTag(GameTags.Lose))
        {
            var box = GetComponent<BoxCollider>();
            if (box != null) box.Enabled = false;
            Lose();
        }
    }

    void Win()
    {
        if (game_manager == null) return;
        game_manager.is_game_status = true;
        Engine.FindWithTag(GameTags.Env)?.GetComponent<Level_Start_Position>()?.start_Fireworks();
        game_manager.call_game_end();
    }

    void Lose()
    {
        if (game_manager == null) return;
        game_manager.is_game_status = false;
        game_manager.call_game_end();
    }
}
