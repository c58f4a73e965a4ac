/*
 * Draws the map by moving a fixed set of UI images. Update retries Build until the tagged
 * environment object is found; Build then samples its waypoints into track points and creates the
 * images for track, cars and player. After that, ListCars refreshes the cars at intervals, and
 * Place turns each world position into an offset from the player's car or hides the dot. With no
 * living player car, everything is hidden.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.race;
using Velmora.Game.Scenes;

namespace Velmora.Game.hud;

/// <summary>
/// The round minimap: the track (dots along the waypoints) and the cars around the player's car, which sits in
/// the middle with its heading up. Dots beyond the rim are hidden.
/// </summary>
public sealed class HudMinimap : Component
{
    /// <summary>Radius of the map disc in canvas units.</summary>
    public float radius = 92f;
    /// <summary>Dots between two waypoints.</summary>
    public int dotsPerSegment = 4;
    public float trackDot = 5f, carDot = 13f, playerDot = 18f;
    public int maxCars = 8;

    readonly List<Vector3> track = new();
    /// <summary>
    /// Parallel to track: the image at index i shows the point at index i, so both lists must stay
    /// the same length.
    /// </summary>
    readonly List<Image> trackDots = new();
    readonly List<Image> carDots = new();
    readonly List<CarStatus> cars = new();
    Image? playerMarker;
    GameObject? playerCar;
    float worldRadius = 150f;
    bool built;
    /// <summary>
    /// Starts far enough below zero that the first check in Update lists the cars at once, even at
    /// frame 0.
    /// </summary>
    long carsListedAt = -1000;

    /// <summary>World metres from the centre to the rim.</summary>
    public float WorldRadius => worldRadius;

    protected override void Update()
    {
        if (!built) Build();
        if (!built) return;
        if (Engine.Time.FrameCount - carsListedAt >= (playerCar.IsAlive() ? 60 : 30)) ListCars();
        if (!playerCar.IsAlive())
        {
            foreach (var d in trackDots) Show(d, false);
            foreach (var d in carDots) Show(d, false);
            if (playerMarker != null) Show(playerMarker, false);
            return;
        }
        var centre = playerCar!.Transform.Position;
        float yaw = playerCar.Transform.EulerAngles.Y * MathF.PI / 180f;
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw), k = radius / worldRadius;
        for (int i = 0; i < track.Count; i++) Place(trackDots[i], track[i], centre, c, s, k, trackDot);
        int n = 0;
        foreach (var car in cars)
        {
            // Cars past the pool's size get no dot. A car beyond the rim still uses one up,
            // because Place only hides it.
            if (n >= carDots.Count) break;
            if (!car.IsAlive() || car._is_Player_Car) continue;
            Place(carDots[n++], car.Transform.Position, centre, c, s, k, carDot);
        }
        for (; n < carDots.Count; n++) Show(carDots[n], false);
        if (playerMarker != null) Show(playerMarker, true);
    }

    void Place(Image dot, Vector3 world, Vector3 centre, float c, float s, float k, float size)
    {
        // Height is ignored. At yaw 90°, c is 0 and s is 1, so a car 10 m along +X lands at (0,
        // 10) times k, straight up.
        float dx = world.X - centre.X, dz = world.Z - centre.Z;
        // Heading up: turn the map by the car's yaw.
        var p = new Vector2(dx * c - dz * s, dx * s + dz * c) * k;
        // Keeps the whole dot within the disc with 2 units to spare: a 13-unit car dot shows up to
        // 92 - 6.5 - 2 = 83.5 units out.
        bool inside = p.Length() <= radius - size * 0.5f - 2f;
        Show(dot, inside);
        if (inside) dot.RectTransform.AnchoredPosition = p;
    }

    static void Show(Image img, bool on)
    {
        if (img.Enabled != on) img.Enabled = on;
    }

    void Build()
    {
        var env = Engine.FindWithTag(GameTags.Env)?.GetComponent<Vehicle_ENV_Script>();
        if (env == null) return;
        built = true;
        var points = new List<Vector3>();
        foreach (var w in env.wayPoints)
            if (w.IsAlive()) points.Add(w!.Transform.Position);
        for (int i = 0; i < points.Count; i++)
        {
            var a = points[i];
            // The modulo joins the last waypoint to the first, closing the loop. Each segment
            // leaves out its end point, which the next one adds as its start.
            var b = points[(i + 1) % points.Count];
            for (int j = 0; j < dotsPerSegment; j++) track.Add(Vector3.Lerp(a, b, j / (float)dotsPerSegment));
        }
        if (points.Count > 1)
        {
            var min = points[0];
            var max = points[0];
            foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            float half = MathF.Max(max.X - min.X, max.Z - min.Z) * 0.5f;
            // A track 600 m along its longer side has half = 300, giving a 210 m view.
            worldRadius = Math.Clamp(half * 0.7f, 80f, 320f);
        }
        foreach (var _ in track) trackDots.Add(Dot("track", trackDot, HudTheme.TextSoft with { A = 0.75f }));
        for (int i = 0; i < maxCars; i++) carDots.Add(Dot("rival", carDot, Color.White));
        playerMarker = Dot("player", playerDot, HudTheme.Accent);
        playerMarker.RectTransform.AnchoredPosition = Vector2.Zero;
    }

    Image Dot(string name, float size, Color colour)
    {
        var img = UiBuilder.Image(Transform, name, colour, Sprite.Circle());
        img.RaycastTarget = false;
        img.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(size, size));
        img.Enabled = false;
        return img;
    }

    void ListCars()
    {
        carsListedAt = Engine.Time.FrameCount;
        cars.Clear();
        // Cleared first, so the map hides when the search finds no player car.
        playerCar = null;
        foreach (var o in Engine.FindAllWithTag(GameTags.Car))
        {
            var st = o.GetComponent<CarStatus>();
            if (st == null) continue;
            cars.Add(st);
            if (st._is_Player_Car) playerCar = o;
        }
    }
}
