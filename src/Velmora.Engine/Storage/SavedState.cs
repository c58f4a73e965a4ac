namespace Velmora.Engine.Storage;

/// <summary>
/// The game's persistent key-value store: 32-bit ints, 32-bit floats and strings under
/// case-sensitive keys.
/// </summary>
/// <remarks>
/// Every value lives in memory; reads never touch the file. Writes are visible at once and are
/// remembered as pending until <see cref="Flush"/>, which the engine calls at the end of every
/// frame and which writes all of that frame's changes in one transaction. A key written several
/// times in a frame is written to the file once, with its last value.
///
/// A file that cannot be opened or read is moved aside (kept next to the original, never
/// deleted) and the store starts empty; if not even a fresh file can be made, the store keeps
/// its values in memory only. Either way the game keeps running. Main thread only.
/// </remarks>
public sealed class SavedState : IDisposable
{
    readonly Dictionary<string, SavedSlot> values;
    readonly HashSet<string> pending = new(StringComparer.Ordinal);
    HashSet<string>? warnedMismatch;
    SavedStateFile? file;
    int failedFlushes;
    int flushesToSkip;
    bool disposed;

    SavedState(SavedStateFile? file, Dictionary<string, SavedSlot> values, string? movedAsidePath)
    {
        this.file = file;
        this.values = values;
        MovedAsidePath = movedAsidePath;
        FilePath = file?.Path;
    }

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. Never throws for a broken or
    /// unreachable file: see the class remarks.
    /// </summary>
    public static SavedState OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string fullPath = Path.GetFullPath(path);

        var outcome = SavedStateFile.TryOpen(fullPath, out var opened, out var values, out string problem);
        if (outcome == SavedStateFile.OpenOutcome.Opened)
            return new SavedState(opened, values, null);

        if (outcome == SavedStateFile.OpenOutcome.Unavailable)
        {
            Log.Error($"Cannot open the saved state '{fullPath}' ({problem}); saved values are kept in memory only this run");
            return InMemory();
        }

        string? movedTo = SavedStateFile.MoveAside(fullPath, out string moveProblem);
        if (movedTo is null)
        {
            Log.Error($"The saved state '{fullPath}' cannot be read ({problem}) and could not be moved aside ({moveProblem}); " +
                      "saved values are kept in memory only this run");
            return InMemory();
        }
        Log.Error($"The saved state '{fullPath}' cannot be read ({problem}); moved it aside to '{movedTo}' and starting empty");

        outcome = SavedStateFile.TryOpen(fullPath, out opened, out values, out problem);
        if (outcome == SavedStateFile.OpenOutcome.Opened)
            return new SavedState(opened, values, movedTo);

        Log.Error($"Cannot create a fresh saved state at '{fullPath}' ({problem}); saved values are kept in memory only this run");
        return new SavedState(null, NewTable(), movedTo);
    }

    /// <summary>A store without a file, for tests and tools. Flush only clears the pending set.</summary>
    public static SavedState InMemory() => new(null, NewTable(), null);

    /// <summary>The file in use, or null when values are kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where a broken file found at open was moved to, or null.</summary>
    public string? MovedAsidePath { get; }

    /// <summary>True while some writes have not reached the file yet.</summary>
    public bool HasPendingWrites => pending.Count > 0;

    public int GetInt(string key, int fallback = 0)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!values.TryGetValue(key, out var slot)) return fallback;
        if (slot.Kind == SavedValueKind.Int) return slot.Number;
        WarnMismatch(key, slot.Kind, SavedValueKind.Int);
        return fallback;
    }

    public float GetFloat(string key, float fallback = 0f)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!values.TryGetValue(key, out var slot)) return fallback;
        if (slot.Kind == SavedValueKind.Float) return slot.Float;
        WarnMismatch(key, slot.Kind, SavedValueKind.Float);
        return fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!values.TryGetValue(key, out var slot)) return fallback;
        if (slot.Kind == SavedValueKind.String) return slot.Text!;
        WarnMismatch(key, slot.Kind, SavedValueKind.String);
        return fallback;
    }

    public void SetInt(string key, int value) => Put(key, SavedSlot.OfInt(value));

    public void SetFloat(string key, float value) => Put(key, SavedSlot.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, SavedSlot.OfString(value));
    }

    public bool HasKey(string key)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return values.ContainsKey(key);
    }

    public SavedValueKind? KindOf(string key)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return values.TryGetValue(key, out var slot) ? slot.Kind : null;
    }

    /// <summary>A snapshot of every value, sorted by key (ordinal), for the run report.</summary>
    public IEnumerable<(string Key, SavedValueKind Kind, object Value)> Entries()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        string[] keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        var result = new (string Key, SavedValueKind Kind, object Value)[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var slot = values[keys[i]];
            object value = slot.Kind switch
            {
                SavedValueKind.Int => slot.Number,
                SavedValueKind.Float => slot.Float,
                _ => slot.Text!,
            };
            result[i] = (keys[i], slot.Kind, value);
        }
        return result;
    }

    /// <summary>
    /// Writes the pending changes in one transaction. Never throws for a file problem: a failed
    /// write is logged, the changes stay pending and are tried again a few frames later (backing
    /// off up to a few seconds while the failures go on).
    /// </summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (pending.Count == 0) return;
        if (file is null)
        {
            pending.Clear();
            return;
        }
        if (flushesToSkip > 0)
        {
            flushesToSkip--;
            return;
        }
        TryCommit(file);
    }

    /// <summary>Writes what is pending and closes the file. Safe to call more than once.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (file is null) return;
        if (pending.Count > 0 && !TryCommit(file))
            Log.Error($"{pending.Count} changed saved value(s) could not be written to '{file.Path}' and are lost");
        file.Dispose();
        file = null;
    }

    void Put(string key, SavedSlot slot)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        // Games tend to store the same value every frame; such writes cost nothing.
        if (values.TryGetValue(key, out var old) && old.SameAs(slot)) return;
        values[key] = slot;
        pending.Add(key);
    }

    bool TryCommit(SavedStateFile target)
    {
        try
        {
            target.Write(pending, values);
        }
        catch (Exception e) when (SavedStateFile.IsFileProblem(e))
        {
            failedFlushes++;
            if (failedFlushes == 1)
                Log.Error($"Could not write {pending.Count} changed saved value(s) to '{target.Path}': {e.Message}; will retry");
            flushesToSkip = (1 << Math.Min(failedFlushes, 8)) - 1;
            return false;
        }
        if (failedFlushes > 0)
        {
            Log.Info($"Writing saved values to '{target.Path}' works again after {failedFlushes} failed attempt(s)");
            failedFlushes = 0;
        }
        pending.Clear();
        return true;
    }

    void WarnMismatch(string key, SavedValueKind stored, SavedValueKind asked)
    {
        warnedMismatch ??= new HashSet<string>(StringComparer.Ordinal);
        if (warnedMismatch.Add(key))
            Log.Warning($"Saved value '{key}' is {WithArticle(stored)}, read as {Name(asked)}; using the fallback");
    }

    internal static string Name(SavedValueKind kind) => kind switch
    {
        SavedValueKind.Int => "int",
        SavedValueKind.Float => "float",
        _ => "string",
    };

    static string WithArticle(SavedValueKind kind) => kind == SavedValueKind.Int ? "an int" : "a " + Name(kind);

    internal static Dictionary<string, SavedSlot> NewTable() => new(StringComparer.Ordinal);
}
