using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.effects;

/// <summary>
/// Turns its object about one of its own axes. "y" turns by <see cref="speed"/> degrees every frame (so faster at
/// a higher frame rate); "x" and "z" by speed degrees per second of game time, "-x" and "-z" the other way.
/// </summary>
public sealed class rotate : Component
{
    public string rotate_along = "y";
    public float speed = 10f;

    public const string BadAxisMessage = "please! check your cordinate for rotating for ";

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        switch (rotate_along)
        {
            case "y": Transform.Rotate(new Vector3(0f, speed, 0f)); break;
            case "x": Transform.Rotate(new Vector3(speed * dt, 0f, 0f)); break;
            case "z": Transform.Rotate(new Vector3(0f, 0f, speed * dt)); break;
            case "-x": Transform.Rotate(new Vector3(-speed * dt, 0f, 0f)); break;
            case "-z": Transform.Rotate(new Vector3(0f, 0f, -speed * dt)); break;
            default: Log.Info(BadAxisMessage + GameObject.Name); break;
        }
    }
}

/// <summary>Turns the scene's sky slowly, at a rate drawn from −3.5 to 3.5 degrees per second when it starts.</summary>
public sealed class sky_box_rotation : Component
{
    Material? skybox;
    public float speed;

    protected override void Start()
    {
        skybox = RenderSettings.Current.Skybox;
        speed = Engine.CosmeticRandom.Range(-3.5f, 3.5f);
    }

    protected override void Update()
    {
        // The scene's sky may be set after this started (an environment dresses the scene in its own start).
        var sky = RenderSettings.Current.Skybox;
        if (!ReferenceEquals(sky, skybox)) skybox = sky;
        skybox?.SetFloat(Material.RotationProperty, Engine.Time.Time * speed);
    }
}

/// <summary>Scrolls the main texture of its object's own material sideways, half a texture per second.</summary>
public sealed class scroll_texture : Component
{
    float scrollSpeed = 0.5f;
    MeshRenderer? rend;

    protected override void Start() => rend = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        rend?.Material.SetTextureOffset(MaterialSlots.MainTex, new Vector2(Engine.Time.Time * scrollSpeed, 0f));
    }
}

/// <summary>Scrolls a texture of a line's own material (the beam's), by <see cref="MainoffsetX"/> and
/// <see cref="MainoffsetY"/> per unit of scrolled time.</summary>
public sealed class UVScroller_C : Component
{
    public float scrollSpeed = 1f;
    public float MainoffsetX, MainoffsetY;
    public bool UseCustomTex;
    public string CustomTexName = "";
    MeshRenderer? rend;

    protected override void Awake()
    {
        if (GetComponent<LineRenderer>() == null) GameObject.AddComponent<LineRenderer>();
    }

    protected override void Update()
    {
        rend ??= GetComponent<MeshRenderer>();
        if (rend == null) return;
        float t = Engine.Time.Time * scrollSpeed;
        string name = UseCustomTex ? CustomTexName : MaterialSlots.MainTex;
        rend.Material.SetTextureOffset(name, new Vector2(t * MainoffsetX, t * MainoffsetY));
    }
}

/// <summary>Scrolls two textures of its object's own material (water and its shine) at their own rates.</summary>
public sealed class WaterScroll : Component
{
    public float scrollSpeed1 = -0.07f;
    public float scrollSpeed2 = -0.07f;
    public MeshRenderer? rend;
    public string name1 = "_MainTex";
    public string name2 = "_SpecTex";

    protected override void Start() => rend ??= GetComponent<MeshRenderer>();

    protected override void Update()
    {
        if (rend == null) return;
        float t = Engine.Time.Time;
        var m = rend.Material;
        m.SetTextureOffset(name1, new Vector2(t * scrollSpeed1, 0f));
        m.SetTextureOffset(name2, new Vector2(t * scrollSpeed2, 0f));
    }
}

