using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.effects;

/// <summary>
/// The scene's road effects: skid marks, tyre smoke, dust, water spray, sparks and nitrous flames, all in pools
/// of fixed size made when the scene starts and drawn as camera-facing quads (marks lie on the ground). Cars feed it
/// through their <see cref="CarEffects"/>; it only reads the cars and never touches the race. Nothing here is made
/// in a headless run (the cars get no <see cref="CarEffects"/> there), and nothing is allocated per frame.
/// </summary>
public sealed class RoadEffects : Component
{
    public const int MaxPuffs = 256;
    public const int MaxSparks = 64;
    public const int MaxFlames = 48;
    public const int MaxMarks = 384;
    /// <summary>Cars with skid marks at once (each has four wheels in the trail).</summary>
    public const int MaxCars = 24;

    static readonly ConditionalWeakTable<GameEngine, RoadEffects> current = new();

    public readonly ParticlePool Puffs = new(MaxPuffs);
    public readonly ParticlePool Sparks = new(MaxSparks);
    public readonly ParticlePool Flames = new(MaxFlames);
    public readonly SkidTrail Marks = new(MaxMarks, MaxCars * 4);

    Slot[] puffSlots = Array.Empty<Slot>(), sparkSlots = Array.Empty<Slot>(), flameSlots = Array.Empty<Slot>(), markSlots = Array.Empty<Slot>();
    int nextCar;

    /// <summary>Colour of the dust the cars throw up on the stunt course.</summary>
    public static readonly Color DustColor = new(0.66f, 0.55f, 0.4f);
    static readonly Color SmokeColor = new(0.86f, 0.86f, 0.88f);
    static readonly Color SprayColor = new(0.85f, 0.93f, 1f);
    static readonly Color SparkColor = new(1f, 0.9f, 0.55f);
    static readonly Color FlameCore = new(0.5f, 0.72f, 1f);
    static readonly Color FlameOuter = new(1f, 0.5f, 0.12f);
    static readonly Color MarkColor = new(0.04f, 0.04f, 0.045f);

    /// <summary>
    /// This engine's road effects in the active scene: made (with its pools) on first use, again after a scene
    /// change took the old one away.
    /// </summary>
    public static RoadEffects For(GameEngine engine)
    {
        if (current.TryGetValue(engine, out var fx) && !fx.IsDestroyed && !fx.GameObject.IsDestroyQueued) return fx;
        var o = new GameObject(engine, "Road Effects");
        fx = o.AddComponent<RoadEffects>();
        current.AddOrUpdate(engine, fx);
        return fx;
    }

    /// <summary>The engine's road effects if there are any (none in a headless run).</summary>
    public static RoadEffects? Existing(GameEngine engine) =>
        current.TryGetValue(engine, out var fx) && !fx.IsDestroyed ? fx : null;

    /// <summary>A new car's place in the skid-mark trail (cars past <see cref="MaxCars"/> share places).</summary>
    public int TakeCarSlot() => nextCar++ % MaxCars;

    protected override void Awake()
    {
        puffSlots = Slots("Puff", MaxPuffs);
        sparkSlots = Slots("Spark", MaxSparks);
        flameSlots = Slots("Flame", MaxFlames);
        markSlots = Slots("Mark", MaxMarks);
        Log.Info("Road effects ready: " + MaxPuffs + " puffs, " + MaxSparks + " sparks, " + MaxFlames + " flames, " + MaxMarks + " mark pieces");
    }

    // ---- What the cars ask for ----

    /// <summary>A puff of tyre smoke (0..1 strength) at a wheel.</summary>
    public void Smoke(Vector3 at, Vector3 carVelocity, float strength)
    {
        var rng = Engine.CosmeticRandom;
        ref var p = ref Puffs.Spawn();
        p.Position = at + new Vector3(rng.Range(-0.2f, 0.2f), 0.15f, rng.Range(-0.2f, 0.2f));
        p.Velocity = carVelocity * 0.15f + new Vector3(rng.Range(-0.6f, 0.6f), rng.Range(0.5f, 1.1f), rng.Range(-0.6f, 0.6f));
        p.Life = rng.Range(1.1f, 1.8f);
        p.StartSize = 0.5f;
        p.EndSize = rng.Range(2.2f, 3f);
        p.Alpha = 0.22f + 0.2f * MathUtil.Clamp01(strength);
        p.Look = EffectLook.Smoke;
        p.Drag = 1.6f;
        p.Gravity = -0.2f;
    }

