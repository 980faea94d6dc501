namespace Dropling.Server;

/// Standalone: dotnet run --project src/Server -- [--urls URL] [--data-dir DIR] [--connection-string CS] [--tables DIR]
public sealed class Program
{
    Program() { }

    public static async Task Main(string[] args)
    {
        var app = ServerApp.Build(args, configure: b => b.Logging.AddJsonConsole());
        await app.RunAsync();
    }
}
