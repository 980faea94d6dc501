/*
 * Tests how sequences lay tweens, gaps and callbacks on one timeline, and what happens when that
 * timeline is stepped, delayed, killed or misused. Typically a test builds a sequence, drives
 * _tweener by hand with Update and compares _events, where Note records a name with the tweener's
 * time at the moment its callback ran. The stamps therefore depend on the step size: an event
 * carries the time at the end of the step that reached it.
 */
using Dropling.Platform.Tweens;

namespace Dropling.Platform.Tests.Tweens;

public sealed class SequenceTests : IDisposable
{
    readonly LogCapture _log = new();
    readonly Tweener _tweener = new();
    readonly Box _box = new();
    readonly List<string> _events = [];

    public void Dispose() => _log.Dispose();

    void Note(string what) => _events.Add(FormattableString.Invariant($"{what}@{_tweener.Time:0.###}"));

    Tween Timed(string name, float duration) => _tweener.Timer(duration).OnComplete(() => Note(name));

    /// A 0.5 s move of X to 1 joined by a 0.25 s timer, a 0.25 s gap, a callback, then a 0.5 s move
    /// of X on to 3 (which must start from where the first move left X).
    Sequence Build()
    {
        return _tweener.Sequence()
            .Append(_tweener.To(() => _box.X, v => _box.X = v, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => Note("A")))
            .Join(Timed("B", 0.25f))
            .AppendInterval(0.25f)
            .AppendCallback(() => Note("C"))
            .Append(_tweener.To(() => _box.X, v => _box.X = v, 3f, 0.5f).SetEase(Ease.Linear).OnComplete(() => Note("D")))
            .OnComplete(() => Note("done"));
    }

