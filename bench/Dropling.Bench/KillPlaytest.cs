using System.Diagnostics;
using System.Globalization;
using Dropling.Platform;
using Dropling.Platform.Storage;

namespace Dropling.Bench;

/// `playtest --kills K`: one session on one data folder, played by a child process that is killed
/// with SIGKILL at seeded moments and started again on the same folder, K times in all. The online
/// service runs in this process the whole time, so the cloud copy outlives every child.
///
/// After each kill the folder is read the way the game reads it (the preferences store's own
/// loader, the profile's own reader) and must hold the last save the child reported as returned,
/// or the save it had announced as under way. The next start must settle on that same content
/// (the merge with the cloud copy included), with no error line and no damaged copy.
public static class KillPlaytest
{
    public sealed class Options
    {
        public int Kills { get; set; } = 200;
        public int Seed { get; set; } = 1;
        public int Players { get; set; } = 300;
        /// A child that has not hit its kill trigger by then is killed anyway.
        public double LifeCapSeconds { get; set; } = 30;
        public string? KeepDir { get; set; }
        /// A line per life: its trigger and where the kill landed.
        public bool Verbose { get; set; }
    }

    public static int Run(TextWriter w, Options o)
    {
        var root = o.KeepDir ?? Path.Combine(Path.GetTempPath(), "dropling-kills-" + Guid.NewGuid().ToString("N"));
        var serviceDir = Path.Combine(root, "service");
        var dataDir = Path.Combine(root, "player");
        Directory.CreateDirectory(dataDir);
        try
        {
            if (Dropling.Server.SeedCommand.RunAsync(["--players", o.Players.ToString(CultureInfo.InvariantCulture), "--data-dir", serviceDir], TextWriter.Null, w)
                    .GetAwaiter().GetResult() != 0)
                return 1;
            var uploads = new UploadWatch();
            var server = Dropling.Server.EmbeddedServer.StartAsync(ServiceOptions(serviceDir), CancellationToken.None,
                Microsoft.Extensions.Logging.LogLevel.Warning, uploads.Install).GetAwaiter().GetResult();
            try
            {
                var run = new KillSession(w, o, dataDir, server.BaseAddress, uploads);
                return run.Play();
            }
            finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (o.KeepDir is null) try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // One player logging in hundreds of times a minute from one address is what the limiter is
    // there to stop; here it is the point, so the limiter is off.
    static Dropling.Server.ServerOptions ServiceOptions(string dir)
    {
        var tables = Path.Combine(dir, "tables");
        Directory.CreateDirectory(tables);
        var data = Path.Combine(AppContext.BaseDirectory, "data", "GameTextAsset");
        foreach (var (tab, file) in new[] { ("Skins", "Skin/SkinJson.json"), ("Store", "Store/StoreJson.json"),
                     ("Achievement", "Achievement/AchievementJson.json"), ("Language", "Language/LanguageJson.json") })
            File.Copy(Path.Combine(data, file), Path.Combine(tables, tab + ".json"), overwrite: true);
        var options = new Dropling.Server.ServerOptions { DataDir = dir, TablesDir = tables };
        options.RateLimits.Disabled = true;
        return options;
    }

    /// Reads the preferences file as the game does at start and returns its state, with the
    /// loader's warnings.
    public static (KillState State, List<string> Warnings) ReadFolder(string dataDir)
    {
        var sink = new MemoryLogSink();
        var before = Log.Current;
        Log.Current = sink;
        try
        {
            var store = new PreferencesStore(Path.Combine(dataDir, "prefs.json"));
            var warnings = new List<string>();
            foreach (var (level, message) in sink.Lines)
                if (level != LogLevel.Info) warnings.Add(message);
            return (KillState.Of(store), warnings);
        }
        finally { Log.Current = before; }
    }
}

/// `playtest --kills K [--seed S] [--players N] [--keep DIR] [--verbose]`.
public static class KillOptions
{
    public static int Run(string[] args)
    {
        var o = new KillPlaytest.Options();
        for (int i = 1; i < args.Length; i++)
        {
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--kills" when v is not null: o.Kills = int.Parse(v, CultureInfo.InvariantCulture); i++; break;
                case "--seed" when v is not null: o.Seed = int.Parse(v, CultureInfo.InvariantCulture); i++; break;
                case "--players" when v is not null: o.Players = int.Parse(v, CultureInfo.InvariantCulture); i++; break;
                case "--verbose": o.Verbose = true; break;
                case "--keep" when v is not null: o.KeepDir = Path.GetFullPath(v); i++; break;
                default: break;
            }
        }
        return KillPlaytest.Run(Console.Out, o);
    }
}

/// The profile uploads as the service receives them: a kill can be aimed at the moment one
/// arrived, while the game still waits for its answer.
public sealed class UploadWatch
{
    int _inFlight;

    /// Called on the service's thread as an upload arrives.
    public Action? Arrived { get; set; }

    public int InFlight => Volatile.Read(ref _inFlight);

    public void Install(Microsoft.AspNetCore.Builder.WebApplication app) =>
        Microsoft.AspNetCore.Builder.UseExtensions.Use(app, async (Microsoft.AspNetCore.Http.HttpContext ctx, Func<Task> next) =>
        {
            bool upload = ctx.Request.Method == "PUT" && ctx.Request.Path == "/v1/players/me/data";
            if (!upload)
            {
                await next();
                return;
            }
            Interlocked.Increment(ref _inFlight);
            try
            {
                Arrived?.Invoke();
                await next();
            }
            finally { Interlocked.Decrement(ref _inFlight); }
        });
}
