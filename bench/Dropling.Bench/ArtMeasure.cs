using System.Diagnostics;
using Dropling.Game.Art;

namespace Dropling.Bench;

/// Baking every picture and reading every controller, cold (first in the process) and warm.
public static class ArtMeasure
{
    public static void Run(TextWriter w)
    {
        var sw = Stopwatch.StartNew();
        ArtLibrary.BakeAll();
        double cold = sw.Elapsed.TotalSeconds;
        sw.Restart();
        ArtLibrary.BakeAll();
        double warm = sw.Elapsed.TotalSeconds;
        Figures.Print(w, "art-bake", cold, "s", "F3");
        Figures.Print(w, "art-bake-warm", warm, "s", "F3");
    }
}
