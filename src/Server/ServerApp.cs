using System.Reflection;
using Dropling.Server.Features;
using Dropling.Server.Storage;
using Dropling.Server.Web;
using Microsoft.Extensions.Options;

namespace Dropling.Server;

/// Builds the service: the same code runs standalone (Program), in-process (EmbeddedServer) and
/// under the test host.
public static class ServerApp
{
    static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = "Dropling:DataDir",
        ["--connection-string"] = "Dropling:ConnectionString",
        ["--tables"] = "Dropling:TablesDir",
    };

    /// <paramref name="fixedOptions"/>, when given, replaces the "Dropling" configuration section.
    /// <paramref name="map"/> adds routes of the host's own (the load program's floor endpoint).
    /// <paramref name="accessKey"/>, when given, is required of every request (AccessKey).
    public static WebApplication Build(string[] args, ServerOptions? fixedOptions = null, Action<WebApplicationBuilder>? configure = null,
        Action<WebApplication>? map = null, string? accessKey = null)
    {
        // Hosted inside another program, the host's name and working folder are not ours.
        var builder = fixedOptions is null
            ? WebApplication.CreateBuilder(args)
            : WebApplication.CreateBuilder(new WebApplicationOptions
            {
                Args = args,
                ApplicationName = typeof(ServerApp).Assembly.GetName().Name,
                ContentRootPath = AppContext.BaseDirectory,
            });
        builder.Configuration.AddCommandLine(args, Switches);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // The host logs requests only at Information and below, but while any of its levels is on
        // it opens a log scope and starts an activity for every request, which cost about as
        // much as answering one of the cheap ones.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        if (fixedOptions?.JsonLogs ?? builder.Configuration.GetValue<bool>("Dropling:JsonLogs")) Observability.UseJsonConsole(builder.Logging);
        configure?.Invoke(builder);

        var s = builder.Services;
        if (fixedOptions is not null) s.AddSingleton(Options.Create(fixedOptions));
        else s.Configure<ServerOptions>(builder.Configuration.GetSection("Dropling"));
        s.AddSingleton(TimeProvider.System);
        s.AddSingleton(sp => Database.Create(sp.GetRequiredService<IOptions<ServerOptions>>().Value));
        s.AddSingleton(sp => new Accounts(sp.GetRequiredService<Database>(), sp.GetRequiredService<TimeProvider>(),
            sp.GetRequiredService<IOptions<ServerOptions>>().Value));
        s.AddSingleton<PlayerDataStore>();
        s.AddSingleton<Leaderboards>();
        s.AddHostedService<StartupTasks>();
        s.AddHostedService<SessionSweeper>();

        s.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, ServerJson.Default);
            // Numbers must be JSON numbers: the web defaults would also take "7" for 7.
            o.SerializerOptions.NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict;
        });
        s.AddProblemDetails(o => o.CustomizeProblemDetails = Problems.FillIn);
        // The core services only: the full AddAuthentication also brings data protection, which
        // would write a key ring into the user's home folder for nothing.
        s.AddSingleton(System.Text.Encodings.Web.UrlEncoder.Default);
        // From the container rather than built by reflection, as the framework does for each
        // request otherwise.
        s.AddTransient<TicketAuth>();
        s.AddSingleton<TicketAuth.Logs>();
        s.AddAuthenticationCore(o =>
        {
            o.AddScheme<TicketAuth>(TicketAuth.SchemeName, null);
            o.DefaultScheme = TicketAuth.SchemeName;
        });
        s.AddAuthorization();
        s.AddExceptionHandler<Outages>();
        s.AddDroplingRateLimits();
        // Hosts with options of their own (the game, the bench) load the metrics pipeline only when
        // they ask for it; the standalone service has it ready for its setting.
        if (fixedOptions is null || fixedOptions.Metrics.Enabled) s.AddDroplingMetrics();
        builder.WebHost.ConfigureKestrel((ctx, k) =>
        {
            var o = fixedOptions ?? ctx.Configuration.GetSection("Dropling").Get<ServerOptions>() ?? new ServerOptions();
            k.Limits.MaxRequestBodySize = o.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });

        var app = builder.Build();
        var options = app.Services.GetRequiredService<IOptions<ServerOptions>>().Value;
        if (options.JsonLogs) app.UseRequestLog();
        app.UseExceptionHandler();
        // Ahead of everything that counts or looks anything up.
        app.UseAccessKey(accessKey);
        app.UseStatusCodePages();
        app.UseForwardedClientAddress(options.Forwarding);
        app.UseMetricsEndpoint(options.Metrics);
        app.UseRouting();
        app.UseBodyLimits();
        app.UseRateLimiter();
        // Inside the exception handler, so that a database outage met while checking a ticket is
        // answered as one (the host would otherwise put this step in front of everything).
        app.UseAuthentication();
        app.UseAuthorization();

        app.MapGet("/health", (Database db, IOptions<ServerOptions> o, TimeProvider clock, ILogger<Database> log, HttpContext ctx, CancellationToken ct) =>
            Health(db, o.Value, clock, log, ctx, ct));
        // For orchestrators: "live" while the process answers at all (restart it otherwise),
        // "ready" while it can serve (the same check as "/health": send it no traffic otherwise).
        app.MapGet("/health/live", () => TypedResults.Ok(new HealthResponse("ok", null)));
        app.MapGet("/health/ready", (Database db, IOptions<ServerOptions> o, TimeProvider clock, ILogger<Database> log, HttpContext ctx, CancellationToken ct) =>
            Health(db, o.Value, clock, log, ctx, ct));
        app.MapLogin();
        app.MapPlayers(options);
        app.MapStatistics();
        app.MapTables(options);
        map?.Invoke(app);
        return app;
    }

    /// Healthy when the database takes a write now, no write failed in the last half minute, and
    /// (SQLite) the disk has room: a full disk can still let a small write through.
    static async Task<IResult> Health(Database db, ServerOptions options, TimeProvider clock, ILogger log, HttpContext ctx, CancellationToken ct)
    {
        // The answer gives the reason in general words; the detail (free space, the driver's own
        // message, which can name the server's state or its configuration) goes to the log only.
        string? problem = null, detail = null;
        if (db.DataDir is { } dir && FreeBytes(dir) is { } free && free < options.HealthMinFreeBytes)
            (problem, detail) = ("The data folder's disk is nearly full.", $"{free / (1024 * 1024)} MiB free");
        else if (db.FailedWithin(TimeSpan.FromSeconds(30)))
            problem = "Writes failed in the last 30 s.";
        else
        {
            try
            {
                await using var tx = await db.BeginWriteAsync(ct);
                await tx.ExecAsync("INSERT INTO health (id, checked_at) VALUES (1, @t) ON CONFLICT (id) DO UPDATE SET checked_at = excluded.checked_at",
                    ct, ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds()));
                await tx.CommitAsync(ct);
            }
            catch (System.Data.Common.DbException e)
            {
                (problem, detail) = ("The database does not take a write.", e.Message);
            }
        }
        if (problem is not null)
        {
            ServerLog.Unhealthy(log, detail is null ? problem : problem + " " + detail);
            ctx.Response.Headers.RetryAfter = Outages.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Problems.Error(StatusCodes.Status503ServiceUnavailable, "DatabaseUnavailable", problem);
        }
        // The exact build tells an attacker which fixes are missing; operators turn it on.
        var version = options.HealthShowsBuild
            ? typeof(ServerApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0"
            : null;
        return TypedResults.Ok(new HealthResponse("ok", version));
    }

    static long? FreeBytes(string dir)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(dir)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// Brings the schema up to date before the server takes requests.
sealed class StartupTasks(Database db, ILogger<StartupTasks> log) : IHostedService
{
    public async Task StartAsync(CancellationToken ct)
    {
        await Schema.MigrateAsync(db, ct);
        ServerLog.StorageReady(log, db.Describe(), Schema.Latest);
    }

    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
}
