namespace Dropling.Server;

/// Standalone: dotnet run --project src/Server -- [--urls URL] [--data-dir DIR] [--connection-string CS] [--tables DIR]
/// Generated players: dotnet run --project src/Server -- seed --players N (--data-dir DIR | --connection-string CS)
public sealed class Program
{
    Program() { }

    public static async Task Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "seed")
        {
            Environment.ExitCode = await SeedCommand.RunAsync(args[1..], Console.Out, Console.Error);
            return;
        }
        var app = ServerApp.Build(args);
        try
        {
            await app.RunAsync();
        }
        catch (InvalidOperationException e) when (e.Source is "Dropling.Server")
        {
            // A setting or the database refused the start (a SQLite folder in use, nothing
            // configured): one line says why, rather than a stack.
            await Console.Error.WriteLineAsync("Dropling service not started: " + e.Message);
            Environment.ExitCode = 1;
        }
    }
}
