/*
 * Checks that a Tweener allocates nothing in steady use, by comparing the thread's allocated byte
 * count before and after a stretch of work. StartMix supplies the load from static lambdas and
 * cached delegates, because a capturing lambda created there would itself allocate and fail the
 * test. Both tests warm up first, so one-time growth stays outside the measured part.
 */
using System.Numerics;
using Dropling.Platform.Graphics;
using Dropling.Platform.Tweens;

namespace Dropling.Platform.Tests.Tweens;

public sealed class TweenAllocationTests : IDisposable
{
    const int Count = 200;
    readonly LogCapture _log = new();
    readonly Box[] _boxes = new Box[Count];
    readonly Action<Box> _onUpdate = static b => b.N++;
    readonly Action _onComplete;
    int _completions;

    public TweenAllocationTests()
    {
        for (int i = 0; i < Count; i++) _boxes[i] = new Box();
        _onComplete = () => _completions++;
    }

    public void Dispose() => _log.Dispose();

    /// Every kind of tween, each from cached delegates, plus sequences holding some of them.
    void StartMix(Tweener tweener, float duration)
    {
        for (int i = 0; i < Count; i++)
        {
            var b = _boxes[i];
            Tween t = (i % 6) switch
            {
                0 => tweener.To(b, static x => x.X, static (x, v) => x.X = v, 1f, duration),
                1 => tweener.To(b, static x => x.N, static (x, v) => x.N = v, 100, duration),
                2 => tweener.To(b, static x => x.P2, static (x, v) => x.P2 = v, Vector2.One, duration),
                3 => tweener.To(b, static x => x.P3, static (x, v) => x.P3 = v, Vector3.One, duration),
                4 => tweener.To(b, static x => x.C, static (x, v) => x.C = v, Color.white, duration),
                _ => tweener.Timer(duration),
            };
            // The remainder by 8 takes the tweens through the eight curves.
            t.SetEase((Ease)(i % 8)).SetTarget(b).OnUpdate(b, _onUpdate).OnComplete(_onComplete);
            // Indexes 0, 20 and so on to 180 also put their tween in a sequence, ten in all. The
            // sequence needs its own target, since a child can't be killed by its target.
            if (i % 20 == 0)
                tweener.Sequence().Append(t).AppendCallback(_onComplete).Append(tweener.Timer(duration)).SetTarget(b);
        }
    }

    [Fact]
    public void Steady_update_of_running_tweens_allocates_nothing()
    {
        var tweener = new Tweener();
        StartMix(tweener, duration: 1000f);
        for (int i = 0; i < 10; i++) tweener.Update(1f / 60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) tweener.Update(1f / 60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Ten of the 200 tweens sit inside sequences and are not counted, while the ten sequences
        // are, so the total is 200 - 10 + 10.
        Assert.Equal(Count, tweener.ActiveCount);
        Assert.Empty(_log.Sink.Lines);
    }

    [Fact]
    public void Starting_finishing_and_killing_tweens_allocates_nothing_once_the_pool_has_grown()
    {
        var tweener = new Tweener(capacity: 0);
        void Round()
        {
            StartMix(tweener, duration: 0.25f);
            tweener.Update(0.125f);
            tweener.Update(0.125f); // all finish, completions run
            StartMix(tweener, duration: 1f);
            tweener.Update(0.125f);
            // Completes the tweens of the even boxes, sequences included, since multiples of 20
            // are even. That also covers the sequences of the first mix, which last 0.5 s and are
            // not yet at their end. KillAll then drops the rest without completing them.
            for (int i = 0; i < Count; i += 2) tweener.KillTarget(_boxes[i], complete: true);
            tweener.KillAll();
            tweener.Update(0.125f); // records go back to the pool
        }
        // The unmeasured first round grows the pool and gives the number of completions that the
        // second must repeat.
        Round();
        int completionsPerRound = _completions;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(2 * completionsPerRound, _completions);
        Assert.Equal(0, tweener.ActiveCount);
    }
}
