namespace Dropling.Game.Art.Audio;

enum Waveform { Sine, Square, Triangle, Saw, Noise }

enum FilterKind { LowPass, HighPass, BandPass, LowPass1, HighPass1 }

/// Attack is linear; decay and release fall fast then slow, like a struck or plucked body.
sealed class Envelope
{
    // Short enough to feel instant, long enough that no voice starts on a step.
    public const double MinAttack = 0.0005;

    public double Attack = 0.005;
    public double Decay = 0.1;
    public double Sustain = 1;
    public double Release = 0.05;

    /// Seconds until the envelope is silent for a note held for `gate` seconds.
    public double Length(double gate)
    {
        double end = gate + Release;
        return Sustain <= 0 ? Math.Min(Attack + Decay, end) : end;
    }

    public double Level(double t, double gate)
    {
        if (t < gate) return Held(t);
        double r = t - gate;
        if (r >= Release) return 0;
        double y = 1 - r / Release;
        return Held(gate) * y * y * y;
    }

    double Held(double t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t >= Decay) return Sustain;
        double y = 1 - t / Decay;
        return Sustain + (1 - Sustain) * y * y * y;
    }
}

sealed class FilterSettings
{
    public FilterKind Kind;
    public double Cutoff = 1000;
    public double Q = 0.707;
    /// The cutoff glides exponentially to CutoffTo over SweepTime seconds.
    public double? CutoffTo;
    public double SweepTime;
}

/// A pitch jump at a moment of the note (arpeggiated effects).
readonly record struct PitchStep(double At, double Semitones);

/// One oscillator with its own envelope and filter; effects and instruments are stacks of these.
sealed class Layer
{
    public Waveform Wave;
    public double Duty = 0.5;
    public double Gain = 1;
    /// Cents off the note.
    public double Detune;
    /// Multiple of the note's frequency (octave layers, bell partials).
    public double Ratio = 1;
    /// A fixed frequency in Hz that ignores the note (drums, effects). For noise: the rate of a
    /// sample-and-hold, which gives the gritty retro noise; without it noise is white.
    public double? Pitch;
    /// Pitch glide: to an absolute frequency, or by semitones from the start.
    public double? SweepTo;
    public double Bend;
    public double SweepTime;
    public bool SweepLinear;
    public Envelope Env = new();
    public FilterSettings? Filter;
    public double VibratoRate;
    /// Semitones either side.
    public double VibratoDepth;
    public double VibratoDelay;
    public double Drive;
    public List<PitchStep> Steps = [];
    /// Start offset within the note or effect.
    public double Delay;
    /// A fixed gate (effects, drum hits); otherwise the note's length.
    public double? Gate;
    public uint Seed = 1;

    public double GateFor(double noteGate) => Gate ?? noteGate;

    public double Length(double noteGate) => Delay + Env.Length(GateFor(noteGate));
}
