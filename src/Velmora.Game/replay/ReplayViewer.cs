using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.race;

namespace Velmora.Game.replay;

/// <summary>
/// Every car's pose in every frame of a re-simulated run, with the race clock, the player's place and the
/// recorded time since the level's start. The viewer shows the run from this track: seeking anywhere reads it, so
/// a seek lands on exactly the state playing through reached.
/// </summary>
public sealed class ReplayTrack
{
    public readonly List<GameObject> Cars = new();
    /// <summary>A drawn copy of each car (no body, no collider), made when the cars are first seen: the level's end
    /// takes its cars away, the viewer keeps showing these.</summary>
    public readonly List<GameObject> Looks = new();
    readonly List<Vector3[]> positions = new();
    readonly List<Quaternion[]> rotations = new();
    readonly List<float> race = new();
    readonly List<int> places = new();
    readonly List<double> elapsed = new();

    /// <summary>Frames held (frame 0 is the state the level was built in).</summary>
    public int Count => positions.Count;
    public int PlayerIndex { get; private set; } = -1;
    public double Duration => elapsed.Count == 0 ? 0 : elapsed[^1];

    /// <summary>The first frame with the race's cars on the road (before it, they stand where they will start).</summary>
    public int FirstCarFrame { get; private set; } = -1;

    public Vector3 Position(int frame, int car) => positions[Math.Max(frame, FirstCarFrame)][car];
    public Quaternion Rotation(int frame, int car) => rotations[Math.Max(frame, FirstCarFrame)][car];
    public float RaceSeconds(int frame) => race[frame];
    public int Place(int frame) => places[frame];
    public double Elapsed(int frame) => elapsed[frame];

    /// <summary>The cars of the race: the active ones once the player's car is on the road (the spare cars of the
    /// car list stay hidden), in scene order; empty before.</summary>
    public static List<GameObject> RaceCars(GameEngine e)
    {
        var list = new List<GameObject>();
        if (RaceScene.PlayerCar(e) == null) return list;
        foreach (var s in e.FindObjectsOfType<CarStatus>()) list.Add(s.GameObject);
        return list;
    }

    /// <summary>Adds the state after a frame of <paramref name="dt"/> recorded seconds.</summary>
    public void Capture(GameEngine e, float dt)
    {
        if (Cars.Count == 0)
        {
            Cars.AddRange(RaceCars(e));
            for (int i = 0; i < Cars.Count; i++)
            {
                if (Cars[i].GetComponent<CarStatus>()!._is_Player_Car) PlayerIndex = i;
                var look = CarLooks.Copy(e, Cars[i], null, "Replay " + Cars[i].Name);
                look.SetActive(false);
                Looks.Add(look);
            }
            if (Cars.Count > 0) FirstCarFrame = positions.Count;
        }
        var p = new Vector3[Cars.Count];
        var q = new Quaternion[Cars.Count];
        for (int i = 0; i < Cars.Count; i++)
        {
            p[i] = Cars[i].Transform.Position;
            q[i] = Cars[i].Transform.Rotation;
        }
        positions.Add(p);
        rotations.Add(q);
        race.Add(ReplaySession.RaceSeconds(e));
        int place = 0;
        if (PlayerIndex >= 0) place = Cars[PlayerIndex].GetComponent<CarStatus>()?.car_Position ?? 0;
        places.Add(place);
        elapsed.Add(elapsed.Count == 0 ? 0 : elapsed[^1] + dt);
    }

    /// <summary>Whether every car of the track is still there.</summary>
    public bool CarsAlive
    {
        get
        {
            foreach (var c in Cars) if (c.IsDestroyed) return false;
            return true;
        }
    }

