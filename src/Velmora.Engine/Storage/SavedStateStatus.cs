namespace Velmora.Engine.Storage;

/// <summary>Whether the saved state is reaching its file: what the game tells the player.</summary>
public enum SavedStateStatus
{
    /// <summary>Changes are written at the end of each frame (or the store is memory-only on purpose).</summary>
    Ok,
    /// <summary>Writing fails for now (full disk, another program holds the file); changes are kept and tried again.</summary>
    SaveFailing,
    /// <summary>Nothing is written this run (read-only file, a save from a newer version, no file at all).</summary>
    ReadOnly,
}

/// <summary>Why the saved state is not <see cref="SavedStateStatus.Ok"/>.</summary>
public enum SavedStateProblem
{
    None,
    /// <summary>The disk is full or the file cannot be written (SQLite's full and disk I/O errors).</summary>
    DiskFull,
    /// <summary>Another program holds the file (busy, locked).</summary>
    InUse,
    /// <summary>The file or its folder is read-only, or permission is denied.</summary>
    NotWritable,
    /// <summary>The file was written by a newer version of the game; it is read and left as it is.</summary>
    NewerVersion,
    /// <summary>Any other failure to write.</summary>
    WriteError,
    /// <summary>No file could be opened or made; nothing was read.</summary>
    NoFile,
}
