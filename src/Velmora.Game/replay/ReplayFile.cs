using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Engine.Storage;

namespace Velmora.Game.replay;

/// <summary>How a run ended, as the recorder saw it in the last frame it recorded.</summary>
public sealed record ReplayOutcome
{
    /// <summary>Frames recorded (the first level frame is 1).</summary>
    public long EndFrame { get; init; }
    /// <summary>Every car's position and rotation, bit for bit, in scene order.</summary>
    public ulong PoseHash { get; init; }
    /// <summary>The physics world's moving bodies (positions, rotations and velocities).</summary>
    public ulong WorldHash { get; init; }
    public bool Ended { get; init; }
    /// <summary>The level frame the level ended in (0 while it has not), and every car's pose then.</summary>
    public long EndedAtFrame { get; init; }
    public ulong EndedPoseHash { get; init; }
    public bool? Won { get; init; }
    public int? Place { get; init; }
    /// <summary>Race seconds at the end (the level record's time, or the race clock while it runs).</summary>
    public float Time { get; init; }

    /// <summary>The same end: frame, poses, world, place and time (time bit for bit).</summary>
    public bool Matches(ReplayOutcome other) =>
        EndFrame == other.EndFrame && PoseHash == other.PoseHash && WorldHash == other.WorldHash && Place == other.Place
        && BitConverter.SingleToInt32Bits(Time) == BitConverter.SingleToInt32Bits(other.Time) && Won == other.Won && Ended == other.Ended
        && EndedAtFrame == other.EndedAtFrame && EndedPoseHash == other.EndedPoseHash;

    /// <summary>Better run of the same level: a win over no win, then the better place, then the shorter time.</summary>
    public bool IsBetterThan(ReplayOutcome other)
    {
        bool a = Won == true, b = other.Won == true;
        if (a != b) return a;
        int pa = Place ?? int.MaxValue, pb = other.Place ?? int.MaxValue;
        if (pa != pb) return pa < pb;
        if (!a) return false;          // two losses: keep the one already kept
        return Time < other.Time;
    }
}

/// <summary>A button pressed or a slider set by a script (not through the input state), at a level frame.</summary>
public sealed record ReplayUiAction(long Frame, string Kind, string Path, float Value)
{
    public const string ClickKind = "click", SliderKind = "slider";
}

/// <summary>One saved value of the player's state when the level started.</summary>
public sealed record ReplayPref(string Key, SavedValueKind Kind, string Value);

/// <summary>
/// A recorded level run: what the level was started from (level, car, saved values, seeds, the clock, the
/// screen, the bindings) and what the game read each frame (<see cref="ReplayFrames"/>), with the player's pose
/// trace for the ghost. Written compressed with a checksum; a file from another build cannot be replayed exactly.
/// </summary>
public sealed class ReplayFile
{
    public const int FormatVersion = 2;
    static readonly byte[] Magic = "VLMRPLAY"u8.ToArray();

    public string BuildId = "";
    public int Level;
    public string LevelKind = "";
    public int Car;
    public string CarName = "";
    public ulong Seed;
    public ulong LevelSeed, CosmeticSeed;
    public DateTime RecordedUtc;
    public GameTime.ClockState Clock;
    public int ScreenWidth = 1280, ScreenHeight = 720;
    public string Bindings = "";
    public int LevelStartCount;
    public bool DevRelease;
    public List<ReplayPref> Prefs = new();
    public List<string> Consumables = new();
    public List<ReplayUiAction> UiActions = new();
    public ReplayOutcome Outcome = new();
    public ReplayFrames Frames = new();
    public PoseTrace Trace = new();

    // ---- Build id ----

    static string? buildId;

    /// <summary>The module ids of the game's assemblies and the physics library, and how the code runs: any rebuild
    /// gives another id. A build compiled ahead never fuses a multiply and an add; code compiled while running does
    /// where the processor can, which rounds differently, so the same assemblies run the other way (or on a processor
    /// without it) are another build for a replay.</summary>
    public static string CurrentBuildId => buildId ??= ComputeBuildId();

