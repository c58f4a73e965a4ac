/*
 * Runs a repeating fireworks display from a fixed pool of spark objects, split into equal blocks
 * with one block per burst. Awake builds the pool with its renderers off, Update counts down to
 * the next Launch and then moves and shrinks the live bursts, and Launch re-arms one block in
 * rotation. The spark arrays share the index burst * Sparks + k, and an age of float.MaxValue
 * marks a burst as idle.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Content.Props;

/// <summary>
/// Fireworks over the start/finish area: while shown, bursts of glowing sparks go up one after another, spread
/// out, fall and fade. The sparks are made once and reused, so a running show allocates nothing.
/// </summary>
public sealed class FireworksShow : Component
{
    public const int Sparks = 36, Bursts = 4;
    /// <summary>
    /// Seconds between launches. A block comes round again after Bursts * Interval, here 2.8 s,
    /// which outlasts the 1.8 s fade; below 0.45 s a launch would take over sparks still in the
    /// air.
    /// </summary>
    public float Interval = 0.7f;
    public float Spread = 26f;
    public float Height = 26f;

    static readonly Color[] Colours =
    {
        new(1f, 0.3f, 0.25f), new(1f, 0.85f, 0.2f), new(0.3f, 0.9f, 1f), new(0.5f, 1f, 0.4f), new(1f, 0.45f, 0.95f),
    };

    static Material[]? materials;

    readonly Transform[] sparks = new Transform[Sparks * Bursts];
    readonly MeshRenderer[] renderers = new MeshRenderer[Sparks * Bursts];
    readonly Vector3[] velocity = new Vector3[Sparks * Bursts];
    readonly float[] age = new float[Bursts];
    int next;
    float timer;

    public int BurstsFired { get; private set; }

    protected override void Awake()
    {
        materials ??= Colours.Select(c => new Material("firework") { Color = c, Unlit = true }).ToArray();
        for (int i = 0; i < sparks.Length; i++)
        {
            var o = new GameObject(Engine, "spark " + i);
            o.Transform.SetParent(Transform, false);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = PropMeshes.Spark;
            r.SharedMaterial = materials[0];
            r.Enabled = false;
            sparks[i] = o.Transform;
            renderers[i] = r;
        }
        for (int b = 0; b < Bursts; b++) age[b] = float.MaxValue;
    }

    /// <summary>
    /// A zero timer makes the first Update after enabling launch at once.
    /// </summary>
    protected override void OnEnable() => timer = 0f;

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        timer -= dt;
        if (timer <= 0f)
        {
            timer = Interval;
            Launch(next);
            next = (next + 1) % Bursts;
        }
        for (int b = 0; b < Bursts; b++)
        {
            if (age[b] == float.MaxValue) continue;
            age[b] += dt;
            float life = age[b];
            float scale = MathF.Max(0f, 1f - life / 1.8f);
            for (int k = 0; k < Sparks; k++)
            {
                int i = b * Sparks + k;
                // On the frame the scale reaches zero this hides the sparks; the age is then set
                // to idle, so later frames skip the block.
                if (scale <= 0f) { if (renderers[i].Enabled) renderers[i].Enabled = false; continue; }
                // Drag comes first, then gravity, so falling speed levels off near 6 / 1.6 = 3.75
                // units per second.
                velocity[i] = velocity[i] * (1f - 1.6f * dt) + new Vector3(0f, -6f * dt, 0f);
                sparks[i].LocalPosition += velocity[i] * dt;
                sparks[i].LocalScale = new Vector3(scale);
            }
            if (scale <= 0f) age[b] = float.MaxValue;
        }
    }

    void Launch(int b)
    {
        var rng = Engine.CosmeticRandom;
        var center = new Vector3(rng.Range(-Spread, Spread), Height + rng.Range(-4f, 8f), rng.Range(-Spread * 0.4f, Spread * 0.4f));
        var mat = materials![rng.Range(0, materials.Length)];
        for (int k = 0; k < Sparks; k++)
        {
            int i = b * Sparks + k;
            // Evenly over a sphere (golden spiral), a little jitter in speed.
            float y = 1f - 2f * (k + 0.5f) / Sparks;
            // Radius of the sphere's slice at height y, which keeps the direction at length 1: k =
            // 0 gives y = 0.972 and r = 0.234.
            float r = MathF.Sqrt(1f - y * y);
            float a = k * 2.39996f;
            velocity[i] = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r) * (11f + rng.Range(0f, 3f));
            sparks[i].LocalPosition = center;
            sparks[i].LocalScale = Vector3.One;
            renderers[i].SharedMaterial = mat;
            renderers[i].Enabled = true;
        }
        age[b] = 0f;
        BurstsFired++;
    }
}
