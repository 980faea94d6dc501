/*
 * Tests single tweens on a Tweener: values over time, delays, rounding, callbacks, killing, reuse
 * of records and error handling. xUnit makes a new instance of the class per test case, so
 * _tweener starts at time 0 and _box at zeros. Time passes through Update, called directly or by
 * way of Run. A start value is read during an update, not at creation, which is why some tests
 * change the box in between. Log lines go to _log, where the tests of bad input and throwing
 * callbacks look for them.
 */
using System.Numerics;
using Dropling.Platform.Graphics;
using Dropling.Platform.Tweens;

namespace Dropling.Platform.Tests.Tweens;

public sealed class TweenerTests : IDisposable
{
    readonly LogCapture _log = new();
    readonly Tweener _tweener = new();
    readonly Box _box = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Sets no ease, so callers get the default curve unless they chain SetEase.
    /// </summary>
    Tween MoveX(float end, float duration) => _tweener.To(() => _box.X, v => _box.X = v, end, duration);

    // Time steps are powers of two so that elapsed times are exact.
    void Run(float seconds, float step = 0.125f)
    {
        // Takes whole steps until the time is reached, so a length that is no multiple of the step
        // runs over: 0.3 with a step of 0.125 gives three updates, or 0.375 s.
        for (float t = 0; t < seconds; t += step) _tweener.Update(step);
    }

    [Theory]
    [InlineData("linear", 0.5f, 4f)]     // 2 + 8 × 0.25
    [InlineData("in-quad", 1f, 4f)]      // 2 + 8 × 0.25
    [InlineData("out-quart", 1f, 9.5f)]  // 2 + 8 × 0.9375
    [InlineData(null, 1f, 8f)]           // default out-quad: 2 + 8 × 0.75
    [InlineData(null, 2f, 10f)]
    [InlineData("in-out-back", 3f, 10f)] // past the end it rests on the end value
    public void Float_tween_has_the_value_of_its_curve_at_each_time(string? ease, float elapsed, float expected)
    {
        _box.X = 2f;
        var tween = MoveX(10f, 2f);
        if (ease is not null) tween.SetEase(Easing.Parse(ease));

        Run(elapsed);

        Assert.Equal(expected, _box.X, 5);
        // At exactly 2 s the tween is already over, hence the strict comparison.
        Assert.Equal(elapsed < 2f, tween.IsActive);
    }

    [Fact]
    public void Finished_tween_writes_nothing_more()
    {
        MoveX(1f, 0.25f);
        Run(0.25f);
        // A value from outside, which a lingering tween would overwrite.
        _box.X = 42f;
        Run(1f);
        Assert.Equal(42f, _box.X);
        Assert.Equal(0, _tweener.ActiveCount);
    }

    [Fact]
    public void From_value_is_read_at_the_first_update_not_when_the_tween_is_made()
    {
        MoveX(10f, 1f).SetEase(Ease.Linear);
        _box.X = 6f;
        // Half of the way from 6 to 10 is 8; a start value read at creation would be 0 and give 5.
        _tweener.Update(0.5f);
        Assert.Equal(8f, _box.X, 5);
    }

    [Fact]
    public void Delay_holds_the_tween_and_the_from_value_is_read_when_it_ends()
    {
        MoveX(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);

        _tweener.Update(0.25f);
        Assert.Equal(0f, _box.X); // not written during the delay
        // Changed during the delay to show that the value at its end counts: the half-way point
        // becomes 4 + 6 × 0.5 = 7, where a start of 0 would give 5.
        _box.X = 4f;
        _tweener.Update(0.25f);   // the delay ends: the start value is 4
        Assert.Equal(4f, _box.X, 5);
        _tweener.Update(0.5f);
        Assert.Equal(7f, _box.X, 5);
        _tweener.Update(0.5f);
        Assert.Equal(10f, _box.X);
    }