    /// <summary>The frame (fractional) at a time since the level's start.</summary>
    public double FrameAt(double seconds)
    {
        if (Count == 0) return 0;
        if (seconds <= 0) return 0;
        if (seconds >= Duration) return Count - 1;
        int lo = 0, hi = Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (elapsed[mid] <= seconds) lo = mid; else hi = mid;
        }
        double span = elapsed[hi] - elapsed[lo];
        return lo + (span > 0 ? (seconds - elapsed[lo]) / span : 0);
    }

    /// <summary>Every car's pose hash at a whole frame (the same hash as the replay's outcome).</summary>
    public ulong PoseHash(int frame)
    {
        ulong h = ReplaySession.EmptyHash;
        if (frame < FirstCarFrame || FirstCarFrame < 0) return h;
        for (int i = 0; i < Cars.Count; i++) h = ReplaySession.MixPose(h, positions[frame][i], rotations[frame][i]);
        return h;
    }

    /// <summary>The same hash over the race's cars as they stand in an engine now.</summary>
    public static ulong PoseHashOf(IReadOnlyList<GameObject> cars)
    {
        ulong h = ReplaySession.EmptyHash;
        foreach (var c in cars) h = ReplaySession.MixPose(h, c.Transform.Position, c.Transform.Rotation);
        return h;
    }

    /// <summary>Re-simulates a replay from its start in an engine set up by <see cref="ReplaySession.BeginPlayback"/>, keeping every frame,
    /// until its last frame or until the level takes its cars away. Nothing is drawn (no drawing system is added yet).</summary>
    public static ReplayTrack Simulate(GameEngine engine, ReplayFile file)
    {
        var track = new ReplayTrack();
        if (!engine.LoadSceneNow(Scenes.GameSetup.DrivingScene)) return track;
        track.Capture(engine, 0f);
        int frames = ReplaySession.FramesToPlay(file);
        int? endedAt = null;
        for (int k = 1; k <= frames; k++)
        {
            float dt = file.Frames.Delta(k);
            engine.Step(dt);
            if (engine.Scenes.ActiveSceneName != Scenes.GameSetup.DrivingScene) break;
            if (track.Cars.Count > 0 && !track.CarsAlive) break;
            track.Capture(engine, dt);
            // Two seconds past the level's end is where the race ends for the viewer (the end screens follow).
            var rec = hud.LevelRecord.For(engine);
            if (rec.Ended && (endedAt ??= k) + 120 <= k) break;
        }
        return track;
    }
}

