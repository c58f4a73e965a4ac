/*
 * Holds two independent helpers for the command line. PromoFolder moves a promo folder between
 * disk and a dictionary of relative path to body, the form the server answers from.
 * AnalyticsSummary tallies a file of JSON lines by event name, with the counting kept apart from
 * the file access and printing.
 */
using System.Text.Json;

namespace Velmora.AdServer;

/// <summary>Reads and writes a promo folder on disk (files of at most 4 MB, 64 MB in all).</summary>
public static class PromoFolder
{
    public const long MaxFile = 4 * 1024 * 1024, MaxTotal = 64 * 1024 * 1024;

    public static Dictionary<string, byte[]> Read(string root)
    {
        var full = Path.GetFullPath(root);
        var files = new Dictionary<string, byte[]>();
        long total = 0;
        foreach (var path in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories))
        {
            var info = new FileInfo(path);
            // Sizes are checked before the file is loaded. A file of exactly 4,194,304 bytes still
            // passes, one byte more throws, and so does the file that takes the sum over MaxTotal.
            if (info.Length > MaxFile || (total += info.Length) > MaxTotal) throw new IOException("folder too large at " + path);
            // Keys use forward slashes on every platform because they are matched against URL
            // paths: "inst\1.jpg" on Windows becomes "inst/1.jpg".
            files[Path.GetRelativePath(full, path).Replace('\\', '/')] = File.ReadAllBytes(path);
        }
        return files;
    }

    /// <summary>
    /// Creates subfolders as needed and overwrites files of the same name; other files already in
    /// the folder stay.
    /// </summary>
    public static void Write(string root, Dictionary<string, byte[]> files)
    {
        foreach (var (relative, body) in files)
        {
            var path = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, body);
        }
    }
}

/// <summary>Counts the events of the game's analytics file by name (one JSON line per event).</summary>
public static class AnalyticsSummary
{
    /// <summary>
    /// Returns 2 when the file is missing and 0 otherwise, even if some lines could not be read;
    /// those are only mentioned in the total line.
    /// </summary>
    public static int Run(string file, TextWriter output, TextWriter errors)
    {
        if (!File.Exists(file)) { errors.WriteLine("No such file " + file); return 2; }
        var (counts, bad) = Count(File.ReadLines(file));
        // Largest count first; equal counts are ordered by name so that the output is repeatable.
        foreach (var (name, n) in counts.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal))
            output.WriteLine(n.ToString().PadLeft(6) + "  " + name);
        output.WriteLine(counts.Values.Sum().ToString().PadLeft(6) + "  events in all" + (bad > 0 ? " (" + bad + " lines not read)" : ""));
        return 0;
    }

    /// <summary>
    /// Blank lines are skipped without counting as bad. Bad counts lines that are not valid JSON,
    /// nest deeper than 8 levels, or are not an object with a string "name".
    /// </summary>
    public static (Dictionary<string, int> Counts, int Bad) Count(IEnumerable<string> lines)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        int bad = 0;
        foreach (var line in lines)
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            try
            {
                using var doc = JsonDocument.Parse(line, new JsonDocumentOptions { MaxDepth = 8 });
                // The object test must come first, since TryGetProperty throws on other kinds of
                // value, and that exception is not a JsonException.
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
                {
                    var key = name.GetString()!;
                    counts[key] = counts.GetValueOrDefault(key) + 1;
                }
                else bad++;
            }
            catch (JsonException) { bad++; }
        }
        return (counts, bad);
    }
}
