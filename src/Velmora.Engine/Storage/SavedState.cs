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
/// Only a file whose contents are damaged (or that is not a store) is moved aside (kept next to
/// the original, never deleted) and replaced by an empty one. A good file that cannot be written
/// (full disk, read-only, another program holding it) stays where it is: its values are read as
/// far as they can be and <see cref="Status"/> says that saving is failing or off, for the game to
/// tell the player. A save from a newer version of the game is read and never written. Writes
/// never wait for the file: a busy file fails at once and the changes are tried again a few frames
/// later, and nothing counts as saved until it is in the file. Main thread only.
/// </remarks>
public sealed class SavedState : IDisposable
{
    readonly Dictionary<string, SavedSlot> values;
    readonly HashSet<string> pending = new(StringComparer.Ordinal);
    readonly bool memoryOnly;
    readonly string? reopenPath;
    HashSet<string>? warnedMismatch;
    SavedStateFile? file;
    int failedFlushes;
    int flushesToSkip;
    bool disposed;

    SavedState(SavedStateFile? file, Dictionary<string, SavedSlot> values, string? movedAsidePath, string? filePath,
        SavedStateStatus status, SavedStateProblem problem, string? reopenPath = null, bool memoryOnly = false)
    {
        this.file = file;
        this.values = values;
        this.memoryOnly = memoryOnly;
        this.reopenPath = reopenPath;
        MovedAsidePath = movedAsidePath;
        FilePath = filePath;
        Status = status;
        Problem = problem;
    }

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. Never throws for a broken or
    /// unreachable file: see the class remarks.
    /// </summary>
    public static SavedState OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string fullPath = Path.GetFullPath(path);

        var outcome = SavedStateFile.TryOpen(fullPath, out var opened, out var values, out string problem, out var cause);
        if (outcome == SavedStateFile.OpenOutcome.Opened)
            return new SavedState(opened, values, null, fullPath, SavedStateStatus.Ok, SavedStateProblem.None);

        if (outcome is SavedStateFile.OpenOutcome.Unavailable or SavedStateFile.OpenOutcome.Newer)
            return OpenReadOnly(fullPath, problem, cause);

        string? movedTo = SavedStateFile.MoveAside(fullPath, out string moveProblem);
        if (movedTo is null)
        {
            Log.Error($"The saved state '{fullPath}' cannot be read ({problem}) and could not be moved aside ({moveProblem}); " +
                      "nothing is saved this run");
            return new SavedState(null, NewTable(), null, null, SavedStateStatus.ReadOnly, SavedStateProblem.NoFile);
        }
        Log.Error($"The saved state '{fullPath}' cannot be read ({problem}); moved it aside to '{movedTo}' and starting empty");

        outcome = SavedStateFile.TryOpen(fullPath, out opened, out values, out problem, out cause);
        if (outcome == SavedStateFile.OpenOutcome.Opened)
            return new SavedState(opened, values, movedTo, fullPath, SavedStateStatus.Ok, SavedStateProblem.None);