/// <summary>
/// The replay viewer over a re-simulated run: pause (Space / pad A), seek 5 s (Left, Right / pad d-pad), speed
/// 0.25× to 4× (Up, Down / pad d-pad), camera (C / pad Y: chase, trackside, top view), exit (Esc / pad B); the mouse
/// seeks on the timeline. The level's own cameras, HUD and physics stand still; the cars are put where the track
/// says, between its frames.
/// </summary>
public sealed class ReplayViewer : Component
{
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };
    public enum View { Chase, Trackside, Top }
    public const float SeekSeconds = 5f;

    public ReplayTrack Track = null!;
    public ReplayFile File = null!;
    /// <summary>The viewer's keys, read from the devices before the level is shown the recorded input.</summary>
    public ViewerKeys Keys = new();

    public double Seconds { get; private set; }
    public bool Paused { get; set; }
    public int SpeedIndex { get; set; } = 2;
    public View Camera { get; set; } = View.Chase;
    public float Speed => Speeds[SpeedIndex];

    Camera? cam;
    Text? stateText, timeText, raceText, cameraText;
    Image? fill;
    RectTransform? bar;
    readonly List<Vector3> tracksidePoints = new();
    int hideCheck;

    protected override void Start()
    {
        Engine.Time.TimeScale = 0f;
        FreezeLevel();
        var camObj = new GameObject(Engine, "Replay Camera");
        cam = camObj.AddComponent<Camera>(c => { c.Depth = 100f; c.FieldOfView = 60f; c.NearClipPlane = 0.3f; c.FarClipPlane = 1200f; c.CullingMask = Content.Props.RaceCameraRigs.WorldMask; });
        BuildTracksidePoints();
        BuildOverlay();
        HideLevelViews();
        Seek(0);
    }

    /// <summary>Where the trackside cameras stand: beside the player's path every 70 m, 9 m off to the right, 3 m up.</summary>
    void BuildTracksidePoints()
    {
        int car = Math.Max(0, Track.PlayerIndex);
        if (Track.Cars.Count == 0) return;
        Vector3 last = Track.Position(0, car);
        float run = 70f;
        for (int f = 1; f < Track.Count; f++)
        {
            var p = Track.Position(f, car);
            run += Vector3.Distance(p, last);
            last = p;
            if (run < 70f) continue;
            run = 0f;
            var right = Vector3.Transform(Vector3.UnitX, Track.Rotation(f, car));
            right.Y = 0;
            if (right.LengthSquared() < 1e-4f) right = Vector3.UnitX;
            tracksidePoints.Add(p + Vector3.Normalize(right) * 9f + new Vector3(0, 3f, 0));
        }
    }

    /// <summary>Jumps to a time since the level's start (clamped to the run).</summary>
    public void Seek(double seconds)
    {
        Seconds = Math.Clamp(seconds, 0, Track.Duration);
        ApplyPoses();
    }

    /// <summary>The frame shown now (fractional).</summary>
    public double Frame => Track.FrameAt(Seconds);

    protected override void LateUpdate()
    {
        Engine.Time.TimeScale = 0f;
        if (++hideCheck % 30 == 0) HideLevelViews();
        HandleInput();
        if (!Paused)
        {
            Seconds += Engine.Time.UnscaledDeltaTime * Speed;
            if (Seconds >= Track.Duration) { Seconds = Track.Duration; Paused = true; }
        }
        ApplyPoses();
        UpdateOverlay();
    }

    void HandleInput()
    {
        if (Keys.Down(Key.Escape) || Keys.PadDown(PadButton.B)) { Log.Info("Replay viewer closed"); Engine.Quit(); return; }
        if (Keys.Down(Key.Space) || Keys.PadDown(PadButton.A))
        {
            if (Paused && Seconds >= Track.Duration) Seconds = 0;
            Paused = !Paused;
        }
        if (Keys.Down(Key.Left) || Keys.PadDown(PadButton.DPadLeft)) Seek(Seconds - SeekSeconds);
        if (Keys.Down(Key.Right) || Keys.PadDown(PadButton.DPadRight)) Seek(Seconds + SeekSeconds);
        if (Keys.Down(Key.Up) || Keys.PadDown(PadButton.DPadUp)) SpeedIndex = Math.Min(Speeds.Length - 1, SpeedIndex + 1);
        if (Keys.Down(Key.Down) || Keys.PadDown(PadButton.DPadDown)) SpeedIndex = Math.Max(0, SpeedIndex - 1);
        if (Keys.Down(Key.C) || Keys.PadDown(PadButton.Y)) Camera = (View)(((int)Camera + 1) % 3);
        // The mouse: a press on the timeline seeks there.
        if (Keys.PointerPressed && bar != null && fill != null)
        {
            var r = bar.ScreenRect;
            var pt = Keys.Pointer;
            if (pt.X >= r.X && pt.X <= r.X + r.Width && pt.Y >= r.Y - 8 && pt.Y <= r.Y + r.Height + 8 && r.Width > 0)
                Seek((pt.X - r.X) / r.Width * Track.Duration);
        }
    }

    void ApplyPoses()
    {
        if (Track.Count == 0) return;
        double f = Track.FrameAt(Seconds);
        int a = (int)Math.Floor(f);
        if (Track.FirstCarFrame < 0) return;
        int b = Math.Min(Track.Count - 1, a + 1);
        float t = (float)(f - a);
        for (int i = 0; i < Track.Looks.Count; i++)
        {
            var car = Track.Looks[i];
            if (car.IsDestroyed) continue;
            // On a frame itself, the frame's own pose bit for bit; between two frames, between their poses.
            if (t <= 0f || a == b)
            {
                car.Transform.Position = Track.Position(a, i);
                car.Transform.Rotation = Track.Rotation(a, i);
            }
            else
            {
                car.Transform.Position = Vector3.Lerp(Track.Position(a, i), Track.Position(b, i), t);
                car.Transform.Rotation = Quaternion.Slerp(Track.Rotation(a, i), Track.Rotation(b, i), t);
            }
        }
        PlaceCamera();
    }

    void PlaceCamera()
    {
        if (cam == null || Track.PlayerIndex < 0) return;
        var car = Track.Looks[Track.PlayerIndex].Transform;
        var p = car.Position;
        var fwd = Vector3.Transform(Vector3.UnitZ, car.Rotation);
        fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        Vector3 eye, look = p + new Vector3(0, 1f, 0);
        switch (Camera)
        {
            case View.Top:
                eye = p + new Vector3(0, 55f, 0) - fwd * 0.01f;
                cam.FieldOfView = 50f;
                break;
            case View.Trackside:
                eye = NearestTrackside(p) ?? p + new Vector3(8f, 3f, 8f);
                cam.FieldOfView = 45f;
                break;
            default:
                eye = p - fwd * 7.5f + new Vector3(0, 2.8f, 0);
                cam.FieldOfView = 60f;
                break;
        }
        cam.Transform.Position = eye;
        var dir = look - eye;
        if (dir.LengthSquared() > 1e-6f) cam.Transform.Rotation = MathUtil.LookRotation(dir, Camera == View.Top ? fwd : Vector3.UnitY);
    }

    Vector3? NearestTrackside(Vector3 p)
    {
        Vector3? best = null;
        float bestD = float.MaxValue;
        foreach (var t in tracksidePoints)
        {
            float d = Vector3.DistanceSquared(t, p);
            if (d < bestD) { bestD = d; best = t; }
        }
        return best;
    }

    /// <summary>The run is over once simulated: the level's own logic stops (its components, their routines and
    /// timed calls), so nothing in it goes on with the level's end while the viewer shows the race.</summary>
    void FreezeLevel()
    {
        var game = typeof(ReplayViewer).Assembly;
        var kit = typeof(Vehicle.DrivingControls).Assembly;
        foreach (var o in Engine.AllObjects(includeInactive: true).ToList())
        {
            foreach (var c in o.Components.ToList())
            {
                if (c == this) continue;
                var asm = c.GetType().Assembly;
                if (asm != game && asm != kit) continue;
                c.StopAllCoroutines();
                c.CancelInvoke();
                c.Enabled = false;
            }
        }
    }

    /// <summary>The level's own cameras and screens are off while the viewer shows the run.</summary>
    void HideLevelViews()
    {
        // The viewer's copies of the cars are shown, the level's own (if the level's end left any) are not.
        foreach (var car in Track.Looks)
            if (!car.IsDestroyed && !car.ActiveSelf) car.SetActive(true);
        foreach (var car in Track.Cars)
            if (!car.IsDestroyed && car.ActiveSelf) car.SetActive(false);
        foreach (var c in Engine.FindObjectsOfType<Camera>())
            if (c != cam && c.Enabled) c.Enabled = false;
        foreach (var c in Engine.FindObjectsOfType<Canvas>())
            if (c.GameObject != overlayRoot && c.GameObject.ActiveSelf) c.GameObject.SetActive(false);
    }

    GameObject? overlayRoot;

    void BuildOverlay()
    {
        var canvas = UiBuilder.Canvas(Engine, "Replay Viewer", 50);
        canvas.GameObject.AddComponent<CanvasScaler>(s => s.MatchWidthOrHeight = 1f);
        overlayRoot = canvas.GameObject;
        var panel = UiBuilder.Image(canvas.Transform, "Bar", hud.HudTheme.Panel, Sprite.RoundedRect(16f));
        panel.RaycastTarget = false;
        panel.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(720f, 118f), new Vector2(0.5f, 0f));
        stateText = Label(panel.Transform, "State", 26f, new Vector2(20f, -10f), new Vector2(200f, 36f), TextAnchor.MiddleLeft);
        timeText = Label(panel.Transform, "Time", 26f, new Vector2(230f, -10f), new Vector2(260f, 36f), TextAnchor.MiddleCenter);
        cameraText = Label(panel.Transform, "Camera", 20f, new Vector2(500f, -10f), new Vector2(200f, 36f), TextAnchor.MiddleRight);
        var track = UiBuilder.Image(panel.Transform, "Timeline", new Color(1f, 1f, 1f, 0.18f), Sprite.RoundedRect(4f));
        track.RaycastTarget = false;
        track.RectTransform.Place(new Vector2(0f, 1f), new Vector2(20f, -54f), new Vector2(680f, 8f), new Vector2(0f, 1f));
        bar = track.RectTransform;
        fill = UiBuilder.Image(track.Transform, "Played", hud.HudTheme.Accent, Sprite.RoundedRect(4f));
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RectTransform.Fill();
        var hint = Label(panel.Transform, "Keys", 16f, new Vector2(20f, -74f), new Vector2(680f, 30f), TextAnchor.MiddleCenter);
        hint.Color = hud.HudTheme.TextSoft;
        hint.Content = "SPACE pause   \u2190 \u2192 5 s   \u2191 \u2193 speed   C camera   ESC exit";
        var top = UiBuilder.Image(canvas.Transform, "Race", hud.HudTheme.Panel, Sprite.RoundedRect(16f));
        top.RaycastTarget = false;
        top.RectTransform.Place(new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(330f, 84f), new Vector2(0f, 1f));
        var caption = Label(top.Transform, "Caption", 16f, new Vector2(18f, -10f), new Vector2(300f, 20f), TextAnchor.MiddleLeft);
        caption.Color = hud.HudTheme.TextSoft;
        caption.Content = "REPLAY \u00b7 LEVEL " + File.Level.ToString(CultureInfo.InvariantCulture);
        raceText = Label(top.Transform, "Clock", 34f, new Vector2(18f, -30f), new Vector2(300f, 48f), TextAnchor.MiddleLeft);
    }

    static Text Label(Transform parent, string name, float size, Vector2 at, Vector2 box, TextAnchor align)
    {
        var t = UiBuilder.Text(parent, name, "", size, align, hud.HudTheme.TextMain, FontStyle.Bold);
        t.RectTransform.Place(new Vector2(0f, 1f), at, box, new Vector2(0f, 1f));
        return t;
    }

    void UpdateOverlay()
    {
        if (stateText == null) return;
        stateText.Content = Paused ? "PAUSED" : "PLAY " + SpeedText(Speed);
        if (Paused) stateText.Content += "  " + SpeedText(Speed);
        timeText!.Content = Clock(Seconds) + " / " + Clock(Track.Duration);
        cameraText!.Content = Camera switch { View.Top => "TOP VIEW", View.Trackside => "TRACKSIDE", _ => "CHASE" };
        fill!.FillAmount = Track.Duration > 0 ? (float)(Seconds / Track.Duration) : 0f;
        int f = (int)Math.Round(Frame);
        float race = Track.Count > 0 ? Track.RaceSeconds(Math.Clamp(f, 0, Track.Count - 1)) : 0f;
        int place = Track.Count > 0 ? Track.Place(Math.Clamp(f, 0, Track.Count - 1)) : 0;
        raceText!.Content = Clock(race) + (place > 0 ? "   " + PlaceLabel.Of(place - 1) : "");
    }

    public static string SpeedText(float s) => s.ToString(s < 1f ? "0.##" : "0", CultureInfo.InvariantCulture) + "\u00d7";

    public static string Clock(double seconds)
    {
        if (seconds < 0) seconds = 0;
        int m = (int)(seconds / 60);
        double s = seconds - m * 60;
        return m.ToString(CultureInfo.InvariantCulture) + ":" + s.ToString("00.00", CultureInfo.InvariantCulture);
    }
}

