/*
 * Turns a finished attempt's recorded data into small pictures for the results card. Each view is
 * made once by its static Build, which creates the images and texts, hides the root and returns
 * the component; Show must then be called to fill it, and Show with null hides it again. Show
 * derives a scale from the data so that world positions fit the picture, then places the existing
 * images through PictureParts.Put, creating none. The photo finish stays still after Show, while
 * the parking debrief keeps its trace, centre and scale as state that Update reads to move the
 * car.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using Velmora.Game.race;
using static Velmora.Game.hud.HudParts;

namespace Velmora.Game.hud;

/// <summary>Drawing helpers of the results card's pictures: rectangles placed and turned in a picture's own units.</summary>
static class PictureParts
{
    /// <summary>Puts <paramref name="img"/> centred at (x, y) of its parent's centre (y up), w × h, turned counter-clockwise by <paramref name="degrees"/>.</summary>
    public static void Put(Image img, float x, float y, float w, float h, float degrees = 0f)
    {
        // Centered takes y downwards and negates it, so handing it -y leaves y pointing up for
        // callers.
        img.RectTransform.Centered(x, -y, w, h);
        img.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    }

    public static Image Rect(Transform parent, string name, Color color) => Box(parent, name, color, 0f);
}

/// <summary>
/// The photo of a close finish on the results card: the line seen from above with the player's car (accent)
/// and the car the gap was to, where both stood at the player's crossing instant, and the gap.
/// </summary>
public sealed class HudPhotoFinish : Component
{
    public const float Width = 250f, Height = 128f;
    /// <summary>
    /// Car sizes are in the same world units as Along and Across and become canvas units only when
    /// multiplied by the scale in Show. CaptionHeight is already in canvas units.
    /// </summary>
    const float CarLength = 4.4f, CarWidth = 1.9f, CaptionHeight = 24f;
    // The road's middle in the picture (y up from the centre): the caption strip is at the bottom.
    const float RoadCentre = CaptionHeight / 2f;

    public Image? frame, playerCar, otherCar, playerNose, otherNose;
    public Text? gap;

    /// <summary>The photo shown, or null.</summary>
    public PhotoFinish? Shown { get; private set; }

    /// <summary>
    /// Fills the picture from one photo; null hides the whole object and leaves the old images
    /// untouched.
    /// </summary>
    public void Show(PhotoFinish? photo)
    {
        Shown = photo;
        GameObject.SetActive(photo != null);
        if (photo == null) return;
        var p = photo.Player;
        var o = photo.Other;
        // The line sits at the picture's middle, so the view must reach equally far both ways: the
        // larger distance from the line counts, plus room for the car's body.
        float spanAlong = MathF.Max(MathF.Abs(p.Along), MathF.Abs(o.Along)) + CarLength * 1.2f;
        float spanAcross = MathF.Max(MathF.Abs(p.Across), MathF.Abs(o.Across)) + CarWidth;
        // The tighter direction decides. With cars at along 0 and -2 and across 2 and -2, the
        // spans are 7.28 and 3.9, giving 234 / 14.56 = 16.1 and 96 / 7.8 = 12.3, so the scale is
        // 12.3.
        float scale = MathF.Min((Width - 16f) / (2f * spanAlong), (Height - CaptionHeight - 8f) / (2f * spanAcross));
        // The floor of 2 keeps a car at least 8.8 by 3.8 canvas units when the other is far off,
        // even if the two then no longer fit the margins.
        scale = Math.Clamp(scale, 2f, 24f);
        void Car(Image? body, Image? nose, PhotoCar c)
        {
            if (body == null || nose == null) return;
            // Picture: along to the right, across (the car's right) downwards; the body ends at the nose.
            float r0 = c.Yaw * MathF.PI / 180f;
            // Along and Across give the nose, but Put wants the centre, so half a car length is
            // taken off along the heading. At yaw 0 and along 0 the centre lies 2.2 world units
            // left of the line and the nose touches it.
            float x = (c.Along - MathF.Cos(r0) * CarLength / 2f) * scale, y = (-c.Across + MathF.Sin(r0) * CarLength / 2f) * scale + RoadCentre;
            // A positive yaw turns the car to its right, which is downwards here and so clockwise;
            // Put turns counter-clockwise, hence the minus.
            PictureParts.Put(body, x, y, CarLength * scale, CarWidth * scale, -c.Yaw);
            float r = c.Yaw * MathF.PI / 180f;
            // The nose patch is centred 0.36 of a length ahead of the body's centre and is 0.18
            // long, so it covers 0.27 to 0.45 and stays inside the body, which ends at 0.5.
            float nx = MathF.Cos(r) * CarLength * 0.36f * scale, ny = -MathF.Sin(r) * CarLength * 0.36f * scale;
            PictureParts.Put(nose, x + nx, y + ny, CarLength * 0.18f * scale, CarWidth * 0.8f * scale, -c.Yaw);
        }
        Car(playerCar, playerNose, p);
        Car(otherCar, otherNose, o);
        if (gap != null)
        {
            // The sign is the player's view: with a GapSeconds of 0.042 the text is +0.042 in the
            // slower colour if the other car was ahead, otherwise -0.042 in the faster one. A zero
            // gap reads +0.000 in the faster colour.
            double g = photo.OtherAhead ? photo.GapSeconds : -photo.GapSeconds;
            gap.Content = SplitTexts.Gap(g);
            gap.Color = g <= 0 ? SplitTexts.Faster : SplitTexts.Slower;
        }
    }

    public static HudPhotoFinish Build(Transform parent)
    {
        var root = UiBuilder.Element(parent, "Photo");
        root.TopRight(0f, 4f, Width, Height);
        var bg = Box(root.Transform, "Frame", new Color(0.16f, 0.17f, 0.19f, 1f), 8f);
        bg.RectTransform.Fill();
        // The line: a chequered strip across the road.
        const int squares = 10;
        float sq = (Height - CaptionHeight) / squares;
        for (int i = 0; i < squares; i++)
            for (int k = 0; k < 2; k++)
            {
                var c = PictureParts.Rect(root.Transform, "Line " + i + "." + k, (i + k) % 2 == 0 ? Color.White : new Color(0.05f, 0.05f, 0.06f));
                // Squares are 10.4 high, so the ten rows run from the top edge at 64 down to -40,
                // where the caption strip begins. The two columns straddle x = 0, the place Show
                // gives to along 0.
                PictureParts.Put(c, (k - 0.5f) * sq, Height / 2f - (i + 0.5f) * sq, sq, sq);
            }
        var view = root.GameObject.AddComponent<HudPhotoFinish>();
        view.frame = bg;
        view.otherCar = PictureParts.Rect(root.Transform, "Other", new Color(0.75f, 0.78f, 0.84f, 0.95f));
        view.otherNose = PictureParts.Rect(root.Transform, "Other Nose", new Color(0.3f, 0.32f, 0.36f, 0.95f));
        view.playerCar = PictureParts.Rect(root.Transform, "Player", HudTheme.Accent with { A = 0.95f });
        view.playerNose = PictureParts.Rect(root.Transform, "Player Nose", new Color(0.55f, 0.38f, 0.05f, 0.95f));
        var caption = Label(root.Transform, "Caption", "PHOTO FINISH", 14, TextAnchor.MiddleLeft, HudTheme.TextSoft, bold: true);
        caption.RectTransform.BottomLeft(8f, 2f, 150f, 20f);
        var gapText = UiBuilder.Text(root.Transform, "Gap", "", 16, TextAnchor.MiddleRight, HudTheme.TextMain, FontStyle.Bold);
        gapText.Wrap = false;
        gapText.RectTransform.BottomRight(8f, 2f, 90f, 20f);
        view.gap = gapText;
        root.GameObject.SetActive(false);
        return view;
    }
}

/// <summary>
/// The parking debrief on the results card: a top-down replay of the attempt over the car park's outline (the
/// car moving along its path, each strike marked where it happened), the final offset and angle from the bay's
/// centre line, and the grade.
/// </summary>
public sealed class HudParkingDebrief : Component
{
    public const float Height = 176f, MapWidth = 300f;
    /// <summary>
    /// Sizes of the image pools that Build creates. Longer paths are thinned to PathDots; obstacles
    /// and strikes past their limits get no image, though the strike text still counts them all.
    /// </summary>
    const int PathDots = 60, ObstacleBoxes = 48, StrikeMarks = 3;
    const float ReplaySpeed = 3f;

    public RectTransform? map;
    public readonly List<Image> dots = new(), obstacles = new(), strikes = new();
    public Image? bay, bayLine, car, carNose;
    public Text? offset, angle, gradeLetter, strikesText;

    /// <summary>
    /// Set by Show and read by Map, Place and Update: the replay must use the same centre and scale
    /// as the still images, or the car would leave its path.
    /// </summary>
    ParkingTrace? trace;
    Vector2 centre;
    float scale = 1f;
    float clock;

    /// <summary>The grade shown.</summary>
    public ParkGrade Grade { get; private set; }

    public void Show(ParkingTrace? t)
    {
        trace = t;
        GameObject.SetActive(t != null);
        if (t == null) return;
        clock = 0f;
        // Fit the path and the bay, with a margin, into the map.
        var min = new Vector2(float.MaxValue);
        // Starting from inverted extremes lets the first point set both corners.
        var max = new Vector2(float.MinValue);
        foreach (var s in t.Samples) { min = Vector2.Min(min, new Vector2(s.X, s.Z)); max = Vector2.Max(max, new Vector2(s.X, s.Z)); }
        if (t.HasBay) { min = Vector2.Min(min, t.BayCentre); max = Vector2.Max(max, t.BayCentre); }
        foreach (var p in t.Strikes) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        // Still inverted means there was no sample, bay or strike, so the view falls back to the
        // origin.
        if (min.X > max.X) { min = Vector2.Zero; max = Vector2.Zero; }
        // A margin, and the map's own shape: the car park around the path shows on the map's long side.
        min -= new Vector2(5f);
        max += new Vector2(5f);
        var span = max - min;
        float aspect = MapWidth / Height;
        // Widens the shorter side to the map's shape, equally on both sides. A path 10 by 20
        // becomes 20 by 30 with the margin, then 51.1 by 30, and the scale below comes out at 168
        // / 30 = 5.6.
        if (span.X < span.Y * aspect) { float grow = (span.Y * aspect - span.X) / 2f; min.X -= grow; max.X += grow; }
        else { float grow = (span.X / aspect - span.Y) / 2f; min.Y -= grow; max.Y += grow; }
        centre = (min + max) / 2f;
        var size = max - min;
        // The margin makes each side at least 10, so neither division can meet a zero.
        scale = MathF.Min((MapWidth - 8f) / size.X, (Height - 8f) / size.Y);
        for (int i = 0; i < obstacles.Count; i++)
        {
            var img = obstacles[i];
            bool has = i < t.Obstacles.Count;
            // Hidden first, so that both skips below also clear a box left over from an earlier
            // Show.
            img.GameObject.SetActive(false);
            if (!has) continue;
            var b = t.Obstacles[i];
            // Obstacles are cut to the visible area so they don't spill over the map's edge; one
            // that is outside or only touches it has no overlap and is skipped.
            var lo = Vector2.Max(b.Min, min);
            var hi = Vector2.Min(b.Max, max);
            if (lo.X >= hi.X || lo.Y >= hi.Y) continue;
            var c = Map((lo + hi) / 2f);
            PictureParts.Put(img, c.X, c.Y, MathF.Max(2f, (hi.X - lo.X) * scale), MathF.Max(2f, (hi.Y - lo.Y) * scale));
            img.GameObject.SetActive(true);
        }
        if (bay != null && bayLine != null)
        {
            bay.GameObject.SetActive(t.HasBay);
            bayLine.GameObject.SetActive(t.HasBay);
            if (t.HasBay)
            {
                var c = Map(t.BayCentre);
                // Yaw is measured from the picture's up direction towards the right: a forward of
                // (1, 0) gives 90, and the bay's depth then lies sideways.
                float yaw = MathF.Atan2(t.BayForward.X, t.BayForward.Y) * 180f / MathF.PI;
                PictureParts.Put(bay, c.X, c.Y, Content.Areas.ParkingLayout.BayWidth * scale, Content.Areas.ParkingLayout.BayDepth * scale, -yaw);
                PictureParts.Put(bayLine, c.X, c.Y, 1.5f, Content.Areas.ParkingLayout.BayDepth * scale, -yaw);
            }
        }
        for (int i = 0; i < dots.Count; i++)
        {
            int n = t.Samples.Count;
            bool has = n > 1 && i < Math.Min(PathDots, n);
            dots[i].GameObject.SetActive(has);
            if (!has) continue;
            // Spreads the dots evenly over the samples, with both ends included: for 241 samples
            // dot 1 takes sample 4 and dot 59 takes sample 240. With 60 samples or fewer, dot i
            // takes sample i. The long keeps the product from overflowing.
            int k = (int)((long)i * (n - 1) / Math.Max(1, Math.Min(PathDots, n) - 1));
            var s = t.Samples[k];
            var c = Map(new Vector2(s.X, s.Z));
            PictureParts.Put(dots[i], c.X, c.Y, 3f, 3f);
        }
        for (int i = 0; i < strikes.Count; i++)
        {
            bool has = i < t.Strikes.Count;
            strikes[i].GameObject.SetActive(has);
            if (!has) continue;
            var c = Map(t.Strikes[i]);
            PictureParts.Put(strikes[i], c.X, c.Y, 12f, 12f, 45f);
        }
        Grade = ParkGrades.For(t.Offset, t.Angle, t.Seconds, t.Parked);
        // A value that is not finite shows as a dash.
        string Number(float v, string format) => float.IsFinite(v) ? v.ToString(format, CultureInfo.InvariantCulture) : "\u2014";
        if (offset != null) offset.Content = Language_Changer_Manager.Tr("OFF CENTRE  {0} m", Number(MathF.Abs(t.Offset), "0.00"));
        if (angle != null) angle.Content = Language_Changer_Manager.Tr("ANGLE  {0}\u00B0", Number(t.Angle, "0.0"));
        if (strikesText != null) strikesText.Content = Language_Changer_Manager.Tr("STRIKES  {0}", CarStatus.FailCounterText(t.Strikes.Count));
        if (gradeLetter != null) gradeLetter.Content = ParkGrades.Letter(Grade);
        // Shows the start pose at once. With no samples this is the call that hides the car, since
        // Update returns early.
        Place(0f);
    }

    /// <summary>
    /// World Z becomes the picture's up, matching Put, so no sign changes.
    /// </summary>
    Vector2 Map(Vector2 world) => (world - centre) * scale;

    protected override void Update()
    {
        if (trace == null || trace.Samples.Count == 0) return;
        // Real time: the failure card stops the game's clock.
        clock += Engine.Time.UnscaledDeltaTime;
        Place(clock);
    }

    /// <summary>The car where the replay has it <paramref name="seconds"/> in (looping, with a pause at the end).</summary>
    void Place(float seconds)
    {
        if (trace == null || car == null || carNose == null) return;
        int n = trace.Samples.Count;
        if (n == 0) { car.GameObject.SetActive(false); carNose.GameObject.SetActive(false); return; }
        float sampleSeconds = ParkingTrace.StepsPerSample / 60f;
        // Playing time at replay speed. If samples were 0.1 s apart, 91 of them would cover 9 s
        // and play in 3 s; with the 1.5 s pause the loop lasts 4.5 s, so second 5 shows sample 15.
        float length = (n - 1) * sampleSeconds / ReplaySpeed;
        float t = length <= 0f ? 0f : seconds % (length + 1.5f);
        // The limit holds the car on the last sample during the pause.
        float at = Math.Min(t * ReplaySpeed / sampleSeconds, n - 1);
        int i = (int)at;
        float f = at - i;
        var a = trace.Samples[i];
        var b = trace.Samples[Math.Min(i + 1, n - 1)];
        var p = Map(Vector2.Lerp(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), f));
        // Takes the shorter way round, from -180 up to but not including 180: 350 to 10 gives 20,
        // not -340. Adding 540 keeps the second remainder from going negative.
        float dy = ((b.Yaw - a.Yaw) % 360f + 540f) % 360f - 180f;
        float yaw = a.Yaw + dy * f;
        // Here the length is the height, because yaw 0 points up, whereas the photo finish lays
        // its cars along x.
        PictureParts.Put(car, p.X, p.Y, 1.9f * scale, 4.4f * scale, -yaw);
        float r = yaw * MathF.PI / 180f;
        PictureParts.Put(carNose, p.X + MathF.Sin(r) * 1.5f * scale, p.Y + MathF.Cos(r) * 1.5f * scale, 1.5f * scale, 0.8f * scale, -yaw);
        car.GameObject.SetActive(true);
        carNose.GameObject.SetActive(true);
    }

    public static HudParkingDebrief Build(Transform parent, float width)
    {
        var root = UiBuilder.Element(parent, "Debrief");
        root.TopLeft(0f, 0f, width, Height);
        var mapFrame = Box(root.Transform, "Map", new Color(0.2f, 0.21f, 0.24f, 1f), 8f);
        mapFrame.RectTransform.TopLeft(0f, 0f, MapWidth, Height);
        var m = mapFrame.Transform;
        var view = root.GameObject.AddComponent<HudParkingDebrief>();
        view.map = mapFrame.RectTransform;
        for (int i = 0; i < ObstacleBoxes; i++) view.obstacles.Add(PictureParts.Rect(m, "Obstacle " + i, new Color(0.5f, 0.52f, 0.58f, 1f)));
        view.bay = PictureParts.Rect(m, "Bay", HudTheme.AccentDim);
        view.bayLine = PictureParts.Rect(m, "Centre Line", HudTheme.Accent);
        for (int i = 0; i < PathDots; i++) view.dots.Add(PictureParts.Rect(m, "Path " + i, new Color(0.55f, 0.8f, 1f, 0.8f)));
        for (int i = 0; i < StrikeMarks; i++) view.strikes.Add(PictureParts.Rect(m, "Strike " + i, SplitTexts.Slower));
        view.car = PictureParts.Rect(m, "Car", Color.White);
        view.carNose = PictureParts.Rect(m, "Car Nose", HudTheme.Accent);
        // The texts take what is left beside the map, so width must be greater than 316.
        float x = MapWidth + 16f, w = width - x;
        // Text stays on one line and shrinks from size 18 to 12 to fit, which leaves room for
        // longer translations.
        Text Line(string name, float y)
        {
            var t = UiBuilder.Text(root.Transform, name, "", 18, TextAnchor.MiddleLeft, HudTheme.TextMain, FontStyle.Bold);
            t.Wrap = false;
            t.BestFit = true;
            t.MaxSize = 18;
            t.MinSize = 12;
            t.RectTransform.TopLeft(x, y, w, 26f);
            return t;
        }
        view.offset = Line("Offset", 6f);
        view.angle = Line("Angle", 34f);
        view.strikesText = Line("Strikes", 62f);
        var caption = Label(root.Transform, "Grade Caption", "GRADE", 16, TextAnchor.MiddleLeft, HudTheme.TextSoft, bold: true);
        caption.RectTransform.TopLeft(x, 100f, 90f, 24f);
        var badge = Box(root.Transform, "Grade", HudTheme.Accent, 10f);
        badge.RectTransform.TopLeft(x + 90f, 96f, 70f, 70f);
        var letter = UiBuilder.Text(badge.Transform, "Letter", "", 48, TextAnchor.MiddleCenter, HudTheme.TextOnAccent, FontStyle.Bold);
        letter.Wrap = false;
        letter.RectTransform.Fill();
        view.gradeLetter = letter;
        root.GameObject.SetActive(false);
        return view;
    }
}
