namespace Dropling.Server.Web;

/// The service's log lines. Account ids are fine to log; device ids and tickets never appear.
public static partial class ServerLog
{
    /// <summary>
    /// The placeholder name is also the structured field name; PlayerId recurs in the messages
    /// below, so one account's lines can be filtered together.
    /// </summary>
    [LoggerMessage(1, LogLevel.Information, "Login {PlayerId} new={NewlyCreated}")]
    public static partial void LoggedIn(ILogger log, string playerId, bool newlyCreated);

    [LoggerMessage(2, LogLevel.Information, "Name refused for {PlayerId}: {Reason}")]
    public static partial void NameRefused(ILogger log, string playerId, string reason);

    [LoggerMessage(3, LogLevel.Information, "Deleted {PlayerId}")]
    public static partial void Deleted(ILogger log, string playerId);

    [LoggerMessage(4, LogLevel.Information, "Storage ready: {Database}, schema {Version}")]
    public static partial void StorageReady(ILogger log, string database, int version);

    [LoggerMessage(5, LogLevel.Information, "Expired sessions removed: {Count}")]
    public static partial void SessionsSwept(ILogger log, int count);

    [LoggerMessage(6, LogLevel.Warning, "Session sweep failed: {Reason}")]
    public static partial void SweepFailed(ILogger log, string reason);

    [LoggerMessage(7, LogLevel.Error, "Table file {Path} is unusable: {Reason}")]
    public static partial void TableDamaged(ILogger log, string path, string reason);

    /// <summary>
    /// Outages passes only the exception's message as the reason, which keeps the stack out of the
    /// log.
    /// </summary>
    [LoggerMessage(8, LogLevel.Warning, "Database unavailable on {Path}: {Reason}")]
    public static partial void DatabaseUnavailable(ILogger log, string path, string reason);

    /// <summary>
    /// Logged by Outages for a WriterOverrunException, in place of the message above.
    /// </summary>
    [LoggerMessage(9, LogLevel.Warning, "Write on {Path} undone: {Reason}")]
    public static partial void WriterOverrun(ILogger log, string path, string reason);

    [LoggerMessage(10, LogLevel.Warning, "Health check failed: {Reason}")]
    public static partial void Unhealthy(ILogger log, string reason);

    [LoggerMessage(11, LogLevel.Warning, "Shared rate limits unavailable, counting in this process for {Seconds} s: {Reason}")]
    public static partial void SharedLimitsOffline(ILogger log, long seconds, string reason);

    // Route is the pattern, never the path (paths carry player ids); no query, headers or body.
    [LoggerMessage(12, LogLevel.Information, "Request {RequestId} {Method} {Route} {Status} in {DurationMs} ms")]
    public static partial void Request(ILogger log, string requestId, string method, string route, int status, double durationMs);
}