    [Fact]
    public void Append_join_interval_and_callback_happen_in_order_at_their_times()
    {
        var seq = Build();
        // 0.5 for the first move, 0.25 for the gap and 0.5 for the second move; the joined 0.25 s
        // timer fits inside the first move and adds nothing.
        Assert.Equal(1.25f, seq.Duration);

        for (int i = 0; i < 8; i++) _tweener.Update(0.125f); // to 1.0 s
        Assert.Equal(2f, _box.X, 5); // the second move started from 1 at 0.75 s
        for (int i = 0; i < 8; i++) _tweener.Update(0.125f);

        Assert.Equal(["B@0.25", "A@0.5", "C@0.75", "D@1.25", "done@1.25"], _events);
        Assert.Equal(3f, _box.X);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void One_long_step_still_keeps_the_order_of_ends_and_callbacks()
    {
        Build();
        _tweener.Update(10f);
        // The clock has already advanced when callbacks run, so all five carry 10. B still
        // precedes A because it ends earlier on the timeline.
        Assert.Equal(["B@10", "A@10", "C@10", "D@10", "done@10"], _events);
        Assert.Equal(3f, _box.X);
    }

    [Fact]
    public void Completing_kill_runs_what_is_ahead_in_order_and_the_end_values()
    {
        var seq = Build();
        _tweener.Update(0.375f); // B done, A at 0.75
        // B has run by now and must not run again. The kill plays the remaining steps at the
        // current time, so their stamps stay at 0.375.
        seq.Kill(complete: true);
        Assert.Equal(["B@0.375", "A@0.375", "C@0.375", "D@0.375", "done@0.375"], _events);
        Assert.Equal(3f, _box.X);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Kill_without_completing_freezes_every_child_and_runs_nothing()
    {
        var move = _tweener.To(() => _box.X, v => _box.X = v, 10f, 10f).SetEase(Ease.Linear).OnComplete(() => Note("move"));
        var seq = _tweener.Sequence().Append(move).AppendCallback(() => Note("after")).OnComplete(() => Note("done"));
        _tweener.Update(2.5f);
        Assert.True(move.IsActive);

        seq.Kill();
        _tweener.Update(20f);

        // 10 units over 10 s is one a second, so 2.5 s leaves X at 2.5, and the 20 s update after
        // the kill adds nothing.
        Assert.Equal(2.5f, _box.X, 5);
        Assert.Empty(_events);
        Assert.False(move.IsActive);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Insert_places_a_tween_at_an_absolute_time_and_child_delays_count_in_its_length()
    {
        // "long" covers 0 to 1 and "inserted" 0.25 to 0.5. "delayed" is appended at 1, waits 0.25
        // and runs 0.25, so it ends at 1.5. "early" is added last yet runs first, as its place on
        // the timeline decides, not the order of the calls.
        var seq = _tweener.Sequence()
            .Append(Timed("long", 1f))
            .Insert(0.25f, Timed("inserted", 0.25f))
            .Append(Timed("delayed", 0.25f).SetDelay(0.25f))
            .AppendCallback(() => Note("end"))
            .InsertCallback(0.125f, () => Note("early"));
        Assert.Equal(1.5f, seq.Duration);

        for (int i = 0; i < 12; i++) _tweener.Update(0.125f);

        Assert.Equal(["early@0.125", "inserted@0.5", "long@1", "delayed@1.5", "end@1.5"], _events);
    }

    [Fact]
    public void Join_runs_with_the_tween_added_last()
    {
        _tweener.Sequence()
            .Append(Timed("first", 0.5f))
            .Append(Timed("second", 0.25f))
            .Join(Timed("with second", 0.5f));
        // The joined timer starts with "second" at 0.5, so it ends at 1. Had it started with
        // "first", it would end at 0.5 and be stamped 0.75 like the others.
        _tweener.Update(0.75f);
        _tweener.Update(0.25f);
        Assert.Equal(["first@0.75", "second@0.75", "with second@1"], _events);
    }

    [Fact]
    public void Nested_sequence_runs_as_one_child()
    {
        // Once appended, the inner sequence no longer runs by itself but waits for o1: its 0.5 s
        // covers 0.5 to 1, and o2 follows from there.
        var inner = _tweener.Sequence().Append(Timed("i1", 0.25f)).Append(Timed("i2", 0.25f)).OnComplete(() => Note("inner"));
        _tweener.Sequence().Append(Timed("o1", 0.5f)).Append(inner).Append(Timed("o2", 0.25f)).OnComplete(() => Note("outer"));

        for (int i = 0; i < 10; i++) _tweener.Update(0.125f);

        Assert.Equal(["o1@0.5", "i1@0.75", "i2@1", "inner@1", "o2@1.25", "outer@1.25"], _events);
    }

    [Fact]
    public void Sequence_can_be_killed_by_target_but_its_children_only_through_it()
    {
        object page = new(), transform = new();
        var child = _tweener.Timer(1f).SetTarget(transform).OnComplete(() => Note("child"));
        var seq = _tweener.Sequence().SetTarget(page).Append(child).OnComplete(() => Note("seq"));
        _tweener.Update(0.25f);

        // KillTarget passes over a tween that sits in a sequence, even when the target matches, so
        // the count is 0 and the child keeps running.
        Assert.Equal(0, _tweener.KillTarget(transform));
        Assert.True(child.IsActive);
        // The count is of the sequence; its child is completed along with it but not counted.
        Assert.Equal(1, _tweener.KillTarget(page, complete: true));

        Assert.Equal(["child@0.25", "seq@0.25"], _events);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_child_killed_alone_leaves_the_rest_of_the_sequence_running()
    {
        var doomed = Timed("doomed", 0.5f);
        _tweener.Sequence().Append(doomed).Join(Timed("sibling", 0.75f)).OnComplete(() => Note("done"));
        _tweener.Update(0.25f);
        // Killed without completing, so it leaves no note. "sibling" still runs to 0.75, which is
        // where the sequence ends.
        doomed.Kill();
        _tweener.Update(0.25f);
        _tweener.Update(0.25f);
        Assert.Equal(["sibling@0.75", "done@0.75"], _events);
    }

    [Fact]
    public void Completing_the_sequence_from_a_child_callback_runs_each_step_once()
    {
        // The callback below captures seq before the chained call has returned, so it needs a
        // value first. By the time the callback runs, it holds the real handle.
        Sequence seq = default;
        seq = _tweener.Sequence()
            .Append(_tweener.Timer(0.25f).OnComplete(() =>
            {
                Note("first");
                seq.Kill(complete: true);
            }))
            .AppendCallback(() => Note("cb"))
            .Append(Timed("last", 5f))
            .OnComplete(() => Note("done"));

        // This step ends the opening timer, whose callback completes the sequence from within. The
        // steps ahead run right away, even the 5 s timer, and the second update must not repeat
        // them.
        _tweener.Update(0.25f);
        _tweener.Update(0.25f);

        Assert.Equal(["first@0.25", "cb@0.25", "last@0.25", "done@0.25"], _events);
    }

    [Fact]
    public void Callbacks_at_time_zero_and_empty_sequences_run_on_the_first_update()
    {
        _tweener.Sequence().AppendCallback(() => Note("zero")).OnComplete(() => Note("done"));
        _tweener.Sequence().OnComplete(() => Note("empty"));
        // Building runs no callback, not even one placed at time zero; they wait for an Update.
        Assert.Empty(_events);
        _tweener.Update(0.125f);
        Assert.Equal(["zero@0.125", "done@0.125", "empty@0.125"], _events);
    }

    [Fact]
    public void Sequence_delay_holds_the_whole_timeline()
    {
        _tweener.Sequence().SetDelay(0.5f).AppendCallback(() => Note("start")).Append(Timed("t", 0.25f));
        _tweener.Update(0.25f);
        Assert.Empty(_events);
        // The delay ends exactly here, so the callback at the start of the timeline runs in this
        // step and the 0.25 s timer takes the next one.
        _tweener.Update(0.25f);
        _tweener.Update(0.25f);
        Assert.Equal(["start@0.5", "t@0.75"], _events);
    }

    [Fact]
    public void Misuse_while_building_is_a_clear_error()
    {
        var ran = _tweener.Timer(1f);
        // Lets the timer start by itself, which is what bars it from being appended below.
        _tweener.Update(0.125f);
        var seq = _tweener.Sequence();
        Assert.Throws<InvalidOperationException>(() => seq.Append(ran));           // already running on its own
        Assert.Throws<InvalidOperationException>(() => seq.Append(default));       // stale handle
        Assert.Throws<InvalidOperationException>(() => seq.Append(seq));           // itself

        var child = _tweener.Timer(1f);
        seq.Append(child);
        Assert.Throws<InvalidOperationException>(() => _tweener.Sequence().Append(child)); // already in one
        // A child's delay counts in the sequence's length, so it can't be changed once the child
        // has been placed.
        Assert.Throws<InvalidOperationException>(() => child.SetDelay(1f));

        _tweener.Update(0.125f);
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));     // started
        // The timer belongs to _tweener and the sequence to another Tweener; the two can't be
        // mixed.
        Assert.Throws<InvalidOperationException>(() => new Tweener().Sequence().Append(_tweener.Timer(1f)));
    }

    [Theory]
    [InlineData(0.1f, 1f / 60)]
    [InlineData(0.1f, 10f)]
    [InlineData(0.35f, 1f / 60)]
    [InlineData(0.15f, 1f / 30)]
    public void Every_child_of_a_long_chain_completes_whatever_the_rounding_of_its_times(float length, float step)
    {
        int completions = 0;
        var seq = _tweener.Sequence();
        // Adding 0.1 thirty times in floats need not give exactly 3, so a child's end can fall a
        // hair off the total length. The children must complete regardless, in small steps as in a
        // single 10 s one.
        for (int i = 0; i < 30; i++) seq.Append(_tweener.Timer(length).OnComplete(() => completions++));
        bool done = false;
        seq.OnComplete(() => done = true);

        // The bound keeps a sequence that never ends from hanging the run: 2000 steps of 1/60 s
        // give about 33 s, while the longest chain takes 30 × 0.35 = 10.5 s.
        for (int i = 0; i < 2000 && !done; i++) _tweener.Update(step);

        Assert.True(done);
        Assert.Equal(30, completions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sequence_killed_before_it_ran_hands_each_record_back_once(bool complete)
    {
        var tweener = new Tweener(capacity: 0); // only the records made here can be reused
        var first = tweener.Timer(1f); // made before the sequence, as well as inside its building
        var seq = tweener.Sequence().Append(first).Append(tweener.Timer(1f));
        // Nothing has been updated yet, so three records, two timers and the sequence, must be
        // given back without ever having run.
        seq.Kill(complete);
        tweener.Update(0.125f);

        // Four tweens against three returned records: had one record been handed back twice, two
        // tweens would share it and a box would miss its value.
        var boxes = new[] { new Box(), new Box(), new Box(), new Box() };
        var tweens = new Tween[boxes.Length];
        for (int i = 0; i < boxes.Length; i++)
            tweens[i] = tweener.To(boxes[i], static b => b.N, static (b, v) => b.N = v, 10 * (i + 1), 1f).SetEase(Ease.Linear);
        tweener.Update(0.5f);

        for (int i = 0; i < boxes.Length; i++)
        {
            // Half of the way to 10, 20, 30 and 40 is 5, 10, 15 and 20, a different number per box
            // so that a mix-up shows.
            Assert.Equal(5 * (i + 1), boxes[i].N);
            Assert.True(tweens[i].IsActive);
        }
        Assert.Equal(boxes.Length, tweener.ActiveCount);
    }
}