    [Theory]
    [InlineData(0, 10, 0.25f, 3)]   // 2.5 rounds away from zero
    [InlineData(0, -10, 0.25f, -3)] // -2.5 likewise
    [InlineData(0, 3, 0.125f, 0)]   // 0.375
    [InlineData(3, 0, 0.5f, 2)]     // 1.5
    [InlineData(5, 9, 1f, 9)]
    public void Int_tween_rounds_to_the_nearest_integer(int from, int end, float elapsed, int expected)
    {
        _box.N = from;
        _tweener.To(() => _box.N, v => _box.N = v, end, 1f).SetEase(Ease.Linear);
        // With a linear curve over 1 s, the elapsed time is also the fraction of the range
        // covered: -10 × 0.25 = -2.5 becomes -3, not -2.
        Run(elapsed);
        Assert.Equal(expected, _box.N);
    }

    [Fact]
    public void Countdown_updates_on_every_frame_the_last_one_writing_the_end_value_then_completes()
    {
        var seen = new List<string>();
        _box.N = 3;
        _tweener.To(() => _box.N, v => _box.N = v, 0, 2f)
            .SetEase(Ease.Linear)
            .OnUpdate(() => seen.Add(_box.N.ToString()))
            .OnComplete(() => seen.Add("done"));

        // Twelve steps, of which the 2 s tween needs eight; the other four must add nothing to the
        // list. N is written before OnUpdate runs, so the callback sees the new number.
        Run(3f, 0.25f);

        // 2.625 2.25 1.875 1.5 1.125 0.75 0.375 0
        Assert.Equal(["3", "2", "2", "2", "1", "1", "0", "0", "done"], seen);
    }

    [Fact]
    public void Vector_and_colour_tweens_interpolate_every_component()
    {
        _box.P2 = new Vector2(0, 4);
        _box.P3 = new Vector3(1, 2, 3);
        _box.C = new Color(1, 1, 1, 0);
        _tweener.To(() => _box.P2, v => _box.P2 = v, new Vector2(2, 0), 1f).SetEase(Ease.Linear);
        _tweener.To(_box, static b => b.P3, static (b, v) => b.P3 = v, new Vector3(3, 2, -1), 1f).SetEase(Ease.Linear);
        _tweener.To(_box, static b => b.C, static (b, v) => b.C = v, new Color(0, 0.5f, 1, 1), 1f).SetEase(Ease.Linear);

        // Half-way through, components move independently: P3 goes from (1, 2, 3) towards (3, 2,
        // -1), so X rises to 2, Y stays put and Z drops to 1. The colour's alpha is blended like
        // its other channels.
        _tweener.Update(0.5f);
        Assert.Equal(new Vector2(1, 2), _box.P2);
        Assert.Equal(new Vector3(2, 2, 1), _box.P3);
        Assert.Equal(new Color(0.5f, 0.75f, 1, 0.5f), _box.C);

        _tweener.Update(0.5f);
        Assert.Equal(new Vector2(2, 0), _box.P2);
        Assert.Equal(new Vector3(3, 2, -1), _box.P3);
        Assert.Equal(new Color(0, 0.5f, 1, 1), _box.C);
    }

    [Fact]
    public void State_overloads_hand_the_state_to_getter_setter_and_callbacks()
    {
        // A box apart from _box, whose X must still be 0 at the end; this one starts at 100 so
        // that reaching 0 proves a write.
        var other = new Box { X = 100 };
        var tween = _tweener.To(other, static b => b.X, static (b, v) => b.X = v, 0f, 1f)
            .SetEase(Ease.Linear)
            .OnUpdate(other, static b => b.N++)
            .OnComplete(other, static b => b.C = Color.white);
        Run(1f, 0.25f);
        Assert.Equal(0f, other.X);
        // One call per 0.25 s step, including the step that lands on the end.
        Assert.Equal(4, other.N);
        Assert.Equal(Color.white, other.C);
        Assert.False(tween.IsActive);
        Assert.Equal(0f, _box.X);
    }

