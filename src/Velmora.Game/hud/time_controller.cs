using Velmora.Engine;
using Velmora.Game.race;
using Velmora.Game.Scenes;

namespace Velmora.Game.hud;

/// <summary>
/// A countdown clock measured from its own creation: once the race has begun it keeps the time left and ticks
/// the HUD once a second. Nothing happens when the time runs out.
/// </summary>
public sealed class time_controller : Component
{
    /// <summary>The countdown length, afterwards the time left.</summary>
    public float total_time = 90f;
    public float init_time, end_time, time_change_at;
    public InGameGUI? gui_script;
    public bool time_stop;

    /// <summary>HUD ticks so far.</summary>
    public int Ticks { get; private set; }

    protected override void Start()
    {
        init_time = Engine.Time.Time;
        gui_script = Engine.FindWithTag(GameTags.InGameGui)?.GetComponent<InGameGUI>();
        end_time = init_time + total_time;
        time_change_at = total_time - 1f;
    }

    protected override void Update()
    {
        if (!game_starter.is_Race_Begin) return;
        total_time = end_time - Engine.Time.Time;
        if (time_change_at >= total_time)
        {
            Tick();
            time_change_at -= 1f;
        }
    }

    public void add_time(float time_to_add)
    {
        end_time += time_to_add;
        total_time = end_time - Engine.Time.Time;
        Tick();
        time_change_at = total_time - 1f;
    }

    public void time_finished() { }

    void Tick()
    {
        Ticks++;
        gui_script?.update_time_gui();
    }
}
