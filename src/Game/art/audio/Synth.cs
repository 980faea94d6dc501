/*
 * Turns waveform and filter words into enum values, refusing unknown ones with a DataError, and
 * works out an echo's repeats, from which its tail length also follows.
 */
namespace Dropling.Game.Art.Audio;

/// Names used in the data files for waveforms and filters.
static class Synth
{
    /// <summary>
    /// Matching is exact and case-sensitive, so "Sine" throws; where only prefixes the message.
    /// </summary>
    public static Waveform ParseWave(string s, string where) => s switch
    {
        "sine" => Waveform.Sine,
        "square" => Waveform.Square,
        "triangle" => Waveform.Triangle,
        "saw" => Waveform.Saw,
        "noise" => Waveform.Noise,
        _ => throw new DataError($"{where}: unknown oscillator \"{s}\" (sine, square, triangle, saw or noise)"),
    };

    public static FilterKind ParseFilter(string s, string where) => s switch
    {
        "lowpass" => FilterKind.LowPass,
        "highpass" => FilterKind.HighPass,
        "bandpass" => FilterKind.BandPass,
        "lowpass1" => FilterKind.LowPass1,
        "highpass1" => FilterKind.HighPass1,
        _ => throw new DataError($"{where}: unknown filter \"{s}\" (lowpass, highpass, bandpass, lowpass1 or highpass1)"),
    };
}

/// Repeats of a sound, each quieter by the feedback; Spread swings them left and right.
sealed record Echo(double Delay, double Feedback, double Mix, double Spread)
{
    const double Floor = 0.01;

    /// <summary>
    /// Mix 0.4 with Feedback 0.5 gives gains 0.4, 0.2, 0.1, 0.05, 0.025 and 0.0125, then stops
    /// because 0.00625 is under Floor; the cap of 32 ends the run when Feedback is 1 or more.
    /// </summary>
    public IEnumerable<(double Delay, double Gain, int Side)> Taps()
    {
        double g = Mix;
        for (int k = 1; g >= Floor && k <= 32; k++)
        {
            yield return (Delay * k, g, k % 2 == 1 ? 1 : -1);
            g *= Feedback;
        }
    }

    public double TailSeconds
    {
        get
        {
            double last = 0;
            foreach (var t in Taps()) last = t.Delay;
            return last;
        }
    }
}