    [Fact]
    public void Value_tween_and_timer_run_without_any_getter()
    {
        float last = -1f;
        int done = 0;
        _tweener.Value(0f, 0.75f, 0.5f, v => last = v).SetEase(Ease.Linear).OnComplete(() => done++);
        // Adds 10 where the value tween adds 1, so a total of 11 shows that both completed, once
        // apiece.
        var timer = _tweener.Timer(0.5f).OnComplete(() => done += 10);

        _tweener.Update(0.25f);
        Assert.Equal(0.375f, last, 5);
        Assert.Equal(0, done);
        _tweener.Update(0.25f);
        Assert.Equal(0.75f, last);
        Assert.Equal(11, done);
        Assert.False(timer.IsActive);
    }

    [Fact]
    public void Zero_length_tween_lands_on_the_next_update()
    {
        int completed = 0;
        _box.X = 1f;
        MoveX(0f, 0f).OnComplete(() => completed++);
        Assert.Equal(1f, _box.X);
        // Even a step of no length is enough to finish it, while creating the tween alone left X
        // at 1.
        _tweener.Update(0f);
        Assert.Equal(0f, _box.X);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void Invalid_duration_is_logged_and_taken_as_zero(float duration)
    {
        _box.X = 1f;
        MoveX(5f, duration);
        // The warning is there as soon as the tween is made, before any update. The tween then
        // acts as one of zero length and lands on 5 in the next step.
        Assert.True(_log.Has(LogLevel.Warning, "is not a valid time"));
        _tweener.Update(0.125f);
        Assert.Equal(5f, _box.X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_stops_at_once_and_only_completing_runs_the_end(bool complete)
    {
        int updates = 0, completions = 0;
        var tween = MoveX(8f, 1f).SetEase(Ease.Linear).OnUpdate(() => updates++).OnComplete(() => completions++);
        _tweener.Update(0.25f);
        Assert.Equal(2f, _box.X, 5);

        tween.Kill(complete);
        Assert.False(tween.IsActive);
        Assert.Equal(complete ? 8f : 2f, _box.X, 5);
        // Completing writes the end value, which brings one more OnUpdate call on top of the one
        // from the first step.
        Assert.Equal(complete ? 2 : 1, updates);
        Assert.Equal(complete ? 1 : 0, completions);

        // Runs well past the tween's natural end, to show that the kill left nothing behind to
        // write or call back.
        Run(2f);
        Assert.Equal(complete ? 8f : 2f, _box.X, 5);
        Assert.Equal(complete ? 2 : 1, updates);
        Assert.Equal(complete ? 1 : 0, completions);
    }

    [Fact]
    public void Completing_a_tween_still_in_its_delay_reads_its_start_and_lands_on_the_end()
    {
        int completions = 0;
        var tween = MoveX(3f, 1f).SetDelay(5f).OnComplete(() => completions++);
        _tweener.Update(0.25f);
        // Skips the remaining 4.75 s of delay and the whole move, so X goes straight to 3.
        _tweener.Kill(tween, complete: true);
        Assert.Equal(3f, _box.X);
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillTarget_ends_only_the_tweens_of_that_target(bool complete)
    {
        // The targets are bare objects, not the boxes being animated: a target is a tag for
        // KillTarget and need not be what the setter writes to.
        object coin = new(), other = new();
        var a = new Box();
        var b = new Box();
        int completions = 0;
        _tweener.To(a, static x => x.X, static (x, v) => x.X = v, 1f, 1f).SetTarget(coin).OnComplete(() => completions++);
        _tweener.Update(0.25f);
        _tweener.To(a, static x => x.P3, static (x, v) => x.P3 = v, Vector3.One, 1f).SetTarget(coin); // not run yet
        var kept = _tweener.To(b, static x => x.X, static (x, v) => x.X = v, 1f, 1f).SetTarget(other);
        float aBefore = a.X;

        // Counts both coin tweens, the running one and the one never updated. The second call
        // finds none, as the first ended them at once.
        Assert.Equal(2, _tweener.KillTarget(coin, complete));
        Assert.Equal(0, _tweener.KillTarget(coin, complete));

        Assert.Equal(complete ? 1f : aBefore, a.X);
        // Completing a tween that has not run yet still writes its end value.
        Assert.Equal(complete ? Vector3.One : Vector3.Zero, a.P3);
        Assert.Equal(complete ? 1 : 0, completions);
        Assert.True(kept.IsActive);
        _tweener.Update(0.25f);
        Assert.True(b.X > 0f);
        Assert.Equal(1, _tweener.ActiveCount);
    }

    [Fact]
    public void Killing_from_inside_a_completion_stops_the_other_tween_in_the_same_frame()
    {
        int laterCompletions = 0;
        var late = new Box();
        var later = _tweener.To(late, static x => x.X, static (x, v) => x.X = v, 1f, 1f)
            .SetEase(Ease.Linear).OnComplete(() => laterCompletions++);
        _tweener.Update(0.25f);
        // Declared ahead of the tween because its own callback refers to it.
        Tween first = default;
        int firstCompletions = 0;
        // Started after `later`, so it runs after it in each frame.
        first = MoveX(1f, 0.25f).OnComplete(() =>
        {
            firstCompletions++;
            first.Kill(complete: true); // already over: nothing happens
            later.Kill();
        });

        // `later` moves to 0.5 in this step, then `first` ends and its callback kills it. The
        // value already written stays, and that is where it stops.
        _tweener.Update(0.25f);
        Assert.Equal(1, firstCompletions);
        Assert.False(later.IsActive);
        float stoppedAt = late.X;
        Assert.Equal(0.5f, stoppedAt, 5);

        // A tween earlier in the frame's order, killed from a later one, stops from then on.
        var early = MoveX(5f, 1f);
        _tweener.Timer(0.25f).OnComplete(() => early.Kill());
        _tweener.Update(0.25f);
        float earlyStoppedAt = _box.X;
        Assert.False(early.IsActive);
        Run(1f);
        // `first` left X at 1, so after a quarter of its second `early` stands at 1 + 4 × 0.4375 =
        // 2.75 on the default curve. The wide range just asks that it moved and did not finish.
        Assert.InRange(earlyStoppedAt, 1.5f, 4.5f);
        Assert.Equal(earlyStoppedAt, _box.X);
        Assert.Equal(stoppedAt, late.X);
        Assert.Equal(0, laterCompletions);
    }

    [Fact]
    public void Completing_a_tween_from_its_own_update_completes_it_once()
    {
        int updates = 0, completions = 0;
        Tween tween = default;
        tween = MoveX(4f, 1f).OnUpdate(() =>
        {
            updates++;
            // Completing writes the end value and so calls OnUpdate again from inside itself. The
            // Kill in that inner call finds the tween already over, which is what stops the
            // recursion.
            tween.Kill(complete: true);
        }).OnComplete(() => completions++);

        _tweener.Update(0.125f);
        Assert.Equal(4f, _box.X);
        Assert.Equal(2, updates); // the frame's own update, then the end value's
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Tween_started_from_a_callback_first_moves_on_the_next_update()
    {
        var next = new Box();
        int writes = 0;
        _tweener.Timer(0.25f).OnComplete(() =>
            _tweener.To(() => next.X, v => { next.X = v; writes++; }, 1f, 1f).SetEase(Ease.Linear));

        // The timer ends in this step and its callback starts the tween. That tween counts as
        // active but gains none of this step's time, so the next 0.25 s brings it to 0.25, not
        // 0.5.
        _tweener.Update(0.25f);
        Assert.Equal(0, writes);
        Assert.Equal(1, _tweener.ActiveCount);
        _tweener.Update(0.25f);
        Assert.Equal(1, writes);
        Assert.Equal(0.25f, next.X, 5);
    }

    [Fact]
    public void Stale_handle_never_touches_the_tween_that_reuses_its_record()
    {
        var tweener = new Tweener(capacity: 1); // one record, so the second tween must reuse it
        var a = new Box();
        var stale = tweener.To(a, static x => x.X, static (x, v) => x.X = v, 1f, 0.25f);
        // Finishes the tween and frees its record, leaving the old handle pointing at a record
        // that is about to be reused.
        tweener.Update(0.25f);
        Assert.False(stale.IsActive);

        int completions = 0;
        var fresh = tweener.To(a, static x => x.N, static (x, v) => x.N = v, 10, 1f)
            .SetEase(Ease.Linear).OnComplete(() => completions++);
        stale.Kill(complete: true);
        stale.Kill();
        // Setters on a stale handle must do nothing and not throw. Had they reached `fresh`, it
        // would wait 3 s, bounce, report 100 completions and be found by KillTarget below.
        stale.SetEase(Ease.InOutBounce).SetDelay(3f).SetTarget(a).OnComplete(() => completions += 100);
        Assert.False(stale.IsActive);
        Assert.Equal(0, tweener.KillTarget(a));

        tweener.Update(0.5f);
        Assert.True(fresh.IsActive);
        Assert.Equal(5, a.N);
        tweener.Update(0.5f);
        Assert.Equal(1, completions);

        // A default handle belongs to no tween and must be ignored in the same way as a stale one.
        default(Tween).Kill(complete: true);
        Assert.False(default(Tween).IsActive);
        Assert.False(tweener.IsActive(default));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_tweens_go_on()
    {
        var a = new Box();
        var b = new Box();
        int bCompletions = 0;
        _tweener.To(a, static x => x.X, static (x, v) => x.X = v, 1f, 0.25f).OnComplete(() => throw new InvalidOperationException("boom"));
        _tweener.To(a, static x => x.N, static (x, v) => throw new InvalidOperationException("setter broke"), 5, 1f);
        _tweener.To(b, static x => x.X, static (x, v) => x.X = v, 1f, 0.5f).OnComplete(() => bCompletions++);

        // Four steps of 0.125 s: the setter throws in the first, the completion callback in the
        // second, and b finishes in the fourth. The failing setter ends its own tween but not the
        // other one on the same box.
        Run(0.5f);

        Assert.True(_log.Has(LogLevel.Error, "completion callback threw System.InvalidOperationException: boom"));
        Assert.True(_log.Has(LogLevel.Error, "Tween stopped: writing its value threw System.InvalidOperationException: setter broke"));
        Assert.Single(_log.Sink.Lines, l => l.Message.Contains("setter broke", StringComparison.Ordinal)); // stopped, not retried
        Assert.Equal(1f, a.X);
        Assert.Equal(1f, b.X);
        Assert.Equal(1, bCompletions);
        Assert.Equal(0, _tweener.ActiveCount);
    }

    [Fact]
    public void Update_from_inside_a_callback_is_refused()
    {
        // A zero-length timer ends in the first step, so the nested call comes while the outer
        // Update is still running.
        _tweener.Timer(0f).OnComplete(() => _tweener.Update(1f));
        _tweener.Update(0.125f);
        Assert.True(_log.Has(LogLevel.Error, "Tweener.Update was called from inside a tween callback"));
        // Just the outer step counts; had the nested one been accepted, Time would be 1.125.
        Assert.Equal(0.125, _tweener.Time);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillAll_ends_everything(bool complete)
    {
        int completions = 0;
        MoveX(3f, 1f).OnComplete(() => completions++);
        _tweener.Update(0.25f);
        _tweener.Timer(1f).OnComplete(() => completions++);
        // The inner timer has no callback of its own, so the sequence adds one completion, making
        // three with the move and the plain timer.
        _tweener.Sequence().Append(_tweener.Timer(1f)).OnComplete(() => completions++);

        _tweener.KillAll(complete);

        Assert.Equal(0, _tweener.ActiveCount);
        Assert.Equal(complete ? 3 : 0, completions);
        // After 0.25 s of its second X is part of the way to 3, so it equals 3 just when the kill
        // completes the move.
        Assert.Equal(complete, _box.X == 3f);
    }
}
