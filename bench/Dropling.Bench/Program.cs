/*
 * Picks the bench's mode from the first argument, where the first matching test wins and anything
 * unmatched falls through to BenchmarkDotNet. The measure mode walks the table in Measures,
 * running the entries in order or just the one named by the second argument, and those measures
 * write their results through Figures.
 */
using BenchmarkDotNet.Running;

namespace Dropling.Bench;

public static class Program
{
    /// `measure` prints one figure a line as "name: value unit"; anything else goes to BenchmarkDotNet.
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == KillChild.Command) return KillChild.Run(args);
        // Has to come before the plain playtest test, whose parser throws on options it doesn't
        // know, --kills among them. Index 0 is the command itself, so a match is above 0; an
        // absent option gives -1.
        if (args.Length > 0 && args[0] == "playtest" && Array.IndexOf(args, "--kills") > 0) return KillOptions.Run(args);
        if (args.Length > 0 && args[0] == "measure")
        {
            var only = args.Length > 1 ? args[1] : null;
            var output = Console.Out;
            foreach (var (name, run) in Measures.All)
                if (only is null || name == only) run(output);
            return 0;
        }
        if (args.Length > 0 && args[0] == "fuzz") return FuzzMeasure.Run(args[1..], Console.Out);
        if (args.Length > 0 && args[0] == "playtest") return PlaytestMeasure.Run(PlaytestOptions.Parse(args.AsSpan(1)), Console.Out);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

public static class Measures
{
    public static readonly (string Name, Action<TextWriter> Run)[] All =
    [
        ("engine", EngineMeasure.Run),
        ("storage", StorageMeasure.Run),
        ("art", ArtMeasure.Run),
        ("run", RunMeasure.Run),
        ("page", PageMeasure.Run),
        ("pause", PauseMeasure.Run),
        ("rank", RankMeasure.Run),
    ];
}

public static class Figures
{
    /// <summary>
    /// The invariant culture keeps the decimal point a point on every machine, so the output parses
    /// the same.
    /// </summary>
    public static void Print(TextWriter w, string name, double value, string unit, string format = "F2") =>
        w.WriteLine(name + ": " + value.ToString(format, System.Globalization.CultureInfo.InvariantCulture) + " " + unit);
}
