using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Game.race;

public sealed partial class CarStatus
{
    /// <summary>Height of the car's roof above its origin: the place sign stands just above it.</summary>
    public float RoofHeight = 1.4f;

    /// <summary>How many opponents' names the HUD can show over their cars at once (the most opponents a level has).</summary>
    public const int MaxNameTags = Content.Levels.LevelCatalogue.MaxOpponents;

    /// <summary>The place the marker shows now, or −1 while it is hidden.</summary>
    public int MarkerPlace { get; private set; } = -1;

    // ---- Place marker and standings ----

    /// <summary>
    /// A new place for this car. The player's <see cref="car_Position"/> always follows; the marker shows the
    /// place for 5 s, then stays hidden for 20 s during which new places are not shown on it.
    /// </summary>
    public void Show_YourPosition(int pos)
    {
        if (_is_Player_Car) car_Position = pos;
        if (!can_Show_Pos) return;
        can_Show_Pos = false;
        ShowMarker(pos);
        StartCoroutine(MarkerShown());
    }

    IEnumerator MarkerShown()
    {
        yield return new WaitForSeconds(5f);
        StartCoroutine(MarkerLocked());
        HideMarker();
    }

    IEnumerator MarkerLocked()
    {
        yield return new WaitForSeconds(20f);
        can_Show_Pos = true;
    }

    /// <summary>Cars whose place sign is shown now, for the layout of the signs on screen.</summary>
    internal static readonly List<CarStatus> ShownMarkers = new();

    protected override void OnDestroy() => ShownMarkers.Remove(this);

    void ShowMarker(int pos)
    {
        MarkerPlace = pos;
        if (!ShownMarkers.Contains(this)) ShownMarkers.Add(this);
        Content.Cars.PlaceMarkerArt.UseLanguage();   // the signs in the player's language
        if (pos >= 0 && pos < positions.Count && positions[pos] != null) SetMarkerMaterial(positions[pos]);
        else if (pos >= 0) SetMarkerMaterial(Content.Cars.PlaceMarkerArt.For(pos));   // a larger field than the car's own signs
        else Log.Error("Car '" + Name + "' has no place image for place " + pos);
    }

    void HideMarker()
    {
        MarkerPlace = -1;
        ShownMarkers.Remove(this);
        SetMarkerMaterial(transparent);
    }

    void SetMarkerMaterial(Material? m)
    {
        var r = positionStatusShower?.GetComponent<MeshRenderer>();
        if (r != null && m != null) r.SharedMaterial = m;
    }

    /// <summary>Writes this car's standings name into line <paramref name="p"/> of the HUD's standings.</summary>
    public void Show_ui_YourPosition(int p) => gui_script?.SetStandingsName(p, StandingsName);

    /// <summary>The driver beside the car's model ("Marta · Falcon") for a named driver, else the model alone.</summary>
    public string StandingsName
    {
        get
        {
            if (driver_Name.Length == 0) return name;
            if (standingsName == null || standingsFor != driver_Name || standingsModel != name)
            {
                standingsFor = driver_Name;
                standingsModel = name;
                standingsName = name.Length == 0 ? driver_Name : driver_Name + " \u00B7 " + name;
            }
            return standingsName;
        }
    }

    string? standingsName, standingsFor, standingsModel;

    // ---- Start sequence cameras ----

    public void Enable_Animation_Camera(int cam_Index)
    {
        off_Animation_Cam();
        if (cam_Index >= 0 && cam_Index < animation_Cameras.Count) animation_Cameras[cam_Index]?.SetActive(true);
        else Log.Error("Car '" + Name + "' has no animation camera " + cam_Index);
    }

    public void off_Animation_Cam()
    {
        foreach (var c in animation_Cameras) c?.SetActive(false);
    }

    // ---- Flip recovery ----

    /// <summary>
    /// Called by the kit's flip recovery: the car goes upright 3 units above the last waypoint it stayed in,
    /// facing along it; without one, upright 3 units above where it is, keeping its heading.
    /// </summary>
    public void Reset_In_Middle()
    {
        if (temp.IsAliveTransform())
        {
            Transform.Rotation = MathUtil.FromEuler(0f, temp!.EulerAngles.Y, 0f);
            Transform.Position = temp.Position + new Vector3(0f, 3f, 0f);
        }
        else
        {
            Transform.Rotation = MathUtil.FromEuler(0f, Transform.EulerAngles.Y, 0f);
            Transform.Position += new Vector3(0f, 3f, 0f);
        }
        var cc = RaceScene.Controller(GameObject);
        if (cc != null) cc.resetTime = 0f;
    }

    // ---- Obstacle flash in parking levels ----

    static readonly Color[] FlashColours =
    {
        new(0f, 0f, 1f, 1f), new(0f, 1f, 0f, 1f), new(1f, 0f, 0f, 1f), new(0f, 1f, 1f, 1f), new(1f, 1f, 1f, 1f),
    };

    /// <summary>The touched obstacle flashes blue, green, red, cyan, a quarter second each, and ends white.</summary>
    IEnumerator Color_change(Collision collision)
    {
        var r = collision.GameObject.GetComponent<MeshRenderer>();
        if (r == null) yield break;
        for (int i = 0; i < FlashColours.Length; i++)
        {
            if (!r.IsAlive()) yield break;
            r.Material.Color = FlashColours[i];
            if (i < FlashColours.Length - 1) yield return new WaitForSeconds(0.25f);
        }
    }
}

static class TransformChecks
{
    public static bool IsAliveTransform(this Transform? t) => t != null && !t.GameObject.IsDestroyed;
}
