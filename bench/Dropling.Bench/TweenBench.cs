using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dropling.Platform.Graphics;
using Dropling.Platform.Tweens;

namespace Dropling.Bench;

/// One frame of the tween engine with a busy scene's worth of tweens (Update), and the cost of
/// starting and finishing that many from cached delegates once the pool has grown (Churn).
/// Both should report no allocated bytes.
[MemoryDiagnoser]
public class TweenBench
{
    sealed class Thing
    {
        public float Fill;
        public int Count;
        public Vector3 Position;
        public Color Colour;
    }

    [Params(200)]
    public int Tweens { get; set; }

    Tweener _steady = null!;
    Tweener _churn = null!;
    Thing[] _things = [];
    Action _onComplete = null!;
    int _completions;

    [GlobalSetup]
    public void Setup()
    {
        _things = new Thing[Tweens];
        for (int i = 0; i < _things.Length; i++) _things[i] = new Thing();
        _onComplete = () => _completions++;

        // Long enough never to finish however many frames the benchmark runs.
        _steady = new Tweener(Tweens);
        Start(_steady, 1e9f);
        _steady.Update(1f / 60);

        _churn = new Tweener(Tweens);
        Churn();
    }

    void Start(Tweener tweener, float duration)
    {
        for (int i = 0; i < _things.Length; i++)
        {
            var t = _things[i];
            Tween tween = (i % 4) switch
            {
                0 => tweener.To(t, static x => x.Fill, static (x, v) => x.Fill = v, 1f, duration),
                1 => tweener.To(t, static x => x.Count, static (x, v) => x.Count = v, 100, duration),
                2 => tweener.To(t, static x => x.Position, static (x, v) => x.Position = v, Vector3.One, duration),
                _ => tweener.To(t, static x => x.Colour, static (x, v) => x.Colour = v, Color.clear, duration),
            };
            tween.SetEase((Ease)(i % 8)).SetTarget(t).OnComplete(_onComplete);
        }
    }

    [Benchmark]
    public void Update() => _steady.Update(1f / 60);

    [Benchmark]
    public void Churn()
    {
        Start(_churn, 0.05f);
        _churn.Update(1f / 60);
        _churn.Update(1f / 20); // all finish; their records return to the pool
    }
}
