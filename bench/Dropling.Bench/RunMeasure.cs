using System.Diagnostics;
using System.Globalization;
using Dropling.Game.Audio;
using Dropling.Game.Gameplay;
using Dropling.Game.Scenes;
using Dropling.Platform;
using Dropling.Platform.Audio;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Dropling.Bench;

/// Whole-run figures: the cost of a physics step of a running run against a bare physics world
/// with the same bodies, its allocation, and how far the autopilot gets.
///
/// The timed run replays the axis an autopilot run chose, step by step, on the same seed: the
/// run is the same one, without the autopilot's own thinking in the figure. One physics step per
/// frame (a 0.02 s clock), so each timed frame is one step with its frame pass.
///
/// Allocation is counted on the runs that follow a first one in the same scene, the first having
/// met every kind of event once (first sounds, pools growing to size), as in steady play, net of
/// what a bare Aether world with the same bodies allocates in as many steps.
public static class RunMeasure
{
    const int Seeds = 50;
    /// Autopilot runs stop here (300 s of running, past level 280) if they are still going.
    const int StepCap = 15000;
    const int WarmSteps = 500;

    public static void Run(TextWriter output)
    {
        Warm();
        var (seed, axis) = Record();
        // Alternated and taken by the median, so a busy moment of the machine does not decide.
        var runTimes = new double[3];
        var bareTimes = new double[3];
        double runBytes = 0, bareBytes = 0;
        int steps = 0;
        for (int i = 0; i < 3; i++)
        {
            (runTimes[i], runBytes, steps) = TimeReplay(seed, axis);
            (bareTimes[i], bareBytes) = TimeBarePhysics(steps);
        }
        Array.Sort(runTimes);
        Array.Sort(bareTimes);
        double runUs = runTimes[1], bareUs = bareTimes[1];
        // The spread of single steps, from separate passes with a clock read around each step
        // (which the means above do without): the slow steps against the typical one.
        var runEach = new long[steps];
        var bareEach = new long[steps];
        TimeReplay(seed, axis, runEach);
        TimeBarePhysics(steps, bareEach);
        var (runP50, runP99) = Spread(runEach);
        var (bareP50, bareP99) = Spread(bareEach);
        var (ownBytes, ownSteps) = CountAutopilotRun(seed);
        double bareOwnBytes = TimeBarePhysics(ownSteps).BytesPerStep;
        int median = BotMedianLevel();
        var inv = CultureInfo.InvariantCulture;
        double netAlloc = Math.Max(0, ownBytes - bareOwnBytes);
        output.WriteLine("run-step: " + runUs.ToString("F2", inv) + " µs");
        output.WriteLine("run-step-alloc: " + netAlloc.ToString("F0", inv) + " B/step");
        output.WriteLine("bare-physics-step: " + bareUs.ToString("F2", inv) + " µs");
        output.WriteLine("run-step-vs-bare-physics: " + (runUs / bareUs).ToString("F2", inv));
        output.WriteLine("run-step-p50: " + runP50.ToString("F2", inv) + " µs");
        output.WriteLine("run-step-p99: " + runP99.ToString("F2", inv) + " µs");
        output.WriteLine("run-step-p99-vs-median: " + (runP99 / runP50).ToString("F2", inv));
        output.WriteLine("bare-physics-step-p99-vs-median: " + (bareP99 / bareP50).ToString("F2", inv) + " (p50 " + bareP50.ToString("F2", inv) + ", p99 " + bareP99.ToString("F2", inv) + " µs)");
        output.WriteLine("bot-median-level: " + median.ToString(inv));
        output.WriteLine("# " + steps.ToString(inv) + " steps timed on seed " + seed.ToString(inv)
            + "; allocation: later runs " + ownBytes.ToString("F2", inv) + " B/step over " + ownSteps.ToString(inv)
            + " steps, bare world " + bareOwnBytes.ToString("F2", inv) + " B/step (replayed run " + runBytes.ToString("F2", inv)
            + ", bare " + bareBytes.ToString("F2", inv) + ")");
        output.WriteLine("run-save-frame-alloc: " + (SaveFrames == 0 ? 0 : SaveBytes / SaveFrames).ToString(inv) + " B/frame");
        output.WriteLine("# profile saves during those runs: " + SaveFrames.ToString(inv) + " frames with a save, each one write of the"
            + " preferences file at the frame's end; not counted as steady play");
        output.WriteLine("# bot over seeds 1-" + Seeds.ToString(inv) + ", runs capped at " + (StepCap / 50).ToString(inv) + " s of running");
    }

