/*
 * Filters one layer sample by sample, with an optional sweep of the cutoff. The constructor tunes
 * the coefficients, and Process then keeps the past samples and retunes through Tune while a
 * target is set. Samples must arrive in order through one stored instance: this is a mutable
 * struct, so a copy carries on with a history of its own.
 */
namespace Dropling.Game.Art.Audio;

/// One filter of a layer: RBJ biquads for the resonant kinds, one-pole for the gentle ones.
/// The cutoff is re-evaluated every few samples while it sweeps.
struct LayerFilter
{
    const int UpdateEvery = 16;

    readonly FilterSettings _settings;
    readonly double _sampleRate;
    double _b0, _b1, _b2, _a1, _a2;
    double _x1, _x2, _y1, _y2;
    double _onePoleA, _onePoleY;
    int _countdown;
    long _n;

    public LayerFilter(FilterSettings settings, double sampleRate)
    {
        _settings = settings;
        _sampleRate = sampleRate;
        Tune(settings.Cutoff);
    }

    public double Process(double x)
    {
        // The countdown starts at 0, so the first sample retunes, then samples 16, 32 and so on.
        if (_settings.CutoffTo is { } to && _countdown-- <= 0)
        {
            _countdown = UpdateEvery - 1;
            // With no sweep time the cutoff is at its target from the first sample.
            double t = _settings.SweepTime > 0 ? Math.Min(1, _n / (_settings.SweepTime * _sampleRate)) : 1;
            // Moves by equal ratios, as pitch is heard: from 1000 to 4000, halfway is 2000.
            Tune(_settings.Cutoff * Math.Pow(to / _settings.Cutoff, t));
        }
        _n++;
        switch (_settings.Kind)
        {
            case FilterKind.LowPass1:
                _onePoleY += _onePoleA * (x - _onePoleY);
                return _onePoleY;
            case FilterKind.HighPass1:
                _onePoleY += _onePoleA * (x - _onePoleY);
                // The high-pass is the input minus its low-passed part.
                return x - _onePoleY;
            default:
                double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
                _x2 = _x1; _x1 = x;
                _y2 = _y1; _y1 = y;
                return y;
        }
    }

    void Tune(double cutoff)
    {
        // Kept below half the sample rate, where the formulas stop working.
        double fc = Math.Clamp(cutoff, 10, _sampleRate * 0.45);
        if (_settings.Kind is FilterKind.LowPass1 or FilterKind.HighPass1)
        {
            _onePoleA = 1 - Math.Exp(-2 * Math.PI * fc / _sampleRate);
            return;
        }
        double w0 = 2 * Math.PI * fc / _sampleRate;
        double cos = Math.Cos(w0);
        double alpha = Math.Sin(w0) / (2 * _settings.Q);
        double a0 = 1 + alpha;
        switch (_settings.Kind)
        {
            case FilterKind.LowPass:
                _b0 = (1 - cos) / 2; _b1 = 1 - cos; _b2 = (1 - cos) / 2;
                break;
            case FilterKind.HighPass:
                _b0 = (1 + cos) / 2; _b1 = -(1 + cos); _b2 = (1 + cos) / 2;
                break;
            default:
                _b0 = alpha; _b1 = 0; _b2 = -alpha;
                break;
        }
        // Process assumes a leading coefficient of 1, so the others are divided by a0.
        _b0 /= a0; _b1 /= a0; _b2 /= a0;
        _a1 = -2 * cos / a0;
        _a2 = (1 - alpha) / a0;
    }
}
