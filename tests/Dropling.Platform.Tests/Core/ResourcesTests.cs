/*
 * Checks how engine.Resources answers when a load cannot succeed: callers get null and the reason
 * goes to the log. Loaders are registered per asset type as functions from path to asset, and Load
 * methods pass through them.
 */
using Dropling.Platform;

namespace Dropling.Platform.Tests.Core;

public sealed class ResourcesTests
{
    [Fact]
    public void An_unknown_path_is_logged_once_and_yields_nothing()
    {
        var sink = new MemoryLogSink();
        var engine = new Engine(new EngineServices { Log = sink });
        int loads = 0;
        engine.Resources.Register<TextAsset>(p => { loads++; return p == "GameTextAsset/Skin/SkinJson" ? new TextAsset("[]") : null; });
        Assert.Equal("[]", engine.Resources.LoadText("GameTextAsset/Skin/SkinJson"));
        Assert.Null(engine.Resources.LoadText("No/Such/Thing"));
        Assert.Null(engine.Resources.LoadText("No/Such/Thing"));
        Assert.Equal(1, sink.Count("resource not found: No/Such/Thing"));
        // One call for the path that exists and one for the missing one: the second request for
        // No/Such/Thing is answered from the kept null, which is also why it is logged once.
        Assert.Equal(2, loads); // both answers are kept
        Assert.Null(engine.Resources.LoadSprite("Players/Row/0/Idle/S1")); // no loader for sprites at all
    }

    [Fact]
    public void A_loader_that_throws_is_logged_and_yields_nothing()
    {
        var sink = new MemoryLogSink();
        var engine = new Engine(new EngineServices { Log = sink });
        // The exception must not reach the caller of LoadText; its message ends up in a line of
        // level Error.
        engine.Resources.Register<TextAsset>(_ => throw new InvalidDataException("bad bytes"));
        Assert.Null(engine.Resources.LoadText("X"));
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("bad bytes"));
    }
}
