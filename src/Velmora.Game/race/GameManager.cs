using Velmora.Engine;
using Velmora.Game.hud;
using Velmora.Game.Scenes;

namespace Velmora.Game.race;

/// <summary>
/// The level's game manager, on the HUD object (tag "ingamegui"). It takes the first end request of a level
/// only: the voice line follows the outcome at that moment, and the HUD is told 0.1 s later, with the outcome
/// as it stands then. Its statics outlive scenes.
/// </summary>
public partial class GameManager : Component
{
    /// <summary>The level to play; set by the level pages and the "next" button. Not saved.</summary>
    public static int level_no;

    /// <summary>The level to play as the level set-up reads it: <see cref="level_no"/>, with 0 read as level 1.</summary>
    public static int LevelToPlay => level_no == 0 ? 1 : level_no;

    /// <summary>Level starts in this run.</summary>
    public static int level_start_count;

    /// <summary>Item shown by the upgrade panel.</summary>
    public static int weapon_upgrade_no;

    /// <summary>Written by the menu's control panel; not read.</summary>
    public static int car_control_type;

    // Set to 0 / false when a level starts; no other use.
    public static int humvee_destroyed, heli_destroyed, soldier_killed;
    public static bool waves_completed;

    /// <summary>Frames counted while <see cref="is_game_end"/> is false; not read.</summary>
    public int counter;
    public bool is_game_end;
    public int max_humvee, max_heli;
    /// <summary>An end request has been taken.</summary>
    public bool game_end_called;
    public bool env;
    /// <summary>The outcome: true = won.</summary>
    public bool is_game_status;
    public bool enemy_killed;

    protected override void Start()
    {
        humvee_destroyed = 0;
        heli_destroyed = 0;
        soldier_killed = 0;
        waves_completed = false;
        is_game_end = false;
    }

    protected override void Update()
    {
        if (!is_game_end) counter += 1;
    }

    /// <summary>Takes the first end request of the level; later ones only change the outcome until the HUD is told.</summary>
    public void call_game_end()
    {
        if (game_end_called) return;
        game_end_called = true;
        Invoke(nameof(send_msg_for_game_end), 0.1f);
        var sound = Engine.FindWithTag(GameTags.InteractiveSound);
        sound?.SendMessage(is_game_status ? "play_mission_accomplished" : "play_generic_mission_fail");
    }

    public void send_msg_for_game_end() => GetComponent<InGameGUI>()?.game_is_ended(is_game_status);

    public void player_dead()
    {
        is_game_status = false;
        call_game_end();
    }

    public void game_lost_called()
    {
        is_game_status = false;
        call_game_end();
    }

    /// <summary>Also reached by the message "player_won".</summary>
    public void player_won()
    {
        is_game_status = true;
        call_game_end();
    }

    public bool is_game_ended() => game_end_called;
}