    static string ComputeBuildId()
    {
        var sb = new StringBuilder();
        foreach (var t in new[] { typeof(GameEngine), typeof(Vehicle.DrivingControls), typeof(ReplayFile), typeof(Jitter2.World) })
            sb.Append(t.Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        sb.Append(!CodeKind.CompiledWhileRunning ? "ahead"
            : System.Runtime.Intrinsics.X86.Fma.IsSupported ? "jit-fma" : "jit");
        var hash = Checksum(Encoding.ASCII.GetBytes(sb.ToString()));
        return Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }

    /// <summary>
    /// 32 bytes that change with any change of <paramref name="data"/>: four FNV-1a lanes, each from its own start
    /// value, the last mixed with the length. It finds damage, not forgery (a replay is the player's own file), and
    /// keeps the process from loading the system's cryptography library for it (several MB of memory).
    /// </summary>
    internal static byte[] Checksum(ReadOnlySpan<byte> data)
    {
        const ulong Prime = 1099511628211UL;
        ulong a = 14695981039346656037UL, b = 0x9E3779B97F4A7C15UL, c = 0xC2B2AE3D27D4EB4FUL, d = 0x165667B19E3779F9UL;
        for (int i = 0; i < data.Length; i++)
        {
            ulong x = data[i];
            a = (a ^ x) * Prime;
            b = (b ^ (x + (ulong)(i & 0xFF))) * Prime;
            c = (c ^ a) * Prime;
            d = (d ^ (b >> 7)) * Prime;
        }
        d = (d ^ (ulong)data.Length) * Prime;
        var result = new byte[32];
        BinaryPrimitives.WriteUInt64LittleEndian(result.AsSpan(0), a);
        BinaryPrimitives.WriteUInt64LittleEndian(result.AsSpan(8), b);
        BinaryPrimitives.WriteUInt64LittleEndian(result.AsSpan(16), c);
        BinaryPrimitives.WriteUInt64LittleEndian(result.AsSpan(24), d);
        return result;
    }

    // ---- Writing ----

    public byte[] ToBytes()
    {
        using var payload = new MemoryStream();
        var json = JsonSerializer.SerializeToUtf8Bytes(Header(), HeaderJson.HeaderRecord);
        WriteInt(payload, json.Length);
        payload.Write(json);
        Frames.WriteTo(payload);
        Trace.WriteTo(payload);

        using var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) payload.WriteTo(z);
        var body = packed.ToArray();

        using var file = new MemoryStream();
        file.Write(Magic);
        Span<byte> v = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(v, FormatVersion);
        file.Write(v);
        file.Write(Checksum(body));
        WriteInt(file, body.Length);
        file.Write(body);
        return file.ToArray();
    }

