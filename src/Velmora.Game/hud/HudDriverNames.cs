using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.race;
using static Velmora.Game.hud.HudParts;

namespace Velmora.Game.hud;

/// <summary>
/// Opponents' driver names over their cars while they are close to the player (within <see cref="Range"/>):
/// a small tag just under the point the place sign stands on, so a car's sign (above that point) and its name
/// never meet. Tags are placed nearest first; one that would cover a nearer tag or any shown place sign is left
/// out for that frame.
/// </summary>
public sealed class HudDriverNames : Component
{
    public const float Range = 40f;
    public const float TagHeight = 28f, FontSize = 17f;

    public readonly List<(RectTransform Root, Text Label)> tags = new();

    readonly List<(CarStatus Car, float Depth, Vector3 Screen)> near = new();
    readonly List<(float X0, float Y0, float X1, float Y1)> taken = new();
    long nextLook;
    CarStatus[] cars = Array.Empty<CarStatus>();
    CarStatus? player;
    Canvas? canvas;

    /// <summary>The names shown this frame, nearest first (for tests and checks).</summary>
    public readonly List<string> Shown = new();

    protected override void LateUpdate()
    {
        Shown.Clear();
        int used = 0;
        var cam = PlaceMarkerLayout.ScreenCamera(Engine);
        canvas ??= GetComponentInParent<Canvas>();
        if (cam != null && canvas != null && game_starter.is_Race_Begin)
        {
            // Cars are spawned at the start and removed at the end: a search walks the whole scene, so it runs
            // until the opponents are there (twice a second) and again only when one of them is gone.
            bool lost = player == null || player.IsDestroyed;
            foreach (var c in cars) lost |= c.IsDestroyed;
            if (lost && Engine.Time.FrameCount >= nextLook)
            {
                nextLook = Engine.Time.FrameCount + 30;
                var all = Engine.FindObjectsOfType<CarStatus>();
                player = all.LastOrDefault(c => c._is_Player_Car);
                cars = all.Where(c => !c._is_Player_Car && c.driver_Name.Length > 0).ToArray();
                if (cars.Length == 0) { player = null; nextLook = Engine.Time.FrameCount + 300; }   // none (yet): look again in 5 s
            }
        }
        if (cam != null && canvas != null && game_starter.is_Race_Begin && player != null && !player.IsDestroyed)
        {
            near.Clear();
            var from = player.Transform.Position;
            foreach (var c in cars)
            {
                if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
                var anchor = c.Transform.Position + c.Transform.Up * (c.RoofHeight + PlaceMarkerLayout.RoofLift);
                if (Vector3.Distance(anchor, from) > Range) continue;
                var p = cam.WorldToScreenPoint(anchor);
                if (p.Z <= cam.NearClipPlane) continue;
                near.Add((c, p.Z, p));
            }
            near.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
            taken.Clear();
            foreach (var s in CarStatus.ShownMarkers)
                if (s != null && !s.IsDestroyed && s.positionStatusShower != null && !s.positionStatusShower.IsDestroyed)
                    taken.Add(PlaceMarkerLayout.ScreenBox(cam, s.positionStatusShower.Transform));
            float scale = canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
            foreach (var (car, _, p) in near)
            {
                if (used == tags.Count) break;
                var (root, label) = tags[used];
                if (label.Content != car.driver_Name) label.Content = car.driver_Name;
                float w = MathF.Min(180f, 24f + car.driver_Name.Length * FontSize * 0.62f);
                // Just under the sign's foot: the car's roof line.
                var box = (X0: p.X - w * scale / 2f, Y0: p.Y + 2f * scale, X1: p.X + w * scale / 2f, Y1: p.Y + (2f + TagHeight) * scale);
                if (box.X1 < 0f || box.X0 > Engine.Screen.Width || box.Y1 < 0f || box.Y0 > Engine.Screen.Height) continue;
                bool clash = false;
                foreach (var t in taken)
                    if (box.X0 < t.X1 && t.X0 < box.X1 && box.Y0 < t.Y1 && t.Y0 < box.Y1) { clash = true; break; }
                if (clash) continue;
                taken.Add(box);
                root.TopLeft(box.X0 / scale, box.Y0 / scale, w, TagHeight);
                if (!root.GameObject.ActiveSelf) root.GameObject.SetActive(true);
                Shown.Add(car.driver_Name);
                used++;
            }
        }
        for (int i = used; i < tags.Count; i++)
            if (tags[i].Root.GameObject.ActiveSelf) tags[i].Root.GameObject.SetActive(false);
    }

    /// <summary>Builds the tags (one per possible opponent) on the running HUD.</summary>
    public static HudDriverNames Build(Transform running, int count)
    {
        var host = UiBuilder.Element(running, "Driver Names").Stretch();
        var names = host.GameObject.AddComponent<HudDriverNames>();
        for (int i = 0; i < count; i++)
        {
            var tag = Box(host.Transform, "Name " + (i + 1), HudTheme.Panel, 10f);
            var label = FitLabel(tag.Transform, "Text", "", (int)FontSize, 14, TextAnchor.MiddleCenter, HudTheme.TextMain, bold: true);
            label.RectTransform.Fill(2f);
            tag.GameObject.SetActive(false);
            names.tags.Add((tag.RectTransform, label));
        }
        return names;
    }
}
