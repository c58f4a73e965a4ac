using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.effects;

/// <summary>Keeps turning its object a tenth of the way toward the player every frame (signs, pick-ups).</summary>
public sealed class look_at_player : Component
{
    Transform? player;

    protected override void Start() => player = Engine.FindWithTag("Player")?.Transform;

    protected override void Update()
    {
        if (player == null || player.GameObject.IsDestroyed) return;
        var to = player.Position - Transform.Position;
        if (to.LengthSquared() < 1e-8f) return;
        var facing = MathUtil.LookRotation(Vector3.Normalize(to));
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, facing, 0.1f);
    }
}

/// <summary>Removes its object <see cref="destroy_time"/> seconds after it starts (sparks, smoke, bursts).</summary>
public sealed class destroy_after : Component
{
    public int destroy_time = 2;

    protected override void Start() => Invoke(nameof(Remove), destroy_time);

    public void Remove() => GameObject.Destroy(GameObject);
}

/// <summary>Leaves its parent when it starts, keeping its place in the world.</summary>
public sealed class disbale_parent : Component
{
    protected override void Start() => Transform.SetParent(null, true);
}

/// <summary>Shows one of its texts, drawn at random, in its object's label when it starts (loading tips).</summary>
public sealed class show_random_texts : Component
{
    public List<string> texts = new();
    Text? my_text;
    int random_number;

    protected override void Start()
    {
        my_text = GetComponent<Text>();
        if (texts.Count == 0) return;
        random_number = Engine.CosmeticRandom.Range(0, texts.Count);
        if (my_text != null) my_text.Content = texts[random_number];
    }

    public int Shown => random_number;
}

/// <summary>Passes a texture number on to <see cref="obj"/> as "change_tex". Nothing in the game answers it.</summary>
public sealed class texture_no : Component
{
    public GameObject? obj;

    public void texture_is(int no) => obj?.SendMessage("change_tex", no, SendMessageOptions.DontRequireReceiver);
}

/// <summary>A list of transforms kept for the scene; no behaviour.</summary>
public sealed class class_of_trans : Component
{
    public List<Transform?> trasn = new();
}

/// <summary>No fields and no behaviour.</summary>
public sealed class change_textures : Component { }

/// <summary>An aid for building scenes: a sphere drawn in the scene editor. Draws nothing in the game.</summary>
public sealed class draw_gizmos : Component
{
    public Color color = Color.White;
    public float size = 1f;
}
