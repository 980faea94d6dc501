using Dropling.Game.Tests.Support;
using Dropling.Playtest;

namespace Dropling.Game.Tests.Playtest;

/// The service hosted in this process, seeded with other players, shared by the sessions.
public sealed class SeededService : IAsyncLifetime
{
    public InProcessService Service { get; private set; } = null!;

    public async ValueTask InitializeAsync() => Service = await InProcessService.StartAsync(TestContext.Current.CancellationToken, seedPlayers: 80, rateLimits: false);

    public async ValueTask DisposeAsync() => await Service.DisposeAsync();
}

/// Whole sessions played by the bot through the input a person has, against the service, with
/// the session's invariants checked after every step.
public sealed class SessionPlaytests(SeededService service) : IClassFixture<SeededService>
{
    const int Runs = 6;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void A_seeded_session_keeps_every_invariant(int seed)
    {
        var outcome = SessionRunner.Play(
            new SessionHostOptions { Seed = seed, DeviceId = "bot-session-" + seed, Service = service.Service.BaseAddress },
            new SessionBotOptions { Seed = seed, Runs = Runs });
        Assert.True(outcome.Passed, outcome.Report());
        Assert.Equal(Runs, outcome.Bot.RunsPlayed);
        // The service's copy was compared on each return to the menu, so the check did run.
        Assert.True(outcome.Checks.SyncChecks >= Runs, "service copy checked " + outcome.Checks.SyncChecks + " times");
    }

    /// Forty runs ready rows far down the achievement list (past sixty wheel notches) and
    /// character rewards, whose hatch plays in the store straight from the list.
    [Fact]
    public void A_long_session_reaches_the_last_achievements_and_counts_their_characters()
    {
        const int runs = 40;
        var outcome = SessionRunner.Play(
            new SessionHostOptions { Seed = 3, DeviceId = "bot-long-session", Service = service.Service.BaseAddress },
            new SessionBotOptions { Seed = 3, Runs = runs });
        Assert.True(outcome.Passed, outcome.Report());
        Assert.Equal(runs, outcome.Bot.RunsPlayed);
    }

    [Fact]
    public void Offline_the_session_plays_the_same_way_with_the_local_profile()
    {
        var outcome = SessionRunner.Play(new SessionHostOptions { Seed = 7 }, new SessionBotOptions { Seed = 7, Runs = 2 });
        Assert.True(outcome.Passed, outcome.Report());
        Assert.Equal(2, outcome.Bot.RunsPlayed);
    }

    [Fact]
    public void A_seed_replays_the_same_session()
    {
        static (long Frames, long Earned, long Spent, int Best, string Hatched) Play()
        {
            var o = SessionRunner.Play(new SessionHostOptions { Seed = 11 }, new SessionBotOptions { Seed = 11, Runs = 3 });
            Assert.True(o.Passed, o.Report());
            return (o.Host.Stats.Frames, o.Bot.Ledger.Earned, o.Bot.Ledger.Spent, o.Bot.BestRunLevel, string.Join(",", o.Bot.Hatched));
        }
        Assert.Equal(Play(), Play());
    }
}
