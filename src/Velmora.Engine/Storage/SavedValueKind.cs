namespace Velmora.Engine.Storage;

/// <summary>The kind of a saved value. The numbers are what the file stores; never renumber them.</summary>
public enum SavedValueKind
{
    Int = 0,
    Float = 1,
    String = 2,
}
