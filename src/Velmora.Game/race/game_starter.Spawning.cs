using Velmora.Engine;
using Velmora.Game.Scenes;

namespace Velmora.Game.race;

public sealed partial class game_starter
{
    /// <summary>
    /// Spawns level <paramref name="level_Num"/> and hides every other environment but 0. A number beyond the
    /// catalogue spawns a random level (never 0 nor the last) instead, with that level's own environment, and
    /// the level played becomes the level number of the run, so the reward and the report follow it.
    /// </summary>
    public void Instantiate_Level_And_Env(int level_Num)
    {
        if (level_Num < 0 || level_Num > levels.Count - 1)
        {
            int r = Rng.Gameplay.Range(1, levels.Count - 1);
            Log.Info("Level " + level_Num + " is not in the catalogue; playing level " + r);
            level_Num = r;
        }
        level_no = level_Num;
        GameManager.level_no = level_Num;
        level = SpawnOwnPose(level_Num < levels.Count ? levels[level_Num] : null, "Level " + level_Num);
        var record = level?.GetComponent<Vehicle_LevelScript>();
        if (record == null) { Log.Error("Level " + level_Num + " has no level record"); return; }
        env_Number = record.env_Num;
        for (int j = 1; j < environments.Count; j++)
            if (j != env_Number) environments[j]?.SetActive(false);
    }

    /// <summary>The highest level number of this scene's catalogue.</summary>
    public int LastLevel => levels.Count - 1;

    /// <summary>Places the camera rig, spawns the player's car held, then the opponents held at their markers.</summary>
    public void Instantiate_Cars()
    {
        if (_is_Career_Game) level = Engine.FindWithTag(GameTags.CarLevel);
        var record = level?.GetComponent<Vehicle_LevelScript>();
        if (record == null) { Log.Error("No level record to place the cars of"); return; }

        if (drv_Camera != null && record.camera_Start_pos != null)
            drv_Camera.Transform.SetPositionAndRotation(record.camera_Start_pos.Position, record.camera_Start_pos.Rotation);

        car = SpawnAt(PlayerTemplate, record.player_start_pos, "Player car " + playerCarNum);
        if (car == null) return;
        player_Spawned = true;
        carController = RaceScene.Controller(car);
        carController?.StartEngine();
        if (carController != null) carController.handbrakeInput = 1f;
        // The selected car's upgrades (engine, grip, nitrous) from the selection record.
        var (power, grip, nitro) = frontend.game_data.Instance.upgrade_levels();
        carController?.ApplyUpgrades(power, grip, nitro);

        if (Vehicle_LevelScript.IsSolo(record.Level_Type)) return;

        AI_Cars_Number = record.How_Many_AICars.Count;
        AI_Car_Objs = new GameObject?[AI_Cars_Number];
        for (int i = 0; i < AI_Cars_Number; i++)
        {
            int template = record.How_Many_AICars[i];
            if (template < 0 || template >= AI_Cars.Count || AI_Cars[template] == null)
            {
                Log.Error("Opponent " + i + " asks for AI car " + template + " but there are " + AI_Cars.Count + " AI templates; skipped");
                continue;
            }
            var marker = i < record.AI_Cars_Positions.Count ? record.AI_Cars_Positions[i] : null;
            if (marker == null)
            {
                Log.Error("Opponent " + i + " has no start marker (" + record.AI_Cars_Positions.Count + " markers); skipped");
                continue;
            }
            var opponent = Engine.Instantiate(AI_Cars[template]!, marker.Position, marker.Rotation);
            AI_Car_Objs[i] = opponent;
            var status = opponent.GetComponent<CarStatus>();
            if (status != null)
            {
                status.car_Id = i + 1;
                if (i < record.AI_Driver_Names.Count) status.driver_Name = record.AI_Driver_Names[i];
            }
            var cc = RaceScene.Controller(opponent);
            if (cc != null) cc.handbrakeInput = 1f;
        }
    }

    /// <summary>The career hub car, at the hub's spawn marker.</summary>
    public void Instantiate_Player_Car()
    {
        Player_Car = SpawnAt(PlayerTemplate, Player_Start_Position, "Hub car " + playerCarNum);
    }

    Template? PlayerTemplate => playerCarNum >= 0 && playerCarNum < players.Count ? players[playerCarNum] : null;

    public void Disable_Player_Car() => Player_Car?.SetActive(false);

    GameObject? SpawnAt(Template? template, Transform? marker, string what)
    {
        if (template == null || marker == null)
        {
            Log.Error(what + " needs a template and a start marker");
            return null;
        }
        return Engine.Instantiate(template, marker.Position, marker.Rotation);
    }

    /// <summary>Level templates are laid out in world space: they spawn at the origin with no turn.</summary>
    GameObject? SpawnOwnPose(Template? template, string what)
    {
        if (template == null) { Log.Error(what + " has no template"); return null; }
        return Engine.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
    }
}
