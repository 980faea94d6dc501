namespace Dropling.Playtest;

/// What one session came to.
public sealed class SessionOutcome
{
    public required SessionBot Bot { get; init; }
    public required SessionChecks Checks { get; init; }
    public required SessionHost Host { get; init; }
    /// Why the bot stopped early (stuck, or the game threw), or null.
    public string? Stuck { get; init; }
    public IReadOnlyList<string> Errors => Host.Log.Errors();
    public bool Passed => Stuck is null && Checks.Failures.Count == 0 && Host.Log.ErrorCount == 0;

    /// Everything that went wrong, with the log's last lines when anything did.
    public string Report()
    {
        var lines = new List<string>();
        if (Stuck is not null) lines.Add(Stuck);
        lines.AddRange(Checks.Failures);
        if (lines.Count == 0 && Host.Log.ErrorCount == 0) return "";
        lines.Add("-- last log lines:");
        lines.AddRange(Host.Log.Tail());
        return string.Join('\n', lines);
    }
}

/// One session from start to end: a host on the options, a bot, the checks after every step.
public static class SessionRunner
{
    public static SessionOutcome Play(SessionHostOptions host, SessionBotOptions bot)
    {
        var h = new SessionHost(host);
        try
        {
            var b = new SessionBot(h, bot);
            // Built once the profile is in, so the checks start from what the session starts with.
            SessionChecks? checks = null;
            string? stuck = null;
            try
            {
                b.Started += () => checks = new SessionChecks(h, b);
                b.Play();
            }
            catch (BotStuckException e) { stuck = e.Message; }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException or KeyNotFoundException)
            {
                stuck = "the session threw: " + e;
            }
            return new SessionOutcome { Bot = b, Checks = checks ?? new SessionChecks(h, b), Host = h, Stuck = stuck };
        }
        finally { h.Dispose(); }
    }
}
