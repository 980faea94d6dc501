/*
 * Checks the two listener lists of GameEvent: scene listeners, which survive RemoveAllListeners
 * and are called first, and run-time listeners, which it drops.
 */
using Dropling.Game.Screens.Framework;
using Dropling.Platform;

namespace Dropling.Game.Tests.Screens;

public sealed class GameEventTests
{
    [Fact]
    public void Clearing_keeps_the_scene_listeners_and_drops_the_run_time_ones()
    {
        var calls = new List<string>();
        var e = new GameEvent();
        // Added before the scene listener on purpose: the expected order shows that the kind of
        // listener decides who is called first, not the order of adding.
        e.AddListener(() => calls.Add("run 1"));
        e.AddSceneListener(() => calls.Add("scene"));
        e.Invoke();
        Assert.Equal(["scene", "run 1"], calls);

        calls.Clear();
        e.RemoveAllListeners();
        e.AddListener(() => calls.Add("run 2"));
        e.Invoke();
        Assert.Equal(["scene", "run 2"], calls);
        Assert.Equal(1, e.SceneListenerCount);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_rest_still_run()
    {
        var log = new MemoryLogSink();
        // The engine is built only for its effect: GameEvent takes no log, so the error can reach
        // this sink only through the engine's services.
        _ = new Engine(new EngineServices { Log = log });
        int after = 0;
        var e = new GameEvent();
        e.AddSceneListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(() => after++);
        // Added during the call: heard from the next one on.
        e.AddListener(() => e.AddListener(() => after += 10));
        e.Invoke();
        Assert.Equal(1, after);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom", StringComparison.Ordinal));
        e.Invoke();
        // The second call adds 1 and then the 10 from the listener added during the first: 1 + 1 +
        // 10 = 12. The one added during this call is not heard yet.
        Assert.Equal(12, after);
    }
}