/// <summary>
/// A flip-book: shows its textures in turn on its object's own material, each for <see cref="changeInterval"/>
/// seconds of game time (so it stands still while the game is paused).
/// </summary>
public sealed class Texture_changer : Component
{
    public List<Texture?> textures = new();
    public float changeInterval = 0.33f;
    public MeshRenderer? rend;
    bool warned;

    protected override void Start() => rend = GetComponent<MeshRenderer>();

    /// <summary>The entry shown at a game time.</summary>
    public int IndexAt(float time)
    {
        if (textures.Count == 0) return -1;
        if (!(changeInterval > 0f))
        {
            if (!warned) { warned = true; Log.Warning("Flip-book on '" + GameObject.Name + "' has no interval; showing its first picture"); }
            return 0;
        }
        long i = (long)MathF.Floor(time / changeInterval);
        return (int)(((i % textures.Count) + textures.Count) % textures.Count);
    }

    protected override void Update()
    {
        if (rend == null || textures.Count == 0) return;
        rend.Material.Texture = textures[IndexAt(Engine.Time.Time)];
    }
}

/// <summary>
/// A straight line from its object's origin: point 0 and point 1 in the object's own space, drawn as a thin bar
/// of <see cref="width"/> through the object's <see cref="MeshRenderer"/>.
/// </summary>
public sealed class LineRenderer : Component
{
    public float width = 0.2f;
    readonly Vector3[] points = { Vector3.Zero, Vector3.UnitZ };
    Mesh? mesh;
    bool dirty = true;

    public int positionCount => points.Length;

    public Vector3 GetPosition(int index) => points[index];

    public void SetPosition(int index, Vector3 p)
    {
        if (index < 0 || index >= points.Length || points[index] == p) return;
        points[index] = p;
        dirty = true;
    }

    protected override void Awake()
    {
        if (GetComponent<MeshRenderer>() == null) GameObject.AddComponent<MeshRenderer>();
    }

    protected override void LateUpdate()
    {
        if (!dirty) return;
        dirty = false;
        var rend = GetComponent<MeshRenderer>();
        if (rend == null) return;
        var a = points[0];
        var b = points[1];
        var along = b - a;
        float len = along.Length();
        var bar = Mesh.Box(new Vector3(width, width, MathF.Max(len, 0.001f)));
        var rot = len > 1e-5f ? MathUtil.LookRotation(along / len) : Quaternion.Identity;
        var pos = bar.Positions;
        var mid = (a + b) * 0.5f;
        for (int i = 0; i < pos.Length; i++) pos[i] = Vector3.Transform(pos[i], rot) + mid;
        var normals = bar.Normals;
        for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.Transform(normals[i], rot);
        bar.RecalculateBounds();
        bar.MarkChanged();
        mesh = bar;
        rend.Mesh = mesh;
    }
}

/// <summary>A beam that stretches from its object to <see cref="target"/> and keeps facing it; the beam's
/// texture repeats along its length.</summary>
public sealed class LineRenderControl : Component
{
    public GameObject? target;
    public Material? mat;
    LineRenderer? lR;
    MeshRenderer? rend;

    public const string DistanceTex = "_DisTex";

    protected override void Start()
    {
        lR = GetComponent<LineRenderer>() ?? GameObject.AddComponent<LineRenderer>();
        rend = GetComponent<MeshRenderer>();
    }

    protected override void Update()
    {
        if (target == null || lR == null) return;
        float d = Vector3.Distance(Transform.Position, target.Transform.Position);
        lR.SetPosition(1, new Vector3(0f, 0f, d));
        if (mat != null)
        {
            mat.SetTextureScale(DistanceTex, new Vector2(d, 1f));
            rend ??= GetComponent<MeshRenderer>();
            if (rend != null) rend.SharedMaterial = mat;
        }
        Transform.LookAt(target.Transform.Position);
    }
}
