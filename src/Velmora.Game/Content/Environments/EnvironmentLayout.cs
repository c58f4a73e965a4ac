using Velmora.Game.Content.Areas;
using Velmora.Game.Content.Geometry;
using Velmora.Game.Content.Track;

namespace Velmora.Game.Content.Environments;

/// <summary>
/// The computed layout of one environment: circuit, car park and stunt course, and all their named anchors in
/// one table ("grid.0", "drag.2", "race.1", "lapline", "parking.start", "parking.A3", "stunt.start",
/// "stunt.finish", …). Levels place their cars and finishes relative to these names.
/// </summary>
public sealed class EnvironmentLayout
{
    static readonly Dictionary<int, EnvironmentLayout> cache = new();
    static readonly object gate = new();

    public EnvironmentDef Def { get; }
    public TrackLayout Track { get; }
    public ParkingLayout Parking { get; }
    public StuntLayout Stunt { get; }
    public IReadOnlyDictionary<string, Pose> Anchors => anchors;

    readonly Dictionary<string, Pose> anchors = new(StringComparer.Ordinal);

    EnvironmentLayout(EnvironmentDef def)
    {
        Def = def;
        Track = new TrackLayout(def.Track);
        Parking = new ParkingLayout(def.ParkingOrigin);
        Stunt = new StuntLayout(def.StuntOrigin, def.StuntWidth, def.Stunt);
        foreach (var kv in Track.Anchors) anchors[kv.Key] = kv.Value;
        foreach (var kv in Parking.Anchors) anchors[kv.Key] = kv.Value;
        foreach (var kv in Stunt.Anchors) anchors[kv.Key] = kv.Value;
    }

    /// <summary>The layout of an environment, computed once per process.</summary>
    public static EnvironmentLayout Of(EnvironmentDef def)
    {
        lock (gate)
        {
            if (!cache.TryGetValue(def.Index, out var layout))
            {
                layout = new EnvironmentLayout(def);
                cache[def.Index] = layout;
            }
            return layout;
        }
    }

    public static EnvironmentLayout? Of(int envIndex)
    {
        var def = EnvironmentDefs.Get(envIndex);
        return def == null ? null : Of(def);
    }

    public bool TryAnchor(string name, out Pose pose) => anchors.TryGetValue(name, out pose);
}
