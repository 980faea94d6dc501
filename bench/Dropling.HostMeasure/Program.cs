using System.Diagnostics;
using System.Globalization;

namespace Dropling.HostMeasure;

/// Whole-program figures of the desktop host, taken from outside the game's process.
///
///   quit [--runs N] [--game PATH]   close the window through the window system, as its close
///                                   button does, and time until the window is gone and the
///                                   process has ended; check the files written on quitting.
///   start [--runs N] [--game PATH] [--bare PATH] [--against PATH]
///                                   process start to the first frame, cold and warm, against
///                                   the bare Raylib-cs window (bench/Dropling.BareWindow).
///                                   PATH may be a Dropling.dll or a launcher such as the
///                                   installed package's /usr/bin/dropling; --against PATH starts
///                                   a second game in the same rounds (the build tree's when
///                                   --game is the installed one) and compares the two.
///   memory [--runs N] [--game PATH] [--bare PATH]
///                                   peak resident memory of a first start (fresh data folder)
///                                   and of a later one, against the bare window.
///   alloc [--runs N] [--game PATH]  main-thread bytes allocated per frame of autoplay, online
///                                   and offline.
///
/// Needs an X display (run under xvfb-run); the game must be built in Release first.
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("quit" or "start" or "memory" or "alloc"))
        {
            Console.Error.WriteLine("usage: Dropling.HostMeasure quit|alloc [--runs N] [--game PATH/Dropling.dll]");
            Console.Error.WriteLine("       Dropling.HostMeasure start [--runs N] [--game PATH/Dropling.dll|/usr/bin/dropling] [--bare PATH/Dropling.BareWindow.dll] [--against PATH]");
            Console.Error.WriteLine("       Dropling.HostMeasure memory [--runs N] [--game PATH/Dropling.dll] [--bare PATH/Dropling.BareWindow.dll]");
            return 2;
        }
        int runs = args[0] switch { "start" => 15, "memory" => 5, "alloc" => 3, _ => 7 };
        string? game = null, bare = null, against = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--game" && i + 1 < args.Length) game = args[++i];
            else if (args[i] == "--bare" && i + 1 < args.Length) bare = args[++i];
            else if (args[i] == "--against" && i + 1 < args.Length) against = args[++i];
        }
        game ??= FindGame();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("Dropling.dll not found: build src/Desktop in Release or pass --game (a Dropling.dll or a launcher)");
            return 1;
        }
        if (args[0] == "quit") return QuitMeasure.Run(game, runs, Console.Out);
        if (args[0] == "alloc") return AllocMeasure.Run(game, runs, Console.Out);
        bare ??= FindBench("Dropling.BareWindow");
        if (bare is null || !File.Exists(bare))
        {
            Console.Error.WriteLine("Dropling.BareWindow.dll not found: build bench/Dropling.BareWindow in Release or pass --bare");
            return 1;
        }
        if (args[0] == "memory") return MemoryMeasure.Run(game, bare, runs, Console.Out);
        if (against is not null && !File.Exists(against))
        {
            Console.Error.WriteLine(against + " not found");
            return 1;
        }
        return StartMeasure.Run(game, bare, runs, Console.Out, against);
    }

    static string? FindBench(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dropling.sln")))
                return Path.Combine(dir.FullName, "bench", name, "bin", "Release", "net10.0", name + ".dll");
        return null;
    }

    static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dropling.sln")))
                return Path.Combine(dir.FullName, "src", "Desktop", "bin", "Release", "net10.0", "Dropling.dll");
        return null;
    }
}
