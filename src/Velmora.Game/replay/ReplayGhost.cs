using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Content.Props;
using Velmora.Game.race;

namespace Velmora.Game.replay;

/// <summary>Drawn copies of a car: its body, trim and tyres where they sit on it, and nothing else.</summary>
public static class CarLooks
{
    /// <summary>A new root object with the car's drawn parts, in the car's own materials or all in <paramref name="material"/>.</summary>
    public static GameObject Copy(GameEngine e, GameObject car, Material? material, string name)
    {
        var root = new GameObject(e, name);
        Matrix4x4.Invert(car.Transform.LocalToWorld, out var toCar);
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            var part = r.GameObject.Name;
            if (part != "Body" && part != "Trim" && part != "Tyre" || r.Mesh == null) continue;
            var copy = ContentMaterials.Emit(e, root.Transform, part, r.Mesh, material ?? r.SharedMaterial ?? Material.Lit(Color.White));
            // The part's place relative to the car's root.
            Matrix4x4.Decompose(r.Transform.LocalToWorld * toCar, out var scale, out var rot, out var pos);
            copy.Transform.LocalPosition = pos;
            copy.Transform.LocalRotation = rot;
            copy.Transform.LocalScale = scale;
        }
        root.Transform.Position = car.Transform.Position;
        root.Transform.Rotation = car.Transform.Rotation;
        return root;
    }
}

/// <summary>
/// The ghost of the player's best run on this level: a see-through copy of the car's looks moved along the best
/// run's pose trace by the race clock (so it starts with the race and never drifts with frame times), and the live
/// gap to it under the race clock ("+1.23s" red when behind, "−0.45s" green when ahead). Drawn only: no body, no
/// collider, no tag, nothing the race reads. On in the race levels (laps, races, drags, checkpoints) when a best run
/// exists; H switches it off and on, and the choice is kept (saved value "replay_ghost").
/// </summary>
public sealed class ReplayGhost : Component
{
    public const string PrefKey = "replay_ghost";
    public const Key ToggleKey = Key.H;
    // Pale blue and glowing a little, so it reads as "not a car" among the opponents, and see-through.
    static readonly Color Tint = new(0.55f, 0.9f, 1f, 0.5f), Glow = new(0.3f, 0.6f, 0.8f);
    public static readonly Color Ahead = new(0.35f, 0.95f, 0.45f), Behind = new(1f, 0.4f, 0.35f);

    PoseTrace? trace;
    int firstTimed = -1;
    GameObject? ghost, gapBox;
    Text? gapText;
    int hint;
    bool shown;

    /// <summary>The best run's trace this ghost follows (null: no ghost in this level).</summary>
    public PoseTrace? Trace => trace;

    /// <summary>The gap to the best run now, in seconds (positive: behind it); null while not known.</summary>
    public float? Gap { get; private set; }

    /// <summary>Whether the player wants the ghost (on unless switched off).</summary>
    public static bool Wanted(GameEngine e) => e.Store.GetInt(PrefKey, 1) != 0;

    public static bool IsRaceKind(LevelType? kind) => kind is LevelType.Lap or LevelType.Race or LevelType.Drag or LevelType.CheckPoints;

    /// <summary>Follows this trace instead of the kept best run (tests, the viewer).</summary>
    public PoseTrace? Override;

    protected override void Start()
    {
        if (!IsRaceKind(Vehicle_LevelScript.Find(Engine)?.Level_Type)) return;
        trace = Override;
        if (trace == null)
        {
            var dir = Engine.Platform.DataFolder;
            if (string.IsNullOrEmpty(dir)) return;
            // The ghost is a picture of the trace: a best run of another build still shows where it drove.
            var best = ReplayStore.TryLoad(Path.Combine(dir, ReplayStore.FolderName, ReplayStore.BestName(GameManager.level_no)));
            trace = best?.Trace;
        }
        if (trace == null || trace.Count < 2) { trace = null; return; }
        Follow(trace);
        BuildGap();
        shown = Wanted(Engine);
    }

    /// <summary>Follows a trace: from its first sample with the clock running, the race clock says where the ghost is.</summary>
    internal void Follow(PoseTrace t)
    {
        trace = t;
        firstTimed = -1;
        for (int i = 0; i < t.Count; i++) if (t[i].RaceSeconds > 0f) { firstTimed = i; break; }
    }

