/*
 * Chooses what to run from the first argument. The named modes bypass BenchmarkDotNet: soak and
 * figures return their own exit code, while scenery and field run once per number that follows.
 * Anything else goes, with all arguments, to the benchmark switcher.
 */
using BenchmarkDotNet.Running;

namespace Velmora.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "soak") return Soak.Run(args);
        if (args.Length > 0 && args[0] == "figures") return Figures.Run(args);
        if (args.Length > 0 && args[0] == "scenery")
        {
            // With no numbers after the mode name nothing is printed and the exit code is still 0;
            // text that is not an integer throws.
            foreach (var a in args.Skip(1)) SceneryStats.Print(int.Parse(a, System.Globalization.CultureInfo.InvariantCulture));
            return 0;
        }
        if (args.Length > 0 && args[0] == "field")
        {
            foreach (var a in args.Skip(1))
            {
                var o = FieldRace.Run(int.Parse(a, System.Globalization.CultureInfo.InvariantCulture));
                // Invariant formatting keeps the decimal point the same on every machine.
                Console.WriteLine(o.Opponents + " opponents: ended " + o.Ended + " after " + o.Frames + " frames (" + o.RaceSeconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)
                    + " s of racing, " + o.RealSeconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " s real), place " + (o.Place?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none")
                    + ", " + o.Errors + " errors" + (o.FirstErrors.Count > 0 ? ": " + string.Join(" | ", o.FirstErrors.Take(3)) : ""));
            }
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
