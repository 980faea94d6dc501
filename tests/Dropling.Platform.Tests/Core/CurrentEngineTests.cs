/*
 * Gives two engines a scene with a Probe each and checks which Probe the static
 * Singleton<Probe>.Get() finds between frames. The answer follows Engine.Current, which moves to
 * an engine when it runs a frame or when MakeCurrent is called.
 */
namespace Dropling.Platform.Tests.Core;

public sealed class CurrentEngineTests
{
    sealed class Probe : Behaviour;

    [Fact]
    public void Singletons_between_frames_follow_the_engine_that_last_ran()
    {
        Probe? a = null, b = null;
        var first = new Engine(new EngineServices { Log = new MemoryLogSink() });
        first.RegisterScene("S", s => a = s.Add("P").With(new Probe()).Get<Probe>());
        first.LoadScene("S");
        var second = new Engine(new EngineServices { Log = new MemoryLogSink() });
        second.RegisterScene("S", s => b = s.Add("P").With(new Probe()).Get<Probe>());
        second.LoadScene("S");

        // The second engine was created and loaded last, so it is the current one although neither
        // has run a frame.
        Assert.Same(b, Singleton<Probe>.Get());
        first.Frame();
        Assert.Same(first, Engine.Current);
        Assert.Same(a, Singleton<Probe>.Get());
        second.MakeCurrent();
        Assert.Same(b, Singleton<Probe>.Get());
    }
}