    /// <summary>A puff of dust (0..1 strength) behind a wheel on loose ground.</summary>
    public void Dust(Vector3 at, Vector3 carVelocity, float strength)
    {
        var rng = Engine.CosmeticRandom;
        ref var p = ref Puffs.Spawn();
        p.Position = at + new Vector3(rng.Range(-0.4f, 0.4f), 0.25f, rng.Range(-0.4f, 0.4f));
        // Dust keeps up with the car a little longer than smoke and billows out to the sides.
        p.Velocity = carVelocity * 0.4f + new Vector3(rng.Range(-1.6f, 1.6f), rng.Range(0.8f, 1.8f), rng.Range(-1.6f, 1.6f));
        p.Life = rng.Range(0.9f, 1.5f);
        p.StartSize = 0.6f;
        p.EndSize = rng.Range(2.4f, 3.6f);
        p.Alpha = 0.26f + 0.26f * MathUtil.Clamp01(strength);
        p.Look = EffectLook.Dust;
        p.Drag = 1.8f;
        p.Gravity = 0.3f;
    }

    /// <summary>Spray thrown up where a car goes into water.</summary>
    public void Splash(Vector3 at, Vector3 carVelocity, int drops)
    {
        var rng = Engine.CosmeticRandom;
        float speed = MathF.Min(carVelocity.Length(), 25f);
        for (int i = 0; i < drops; i++)
        {
            ref var p = ref Puffs.Spawn();
            float a = rng.Range(0f, MathF.PI * 2f);
            float out_ = rng.Range(1.5f, 3.5f) + speed * 0.08f;
            p.Position = at + new Vector3(MathF.Cos(a) * 1.1f, 0.1f, MathF.Sin(a) * 1.6f);
            p.Velocity = new Vector3(MathF.Cos(a) * out_, rng.Range(3.5f, 6.5f) + speed * 0.12f, MathF.Sin(a) * out_) + carVelocity * 0.2f;
            p.Life = rng.Range(0.9f, 1.4f);
            p.StartSize = rng.Range(0.5f, 0.9f);
            p.EndSize = rng.Range(1.4f, 2.2f);
            p.Alpha = rng.Range(0.45f, 0.7f);
            p.Look = EffectLook.Spray;
            p.Drag = 0.6f;
            p.Gravity = 9f;
        }
    }

