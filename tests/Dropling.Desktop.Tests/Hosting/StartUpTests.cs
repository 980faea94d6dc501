/*
 * Checks how the program starts, partly by running it and partly by calling its pieces. The run
 * tests start the program on a private data folder, then read the order of events from the log it
 * leaves there. The in-process tests hold a TaskCompletionSource closed, look at what must not
 * have happened yet, then complete it, which covers the service's gate and the fonts that text
 * measuring waits for. The last test reads the built assembly's headers. Each test gets its own
 * folder, deleted in Dispose.
 */
using System.Reflection.PortableExecutable;
using Dropling.Desktop.Hosting;
using Dropling.Desktop.Rendering;
using Dropling.Desktop.Text;
using Dropling.Platform;
using Dropling.Platform.Online;

namespace Dropling.Desktop.Tests.Hosting;

/// The start-up's order: the first frame before the online service starts, work off the window's
/// thread handed back whole, and the start path's code precompiled.
public sealed class StartUpTests : IDisposable
{
    readonly string _dir = ProgramProcess.TempDir();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Call this only after the program has exited, so that the log is whole. A run that wrote no
    /// log fails here with an exception.
    /// </summary>
    string[] LogLines() => File.ReadAllLines(Path.Combine(_dir, "logs", "dropling.log"));

    /// <summary>
    /// Gives the first line with this prefix, or -1 when there is none, so the indexes can be
    /// compared as points in time.
    /// </summary>
    static int IndexOf(string[] lines, string start) => Array.FindIndex(lines, l => l.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void The_first_frame_is_drawn_before_the_online_service_starts()
    {
        if (!ProgramProcess.HasDisplay) Assert.Skip("no display: run the tests under xvfb-run to open a real window");
        var (exit, _, err) = ProgramProcess.Run(["--data-dir", _dir, "--frames", "180", "--window", "405x720", "--no-audio"]);
        Assert.True(exit == 0, err);
        var lines = LogLines();
        int[] stages = [IndexOf(lines, "I start: log open at"), IndexOf(lines, "I start: window open at"),
            IndexOf(lines, "I start: ready to draw at"), IndexOf(lines, "I start: first frame at")];
        // This must come before the order check: a missing first stage gives -1, and -1, 3, 5, 9
        // would pass as sorted.
        Assert.DoesNotContain(-1, stages);
        Assert.Equal(stages.Order(), stages);
        int starting = IndexOf(lines, "I online service: starting"), hosted = IndexOf(lines, "I online service hosted at");
        // Both comparisons also catch a missing line, since -1 is never greater than the last
        // stage's index.
        Assert.True(starting > stages[^1] && hosted > starting, "the service started before the first frame, or not at all:\n" + string.Join('\n', lines));
    }

    [Fact]
    public void A_quit_before_the_first_frame_starts_no_service_and_waits_for_none()
    {
        if (!ProgramProcess.HasDisplay) Assert.Skip("no display: run the tests under xvfb-run to open a real window");
        var (exit, _, err) = ProgramProcess.Run(["--data-dir", _dir, "--frames", "0", "--window", "405x720", "--no-audio"]);
        Assert.True(exit == 0, err);
        var lines = LogLines();
        Assert.Equal(-1, IndexOf(lines, "I online service hosted"));
        Assert.Equal(-1, IndexOf(lines, "W online service"));
        // The log alone could miss a service that got as far as making its folder, so the folder
        // is checked too.
        Assert.False(Directory.Exists(Path.Combine(_dir, "service")));
        Assert.NotEqual(-1, IndexOf(lines, "I quit in"));
    }

    [Fact]
    public void The_service_start_waits_for_its_gate_and_a_stop_before_it_opens_starts_nothing()
    {
        var gate = new TaskCompletionSource();
        var options = new DesktopOptions { DataDir = _dir };
        var engine = new Engine();
        // The gate is still closed here, so Begin has to return without waiting for it.
        var hosting = OnlineHosting.Begin(options, new Dropling.Game.Progression.GameSettings(), engine, new ServiceReachability(), gate.Task);
        // Gives a start that ignored its gate 200 ms to show itself before the address and the
        // settled flag are read.
        Thread.Sleep(200);
        Assert.Null(hosting.BaseAddress);
        Assert.False(engine.Service<BackendStartup>()!.Settled);

        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The stop has to come before the gate opens, otherwise the start could slip through
        // between the two calls. Dispose is inside the measured time because that is where
        // quitting would wait.
        hosting.BeginStop();
        gate.SetResult();
        hosting.Dispose();
        Assert.True(watch.ElapsedMilliseconds < 250, "quitting waited " + watch.ElapsedMilliseconds + " ms for a service that never started");
        Assert.Null(hosting.BaseAddress);
        Assert.False(Directory.Exists(Path.Combine(_dir, "service")));
    }

    [Fact]
    public async Task Work_on_a_start_thread_hands_back_its_result_or_its_fault_and_leaves_no_engine_behind()
    {
        // The thread kind and the current engine are read inside the delegate, since both belong
        // to the thread that runs it.
        var made = await StartTimeline.OnThread("test", () =>
        {
            var e = new Engine();
            return (Engine: e, Pooled: Thread.CurrentThread.IsThreadPoolThread, Current: Engine.Current);
        });
        Assert.False(made.Pooled);
        Assert.Same(made.Engine, made.Current);
        // The current engine is per thread, and the await may resume on a pool thread another test
        // left its own engine on: what matters is that the start thread's engine is not current here.
        Assert.NotSame(made.Engine, Engine.Current);

        // The type argument is spelled out because a lambda that only throws gives the compiler no
        // result type to infer.
        var fault = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            StartTimeline.OnThread<int>("test", () => throw new InvalidOperationException("bad data")));
        Assert.Equal("bad data", fault.Message);
    }

