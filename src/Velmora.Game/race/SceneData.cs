using Velmora.Engine;

namespace Velmora.Game.race;

/// <summary>Position markers with a fired flag each; the flags are made after creation, all false.</summary>
public sealed class dest_positions : Component
{
    public List<Transform?> dest_pos = new();
    public List<bool> pos_free_lock_fired = new();
    public int counter_fired;

    protected override void Start()
    {
        pos_free_lock_fired = new List<bool>(new bool[dest_pos.Count]);
    }
}

/// <summary>Mission texts of a point; the game does not read them.</summary>
public sealed class points : Component
{
    public GameObject? point_obj;
    public string mission = "";
    public string mission_name = "";
    public string mission_desc = "";
    public string mission_hint = "";
}
