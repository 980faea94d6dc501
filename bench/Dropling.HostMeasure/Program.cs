using System.Diagnostics;
using System.Globalization;

namespace Dropling.HostMeasure;

/// Whole-program figures of the desktop host, taken from outside the game's process.
///
///   quit [--runs N] [--game PATH]   close the window through the window system, as its close
///                                   button does, and time until the window is gone and the
///                                   process has ended; check the files written on quitting.
///
/// Needs an X display (run under xvfb-run); the game must be built in Release first.
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] != "quit")
        {
            Console.Error.WriteLine("usage: Dropling.HostMeasure quit [--runs N] [--game PATH/Dropling.dll]");
            return 2;
        }
        int runs = 7;
        string? game = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--game" && i + 1 < args.Length) game = args[++i];
        }
        game ??= FindGame();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("Dropling.dll not found: build src/Desktop in Release or pass --game");
            return 1;
        }
        return QuitMeasure.Run(game, runs, Console.Out);
    }

    static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dropling.sln")))
                return Path.Combine(dir.FullName, "src", "Desktop", "bin", "Release", "net10.0", "Dropling.dll");
        return null;
    }
}