/// <summary>The viewer's controls as the devices (or a script) gave them this frame, with their edges.</summary>
public sealed class ViewerKeys
{
    static readonly Key[] Watched = { Key.Space, Key.Left, Key.Right, Key.Up, Key.Down, Key.C, Key.Escape };
    static readonly PadButton[] WatchedPad = { PadButton.A, PadButton.B, PadButton.Y, PadButton.DPadLeft, PadButton.DPadRight, PadButton.DPadUp, PadButton.DPadDown };
    readonly bool[] now = new bool[(int)Key.Count], before = new bool[(int)Key.Count];
    readonly bool[] padNow = new bool[(int)PadButton.Count], padBefore = new bool[(int)PadButton.Count];
    bool pointerNow, pointerBefore;

    public Vector2 Pointer { get; private set; }

    public void Read(InputState s)
    {
        foreach (var k in Watched) { before[(int)k] = now[(int)k]; now[(int)k] = s.GetKey(k); }
        foreach (var b in WatchedPad) { padBefore[(int)b] = padNow[(int)b]; padNow[(int)b] = s.AnyPadButton(b); }
        pointerBefore = pointerNow;
        pointerNow = s.GetPointer(PointerButton.Left);
        Pointer = s.PointerPosition;
    }

    public bool Down(Key k) => now[(int)k] && !before[(int)k];
    public bool PadDown(PadButton b) => padNow[(int)b] && !padBefore[(int)b];
    public bool PointerPressed => pointerNow && !pointerBefore;
}
