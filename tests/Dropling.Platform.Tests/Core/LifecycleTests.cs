/*
 * Checks when an Engine calls the hooks of a Behaviour and how scenes, templates, transforms and
 * singletons treat their objects. Most tests attach a Recorder that writes each hook to a shared
 * list, drive the engine with Step and Frame, and compare the list. Adding to a visible object
 * runs Created and Shown at once, while Started waits for the engine to run. The remaining tests
 * cover what survives a scene load, world coordinates and the messages logged for a missing
 * singleton.
 */
using Dropling.Platform;

namespace Dropling.Platform.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// The id tells recorders apart that share one list. OnCreated runs inside the Created hook,
    /// which lets a test look at the scene at exactly that moment.
    /// </summary>
    sealed class Recorder(List<string> log, string id) : Behaviour
    {
        public Action? OnCreated;
        protected override void Created() { log.Add(id + ":created"); OnCreated?.Invoke(); }
        protected override void Shown() => log.Add(id + ":shown");
        protected override void Started() => log.Add(id + ":started");
        protected override void PhysicsStep() => log.Add(id + ":step");
        protected override void Frame() => log.Add(id + ":frame");
        protected override void Hidden() => log.Add(id + ":hidden");
        protected override void Destroyed() => log.Add(id + ":destroyed");
    }

    /// A page: its opening code runs when shown; its start code must come after.
    sealed class Page(List<string> log) : Behaviour
    {
        protected override void Started() => log.Add("page:start");
        public void Open()
        {
            gameObject.SetActive(true);
            log.Add("page:open");
        }
    }

    /// <summary>
    /// The Frame after SetActive(false) must add nothing, and destroying an object that is already
    /// hidden must not report hidden a second time.
    /// </summary>
    [Fact]
    public void Hooks_run_in_order_and_start_is_deferred_to_the_first_step()
    {
        var log = new List<string>();
        var engine = new Engine();
        var o = engine.Scene.Add("A");
        o.Add(new Recorder(log, "a"));
        Assert.Equal(["a:created", "a:shown"], log);
        engine.Step();
        engine.Frame();
        o.SetActive(false);
        engine.Frame();
        engine.Scene.Destroy(o);
        Assert.Equal(["a:created", "a:shown", "a:started", "a:step", "a:frame", "a:hidden", "a:destroyed"], log);
    }

    [Fact]
    public void A_page_shown_and_opened_in_one_call_runs_opening_code_before_start_code()
    {
        var log = new List<string>();
        var engine = new Engine();
        var page = new Page(log);
        // The page is added while visible and then hidden, so it has been created and shown
        // before, but no step or frame has run and its start code is still due. Open then logs
        // first, and the next frame runs Started.
        engine.Scene.Add("Page").With(page).SetActive(false);
        page.Open();
        engine.Frame();
        Assert.Equal(["page:open", "page:start"], log);
    }

    [Fact]
    public void Hidden_objects_and_children_of_hidden_parents_get_no_hooks()
    {
        var log = new List<string>();
        var engine = new Engine();
        var parent = engine.Scene.Add("P");
        var child = engine.Scene.Add("C", parent).With(new Recorder(log, "c"));
        engine.Frame();
        // Drops the hooks of the setup so that the list holds only what hiding and showing the
        // parent cause.
        log.Clear();
        parent.SetActive(false);
        // Hiding the parent leaves the child's own flag alone. That is why showing the parent
        // again brings the child back without touching it.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        engine.Step(3);
        engine.Frame(3);
        Assert.Equal(["c:hidden"], log);
        parent.SetActive(true);
        engine.Frame();
        // Only the first four entries are compared, so further steps or frames would not matter.
        // Created and started do not appear again: both belong to the first showing.
        Assert.Equal(["c:hidden", "c:shown", "c:step", "c:frame"], log.Take(4));
    }

    [Fact]
    public void Created_waits_until_first_shown_and_runs_once()
    {
        var log = new List<string>();
        var engine = new Engine();
        // Hidden comes before the recorder is added; on a visible object, Add would run Created
        // straight away.
        var o = engine.Scene.Add("A").Hidden();
        o.Add(new Recorder(log, "a"));
        engine.Frame();
        Assert.Empty(log);
        o.SetActive(true);
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(1, log.Count(l => l == "a:created"));
        engine.Frame();
        Assert.Equal(1, log.Count(l => l == "a:started"));
    }

    /// <summary>
    /// Showing the object does not log a step by itself; its first one comes with the next call of
    /// Step.
    /// </summary>
    [Fact]
    public void Objects_shown_during_a_step_are_seen_from_the_next_one()
    {
        var log = new List<string>();
        var engine = new Engine();
        var late = engine.Scene.Add("Late").Hidden().With(new Recorder(log, "late"));
        var spawner = new Recorder(log, "spawner");
        engine.Scene.Add("Spawner").With(spawner);
        engine.Step();
        late.SetActive(true);
        Assert.DoesNotContain("late:step", log);
        engine.Step();
        Assert.Contains("late:step", log);
    }

    [Fact]
    public void A_scene_builder_creates_objects_only_once_the_whole_scene_exists()
    {
        var engine = new Engine();
        SceneObject? target = null;
        bool sawTarget = false;
        engine.RegisterScene("Test", s =>
        {
            var first = new Recorder([], "first");
            // Reads target at the moment Created runs. Had the hook run inside s.Add, before the
            // builder reached "Second", target would still be null and sawTarget false.
            first.OnCreated = () => sawTarget = target is not null;
            s.Add("First").With(first);
            target = s.Add("Second");
        });
        engine.LoadScene("Test");
        Assert.True(sawTarget);
    }

    [Fact]
    public void Kept_objects_survive_a_scene_load_and_others_are_destroyed()
    {
        var log = new List<string>();
        var engine = new Engine();
        engine.RegisterScene("One", s =>
        {
            s.Add("Managers").With(new Recorder(log, "managers"));
            s.Add("Floor").With(new Recorder(log, "floor"));
        });
        engine.RegisterScene("Two", s => s.Add("Other"));
        engine.LoadScene("One");
        // The object has to be marked before the next load, since that load destroys whatever is
        // not kept. Loading an unregistered name returns false instead of throwing.
        engine.KeepOnLoad(engine.Scene.FindObject("Managers")!);
        engine.LoadScene("Two");
        Assert.NotNull(engine.Scene.FindObject("Managers"));
        Assert.Null(engine.Scene.FindObject("Floor"));
        Assert.Contains("floor:destroyed", log);
        Assert.DoesNotContain("managers:destroyed", log);
        Assert.False(engine.LoadScene("Missing"));
    }

    /// <summary>
    /// The template holds a function, not an object, so each Instantiate runs it again with the
    /// parent passed in; position and tag come from that function.
    /// </summary>
    [Fact]
    public void Templates_build_fresh_copies()
    {
        var engine = new Engine();
        var t = new Template("Coin", (s, p) => s.Add("Coin", p, tag: "Coin").At(1, 2));
        var parent = engine.Scene.Add("Pool");
        var a = engine.Scene.Instantiate(t, parent);
        var b = engine.Scene.Instantiate(t, parent);
        Assert.NotSame(a, b);
        Assert.Equal(2, parent.Children.Count);
        Assert.Equal("Coin", a.Tag);
    }

    /// <summary>
    /// Scale is applied first, then rotation, then position: the local (1, 0) becomes (2, 0), turns
    /// by 90° to (0, 2), and moves by (1, 1) to (1, 3).
    /// </summary>
    [Fact]
    public void World_transform_composes_parent_position_scale_and_rotation()
    {
        var engine = new Engine();
        var parent = engine.Scene.Add("P").At(1, 1);
        parent.LocalRotation = 90;
        parent.LocalScale = new(2, 2, 1);
        var child = engine.Scene.Add("C", parent).At(1, 0);
        Assert.Equal(1f, child.Position.X, 4);
        Assert.Equal(3f, child.Position.Y, 4);
        Assert.Equal(90f, child.Rotation, 4);
        // Position is a world value, so setting it has to undo the parent's transform: the local
        // position that lands on the origin is (-0.5, 0.5).
        child.Position = new(0, 0, 0);
        Assert.Equal(0f, child.Position.X, 4);
        Assert.Equal(0f, child.Position.Y, 4);
    }

    sealed class Manager : Behaviour;

    /// <summary>
    /// The default message contains line breaks and spaces that must match exactly, and a message
    /// passed to Get replaces it. The search also finds a Manager on a hidden object, which has not
    /// been shown yet.
    /// </summary>
    [Fact]
    public void Singleton_finds_the_one_object_and_logs_the_missing_message_word_for_word()
    {
        var sink = new MemoryLogSink();
        var engine = new Engine(new EngineServices { Log = sink });
        Assert.Null(Singleton<Manager>.Get());
        Assert.True(sink.Contains("Could not locate a Manager object. \n You have to have exactly one Manager in the scene.", LogLevel.Error));
        Assert.Null(Singleton<Manager>.Get("找不到 Manager"));
        Assert.True(sink.Contains("找不到 Manager"));
        var m = new Manager();
        engine.Scene.Add("M").Hidden().With(m);
        Assert.Same(m, Singleton<Manager>.Get());
    }
}
