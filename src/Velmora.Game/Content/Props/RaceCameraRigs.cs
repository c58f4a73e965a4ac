using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Cars;
using Velmora.Game.race;
using Velmora.Vehicle;
using Velmora.Game.Scenes;


namespace Velmora.Game.Content.Props;

/// <summary>
/// The cameras of the driving scene: the kit's chase camera rig with the main camera, the minimap camera drawing
/// into its render texture, and the parking top view.
/// </summary>
public static class RaceCameraRigs
{
    public const int MinimapSize = 256;
    /// <summary>Far enough for the linear fog's end and a little beyond, where only fog colour is left.</summary>
    public const float MainFarClip = 320f;

    /// <summary>Everything but the minimap's own marks.</summary>
    public const int WorldMask = ~(1 << CarTemplates.MinimapLayer);

    /// <summary>
    /// The kit camera (tag "Drv_Camera": the <see cref="ChaseCamera"/> and the camera it drives) with the listener
    /// and the interface sounds' object (tag "MainCamera") riding on it. The level set-up moves it to the level's
    /// camera start.
    /// </summary>
    public static GameObject KitCamera(GameEngine e)
    {
        var rig = new GameObject(e, "Drv_Camera") { Tag = GameTags.DrvCamera };
        rig.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 62f;
            c.NearClipPlane = 0.3f;
            c.FarClipPlane = MainFarClip;
            c.CullingMask = WorldMask;
        });
        rig.AddComponent<ChaseCamera>();
        var ears = new GameObject(e, "Main Camera") { Tag = "MainCamera" };
        ears.Transform.SetParent(rig.Transform, false);
        ears.AddComponent<AudioListener>();
        return rig;
    }

    /// <summary>
    /// The minimap camera: high above the player's car looking down, heading up, into a square render texture
    /// that the HUD shows as a round inset. Orthographic looks are not needed: from 170 m a narrow field of view
    /// gives a flat map about 150 m across.
    /// </summary>
    public static GameObject Minimap(GameEngine e, RenderTexture texture)
    {
        var o = new GameObject(e, "Minimap Camera");
        var tex = texture;
        o.AddComponent<Camera>(c =>
        {
            c.TargetTexture = tex;
            c.FieldOfView = 48f;
            c.NearClipPlane = 20f;
            c.FarClipPlane = 400f;
            c.Depth = -10f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Color(0.1f, 0.12f, 0.14f);
        });
        o.AddComponent<Minimap_Cam_Script>();
        o.AddComponent<MinimapTexture>(m => m.Texture = tex);
        o.Transform.Rotation = MathUtil.FromEuler(90f, 0f, 0f);
        // A dark mask with a round hole just past the near plane turns the square picture into a round map.
        var mask = ContentMaterials.Emit(e, o.Transform, "Minimap Mask", RoundMask(22f, 48f), ContentMaterials.Glow, CarTemplates.MinimapLayer);
        mask.Transform.LocalPosition = Vector3.Zero;
        return o;
    }

    /// <summary>A square frame with a round hole, <paramref name="distance"/> ahead of a camera with the given field of view, facing it.</summary>
    static Geometry.FlatBatch RoundMask(float distance, float fov)
    {
        var b = new Geometry.FlatBatch();
        float half = distance * MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad) * 1.02f;
        float hole = half * 0.94f, rim = half * 0.9f;
        var dark = new Color(0.06f, 0.07f, 0.09f);
        var ring = new Color(0.95f, 0.78f, 0.2f);
        const int n = 48;
        var toward = -MathUtil.Forward;
        for (int i = 0; i < n; i++)
        {
            float a0 = i / (float)n * MathF.Tau, a1 = (i + 1) / (float)n * MathF.Tau;
            var d0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0f);
            var d1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0f);
            // Out to the square's edge along each direction.
            static Vector3 ToSquare(Vector3 d, float h) => d * (h / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));
            var z = new Vector3(0, 0, distance);
            b.Quad(z + d0 * hole, z + d1 * hole, z + ToSquare(d1, half), z + ToSquare(d0, half), toward, dark);
            b.Quad(z + d0 * rim - new Vector3(0, 0, 0.01f), z + d1 * rim - new Vector3(0, 0, 0.01f), z + d1 * hole - new Vector3(0, 0, 0.01f), z + d0 * hole - new Vector3(0, 0, 0.01f), toward, ring);
        }
        return b;
    }

    /// <summary>
    /// The parking top view: straight down on the bay from 26 m, an inset on the left under the clock (where races show their standings); hidden until the
    /// player's car comes near the bay.
    /// </summary>
    public static GameObject ParkingTopCamera(GameEngine e, Transform parent)
    {
        var o = new GameObject(e, "Parking Top Cam");
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = new Vector3(0f, 26f, -2f);
        o.Transform.LocalRotation = MathUtil.FromEuler(90f, 0f, 0f);
        o.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50f;
            c.Depth = 3f;
            c.Rect = new ViewportRect(0.02f, 0.46f, 0.22f, 0.37f);
            c.CullingMask = WorldMask;
            c.FarClipPlane = 120f;
        });
        o.AddComponent<Parking_Top_Cam>();
        o.SetActive(false);
        return o;
    }
}

/// <summary>Holds the minimap's render texture for the HUD's round inset.</summary>
public sealed class MinimapTexture : Component
{
    public RenderTexture? Texture;
}
