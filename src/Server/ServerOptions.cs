namespace Dropling.Server;

/// Everything the service reads at start. Bound from the "Dropling" configuration section;
/// the command line maps --data-dir, --connection-string and --tables onto it.
public sealed class ServerOptions
{
    /// Folder for the SQLite file (and nothing else); ignored when ConnectionString names PostgreSQL.
    public string DataDir { get; set; } = "";

    /// A PostgreSQL connection string ("Host=...;Database=..."). Empty means SQLite in DataDir.
    public string? ConnectionString { get; set; }

    /// Folder holding the four tables as Skins.json, Store.json, Achievement.json, Language.json
    /// (optionally under a sub-folder named after the sheet id). Empty: the table routes answer 404.
    public string? TablesDir { get; set; }

    public RateLimitOptions RateLimits { get; set; } = new();

    /// Largest request body accepted by any route; player data writes are the biggest.
    public long MaxBodyBytes { get; set; } = 2 * 1024 * 1024;

    public int SessionDays { get; set; } = 30;

    /// Sessions kept per account: each login ends all but the newest this many, at once.
    public int MaxSessionsPerAccount { get; set; } = 10;

    /// Behind a reverse proxy every client shares the proxy's address, and so one rate-limit budget.
    public ForwardingOptions Forwarding { get; set; } = new();

    /// "/health" names the exact build (version and commit) only when this is on.
    public bool HealthShowsBuild { get; set; }

    /// "/health" answers 503 when the SQLite data folder's disk has less free space than this.
    public long HealthMinFreeBytes { get; set; } = 64L * 1024 * 1024;

    /// Longest a single request may hold the SQLite writer; past it the request is undone and
    /// answered 503, so no one request can stall everyone else's writes. An honest write holds it
    /// well under a millisecond, but on a busy machine its thread can wait tens of milliseconds
    /// for a core: the limit sits far above that, so it only ever stops runaway work.
    public int WriterHoldMs { get; set; } = 500;

    /// Standard output gets one JSON object per line: every log event, and one event per request
    /// (method, route, status, duration, request id). Off: the host's plain console lines.
    public bool JsonLogs { get; set; }

    public MetricsOptions Metrics { get; set; } = new();
}

public sealed class MetricsOptions
{
    /// Serves "/metrics" in the Prometheus text format.
    public bool Enabled { get; set; }
    /// Clients (addresses or networks such as "10.0.0.0/8") that may read "/metrics"; everyone
    /// else gets 404. Empty: loopback only.
    public string[] AllowedAddresses { get; set; } = [];
}

public sealed class ForwardingOptions
{
    /// Take the client's address from X-Forwarded-For (off: the socket's address).
    public bool Enabled { get; set; }
    /// Proxies (addresses or networks such as "10.0.0.0/8") whose X-Forwarded-For is believed.
    /// Empty: loopback only.
    public string[] TrustedProxies { get; set; } = [];
}

public sealed class RateLimitOptions
{
    /// Requests per window from one address (all routes).
    public int PerAddress { get; set; } = 600;
    /// Requests per window carrying one ticket.
    public int PerTicket { get; set; } = 300;
    /// Logins per window from one address.
    public int LoginPerAddress { get; set; } = 30;
    public int WindowSeconds { get; set; } = 60;
    /// Turns every limiter off (the load bench measures the service, not the limiter).
    public bool Disabled { get; set; }
    /// On PostgreSQL the windows are counted in the database, so that several instances share
    /// one budget; this counts them in each process instead (each instance then allows the full
    /// rate on its own). SQLite always counts in the process: it serves one.
    public bool PerProcess { get; set; }
}
