using Velmora.Engine;
using Velmora.Engine.Storage;

// Plays a game loop against a saved-state file until it is killed. Every frame writes a set of
// values that all derive from the frame number, flushes them, then prints "<frame> ok".
// At start it checks that the set it finds is whole (one frame's values, never a mix) and
// prints "start <frame>", or "torn <details>" and exits with 3.
//
// With --hold-lock it stands in for a second copy of the game: it takes the data folder's lock,
// prints "held" (or "in use" and exits with 5), and keeps the lock until its input closes.
//
//   dotnet Velmora.StoreCrashProbe.dll <store path>
//   dotnet Velmora.StoreCrashProbe.dll --hold-lock <data folder>

if (args.Length == 2 && args[0] == "--hold-lock")
{
    var outcome = DataFolderLock.TryAcquire(args[1], out var held, out string problem);
    using (held)
    {
        Console.Out.Write(outcome == DataFolderLock.Outcome.Held ? "held\n" : "in use " + problem + "\n");
        Console.Out.Flush();
        if (outcome != DataFolderLock.Outcome.Held) return 5;
        Console.In.ReadToEnd();
    }
    return 0;
}

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Velmora.StoreCrashProbe <store path> | --hold-lock <data folder>");
    return 2;
}

Log.EchoInfo = false;
using var store = SavedState.OpenFile(args[0]);
if (store.MovedAsidePath is not null || store.Status != SavedStateStatus.Ok)
{
    Console.Out.Write("unusable " + (store.MovedAsidePath ?? store.Problem.ToString()) + "\n");
    return 4;
}

int frame = store.GetInt(ProbeFrame.Counter);
string? torn = ProbeFrame.Check(store, frame);
if (torn is not null)
{
    Console.Out.Write("torn " + torn + "\n");
    return 3;
}
Console.Out.Write("start " + frame + "\n");
Console.Out.Flush();

while (true)
{
    frame++;
    ProbeFrame.Write(store, frame);
    store.Flush();
    Console.Out.Write(frame + " ok\n");
    Console.Out.Flush();
}

public static class ProbeFrame
{
    public const string Counter = "probe.frame";
    const int Slots = 40;
    static readonly string[] SlotKeys = Enumerable.Range(0, Slots).Select(k => "probe.slot." + k.ToString("D2")).ToArray();
    // A few KB per frame so that a kill often lands inside a commit.
    static readonly string Padding = new('#', 4000);

    public static void Write(SavedState store, int frame)
    {
        // The counter goes first and the rest after it, so a partial write would show.
        store.SetInt(Counter, frame);
        store.SetFloat("probe.half", frame * 0.5f);
        store.SetString("probe.text", Text(frame));
        for (int k = 0; k < Slots; k++) store.SetInt(SlotKeys[k], frame * Slots + k);
        // A key that changes kind every frame.
        if (frame % 2 == 0) store.SetInt("probe.flip", frame);
        else store.SetString("probe.flip", "odd " + frame);
    }

    /// <summary>Null when the store holds exactly frame <paramref name="frame"/>'s values (or nothing yet).</summary>
    public static string? Check(SavedState store, int frame)
    {
        if (frame == 0) return store.HasKey("probe.half") ? "values without a counter" : null;
        var wrong = new List<string>();
        if (BitConverter.SingleToInt32Bits(store.GetFloat("probe.half", float.NaN)) != BitConverter.SingleToInt32Bits(frame * 0.5f))
            wrong.Add("half=" + store.GetFloat("probe.half", float.NaN));
        if (store.GetString("probe.text") != Text(frame)) wrong.Add("text");
        for (int k = 0; k < Slots; k++)
            if (store.GetInt(SlotKeys[k], -1) != frame * Slots + k) wrong.Add(SlotKeys[k] + "=" + store.GetInt(SlotKeys[k], -1));
        bool flipOk = frame % 2 == 0
            ? store.KindOf("probe.flip") == SavedValueKind.Int && store.GetInt("probe.flip") == frame
            : store.KindOf("probe.flip") == SavedValueKind.String && store.GetString("probe.flip") == "odd " + frame;
        if (!flipOk) wrong.Add("flip=" + store.KindOf("probe.flip"));
        return wrong.Count == 0 ? null : "frame " + frame + ": " + string.Join(", ", wrong);
    }

    static string Text(int frame) => "frame " + frame + " " + Padding;
}
