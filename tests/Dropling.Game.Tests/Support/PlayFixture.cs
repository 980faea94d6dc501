using Dropling.Game.Progression;
using Dropling.Game.Scenes;
using Dropling.Platform;
using Dropling.Platform.Net;
using Dropling.Platform.Online;

namespace Dropling.Game.Tests.Support;

/// The play scene exactly as the game builds it, headless on a manual clock (60 frames, 50
/// physics steps a second), with fakes for the network, HTTP and the ad service. Disposing it
/// fails the test if anything logged an error the test did not declare with ExpectError.
public sealed class PlayFixture : IDisposable
{
    readonly List<string> _expected = [];

    readonly PlayHost _host;

    public Engine Engine => _host.Engine;
    public MemoryLogSink Log { get; } = new();
    public IPreferences Prefs => _host.Prefs;
    public CannedHttpGet Http => _host.Http;
    public FakeAdService Ads => _host.Ads;
    public FixedNetwork Network => _host.Network;
    public PlayObjects Play => _host.Play;

    public PlayFixture(PlayFixtureOptions? options = null) => _host = new PlayHost(options ?? new PlayFixtureOptions(), Log);

    public Dropling.Game.Scenes.Shaft Shaft => Play.Shaft;
    public FrameworkObjects Framework => Play.Framework;

    /// An error line that starts with this text is part of what the test provokes.
    public PlayFixture ExpectError(string prefix)
    {
        _expected.Add(prefix);
        return this;
    }

    public void Frames(int n) => Engine.Frame(n);

    /// Frames until the condition holds, failing the test if it never does.
    public void FramesUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Engine.Frame();
        Assert.True(done(), "condition not reached in " + maxFrames + " frames");
    }

    /// Frames on the wall clock, for answers that come from a real socket.
    public void FramesUntilReal(Func<bool> done, double seconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (!done() && watch.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(2);
            double now = watch.Elapsed.TotalSeconds;
            Engine.Tick((float)(now - last));
            Engine.EndFrame();
            last = now;
        }
        if (!done())
            Assert.Fail("condition not reached in " + seconds + " s; the log ended:\n"
                + string.Join("\n", Log.Lines.TakeLast(25).Select(l => l.Level + " " + l.Message)));
    }

    public IEnumerable<string> UnexpectedErrors()
    {
        foreach (var (level, message) in Log.Lines)
            if (level == LogLevel.Error && !_expected.Exists(p => message.StartsWith(p, StringComparison.Ordinal)))
                yield return message;
    }

    public void Dispose() => Assert.Empty(UnexpectedErrors());
}