    /// <summary>Writes through a temporary file, so a crash never leaves half a replay under the real name.</summary>
    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, ToBytes());
        File.Move(tmp, path, overwrite: true);
    }

    // ---- Reading ----

    /// <summary>Reads a replay; throws <see cref="ReplayBrokenException"/> for anything that is not a whole, sound file.</summary>
    public static ReplayFile Read(byte[] data)
    {
        const int head = 8 + 2 + 32 + 4;
        if (data.Length < head || !data.AsSpan(0, 8).SequenceEqual(Magic)) throw new ReplayBrokenException("it is not a replay file");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(8));
        if (version != FormatVersion) throw new ReplayBrokenException("it has format " + version + ", this game reads format " + FormatVersion);
        int length = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(42));
        if (length < 0 || length != data.Length - head) throw new ReplayBrokenException("it is cut short or has extra bytes");
        var body = data.AsSpan(head);
        if (!Checksum(body).AsSpan().SequenceEqual(data.AsSpan(10, 32))) throw new ReplayBrokenException("its checksum does not match (the file is damaged)");
        try
        {
            using var z = new DeflateStream(new MemoryStream(data, head, length), CompressionMode.Decompress);
            using var payload = new MemoryStream();
            z.CopyTo(payload);
            payload.Position = 0;
            int jsonLength = ReadInt(payload);
            if (jsonLength <= 0 || jsonLength > payload.Length) throw new ReplayBrokenException("its header is damaged");
            var json = new byte[jsonLength];
            payload.ReadExactly(json);
            var h = JsonSerializer.Deserialize(json, HeaderJson.HeaderRecord) ?? throw new ReplayBrokenException("its header is empty");
            var file = FromHeader(h);
            file.Frames = ReplayFrames.ReadFrom(payload);
            file.Trace = PoseTrace.ReadFrom(payload);
            if (file.Frames.Count < 2 || file.Frames.Count - 1 != file.Outcome.EndFrame) throw new ReplayBrokenException("it holds " + (file.Frames.Count - 1) + " frames but ends at frame " + file.Outcome.EndFrame);
            return file;
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or EndOfStreamException or ArgumentException or OverflowException or NotSupportedException)
        {
            throw new ReplayBrokenException("its contents cannot be read (" + e.Message + ")");
        }
    }

    public static ReplayFile Load(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayBrokenException("it cannot be read: " + e.Message);
        }
        return Read(data);
    }

    /// <summary>Why this replay cannot be played exactly by this build; null when it can.</summary>
    public string? WhyNotPlayable() => BuildId == CurrentBuildId ? null :
        "it was recorded by another build of the game (" + BuildId + ", this is " + CurrentBuildId + ") and cannot be played exactly";

    // ---- The header as JSON ----

    static readonly Velmora.Game.Hosting.GameJson HeaderJson = new(new JsonSerializerOptions { IncludeFields = true });

    internal sealed class HeaderRecord
    {
        public string BuildId = "";
        public int Level, Car, ScreenWidth, ScreenHeight, LevelStartCount;
        public string LevelKind = "", CarName = "", Bindings = "";
        public ulong Seed, LevelSeed, CosmeticSeed;
        public DateTime RecordedUtc;
        public GameTime.ClockState Clock;
        public bool DevRelease;
        public List<ReplayPref> Prefs = new();
        public List<string> Consumables = new();
        public List<ReplayUiAction> UiActions = new();
        public ReplayOutcome Outcome = new();
    }

    HeaderRecord Header() => new()
    {
        BuildId = BuildId, Level = Level, LevelKind = LevelKind, Car = Car, CarName = CarName, Seed = Seed, LevelSeed = LevelSeed,
        CosmeticSeed = CosmeticSeed, RecordedUtc = RecordedUtc, Clock = Clock, ScreenWidth = ScreenWidth, ScreenHeight = ScreenHeight,
        Bindings = Bindings, LevelStartCount = LevelStartCount, DevRelease = DevRelease, Prefs = Prefs, Consumables = Consumables,
        UiActions = UiActions, Outcome = Outcome,
    };

    static ReplayFile FromHeader(HeaderRecord h) => new()
    {
        BuildId = h.BuildId ?? "", Level = h.Level, LevelKind = h.LevelKind ?? "", Car = h.Car, CarName = h.CarName ?? "", Seed = h.Seed,
        LevelSeed = h.LevelSeed, CosmeticSeed = h.CosmeticSeed, RecordedUtc = h.RecordedUtc, Clock = h.Clock,
        ScreenWidth = h.ScreenWidth, ScreenHeight = h.ScreenHeight, Bindings = h.Bindings ?? "", LevelStartCount = h.LevelStartCount,
        DevRelease = h.DevRelease, Prefs = h.Prefs ?? new(), Consumables = h.Consumables ?? new(), UiActions = h.UiActions ?? new(), Outcome = h.Outcome ?? new(),
    };

    internal static void WriteInt(Stream s, int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        s.Write(b);
    }

    internal static int ReadInt(Stream s)
    {
        Span<byte> b = stackalloc byte[4];
        s.ReadExactly(b);
        return BinaryPrimitives.ReadInt32LittleEndian(b);
    }
}

/// <summary>A replay file that is damaged, cut short or not a replay at all.</summary>
public sealed class ReplayBrokenException(string message) : Exception(message);
