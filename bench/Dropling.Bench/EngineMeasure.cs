using System.Diagnostics;
using System.Numerics;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Physics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Dropling.Bench;

/// Allocation and time per frame and per physics step of a steady scene: 200 shown objects with
/// behaviours and sprites, colliders on a third of them, a running tween and a routine.
public static class EngineMeasure
{
    sealed class Bob : Behaviour
    {
        float _t, _baseY;
        protected override void Started() => _baseY = gameObject.LocalPosition.Y;
        protected override void PhysicsStep()
        {
            _t += 0.02f;
            gameObject.LocalPosition = new Vector3(gameObject.LocalPosition.X, _baseY + MathF.Sin(_t) * 0.1f, 0);
        }
        protected override void Frame() => gameObject.LocalRotation += 1;
    }

    sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected override void Started() => StartRoutine(Loop());
        IEnumerator<Wait> Loop()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.Seconds(0.1f);
            }
        }
    }

    public static Engine BuildScene()
    {
        var engine = new Engine();
        var tex = new Texture("bench", 16, 16, new byte[16 * 16 * 4]);
        var sprite = new Sprite("bench", tex, new RectI(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 32);
        for (int i = 0; i < 200; i++)
        {
            var o = engine.Scene.Add("Obj" + i).At(i % 10 * 0.5f - 2.5f, i / 10 * 0.5f - 5f);
            o.Add(new SpriteRenderer { sprite = sprite, sortingOrder = i % 3 });
            o.Add(new Bob());
            if (i % 3 == 0) o.Add(new BoxCollider2D(0.3f, 0.1f));
        }
        engine.Scene.Add("Ticker").With(new Ticker());
        var body = engine.Scene.Add("Body", tag: "Player").At(0, 4).With(new Rigidbody2D()).With(new BoxCollider2D(0.4f, 0.4f));
        AddTween(engine, body);
        engine.Frame(120);
        return engine;
    }

    // The tween engine is hooked in where it exists; see TweenHook.
    static void AddTween(Engine engine, SceneObject target) => TweenHook.Start(engine, target);

    public static void Run(TextWriter w)
    {
        var engine = BuildScene();
        const int n = 5000;
        // Frames without their physics steps, then steps alone.
        engine.Frame(60);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) { engine.Tick(0f); engine.EndFrame(); }
        sw.Stop();
        long frameAlloc = GC.GetAllocatedBytesForCurrentThread() - a0;
        double frameUs = sw.Elapsed.TotalMicroseconds / n;

        engine.Step(200);
        a0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < n; i++) engine.Step();
        sw.Stop();
        long stepAlloc = GC.GetAllocatedBytesForCurrentThread() - a0;
        double stepUs = sw.Elapsed.TotalMicroseconds / n;

        double bare = BarePhysicsAlloc(67, n);
        double stepNet = Math.Max(0, (double)stepAlloc / n - bare);
        Figures.Print(w, "engine-frame-alloc", (double)frameAlloc / n, "B/frame", "F0");
        Figures.Print(w, "engine-step-alloc", stepNet, "B/step", "F0");
        Figures.Print(w, "engine-step-alloc-gross", (double)stepAlloc / n, "B/step", "F0");
        Figures.Print(w, "bare-physics-step-alloc", bare, "B/step", "F0");
        Figures.Print(w, "engine-frame", frameUs, "µs");
        Figures.Print(w, "engine-step", stepUs, "µs");
    }

    /// What the library's own World.Step allocates for a world of kinematic boxes and one body.
    public static double BarePhysicsAlloc(int boxes, int steps)
    {
        // With the library's defaults, which the engine changes (see PhysicsWorld).
        bool continuous = nkast.Aether.Physics2D.Settings.ContinuousPhysics;
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = true;
        try { return BareWorld(boxes, steps); }
        finally { nkast.Aether.Physics2D.Settings.ContinuousPhysics = continuous; }
    }

    static double BareWorld(int boxes, int steps)
    {
        var world = new World(AVec.Zero);
        var iterations = new SolverIterations { VelocityIterations = 8, PositionIterations = 3, TOIVelocityIterations = 8, TOIPositionIterations = 20 };
        var kin = new List<Body>();
        for (int i = 0; i < boxes; i++)
        {
            var b = world.CreateBody(new AVec(i * 3 % 10 * 0.5f - 2.5f, i * 3 / 10 * 0.5f - 5f), 0, BodyType.Kinematic);
            b.FixedRotation = true;
            b.CreateRectangle(0.3f, 0.1f, 1, AVec.Zero);
            kin.Add(b);
        }
        var d = world.CreateBody(new AVec(0, 4), 0, BodyType.Dynamic);
        d.CreateRectangle(0.4f, 0.4f, 1, AVec.Zero);
        d.FixedRotation = true;
        for (int i = 0; i < 200; i++) world.Step(0.02f, ref iterations);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            d.ApplyForce(new AVec(0, -9.81f));
            // Moving like the scene's objects do, so the broad phase has the same work.
            float v = MathF.Cos(i * 0.02f) * 0.1f;
            for (int k = 0; k < kin.Count; k++) kin[k].LinearVelocity = new AVec(0, v);
            world.Step(0.02f, ref iterations);
            world.ClearForces();
        }
        return (double)(GC.GetAllocatedBytesForCurrentThread() - a0) / steps;
    }
}

/// Starts the scene's running tween once the tween engine is part of the engine layer.
static class TweenHook
{
    // A long tween keeps running for the whole measurement.
    public static void Start(Engine engine, SceneObject target) =>
        Dropling.Platform.Tweens.TweenHelpers.TweenScale(target, new Vector3(2, 2, 1), 10_000f);
}
