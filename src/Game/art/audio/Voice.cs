/*
 * Synthesizes a Layer by adding its samples to a buffer the caller has sized with Frames, so
 * layers and notes stack by repeated calls. Add works out the constants of the note first, then
 * for each sample finds the frequency, reads the waveform at the running phase, and applies
 * filter, envelope and drive in that order. Phase and noise state are locals, which lets
 * ScoreRenderer run notes in parallel on separate buffers.
 */
namespace Dropling.Game.Art.Audio;

/// Renders one layer of one note. Everything is a pure function of its inputs (noise comes from a
/// seeded generator), so the same data always gives the same samples.
static class Voice
{
    public const int SampleRate = 44100;
    const double VibratoFadeIn = 0.08;

    /// <summary>
    /// Rounds up so a partial last frame is kept: 0.201 s is 8864.1 frames and gives 8865.
    /// </summary>
    public static int Frames(double seconds) => (int)Math.Ceiling(seconds * SampleRate);

    /// Frames the layer needs for a note held `noteGate` seconds.
    public static int Frames(Layer layer, double noteGate) => Frames(layer.Length(noteGate));

    /// Adds the layer into dst from `offset`, clipped to the buffer.
    public static void Add(Layer l, double noteHz, double noteGate, double amp, Span<double> dst, int offset, uint seed)
    {
        double gate = l.GateFor(noteGate);
        int start = offset + (int)Math.Round(l.Delay * SampleRate);
        // Rounding the delay and the length apart can ask for one frame more than the caller
        // sized, so the end is clipped. A layer starting past the end gives n <= 0.
        int n = Math.Min(Frames(l.Env.Length(gate)), dst.Length - start);
        if (n <= 0 || amp == 0) return;

        // A fixed Pitch bypasses both the note and Ratio. Detune is in cents, so 1200 doubles the
        // frequency.
        double baseHz = (l.Pitch ?? noteHz * l.Ratio) * Math.Pow(2, l.Detune / 1200);
        double target = l.SweepTo ?? baseHz * Math.Pow(2, l.Bend / 12);
        bool sweeping = l.SweepTime > 0 && target != baseHz;
        // The default glide is even in pitch, not in Hz: from 140 to 45 it passes 79.4 Hz halfway,
        // where the linear one passes 92.5.
        double sweepLog = sweeping ? Math.Log(target / baseHz) : 0;
        bool vibrato = l.VibratoRate > 0 && l.VibratoDepth != 0;
        double vibratoK = Math.Log(2) / 12 * l.VibratoDepth;
        bool heldNoise = l.Wave == Waveform.Noise && l.Pitch is not null;

        bool hasFilter = l.Filter is not null;
        var filter = hasFilter ? new LayerFilter(l.Filter!, SampleRate) : default;
        // Scales the tanh curve so that an input of 1 still comes out as 1.
        double driveNorm = l.Drive > 0 ? 1 / Math.Tanh(l.Drive) : 1;

        uint rng = Mix(seed, l.Seed);
        double noise = NextNoise(ref rng);
        // Triangle starts at its zero crossing; the others start at phase 0 (sine at zero).
        double phase = l.Wave == Waveform.Triangle ? 0.25 : 0;
        int step = 0;
        double stepMul = 1;
        double gain = l.Gain * amp;

        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double f = baseHz;
            if (sweeping)
            {
                double x = Math.Min(1, t / l.SweepTime);
                f = l.SweepLinear ? baseHz + (target - baseHz) * x : baseHz * Math.Exp(sweepLog * x);
            }
            // Each step replaces the multiplier, so its semitones count from the base pitch and
            // not from the previous step.
            while (step < l.Steps.Count && t >= l.Steps[step].At)
                stepMul = Math.Pow(2, l.Steps[step++].Semitones / 12);
            f *= stepMul;
            if (vibrato && t > l.VibratoDelay)
            {
                double tv = t - l.VibratoDelay;
                double ramp = Math.Min(1, tv / VibratoFadeIn);
                f *= Math.Exp(vibratoK * ramp * Math.Sin(2 * Math.PI * l.VibratoRate * tv));
            }
            // Capped at half the sample rate. This also keeps phase below 1.5 after the addition,
            // so one subtraction brings it back under 1.
            double dt = Math.Min(f / SampleRate, 0.5);

            double v;
            switch (l.Wave)
            {
                case Waveform.Sine:
                    v = Math.Sin(2 * Math.PI * phase);
                    break;
                case Waveform.Triangle:
                    v = 1 - 4 * Math.Abs(phase - 0.5);
                    break;
                case Waveform.Saw:
                    v = 2 * phase - 1 - PolyBlep(phase, dt);
                    break;
                case Waveform.Square:
                    v = phase < l.Duty ? 1 : -1;
                    v += PolyBlep(phase, dt);
                    // Distance past the falling edge, wrapped into 0 to 1: with duty 0.5, phase
                    // 0.2 becomes 0.7.
                    double falling = phase - l.Duty;
                    if (falling < 0) falling += 1;
                    v -= PolyBlep(falling, dt);
                    break;
                default:
                    v = heldNoise ? noise : NextNoise(ref rng);
                    break;
            }
            phase += dt;
            if (phase >= 1)
            {
                phase -= 1;
                // Held noise changes once per cycle: at 441 Hz each value lasts about 100 frames.
                if (heldNoise) noise = NextNoise(ref rng);
            }

            if (hasFilter) v = filter.Process(v);
            v *= l.Env.Level(t, gate) * gain;
            // Drive comes after the envelope, so loud parts are bent more than the fading tail.
            if (l.Drive > 0) v = Math.Tanh(l.Drive * v) * driveNorm;
            dst[start + i] += v;
        }
    }

    // Smooths the jumps of saw and square so high notes do not fold back into harsh aliases.
    static double PolyBlep(double t, double dt)
    {
        // Just after a jump the correction runs from -1 to 0, and just before it from 0 to 1,
        // which pulls the samples around the edge towards its middle. A dt of 0 enters neither
        // branch, so nothing is divided by zero.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    static uint Mix(uint a, uint b)
    {
        uint h = a * 0x9E3779B1u ^ (b + 0x7F4A7C15u) * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0xC2B2AE3Du;
        h ^= h >> 13;
        // NextNoise would stay at 0 forever if it started there.
        return h == 0 ? 1u : h;
    }

    static double NextNoise(ref uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        // The state is never 0, so the result lies just above -1 up to 1.
        return s / 2147483647.5 - 1;
    }
}
