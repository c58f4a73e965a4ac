/*
 * Measures whole processes from outside and writes the results as a Markdown table. Run publishes
 * the game and the bare programs into a temporary work folder, then goes through rounds in which
 * Timed starts each program and reports wall time, peak memory and output. Game, Peer and Bare
 * wrap Timed and read the report, profile lines or JSON that each kind of program leaves. The
 * samples gather in the Row lists of one Rows object per game build, and only after the last round
 * are medians, ratios and goals worked out from them. A run that yields no usable value adds no
 * sample for it, so lists may differ in length.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmora.Benchmarks;

/// <summary>
/// The whole-process figures in one go: start-up, memory, real-time factor and the window's frame rate of the
/// published game, each beside the bare library doing the same work (bench/BareRaylib, bench/BareJitter) or the
/// peer game when it is installed, run interleaved several times on this machine. Writes a table of medians
/// (with the range) and ratios to a results file. The peer is the open-source kart racer's own headless profile
/// race (Debian's supertuxkart: <c>--no-graphics --profile-laps=3</c>, its default 4 karts: the player's and 3 AI),
/// found at /usr/games/supertuxkart or on the path, or given with --peer.
/// <code>dotnet run -c Release --project bench/Velmora.Benchmarks -- figures [--runs 7] [--out bench/results/figures.md] [--game-root DIR] [--before-root DIR] [--peer EXE]</code>
/// Windowed rows need a display (run it under <c>xvfb-run -a -s "-screen 0 1280x720x24 -noreset"</c>); without one
/// they are left out with the reason.
/// </summary>
public static class Figures
{
    /// <summary>
    /// The level is passed to every direct race start and also appears in the table text; the menu
    /// script does not use it, as it presses the first level card.
    /// </summary>
    const int RaceLevel = 15;
    /// <summary>
    /// Kept as text because it goes straight onto the game's command line, where a fixed step ties
    /// simulated time to the frame count and not to the machine's speed.
    /// </summary>
    const string FixedDt = "0.0166667";

    /// <summary>
    /// Timed fills in the time, memory and output and leaves Report null and Log empty; Game adds
    /// those two afterwards. PeakMiB is NaN when the memory could not be read.
    /// </summary>
    sealed record Outcome(double Seconds, double PeakMiB, JsonDocument? Report, string Log, string Stdout);

    sealed class Row
    {
        public required string Figure;
        public required string Goal;
        public required string Unit;
        /// <summary>
        /// One sample per run that gave a value. Ours and Other are reduced to medians separately,
        /// so they need not pair up by index.
        /// </summary>
        public readonly List<double> Ours = new();
        public readonly List<double> Other = new();
        /// <summary>
        /// The value "peer" is also a marker: Rowset prints "peer: not installed" for a row with
        /// this name and no Other samples, and a dash for other names.
        /// </summary>
        public string OtherName = "—";
        /// <summary>
        /// Tests the median of Ours against the goal; while it is null the Met column shows a dash.
        /// </summary>
        public Func<double, bool>? Met;
        public string Note = "";
    }

    /// <summary>The rows of one game build, filled round by round.</summary>
    sealed class Rows
    {
        public readonly string Name, Exe;
        /// <summary>
        /// Met is left unset here because the goal depends on the peer's own speed, which is known
        /// only after the last round.
        /// </summary>
        public readonly Row Race = new() { Figure = $"whole process, 3-AI 3-lap race (level {RaceLevel}), times real time", Goal = "≥ 1.5× the peer", Unit = "×", OtherName = "peer", Note = "peer not installed" };
        public readonly Row First = new() { Figure = "headless `--frames 1`: first frame done", Goal = "≤ 0.3 s", Unit = "s", Met = v => v <= 0.3, Note = "peer not installed" };
        public readonly Row WindowFirst = new() { Figure = "windowed: first race frame on screen, whole process", Goal = "≤ 1 s", Unit = "s", Met = v => v <= 1.0 };
        public readonly Row PlayWindow = new() { Figure = "menu: level chosen → first race frame on screen, windowed", Goal = "≤ 0.3 s", Unit = "s", Met = v => v <= 0.3, Note = "level 1 from a fresh data folder (the only open level); includes the loading screen's 15-frame hold at 99 %" };
        public readonly Row PlayHeadless = new() { Figure = "menu: level chosen → race scene loaded, headless", Goal = "≤ 0.3 s", Unit = "s", Met = v => v <= 0.3, Note = "same script; headless has no picture, so the scene's load ends it" };
        public readonly Row RssHeadless = new() { Figure = "peak resident memory, headless race", Goal = "≤ 100 MiB", Unit = "MiB", Met = v => v <= 100, Note = "peer not installed" };
        public readonly Row RssWindow = new() { Figure = "peak resident memory, windowed race", Goal = "≤ 300 MiB", Unit = "MiB", Met = v => v <= 300, OtherName = "bare Raylib" };
        public readonly Row Frame = new() { Figure = "windowed race 1280×720, frame median", Goal = "≤ 16.7 ms (60 fps) at Low", Unit = "ms", Met = v => v <= 16.7, OtherName = "bare Raylib" };
        public readonly Row FrameP99 = new() { Figure = "windowed race 1280×720, frame p99", Goal = "≤ 25 ms", Unit = "ms", Met = v => v <= 25, OtherName = "bare Raylib" };
        public readonly Row Physics = new() { Figure = "headless race frame, whole game (median ms) / bare Jitter2 step of 4 cars", Goal = "—", Unit = "ms", OtherName = "bare Jitter2" };
        /// <summary>
        /// What the windowed race drew, one mean per run; Run feeds the medians to the bare raylib
        /// program so that both draw a like amount.
        /// </summary>
        public readonly List<double> Triangles = new(), Calls = new();

        public Rows(string name, string exe)
        {
            Name = name;
            Exe = exe;
            WindowFirst.OtherName = "bare Raylib";
        }

        /// <summary>
        /// The order here is the order of the table, and the before and after table pairs two
        /// builds' rows by index, so both must come from this same list. The array is new on each
        /// call but holds the same Row objects.
        /// </summary>
        public Row[] All => new[] { Race, First, WindowFirst, PlayWindow, PlayHeadless, RssHeadless, RssWindow, Frame, FrameP99, Physics };
        /// <summary>
        /// The rows that need a display; without one, Run replaces their notes with the reason.
        /// </summary>
        public Row[] Windowed => new[] { WindowFirst, PlayWindow, RssWindow, Frame, FrameP99 };
    }

    public static int Run(string[] args)
    {
        int runs = IntArg(args, "--runs", 7);
        string root = FindRoot();
        string outFile = StringArg(args, "--out") ?? Path.Combine(root, "bench", "results", "figures.md");
        // The process id keeps two simultaneous runs from sharing a work folder.
        string work = Path.Combine(Path.GetTempPath(), "velmora-figures-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        Velmora.Engine.Log.EchoInfo = false;

        Console.WriteLine("Publishing the game (Release, as the project publishes it) and building the bare programs...");
        // --game-root measures another checkout's game (an older commit) with these bare programs; --before-root
        // measures an older checkout as well, round by round beside this one, for a before and after on the same load.
        string gameRoot = StringArg(args, "--game-root") ?? root;
        // Position matters: index 0 is the build under test, whose triangle counts steer the bare
        // raylib run, and index 1, when present, is the one to compare with.
        var games = new List<Rows>();
        string game = Path.Combine(work, "game");
        Dotnet(gameRoot, "publish", "src/Velmora.Desktop", "-c", "Release", "-o", game, "-v", "q", "-nologo");
        games.Add(new Rows("after", Path.Combine(game, "velmora")));
        if (StringArg(args, "--before-root") is string beforeRoot)
        {
            string before = Path.Combine(work, "game-before");
            Dotnet(beforeRoot, "publish", "src/Velmora.Desktop", "-c", "Release", "-o", before, "-v", "q", "-nologo");
            games.Add(new Rows("before", Path.Combine(before, "velmora")));
        }
        string bareRaylib = Path.Combine(work, "bare-raylib");
        Dotnet(root, "publish", "bench/BareRaylib", "-c", "Release", "-o", bareRaylib, "-v", "q", "-nologo");
        string bareJitter = Path.Combine(work, "bare-jitter");
        Dotnet(root, "publish", "bench/BareJitter", "-c", "Release", "-o", bareJitter, "-v", "q", "-nologo");
        // Only checks that DISPLAY is set, which is how X11 programs find their screen; it does
        // not try to open a window.
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string menuScript = Path.Combine(work, "menu-play.txt");
        File.WriteAllLines(menuScript, new[]
        {
            "# the menu's Play, the car, then the first level card; quit once the race shows",
            "scene main_menu +20 press \"Play\"",
            "scene main_menu +60 press \"Continue\"",
            "scene main_menu +110 press \"1\"",
            "scene 1 +3 quit",
            "frame 3000 quit",
        });
        string? peer = StringArg(args, "--peer") ?? FindPeer();
        Console.WriteLine(peer == null ? "Peer: not installed (apt-get install supertuxkart, or --peer EXE)" : "Peer: " + peer);
        // Read after the builds have finished, so that their own work is not taken for the
        // starting load, though the averages still carry some of it.
        string loadBefore = Load();
        string level = RaceLevel.ToString(CultureInfo.InvariantCulture);

        for (int i = 0; i < runs; i++)
        {
            Console.WriteLine($"Round {i + 1} of {runs} (load {Load()})");
            // The bare step and the peer race run once a round, and their results are added to
            // each build's rows, so both builds are held against the same samples.
            var j = Bare(Path.Combine(bareJitter, "BareJitter"), "--cars", "4");
            var p = peer == null ? null : Peer(peer, work);
            foreach (var g in games)
            {
                var r = Game(g.Exe, work, null, "--headless", "--scene", "1", "--level", level, "--autopilot", "--fixed-dt", FixedDt, "--seed", "1");
                if (r.Report != null)
                {
                    double raced = r.Report.RootElement.GetProperty("time").GetDouble();
                    // Simulated seconds over whole-process wall seconds, start-up included: a race
                    // of 120 s finished by a process that lived 6 s counts as 20×.
                    g.Race.Ours.Add(raced / r.Seconds);
                    g.Physics.Ours.Add(r.Report.RootElement.GetProperty("frame_ms").GetProperty("median").GetDouble());
                }
                g.RssHeadless.Ours.Add(r.PeakMiB);
                // Null when there is no peer or it printed no profile lines; the peer columns then
                // gain nothing from this round.
                if (p is { } pr)
                {
                    g.Race.Other.Add(pr.Raced / pr.Run.Seconds);
                    // Taking the loop's wall time from the whole process leaves start-up and
                    // shut-down: 10 s in total with a loop of 8 s gives 2 s.
                    g.First.Other.Add(pr.Run.Seconds - pr.Loop);
                    g.RssHeadless.Other.Add(pr.Run.PeakMiB);
                }
                if (j.json != null) g.Physics.Other.Add(j.json.RootElement.GetProperty("step_ms_median").GetDouble());
                // The process quits after one frame, so its whole lifetime is the figure, exit
                // included.
                g.First.Ours.Add(Game(g.Exe, work, null, "--headless", "--scene", "1", "--level", level, "--frames", "1", "--fixed-dt", FixedDt).Seconds);
                var menu = Game(g.Exe, work, null, "--headless", "--scene", "main_menu", "--input-script", menuScript, "--fixed-dt", FixedDt);
                // Measured between two log lines, so the process's start-up and the walk through
                // the menu before the level is chosen do not count.
                if (Between(menu.Log, "Level 1 chosen", "Scene '1' loaded") is double hp) g.PlayHeadless.Ours.Add(hp);
            }
            // Everything below opens windows. Skipping it leaves those sample lists empty, and
            // they print as dashes.
            if (!display) continue;
            var bareFirst = Bare(Path.Combine(bareRaylib, "BareRaylib"), "--frames", "1");
            foreach (var g in games)
            {
                g.WindowFirst.Ours.Add(Game(g.Exe, work, null, "--scene", "1", "--level", level, "--frames", "1", "--width", "1280", "--height", "720").Seconds);
                g.WindowFirst.Other.Add(bareFirst.run.Seconds);
                var menu = Game(g.Exe, work, null, "--scene", "main_menu", "--input-script", menuScript, "--width", "1280", "--height", "720");
                // The end mark differs from the headless case: here the wait lasts until a frame
                // of the race is on screen, not just until the scene has loaded.
                if (Between(menu.Log, "Level 1 chosen", "First frame of scene '1' on screen") is double wp) g.PlayWindow.Ours.Add(wp);

                // The variable is set for this child process only. The bare raylib run it is
                // compared with also sets no target frame rate.
                var w = Game(g.Exe, work, new() { ["VELMORA_UNCAPPED"] = "1" }, "--scene", "1", "--level", level, "--autopilot", "--frames", "900", "--width", "1280", "--height", "720", "--seed", "1");
                g.RssWindow.Ours.Add(w.PeakMiB);
                // A report may lack the render section or hold something other than an object
                // there; the memory sample above is kept, but no frame samples are added.
                if (w.Report != null && w.Report.RootElement.TryGetProperty("render", out var render) && render.ValueKind == JsonValueKind.Object)
                {
                    g.Frame.Ours.Add(render.GetProperty("frame_ms_median").GetDouble());
                    g.FrameP99.Ours.Add(render.GetProperty("frame_ms_p99").GetDouble());
                    g.Triangles.Add(render.GetProperty("triangles_mean").GetDouble());
                    g.Calls.Add(render.GetProperty("draw_calls_mean").GetDouble());
                }
            }
            // Bare raylib drawing what our (newest) frame drew: the same triangles in the same number of calls.
            var ours = games[0];
            // The median covers the rounds so far, so the load may shift a little between rounds.
            // Without samples, 100,000 triangles and 60 calls are used, the same as the bare
            // program's own defaults.
            int tris = ours.Triangles.Count > 0 ? (int)Median(ours.Triangles) : 100_000;
            int calls = ours.Calls.Count > 0 ? (int)Median(ours.Calls) : 60;
            // The bare program rounds each mesh to a square grid, so the match is close, not
            // exact: 100,000 triangles in 60 calls become 29 × 29 cells per mesh, 100,920
            // triangles in total.
            var bare = Bare(Path.Combine(bareRaylib, "BareRaylib"), "--triangles", tris.ToString(CultureInfo.InvariantCulture), "--draw-calls", calls.ToString(CultureInfo.InvariantCulture), "--frames", "900");
            foreach (var g in games)
            {
                // Added before the JSON check because memory comes from the process itself and
                // does not need the printed line.
                g.RssWindow.Other.Add(bare.run.PeakMiB);
                if (bare.json == null) continue;
                g.Frame.Other.Add(bare.json.RootElement.GetProperty("frame_ms_median").GetDouble());
                g.FrameP99.Other.Add(bare.json.RootElement.GetProperty("frame_ms_p99").GetDouble());
            }
        }
        foreach (var g in games)
        {
            if (g.Race.Other.Count > 0)
            {
                // With a peer median of 20×, the game's median must reach 30×. The value is worked
                // out once here and captured by the test below.
                double needed = 1.5 * Median(g.Race.Other);
                g.Race.Met = v => v >= needed;
                g.Race.Note = "peer: whole process, 3 laps of its default track, simulated time of the last kart home over wall time";
                g.First.OtherName = g.RssHeadless.OtherName = "peer";
                g.First.Note = "peer: whole process less its race loop (the start and end outside it)";
                g.RssHeadless.Note = "peer: the same race";
            }
            if (g.Triangles.Count > 0)
                g.Frame.Note = $"{Median(g.Triangles):F0} triangles in {Median(g.Calls):F0} draw calls over 2 cameras (bare Raylib draws {Median(games[0].Triangles):F0} in {Median(games[0].Calls):F0})";
            // Runs last so that it overrides notes set earlier, such as the one about the loading
            // screen's hold.
            if (!display)
                foreach (var row in g.Windowed) row.Note = "no display: not measured";
        }

        string loadAfter = Load();
        // The full table with its heading covers the build under test; the older build gets only
        // its rows below, since the heading's load and run count apply to both.
        var sb = new StringBuilder(Table(games[0].All, runs, loadBefore, loadAfter));
        if (games.Count > 1)
        {
            sb.AppendLine();
            sb.AppendLine("Before (the `--before-root` checkout, run in the same rounds):");
            sb.AppendLine();
            sb.Append(Rowset(games[1].All));
            sb.AppendLine();
            sb.AppendLine("Before → after (medians):");
            sb.AppendLine();
            sb.AppendLine("| Figure | Before | After | Goal | Met after |");
            sb.AppendLine("|---|---|---|---|---|");
            var a = games[0].All;
            var b = games[1].All;
            for (int k = 0; k < a.Length; k++)
            {
                // Judged on the newer build alone. A row without a goal test or without samples
                // gets a dash, not a "no".
                string met = a[k].Met == null || a[k].Ours.Count == 0 ? "—" : a[k].Met!(Median(a[k].Ours)) ? "yes" : "no";
                sb.AppendLine($"| {a[k].Figure} | {Cell(b[k].Ours, b[k].Unit)} | {Cell(a[k].Ours, a[k].Unit)} | {a[k].Goal} | {met} |");
            }
        }
        string table = sb.ToString();
        // GetFullPath comes first because a bare file name such as figures.md has an empty
        // directory part, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outFile))!);
        File.WriteAllText(outFile, table);
        Console.WriteLine(table);
        Console.WriteLine("Written to " + outFile);
        // The results are already written, so a work folder that cannot be removed must not turn
        // the run into a failure.
        try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>Seconds from the first log line containing <paramref name="from"/> to the first later one containing
    /// <paramref name="to"/> (the log's lines start with the time of day, to the millisecond); null when either is missing.</summary>
    static double? Between(string log, string from, string to)
    {
        TimeSpan? start = null;
        foreach (var line in log.Split('\n'))
        {
            // The first 12 characters must read as a time such as 14:03:07.250; lines without one,
            // like the later lines of a multi-line message, are passed over.
            if (line.Length < 12 || !TimeSpan.TryParseExact(line.AsSpan(0, 12), @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture, out var at)) continue;
            // The continue means the line that sets the start is never tested for the end text, so
            // the end has to come from a later line.
            if (start == null) { if (line.Contains(from, StringComparison.Ordinal)) start = at; continue; }
            if (line.Contains(to, StringComparison.Ordinal))
            {
                var d = at - start.Value;
                // From 23:59:59.900 to 00:00:00.150 the difference is −86,399.75 s, and adding a
                // day gives 0.25 s. A span of a day or more cannot be told apart from a short one.
                if (d < TimeSpan.Zero) d += TimeSpan.FromDays(1);   // past midnight
                return d.TotalSeconds;
            }
        }
        // The caller adds no sample in this case, so this message is the only trace of it.
        Console.WriteLine($"  (the log has no '{from}' … '{to}')");
        return null;
    }

    static string Table(Row[] rows, int runs, string loadBefore, string loadAfter)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Velmora figures");
        sb.AppendLine();
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, load average {loadBefore} before and {loadAfter} after; {runs} interleaved runs per figure, median [min–max]."));
        sb.AppendLine("Made by `dotnet run -c Release --project bench/Velmora.Benchmarks -- figures` (windowed rows under `xvfb-run -a -s \"-screen 0 1280x720x24 -noreset\"`, Mesa llvmpipe).");
        sb.AppendLine();
        sb.Append(Rowset(rows));
        return sb.ToString();
    }

    static string Rowset(Row[] rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| Figure | Ours | Bare library / peer | Ratio | Goal | Met | Note |");
        sb.AppendLine("|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            string ours = Cell(r.Ours, r.Unit);
            string other = r.Other.Count > 0 ? r.OtherName + " " + Cell(r.Other, r.Unit) : r.OtherName == "peer" ? "peer: not installed" : "—";
            string ratio = "—";
            if (r.Ours.Count > 0 && r.Other.Count > 0)
            {
                double o = Median(r.Ours), b = Median(r.Other);
                // Always ours over the other, so its meaning turns with the unit: for times and
                // memory a value below 1 favours the game, while for the race speed a value above
                // 1 does.
                double x = o / b;
                ratio = string.Create(CultureInfo.InvariantCulture, $"{x:F2}× ({r.OtherName})");
            }
            // The goal is held against the unrounded median, so one slow run does not fail it, and
            // a value that prints as equal to the limit may still miss it.
            string met = r.Met == null || r.Ours.Count == 0 ? "—" : r.Met(Median(r.Ours)) ? "yes" : "no";
            sb.AppendLine($"| {r.Figure} | {ours} | {other} | {ratio} | {r.Goal} | {met} | {r.Note} |");
        }
        return sb.ToString();
    }

    static string Cell(List<double> v, string unit)
    {
        if (v.Count == 0) return "—";
        // Seconds get two decimals, MiB and × none, milliseconds one.
        string f = unit is "s" ? "F2" : unit is "MiB" or "×" ? "F0" : "F1";
        // When even the largest time is below 1, three decimals keep small values apart: 0.21,
        // 0.24 and 0.25 s print as 0.240 s [0.210–0.250].
        if (unit is "s" or "ms" && v.Max() < 1) f = "F3";
        return string.Create(CultureInfo.InvariantCulture, $"{Median(v).ToString(f, CultureInfo.InvariantCulture)} {unit} [{v.Min().ToString(f, CultureInfo.InvariantCulture)}–{v.Max().ToString(f, CultureInfo.InvariantCulture)}]");
    }

    static double Median(List<double> v)
    {
        // Sorts a copy, so the samples stay in round order. An even count averages the middle two
        // (1, 2, 4, 9 gives 3), and an empty list gives NaN, so callers check the count first.
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>One run of the game with a fresh data folder and a report; the time is the whole process's.</summary>
    static Outcome Game(string exe, string work, Dictionary<string, string>? env, params string[] args)
    {
        // A new folder for each run keeps settings, progress and logs of one run from affecting
        // the next.
        string dir = Path.Combine(work, "data-" + Guid.NewGuid().ToString("N"));
        string report = Path.Combine(dir, "report.json");
        var all = new List<string> { "--data-dir", dir, "--report", report };
        all.AddRange(args);
        var run = Timed(exe, all, env);
        JsonDocument? doc = null;
        string log = "";
        // A missing or broken report leaves Report null but does not discard the run: its time and
        // memory still count. This must happen before the folder is deleted below.
        try { doc = JsonDocument.Parse(File.ReadAllText(report)); } catch (Exception e) when (e is IOException or JsonException) { Console.WriteLine("  (no report: " + e.Message + ")"); }
        try { log = File.ReadAllText(Path.Combine(dir, "velmora.log")); } catch (IOException) { }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return run with { Report = doc, Log = log };
    }

    /// <summary>
    /// Raced is in simulated seconds and Loop in wall seconds; Run.Seconds is the wall time of the
    /// whole process around that loop.
    /// </summary>
    sealed record PeerRace(Outcome Run, double Raced, double Loop);

    /// <summary>The peer's profile race from a fresh home folder (its settings and scores start empty each time):
    /// the simulated time of the last kart home and its own race loop's wall time, from its profile lines.</summary>
    static PeerRace? Peer(string exe, string work)
    {
        string home = Path.Combine(work, "peer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        var env = new Dictionary<string, string>
        {
            ["HOME"] = home, ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"), ["XDG_CACHE_HOME"] = Path.Combine(home, "cache"),
        };
        // The environment entries apply to the child only, and the home folder can go right after
        // because the lines needed are in the captured output.
        var run = Timed(exe, new List<string> { "--no-graphics", "--profile-laps=3" }, env);
        try { Directory.Delete(home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        double? raced = null, loop = null;
        foreach (var raw in run.Stdout.Split('\n'))
        {
            // "profile: min 88.639671  max 98.914696  av 93.354507" and "profile: Number of frames: 12475 time 0.953000, ..."
            var line = System.Text.RegularExpressions.Regex.Replace(raw, @"\x1b\[[0-9;]*m", "");
            // Matched after the colour codes are stripped, since a code in the middle of a line
            // would break the pattern. If several lines match, the last one wins.
            var max = System.Text.RegularExpressions.Regex.Match(line, @"profile: min [0-9.]+\s+max ([0-9.]+)");
            if (max.Success) raced = double.Parse(max.Groups[1].Value, CultureInfo.InvariantCulture);
            var frames = System.Text.RegularExpressions.Regex.Match(line, @"profile: Number of frames: \d+ time ([0-9.]+)");
            if (frames.Success) loop = double.Parse(frames.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        // Both values are needed for the figures, so one without the other counts as no result for
        // this round.
        if (raced == null || loop == null) { Console.WriteLine("  (the peer printed no profile lines)"); return null; }
        return new PeerRace(run, raced.Value, loop.Value);
    }

    static string? FindPeer()
    {
        // The fixed folder is tried before the search path because games are often installed there
        // without it being on the path. The colon separator is the Unix one.
        foreach (var dir in new[] { "/usr/games" }.Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')))
        {
            // An empty entry would make the combined path relative and look in the current folder.
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, "supertuxkart");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    static (Outcome run, JsonDocument? json) Bare(string exe, params string[] args)
    {
        var run = Timed(exe, args.ToList(), null);
        JsonDocument? doc = null;
        // The result is the last line that opens a JSON object, so library messages printed before
        // it do no harm. Without a valid one the JSON is null, while the run's time and memory are
        // still returned.
        var line = run.Stdout.Split('\n').LastOrDefault(l => l.StartsWith('{'));
        if (line != null) { try { doc = JsonDocument.Parse(line); } catch (JsonException) { } }
        return (run, doc);
    }

    /// <summary>Runs a program to its end: wall seconds from start to exit and, through /usr/bin/time, its peak resident memory.</summary>
    static Outcome Timed(string exe, List<string> args, Dictionary<string, string>? env)
    {
        const string Time = "/usr/bin/time";
        string rssFile = Path.GetTempFileName();
        bool withTime = File.Exists(Time);
        var psi = new ProcessStartInfo(withTime ? Time : exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The time tool writes the peak in KiB (%M) to its own file, so the figure does not mix
        // with the program's error output. Its arguments must come before the program, and the
        // program's own follow.
        if (withTime) { psi.ArgumentList.Add("-f"); psi.ArgumentList.Add("%M"); psi.ArgumentList.Add("-o"); psi.ArgumentList.Add(rssFile); psi.ArgumentList.Add(exe); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + exe);
        // Both pipes are drained while the program runs; if they were read only after the wait, a
        // full pipe would block the child and the wait would never end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        sw.Stop();
        double mib = double.NaN;
        try
        {
            // The last line is used because the tool puts a message before the figure when the
            // program fails. 102,400 KiB becomes 100 MiB; without the tool the file is empty and
            // the result stays NaN.
            var text = File.ReadAllText(rssFile).Trim().Split('\n').LastOrDefault() ?? "";
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double kb)) mib = kb / 1024.0;
            File.Delete(rssFile);
        }
        catch (IOException) { }
        // A failing exit code is reported but not thrown, so one bad run does not end the rounds
        // and its outcome still goes back to the caller.
        if (p.ExitCode != 0) Console.WriteLine($"  {Path.GetFileName(exe)} exited with {p.ExitCode}: {stderr.Result.Trim().Split('\n').LastOrDefault()}");
        return new Outcome(sw.Elapsed.TotalSeconds, mib, null, "", stdout.Result);
    }

    static void Dotnet(string root, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = root, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        // Unlike a measured run, a failed build stops everything, as there would be no program to
        // measure; the captured output is shown only here.
        if (p.ExitCode != 0) throw new InvalidOperationException("dotnet " + string.Join(' ', args) + " failed:\n" + output);
    }

    static string FindRoot()
    {
        // Walks up from the program's own folder first, so the result does not depend on where the
        // command was typed; the current folder is the second try.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velmora.sln"))) return d.FullName;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velmora.sln"))) return d.FullName;
        throw new InvalidOperationException("Velmora.sln not found above " + AppContext.BaseDirectory);
    }

    static string Load()
    {
        // The first three fields are the load averages over 1, 5 and 15 minutes. Where the file
        // does not exist the table shows a question mark.
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        // NumberStyles.None accepts digits only, so "-3", "+3", "0" and numbers too large for an
        // int all give the fallback, and the result is positive whenever the fallback is.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }

    static string? StringArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        // The next argument is taken as it stands; a name that is absent or comes last gives null,
        // which callers turn into their default.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
