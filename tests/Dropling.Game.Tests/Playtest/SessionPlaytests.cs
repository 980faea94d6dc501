using Dropling.Playtest;

namespace Dropling.Game.Tests.Playtest;

public sealed class SessionPlaytests
{
    [Fact]
    public void Offline_session()
    {
        var host = new SessionHost(new SessionHostOptions { Seed = 1 });
        var bot = new SessionBot(host, new SessionBotOptions { Seed = 1, Runs = 2 });
        var steps = new List<string>();
        bot.Stepped += s => steps.Add(s + " " + host.Play.Framework.PlayerManager.m_Data.Money + "/" + bot.Ledger.Expected);
        try { bot.Play(); }
        finally { TestContext.Current.SendDiagnosticMessage(string.Join("\n", steps) + "\n" + string.Join("\n", host.Log.Errors())); }
        Assert.Empty(host.Log.Errors());
        File.WriteAllText("/tmp/steps.txt", string.Join("\n", steps)); Assert.Fail("look");
    }
}