    [Fact]
    public async Task Font_metrics_asked_for_early_wait_for_the_fonts_then_follow_a_replacement()
    {
        var ready = new TaskCompletionSource<AtlasTextRenderer>();
        var pending = new PendingFonts(ready.Task);
        var measured = Task.Run(() => pending.MeasureWidth("WWW", 20));
        Thread.Sleep(100);
        // Still measuring after 100 ms means the call is blocked on the fonts rather than
        // answering with a guess.
        Assert.False(measured.IsCompleted);

        using var first = new AtlasTextRenderer(FontSystem.Create(new MemoryLogSink(), new NoFonts()));
        ready.SetResult(first);
        Assert.Equal(first.MeasureWidth("WWW", 20), await measured);

        var latin = Dropling.Desktop.Tests.Text.SystemFonts.Require(TextLanguage.English);
        using var second = new AtlasTextRenderer(FontSystem.Create(new MemoryLogSink(), new FixedFontLocator(new Dictionary<TextLanguage, FontFaceRef> { [TextLanguage.English] = latin })));
        // Guards the last check: if both renderers gave the same width, it would pass even when
        // Replace did nothing.
        Assert.NotEqual(first.MeasureWidth("WWW", 40), second.MeasureWidth("WWW", 40));
        pending.Replace(second);
        Assert.Equal(second.MeasureWidth("WWW", 40), pending.MeasureWidth("WWW", 40));
    }

    [Fact]
    public void Fonts_made_off_the_window_thread_without_any_face_ask_for_the_window_and_do_not_warn_yet()
    {
        var log = new MemoryLogSink();
        using var off = FontSystem.Create(log, new NoFonts(), new FontSystemOptions { OffWindowThread = true });
        Assert.True(off.NeedsWindowFont);
        // Has to be checked before the second FontSystem is made, because both write to this log
        // and the second one does warn.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);

        using var on = FontSystem.Create(log, new NoFonts());
        Assert.False(on.NeedsWindowFont);
        Assert.Contains(log.Lines, l => l.Message == FontSystem.NoFontWarning);
    }

    [Fact]
    public void The_start_paths_assemblies_are_precompiled()
    {
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64)
            Assert.Skip("precompiled for Linux x64 only");
        using var file = File.OpenRead(typeof(DesktopHost).Assembly.Location);
        using var pe = new PEReader(file);
        // An assembly holding only IL leaves this directory empty, so a size above zero shows that
        // native code was compiled in.
        Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0,
            "Dropling.dll has no ReadyToRun code: the build's precompile step did not run (see src/Desktop/ReadyToRun.targets)");
    }

    /// <summary>
    /// Finds no face for any language, so the tests do not depend on the fonts installed on the
    /// machine.
    /// </summary>
    sealed class NoFonts : IFontLocator
    {
        public FontFaceRef? Find(TextLanguage language) => null;
    }
}
