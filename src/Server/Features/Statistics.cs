/*
 * Maps three "/v1" routes, all behind authorization: one stores the caller's statistics, the other
 * two read leaderboards. Update checks the whole list against the table of known statistics before
 * its first write, and both readers pass through Check before they query. Refusals come back as
 * problem answers with a code, and the storage work is left to Leaderboards.
 */
using Dropling.Server.Storage;
using Dropling.Server.Web;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Dropling.Server.Features;

public static class Statistics
{
    /// The statistics the service keeps, with the values each accepts.
    static readonly Dictionary<string, (long Min, long Max)> Known = new(StringComparer.Ordinal) { ["Level"] = (0, 100_000) };

    public static void MapStatistics(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/v1").RequireAuthorization();
        g.MapPost("/statistics", Update);
        g.MapGet("/leaderboards/{statistic}", Top);
        g.MapGet("/leaderboards/{statistic}/around-me", Around);
    }

    static async Task<Results<JsonAnswer<StatisticsResponse>, ProblemHttpResult>> Update(StatisticsRequest body, Caller caller, Leaderboards boards, CancellationToken ct)
    {
        var list = body.Statistics;
        if (list is null || list.Count == 0) return Problems.BadRequest("NothingToUpdate", "The update holds no statistics.");
        // Judged by count alone: with one known statistic, a list of two must repeat a name or
        // hold an unknown one. It also caps the updates one request can cause.
        if (list.Count > Known.Count) return Problems.BadRequest("InvalidStatistic", "The update names a statistic more than once.");
        // A separate pass before any write, so a bad entry late in the list leaves nothing stored.
        foreach (var s in list)
        {
            if (s.Name is null || !Known.TryGetValue(s.Name, out var range))
                return Problems.BadRequest("InvalidStatistic", $"There is no statistic \"{s.Name}\".");
            if (s.Value is null)
                return Problems.BadRequest("InvalidStatisticValue", $"\"{s.Name}\" needs a value, a whole number.");
            // Both ends are allowed: for "Level", 0 and 100000 pass and 100001 is refused.
            if (s.Value < range.Min || s.Value > range.Max)
                return Problems.BadRequest("StatisticValueOutOfRange", $"\"{s.Name}\" takes values from {range.Min} to {range.Max}.");
        }
        var kept = new List<StatisticValue>(list.Count);
        foreach (var s in list)
        {
            // The first pass refused null names and values, so neither "!" can meet one here. The
            // answer reports what the store returns, not the value sent.
            var held = await boards.UpdateAsync(caller.Me, s.Name!, s.Value!.Value, ct);
            if (held is null) return Problems.NotFound("PlayerNotFound", "The account no longer exists.");
            kept.Add(new StatisticValue(s.Name, held));
        }
        return JsonAnswer.Of(new StatisticsResponse(kept));
    }

    static async Task<Results<JsonAnswer<LeaderboardResponse>, ProblemHttpResult>> Top(string statistic, long? start, int? count, Leaderboards boards, CancellationToken ct)
    {
        if (Check(statistic, count) is { } bad) return bad;
        // A missing start is not below 0, so it passes here and becomes 0 in the query.
        if (start is < 0) return Problems.BadRequest("InvalidStart", "The start position counts from 0.");
        return JsonAnswer.Of(new LeaderboardResponse(await boards.TopAsync(statistic, start ?? 0, count ?? 10, ct)));
    }

    static async Task<Results<JsonAnswer<LeaderboardResponse>, ProblemHttpResult>> Around(string statistic, int? count, Caller caller, Leaderboards boards, CancellationToken ct)
    {
        if (Check(statistic, count) is { } bad) return bad;
        return JsonAnswer.Of(new LeaderboardResponse(await boards.AroundAsync(caller.Me, statistic, count ?? 10, ct)));
    }

    /// <summary>
    /// Null means the request may go on. The name is checked first, so an unknown statistic answers
    /// 404 even when the count is bad too. A missing count passes, and the callers then use 10.
    /// </summary>
    static ProblemHttpResult? Check(string statistic, int? count)
    {
        if (!Known.ContainsKey(statistic)) return Problems.NotFound("InvalidStatistic", $"There is no statistic \"{statistic}\".");
        if (count is < 1 or > Leaderboards.MaxCount)
            return Problems.BadRequest("InvalidCount", $"Ask for 1 to {Leaderboards.MaxCount} entries.");
        return null;
    }
}