    /// <summary>Sparks off a scrape at <paramref name="at"/>; <paramref name="away"/> points from the barrier to the car.</summary>
    public void SparkBurst(Vector3 at, Vector3 away, Vector3 carVelocity, int count)
    {
        var rng = Engine.CosmeticRandom;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref Sparks.Spawn();
            var scatter = new Vector3(rng.Range(-1f, 1f), rng.Range(0.2f, 1.2f), rng.Range(-1f, 1f));
            p.Position = at;
            p.Velocity = carVelocity * rng.Range(0.35f, 0.7f) + away * rng.Range(1f, 3f) + scatter * rng.Range(1.5f, 4f);
            p.Life = rng.Range(0.3f, 0.6f);
            p.StartSize = 0.13f;
            p.EndSize = 0.06f;
            p.Alpha = 1f;
            p.Look = EffectLook.Spark;
            p.Drag = 1.2f;
            p.Gravity = 9.81f;
            p.Streak = 0.045f;
        }
    }

    /// <summary>A tongue of nitrous flame from an exhaust pointing along <paramref name="back"/>.</summary>
    public void Flame(Vector3 at, Vector3 back, Vector3 carVelocity)
    {
        var rng = Engine.CosmeticRandom;
        // A tongue drawn back from the exhaust (seen from the side) over a round glow (seen from behind); both
        // ride with the car and flicker in size.
        ref var tongue = ref Flames.Spawn();
        tongue.Position = at;
        tongue.Velocity = carVelocity;
        tongue.Trail = back * rng.Range(0.45f, 0.8f);
        tongue.Life = rng.Range(0.05f, 0.09f);
        tongue.StartSize = 0.2f;
        tongue.EndSize = 0.14f;
        tongue.Alpha = 0.9f;
        tongue.Look = EffectLook.FlameOuter;

        ref var glow = ref Flames.Spawn();
        glow.Position = at + back * 0.08f;
        glow.Velocity = carVelocity;
        glow.Life = rng.Range(0.04f, 0.07f);
        glow.StartSize = rng.Range(0.42f, 0.56f);
        glow.EndSize = 0.26f;
        glow.Alpha = 1f;
        glow.Look = EffectLook.FlameCore;
    }

    // ---- Each frame ----

    protected override void LateUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        Puffs.Step(dt);
        Sparks.Step(dt);
        Flames.Step(dt);
        Marks.Step(dt);

        var cam = ScreenCamera(Engine.Graphics);
        if (cam == null) return;
        var eye = cam.Transform.Position;
        var camUp = cam.Transform.Up;
        Place(Puffs, puffSlots, eye, camUp);
        Place(Sparks, sparkSlots, eye, camUp);
        Place(Flames, flameSlots, eye, camUp);
        PlaceMarks();
    }

    /// <summary>The camera the player looks through: the one drawn last (highest depth) onto the screen.</summary>
    static Camera? ScreenCamera(GraphicsWorld g)
    {
        Camera? best = null;
        var cams = g.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.TargetTexture != null) continue;
            if (best == null || c.Depth >= best.Depth) best = c;
        }
        return best;
    }

    static void Place(ParticlePool pool, Slot[] slots, Vector3 eye, Vector3 camUp)
    {
        int n = Math.Min(pool.Count, slots.Length);
        for (int i = 0; i < n; i++)
        {
            ref var p = ref pool[i];
            ref var s = ref slots[i];
            var toEye = eye - p.Position;
            float size = p.Size;
            Quaternion rot;
            Vector3 scale;
            var pos = p.Position;
            if (p.Trail.LengthSquared() > 1e-6f)
            {
                var along = p.Trail * (1f - 0.5f * p.Progress);
                rot = MathUtil.LookRotation(toEye, along);
                scale = new Vector3(size, along.Length(), 1f);
                pos += along * 0.5f;
            }
            else if (p.Streak > 0f && p.Velocity.LengthSquared() > 0.01f)
            {
                // A streak: the quad's height lies along the motion, its face turned to the eye as far as it can.
                var along = p.Velocity * p.Streak;
                rot = MathUtil.LookRotation(toEye, along);
                scale = new Vector3(size, size + along.Length(), 1f);
                pos -= along * 0.5f;
            }
            else
            {
                rot = MathUtil.LookRotation(toEye, camUp);
                scale = new Vector3(size, size, 1f);
            }
            s.Transform.SetPositionAndRotation(pos, rot);
            s.Transform.LocalScale = scale;
            s.Use(Shared(p.Look, p.Opacity));
        }
        for (int i = n; i < slots.Length; i++) slots[i].Show(false);
    }

    void PlaceMarks()
    {
        int n = Math.Min(Marks.Count, markSlots.Length);
        for (int i = 0; i < n; i++)
        {
            ref var m = ref Marks[i];
            ref var s = ref markSlots[i];
            var along = m.To - m.From;
            float len = along.Length();
            var normal = m.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(m.Normal) : MathUtil.Up;
            // The plane's Z runs along the mark on the ground and its Y is the ground's normal.
            var flat = along - normal * Vector3.Dot(along, normal);
            if (flat.LengthSquared() < 1e-6f) { s.Show(false); continue; }
            // The quad's face looks up along the ground's normal and its height runs along the mark, a little
            // longer than the piece so a curve shows no gaps.
            s.Transform.SetPositionAndRotation((m.From + m.To) * 0.5f + normal * 0.025f, MathUtil.LookRotation(normal, flat));
            s.Transform.LocalScale = new Vector3(m.Width, len + 0.08f, 1f);
            s.Use(Shared(EffectLook.Mark, Marks.Opacity(in m) * 0.55f));
        }
        for (int i = n; i < markSlots.Length; i++) markSlots[i].Show(false);
    }

    // ---- Building ----

    Slot[] Slots(string name, int count)
    {
        var slots = new Slot[count];
        var mesh = Quad;
        for (int i = 0; i < count; i++)
        {
            var o = new GameObject(Engine, name);
            o.Transform.SetParent(Transform, false);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Enabled = false;
            slots[i] = new Slot(o.Transform, r);
        }
        return slots;
    }

    struct Slot
    {
        public readonly Transform Transform;
        public readonly MeshRenderer Renderer;
        Material? current;

        public Slot(Transform t, MeshRenderer r) { Transform = t; Renderer = r; current = null; }

        /// <summary>Draws the quad with this material, or hides it for none.</summary>
        public void Use(Material? m)
        {
            if (ReferenceEquals(current, m)) return;
            if (m == null) Renderer.Enabled = false;
            else
            {
                Renderer.SharedMaterial = m;
                if (current == null) Renderer.Enabled = true;
            }
            current = m;
        }

        public void Show(bool on) { if (!on) Use(null); }
    }

    // ---- Shared materials: every look in a few opacity steps, all on one quad and one texture ----

    /// <summary>Opacity steps per look: enough for a smooth fade, few enough that the quads share their materials.</summary>
    public const int AlphaSteps = 8;
    static readonly float[] LookMaxAlpha = { 0.45f, 0.55f, 0.75f, 1f, 0.9f, 1f, 0.55f };
    static Material?[,]? shared;

    static Color LookColor(EffectLook look) => look switch
    {
        EffectLook.Smoke => SmokeColor,
        EffectLook.Dust => DustColor,
        EffectLook.Spray => SprayColor,
        EffectLook.Spark => SparkColor,
        EffectLook.FlameOuter => FlameOuter,
        EffectLook.FlameCore => FlameCore,
        _ => MarkColor,
    };

    /// <summary>The shared material nearest to this opacity for a look, or null when it is too faint to draw.</summary>
    static Material? Shared(EffectLook look, float alpha)
    {
        var table = Materials;
        int k = (int)look;
        float top = LookMaxAlpha[k];
        int step = (int)MathF.Round(MathUtil.Clamp01(alpha / top) * AlphaSteps);
        return step <= 0 ? null : table[k, step - 1];
    }

    static Material?[,] Materials
    {
        get
        {
            lock (gate)
            {
                if (shared != null) return shared;
                int looks = LookMaxAlpha.Length;
                var t = new Material?[looks, AlphaSteps];
                var disc = SoftDisc;
                for (int k = 0; k < looks; k++)
                {
                    var look = (EffectLook)k;
                    for (int j = 0; j < AlphaSteps; j++)
                    {
                        var m = new Material("Road " + look + " " + (j + 1))
                        {
                            Unlit = true,
                            Transparent = true,
                            Texture = disc,
                            Color = LookColor(look).WithAlpha(LookMaxAlpha[k] * (j + 1) / AlphaSteps),
                        };
                        if (look == EffectLook.Mark)
                        {
                            // Marks are plain strips: sample only the middle of the disc.
                            m.TextureScale = Vector2.Zero;
                            m.TextureOffset = new Vector2(0.5f, 0.5f);
                        }
                        if (look is EffectLook.Spark or EffectLook.FlameOuter or EffectLook.FlameCore) m.Emission = LookColor(look);
                        t[k, j] = m;
                    }
                }
                return shared = t;
            }
        }
    }

    /// <summary>Living quads of each kind the last frame drew (for checks).</summary>
    public int ShownCount
    {
        get
        {
            int n = 0;
            foreach (var s in puffSlots) if (s.Renderer.Enabled) n++;
            foreach (var s in sparkSlots) if (s.Renderer.Enabled) n++;
            foreach (var s in flameSlots) if (s.Renderer.Enabled) n++;
            foreach (var s in markSlots) if (s.Renderer.Enabled) n++;
            return n;
        }
    }

    // ---- Shared meshes and textures (made once per process) ----

    static Mesh? quad;
    static Texture2D? disc;
    static readonly object gate = new();

    /// <summary>A 1×1 quad in the XY plane facing +Z (towards the eye once turned).</summary>
    static Mesh Quad
    {
        get
        {
            lock (gate)
            {
                if (quad != null) return quad;
                var m = new Mesh("Effect Quad");
                m.SetData(
                    new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f) },
                    new[] { 0, 2, 3, 0, 1, 2 },
                    new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
                    new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
                return quad = m;
            }
        }
    }

    /// <summary>A soft round spot: white, opaque in the middle and fading to clear at the rim.</summary>
    static Texture2D SoftDisc
    {
        get
        {
            lock (gate)
            {
                if (disc != null) return disc;
                const int N = 32;
                var t = new Texture2D(N, N) { Name = "soft disc" };
                for (int y = 0; y < N; y++)
                    for (int x = 0; x < N; x++)
                    {
                        float dx = (x + 0.5f) / N * 2f - 1f, dy = (y + 0.5f) / N * 2f - 1f;
                        float r = MathF.Sqrt(dx * dx + dy * dy);
                        float a = MathUtil.Clamp01(1f - r);
                        t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
                    }
                t.Apply();
                return disc = t;
            }
        }
    }
}