        Log.Error($"Cannot create a fresh saved state at '{fullPath}' ({problem}); nothing is saved this run");
        return new SavedState(null, NewTable(), movedTo, null, SavedStateStatus.ReadOnly,
            cause == SavedStateProblem.None ? SavedStateProblem.NoFile : cause);
    }

    /// <summary>A good file that cannot be written: read what can be read, keep the file as it is.</summary>
    static SavedState OpenReadOnly(string fullPath, string problem, SavedStateProblem cause)
    {
        if (!SavedStateFile.TryRead(fullPath, out var values, out string readProblem))
        {
            bool exists = File.Exists(fullPath);
            Log.Error($"Cannot open the saved state '{fullPath}' ({problem})" + (exists ? $" nor read it ({readProblem})" : "") +
                      "; the file is left as it is and nothing is saved this run");
            // Without the stored values a later write would put defaults over the player's progress.
            return new SavedState(null, NewTable(), null, exists ? fullPath : null, SavedStateStatus.ReadOnly,
                exists ? cause : SavedStateProblem.NoFile);
        }

        if (cause == SavedStateProblem.NewerVersion)
        {
            Log.Error($"The saved state '{fullPath}' comes from a newer version of the game ({problem}); " +
                      $"read {values.Count} value(s), the file is left as it is and nothing is saved this run");
            return new SavedState(null, values, null, fullPath, SavedStateStatus.ReadOnly, cause);
        }

        // A full disk may clear up while the game runs: the file is opened again a while later.
        bool retry = cause is SavedStateProblem.DiskFull or SavedStateProblem.WriteError;
        Log.Error($"Cannot open the saved state '{fullPath}' for writing ({problem}); read {values.Count} value(s) from it, " +
                  "the file is left as it is and " + (retry ? "saving is tried again later" : "nothing is saved this run"));
        return new SavedState(null, values, null, fullPath, retry ? SavedStateStatus.SaveFailing : SavedStateStatus.ReadOnly,
            cause, reopenPath: retry ? fullPath : null);
    }

    /// <summary>A store without a file, for tests and tools. Flush only clears the pending set.</summary>
    public static SavedState InMemory() =>
        new(null, NewTable(), null, null, SavedStateStatus.Ok, SavedStateProblem.None, memoryOnly: true);

    /// <summary>Whether changes reach the file; see <see cref="Problem"/> for why not.</summary>
    public SavedStateStatus Status { get; private set; }

    /// <summary>Why <see cref="Status"/> is not Ok (None when it is).</summary>
    public SavedStateProblem Problem { get; private set; }

    /// <summary>True when every value is in the file (or the store is memory-only on purpose).</summary>
    public bool AllSaved => pending.Count == 0 && (Status == SavedStateStatus.Ok || memoryOnly);

    /// <summary>The keys changed and not yet in the file, sorted (ordinal), for the run report.</summary>
    public IReadOnlyList<string> UnsavedKeys()
    {
        var keys = pending.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        return keys;
    }

    /// <summary>The store's file (also when it is only read), or null when there is none.</summary>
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
    /// Writes the pending changes in one transaction. Never throws for a file problem and never
    /// waits for the file: a failed write is logged, the changes stay pending and are tried again
    /// a few frames later (backing off up to a few seconds while the failures go on).
    /// </summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (pending.Count == 0) return;
        if (memoryOnly)
        {
            pending.Clear();
            return;
        }
        if (flushesToSkip > 0)
        {
            flushesToSkip--;
            return;
        }
        TryCommit();
    }

    /// <summary>
    /// For the end of a run, off the frame loop: tries to write what is pending until it is written
    /// or <paramref name="patience"/> has passed. True when everything is saved.
    /// </summary>
    public bool FlushBeforeExit(TimeSpan patience)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (memoryOnly) pending.Clear();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (pending.Count > 0 && (file is not null || reopenPath is not null))
        {
            TryCommit();
            if (pending.Count == 0 || clock.Elapsed >= patience) break;
            Thread.Sleep(50);
        }
        flushesToSkip = 0;
        return AllSaved;
    }

    /// <summary>Writes what is pending and closes the file. Safe to call more than once.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (pending.Count > 0 && !memoryOnly && !TryCommit())
            Log.Error($"{pending.Count} changed saved value(s) could not be written to '{FilePath ?? "(no file)"}' and are lost" +
                      (Problem == SavedStateProblem.None ? "" : $" ({Describe(Problem)})"));
        file?.Dispose();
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

    bool TryCommit()
    {
        if (file is null && !TryReopen()) return false;
        var target = file!;
        try
        {
            target.Write(pending, values);
        }
        catch (Exception e) when (SavedStateFile.IsFileProblem(e))
        {
            failedFlushes++;
            var problem = SavedStateFile.Classify(e);
            if (failedFlushes == 1 || problem != Problem)
                Log.Error($"Could not write {pending.Count} changed saved value(s) to '{target.Path}': {e.Message}; will retry");
            Status = SavedStateStatus.SaveFailing;
            Problem = problem;
            BackOff();
            return false;
        }
        if (failedFlushes > 0)
        {
            Log.Info($"Writing saved values to '{target.Path}' works again after {failedFlushes} failed attempt(s)");
            failedFlushes = 0;
        }
        Status = SavedStateStatus.Ok;
        Problem = SavedStateProblem.None;
        pending.Clear();
        return true;
    }

    /// <summary>A store that could only be read at start opens its file again, keeping the values in memory.</summary>
    bool TryReopen()
    {
        if (reopenPath is null) return false;
        var outcome = SavedStateFile.TryOpen(reopenPath, out var opened, out _, out string problem, out var cause);
        if (outcome == SavedStateFile.OpenOutcome.Opened)
        {
            Log.Info($"The saved state '{reopenPath}' can be written again; saving the changes of this run");
            file = opened;
            return true;
        }
        failedFlushes++;
        if (cause != Problem || failedFlushes == 1)
            Log.Warning($"The saved state '{reopenPath}' still cannot be opened for writing ({problem})");
        if (cause != SavedStateProblem.None) Problem = cause;
        BackOff();
        return false;
    }

    void BackOff() => flushesToSkip = (1 << Math.Min(failedFlushes, 8)) - 1;

    /// <summary>A few words on a problem, for log lines.</summary>
    internal static string Describe(SavedStateProblem problem) => problem switch
    {
        SavedStateProblem.DiskFull => "the disk is full or cannot be written",
        SavedStateProblem.InUse => "another program holds the file",
        SavedStateProblem.NotWritable => "the file or its folder is read-only",
        SavedStateProblem.NewerVersion => "the file comes from a newer version of the game",
        SavedStateProblem.NoFile => "there is no usable file",
        SavedStateProblem.WriteError => "the file cannot be written",
        _ => "no problem",
    };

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
