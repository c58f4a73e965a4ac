namespace Velmora.Game.race;

/// <summary>Kind of a level; the numbers are the stored values.</summary>
public enum LevelType
{
    Lap = 0,
    Drag = 1,
    Race = 2,
    CheckPoints = 3,
    /// <summary>No AI cars; reaching the end always wins.</summary>
    Stunt = 4,
    /// <summary>No AI cars; starts in first gear; parking rules and the fail counter.</summary>
    Parking = 5,
    Career = 6,
}