    protected override void Update()
    {
        if (trace == null) return;
        if (GameInput.State.GetKeyDown(ToggleKey))
        {
            shown = !shown;
            Engine.Store.SetInt(PrefKey, shown ? 1 : 0);
            Log.Info("Ghost " + (shown ? "on" : "off"));
        }
    }

    protected override void LateUpdate()
    {
        if (trace == null) return;
        var car = RaceScene.PlayerCar(Engine);
        if (ghost == null && car != null)
        {
            var material = Material.Lit(Tint);
            material.Name = "ghost";
            material.Transparent = true;
            material.Emission = Glow;
            ghost = CarLooks.Copy(Engine, car, material, "Ghost Car");
        }
        float now = ReplaySession.RaceSeconds(Engine);
        if (ghost != null)
        {
            ghost.SetActive(shown);
            if (shown && PoseAtRaceSeconds(now, out var p, out var q))
            {
                ghost.Transform.Position = p;
                ghost.Transform.Rotation = q;
            }
        }
        Gap = null;
        if (car != null && now > 0f && trace.RaceSecondsNear(car.Transform.Position, ref hint) is float then) Gap = now - then;
        bool showGap = shown && Gap != null && game_starter.is_Race_Begin;
        gapBox?.SetActive(showGap);
        if (showGap && gapText != null)
        {
            gapText.Content = GapText(Gap!.Value);
            gapText.Color = Gap <= 0f ? Ahead : Behind;
        }
    }

    /// <summary>"+1.23s" behind, "−0.45s" ahead (a true minus sign), to the hundredth.</summary>
    public static string GapText(float gap)
    {
        float r = MathF.Round(gap, 2);
        string n = MathF.Abs(r).ToString("0.00", CultureInfo.InvariantCulture);
        return (r > 0f ? "+" : r < 0f ? "\u2212" : "\u00b1") + n + "s";
    }

    /// <summary>Where the best run was at this race time: before the start, on its start pose.</summary>
    public bool PoseAtRaceSeconds(float seconds, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (trace == null) return false;
        if (firstTimed < 0 || seconds <= 0f) return trace.PoseAt(1, out position, out rotation);
        // The clock rises with the samples after the start: the first sample past the time, and the one before.
        int lo = firstTimed, hi = trace.Count - 1;
        if (seconds >= trace[hi].RaceSeconds) { position = trace[hi].Position; rotation = trace[hi].Rotation; return true; }
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (trace[mid].RaceSeconds < seconds) lo = mid + 1; else hi = mid;
        }
        var b = trace[lo];
        var a = trace[Math.Max(0, lo - 1)];
        float span = b.RaceSeconds - a.RaceSeconds;
        float t = span > 1e-6f ? Math.Clamp((seconds - a.RaceSeconds) / span, 0f, 1f) : 1f;
        position = Vector3.Lerp(a.Position, b.Position, t);
        rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t);
        return true;
    }

    void BuildGap()
    {
        var canvas = UiBuilder.Canvas(Engine, "Ghost Gap", 5);
        canvas.GameObject.AddComponent<CanvasScaler>(s => s.MatchWidthOrHeight = 1f);
        // Beside the race clock and the laps (top left, 24 from the top, 84 high in canvas units), in their look.
        var box = UiBuilder.Image(canvas.Transform, "Gap", hud.HudTheme.Panel, Sprite.RoundedRect(16f));
        box.RaycastTarget = false;      // a picture: clicks go to the HUD under it
        box.RectTransform.Place(new Vector2(0f, 1f), new Vector2(428f, -24f), new Vector2(190f, 84f), new Vector2(0f, 1f));
        var caption = UiBuilder.Text(box.Transform, "Caption", "GHOST", 16f, TextAnchor.MiddleLeft, hud.HudTheme.TextSoft, FontStyle.Bold);
        caption.RectTransform.Place(new Vector2(0f, 1f), new Vector2(18f, -10f), new Vector2(160f, 20f), new Vector2(0f, 1f));
        gapText = UiBuilder.Text(box.Transform, "Value", "", 36f, TextAnchor.MiddleLeft, Behind, FontStyle.Bold);
        gapText.RectTransform.Place(new Vector2(0f, 1f), new Vector2(18f, -30f), new Vector2(164f, 48f), new Vector2(0f, 1f));
        gapBox = canvas.GameObject;
        gapBox.SetActive(false);
    }
}
