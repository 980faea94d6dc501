using System.Numerics;

namespace Dropling.Platform.Graphics;

public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Life;
    public float Size;
    public float Rotation;
    public float Spin;
}

/// A burst of small sprites: smoke on landing, sparkles, the revival glow.
/// Particles live in a fixed array, so playing allocates nothing.
/// Under a canvas the emitter works in canvas pixels (speeds, sizes, gravity) and draws with that
/// canvas, in its order; angles and gravity keep their world sense there (90° is up the screen,
/// negative gravity pulls down) although canvas y runs down.
public sealed class ParticleEmitter : Renderer
{
    readonly Particle[] _particles;
    float _ySign = 1;

    public ParticleEmitter(int capacity = 32) => _particles = new Particle[capacity];

    public Sprite? sprite { get; set; }
    public int burstCount { get; set; } = 8;
    public float lifetime { get; set; } = 0.5f;
    public float speedMin { get; set; } = 0.5f;
    public float speedMax { get; set; } = 1.5f;
    /// Emission cone around up, in degrees (360 for all round).
    public float spreadDegrees { get; set; } = 360f;
    public float directionDegrees { get; set; } = 90f;
    public float gravity { get; set; }
    public float startSize { get; set; } = 0.2f;
    public float endSize { get; set; } = 0.05f;
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    public float spin { get; set; }
    public int AliveCount { get; private set; }
    public bool IsPlaying => AliveCount > 0;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, AliveCount);
    /// Set when shown: the emitter sits under a canvas.
    public bool OnCanvas { get; private set; }

    internal override void OnActivated() => FindCanvas();

    // Also on Play: a pooled emitter may be moved onto a page and played before it is shown.
    void FindCanvas()
    {
        OnCanvas = false;
        for (var o = gameObject; o is not null && !OnCanvas; o = o.Parent) OnCanvas = o.Get<UI.Canvas>() is not null;
        _ySign = OnCanvas ? -1 : 1;
    }

    public void Play()
    {
        FindCanvas();
        var rnd = Engine.Random;
        var origin = gameObject.Position2;
        int n = Math.Min(burstCount, _particles.Length);
        AliveCount = 0;
        for (int i = 0; i < n; i++)
        {
            float angle = (directionDegrees + rnd.Range(-spreadDegrees / 2, spreadDegrees / 2)) * MathF.PI / 180f;
            float speed = rnd.Range(speedMin, speedMax);
            _particles[i] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(angle), _ySign * MathF.Sin(angle)) * speed,
                Life = lifetime * rnd.Range(0.7f, 1f),
                Size = startSize,
                Spin = spin * rnd.Range(-1f, 1f),
            };
        }
        AliveCount = n;
        Engine.Particles.Track(this);
    }

    public void Stop() => AliveCount = 0;

    /// Colour and size at a particle's age, for the renderer.
    public (Color Color, float Size) Look(in Particle p)
    {
        float t = p.Life <= 0 ? 1 : Math.Clamp(p.Age / p.Life, 0, 1);
        return (Color.Lerp(color, endColor, t), startSize + (endSize - startSize) * t);
    }

    internal void Advance(float dt)
    {
        int w = 0;
        for (int i = 0; i < AliveCount; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity.Y += _ySign * gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            _particles[w++] = p;
        }
        AliveCount = w;
    }
}

/// Advances every playing emitter once per frame, shown or not, so a burst finishes cleanly.
public sealed class ParticleSystem
{
    readonly List<ParticleEmitter> _playing = new(32);

    internal void Track(ParticleEmitter e) { if (!_playing.Contains(e)) _playing.Add(e); }

    internal void Advance(float dt)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var e = _playing[i];
            e.Advance(dt);
            if (e.AliveCount == 0) _playing.RemoveAt(i);
        }
    }
}