    /// The median and the 99th percentile of per-step clock ticks, in microseconds.
    static (double P50, double P99) Spread(long[] ticks)
    {
        var sorted = (long[])ticks.Clone();
        Array.Sort(sorted);
        double Us(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))] * 1e6 / Stopwatch.Frequency;
        return (Us(0.5), Us(0.99));
    }

    // --- the game ---------------------------------------------------------------------------

    internal sealed class NullLog : ILogSink
    {
        public void Write(LogLevel level, string message) { }
    }

    /// No sound card, and no record of what played either: a recording device's list would grow.
    internal sealed class SilentAudio : IAudioDevice
    {
        public bool IsReady => false;
        public void Play(AudioSource source) { }
        public void Stop(AudioSource source) { }
        public bool IsPlaying(AudioSource source) => false;
        public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) { }
        public void Update() { }
    }

    /// The game's pictures, tables and sounds, made once per thread and shared by its runs.
    [ThreadStatic] static Resources? _resources;

    internal static Resources GameResources()
    {
        if (_resources is not null) return _resources;
        var r = new Resources();
        Game.Progression.TextAssetLoader.Register(r);
        new Game.Art.ArtLibrary().RegisterWith(r);
        r.Register(new Game.Art.Audio.AudioLibrary().Load);
        return _resources = r;
    }

    /// Plays back a recorded "Horizontal" axis, one value per running physics step, from the
    /// same place in the step as the autopilot that chose it.
    sealed class AxisReplay(float?[] axis, GameManager game) : Behaviour
    {
        int _step;

        protected override void PhysicsStep()
        {
            if (game.GameStatus != GameManager.StateRunning) return;
            Engine.Input.AxisOverride = _step < axis.Length ? axis[_step++] : 0;
        }
    }

    /// The game's preferences store on disk, counting its saves.
    sealed class CountingStore(Dropling.Platform.Storage.PreferencesStore store) : Dropling.Playtest.ForwardingPreferences(store)
    {
        public int Saves { get; private set; }
        public override void Save()
        {
            Saves++;
            base.Save();
        }
    }

    static (Engine Engine, Shaft Shaft) NewRun(int seed, Func<Shaft, Behaviour> driver, IPreferences? prefs = null)
    {
        var engine = new Engine(new EngineServices
        {
            Seed = seed, Log = new NullLog(), Clock = new ManualClock { FrameLength = 0.02f },
            Resources = GameResources(), Audio = new SilentAudio(), Preferences = prefs ?? new MemoryPreferences(),
        });
        Shaft? shaft = null;
        engine.RegisterScene(PlayScene.Name, scene =>
        {
            shaft = PlayScene.Build(scene).Shaft;
            scene.Add("Driver").With(driver(shaft));
        });
        engine.LoadScene(PlayScene.Name);
        engine.Frame(30);
        shaft!.Game.Play();
        return (engine, shaft);
    }

    static void Warm()
    {
        var (engine, shaft) = NewRun(1, s => new Autopilot { Shaft = s });
        for (int i = 0; i < 3000 && shaft.Game.GameStatus == GameManager.StateRunning; i++) engine.Frame();
        TimeBarePhysics(2000);
    }

    /// The first seed on which the autopilot lasts the whole cap (or the longest run of ten).
    static (int Seed, float?[] Axis) Record()
    {
        (int Seed, float?[] Axis) best = (0, []);
        for (int seed = 1; seed <= 10; seed++)
        {
            var (engine, shaft) = NewRun(seed, s => new Autopilot { Shaft = s });
            var axis = new List<float?>(StepCap);
            while (axis.Count < StepCap && shaft.Game.GameStatus == GameManager.StateRunning)
            {
                engine.Frame();
                axis.Add(engine.Input.AxisOverride);
            }
            if (axis.Count > best.Axis.Length) best = (seed, axis.ToArray());
            if (axis.Count >= StepCap) break;
        }
        return best;
    }

    static (double Us, double BytesPerStep, int Steps) TimeReplay(int seed, float?[] axis, long[]? perStep = null)
    {
        var (engine, shaft) = NewRun(seed, s => new AxisReplay(axis, s.Game));
        for (int i = 0; i < WarmSteps; i++) engine.Frame();
        int steps = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        while (steps < axis.Length - WarmSteps - 1 && shaft.Game.GameStatus == GameManager.StateRunning)
        {
            long t0 = perStep is null ? 0 : Stopwatch.GetTimestamp();
            engine.Frame();
            if (perStep is not null && steps < perStep.Length) perStep[steps] = Stopwatch.GetTimestamp() - t0;
            steps++;
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return (sw.Elapsed.TotalMicroseconds / steps, (double)bytes / steps, steps);
    }

    /// Bytes per step of autopilot runs that follow a first one in the same scene, the first
    /// having met every kind of event once (first sounds, pools growing to size), as steady play
    /// does. Runs are started over until StepCap running steps are counted; the bot allocates
    /// nothing per step either, so all of it is the run's.
    static long SaveBytes;
    static int SaveFrames;

    static (double BytesPerStep, int Steps) CountAutopilotRun(int seed)
    {
        // The store on disk, as the game has it: its saves write the file.
        var folder = Directory.CreateTempSubdirectory("dropling-run-bench-");
        try { return CountAutopilotRun(seed, new CountingStore(new Dropling.Platform.Storage.PreferencesStore(System.IO.Path.Combine(folder.FullName, "prefs.json")))); }
        finally { folder.Delete(recursive: true); }
    }

    static (double BytesPerStep, int Steps) CountAutopilotRun(int seed, CountingStore prefs)
    {
        var (engine, shaft) = NewRun(seed, s => new Autopilot { Shaft = s }, prefs);
        for (int i = 0; i < StepCap && shaft.Game.GameStatus == GameManager.StateRunning; i++) engine.Frame();
        int steps = 0;
        long bytes = 0;
        SaveBytes = 0;
        SaveFrames = 0;
        ref long saveBytes = ref SaveBytes;
        ref int saveFrames = ref SaveFrames;
        while (steps < StepCap)
        {
            shaft.Game.Init();
            shaft.Game.Play();
            // The frame a run ends in is the end of a run, not steady play (pages open, the
            // achievements are told, the death is counted): it is left out.
            while (steps < StepCap)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                int saves = prefs.Saves;
                engine.Frame();
                if (shaft.Game.GameStatus != GameManager.StateRunning) break;
                long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                // A profile save (the unhurt-level counter is written at each new level) writes
                // JSON: an event, not steady play. Counted apart.
                if (prefs.Saves != saves) { saveBytes += spent; saveFrames++; }
                else bytes += spent;
                steps++;
            }
        }
        return ((double)bytes / steps, steps);
    }

    static int BotMedianLevel()
    {
        var levels = new int[Seeds];
        Parallel.For(0, Seeds, i =>
        {
            var (engine, shaft) = NewRun(i + 1, s => new Autopilot { Shaft = s });
            for (int n = 0; n < StepCap && shaft.Game.GameStatus == GameManager.StateRunning; n++) engine.Frame();
            levels[i] = shaft.Game.FloorLevel;
        });
        Array.Sort(levels);
        return (levels[Seeds / 2 - 1] + levels[Seeds / 2]) / 2;
    }

    // --- the bare world ----------------------------------------------------------------------

    /// The same bodies in a plain Aether world: twelve kinematic floors rising at the level-50
    /// speed and recycled to the bottom past the top, the two walls, the trap, the boundary, and a
    /// dynamic character standing on a floor, with the engine layer's solver settings.
    static (double Us, double BytesPerStep) TimeBarePhysics(int steps, long[]? perStep = null)
    {
        const float dt = 0.02f, speed = 0.0135f, gravity = -9.81f * 0.6f;
        var world = new World(AVec.Zero);
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        var iterations = new SolverIterations { VelocityIterations = 8, PositionIterations = 3, TOIVelocityIterations = 8, TOIPositionIterations = 20 };

        Body Box(BodyType type, float x, float y, float w, float h, float offsetY = 0)
        {
            var b = world.CreateBody(new AVec(x, y), 0, type);
            b.FixedRotation = true;
            var f = b.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(w / 2, h / 2, new AVec(0, offsetY), 0), 1f));
            f.Friction = 0.4f;
            return b;
        }

        var floors = new Body[ShaftScene.FloorCount];
        var target = new float[floors.Length];
        for (int i = 0; i < floors.Length; i++)
        {
            target[i] = -0.96f - ShaftScene.Space * i;
            floors[i] = Box(BodyType.Kinematic, ShaftScene.SpawnX[i % ShaftScene.SpawnX.Length], target[i], ShaftScene.FloorWidth, ShaftScene.FloorHeight);
        }
        floors[0].Position = new AVec(0, target[0]);
        Box(BodyType.Kinematic, -ShaftScene.ViewHalfWidth + ShaftScene.WallWidth / 2, 0, ShaftScene.WallWidth, 40);
        Box(BodyType.Kinematic, ShaftScene.ViewHalfWidth - ShaftScene.WallWidth / 2, 0, ShaftScene.WallWidth, 40);
        Box(BodyType.Kinematic, 0, ShaftScene.ViewTop - ShaftScene.TrapHeight / 2, ShaftScene.InnerHalfWidth * 2, ShaftScene.TrapHeight);
        Box(BodyType.Kinematic, 0, ShaftScene.DieHitY, 10, 0.2f);
        var player = Box(BodyType.Dynamic, 0, target[0] + 0.3f, ShaftScene.PlayerWidth, ShaftScene.PlayerHeight, ShaftScene.PlayerHeight / 2);
        player.Mass = 1;

        void Step()
        {
            for (int i = 0; i < floors.Length; i++)
            {
                target[i] += speed;
                if (target[i] > ShaftScene.TopPosY)
                {
                    target[i] -= ShaftScene.Space * floors.Length;
                    floors[i].SetTransform(new AVec(floors[i].Position.X, target[i]), 0);
                    floors[i].LinearVelocity = AVec.Zero;
                }
                else floors[i].LinearVelocity = new AVec(0, (target[i] - floors[i].Position.Y) / dt);
            }
            // Keep the character on the rising floor under it, as the game does.
            if (player.Position.Y > ShaftScene.TopPosY || player.Position.Y < ShaftScene.DieHitY + 1)
            {
                player.SetTransform(new AVec(0, target[0] + 0.3f), 0);
                player.LinearVelocity = AVec.Zero;
            }
            player.ApplyForce(new AVec(0, gravity * player.Mass));
            world.Step(dt, ref iterations);
            world.ClearForces();
        }

        for (int i = 0; i < WarmSteps; i++) Step();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        if (perStep is null)
            for (int i = 0; i < steps; i++) Step();
        else
            for (int i = 0; i < steps && i < perStep.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Step();
                perStep[i] = Stopwatch.GetTimestamp() - t0;
            }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return (sw.Elapsed.TotalMicroseconds / steps, (double)bytes / steps);
    }
}
