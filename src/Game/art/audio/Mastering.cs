using Dropling.Platform.Audio;

namespace Dropling.Game.Art.Audio;

/// A render brought to level: sample i of the clip is (float)(Buffer[i] * Scale), for i below
/// Count. Turned into samples piece by piece, so a track can go to its cache file without a
/// whole second copy of it in memory.
sealed class Mastered(double[] buffer, int count, double scale, int channels, int loopStart)
{
    public int Count => count;
    public int Channels => channels;
    public int LoopStart => loopStart;
    public int SampleRate => Voice.SampleRate;

    /// Samples from `offset` into `output`, as many as it holds.
    public void CopyTo(int offset, Span<float> output)
    {
        for (int i = 0; i < output.Length; i++) output[i] = (float)(buffer[offset + i] * scale);
    }

    public AudioClip ToClip(string name)
    {
        var samples = new float[count];
        CopyTo(0, samples);
        return new AudioClip(name, SampleRate, channels, samples) { LoopStart = loopStart };
    }
}

/// Brings a rendered buffer to its final level and makes its ends click-free.
static class Mastering
{
    /// Every clip, music and effect alike, is brought to this RMS level, so that nothing in the
    /// game is much louder than the rest; a clip whose peak would pass its limit stays quieter.
    public const double LoudnessDb = -16;
    const double FadeInSeconds = 0.002;
    const double FadeOutSeconds = 0.006;
    // Below this (relative to the peak) a tail is inaudible and is cut.
    const double TailFloor = 3e-4;

    /// Brings the RMS level to LoudnessDb with the peak at most `peakDb` dBFS. One-shots get their
    /// silent tail trimmed and a short fade at both ends; a looping track passes `fadeIn` false when
    /// its loop starts at frame 0. Fades the first `length` values of the buffer in place and
    /// returns how many samples are kept and the gain that brings them to level: sample i of the
    /// clip is (float)(buf[i] * scale) (see Mastered).
    public static (int Count, double Scale) Level(double[] buf, int length, int channels, double peakDb, bool trimTail, bool fadeIn = true)
    {
        double peak = Peak(buf.AsSpan(0, length));
        if (peak < 1e-9 || double.IsNaN(peak)) throw new DataError("renders to silence");

        int frames = length / channels;
        if (trimTail)
        {
            int last = 0;
            for (int i = length - 1; i >= 0; i--)
                if (Math.Abs(buf[i]) > peak * TailFloor)
                {
                    last = i / channels + 1;
                    break;
                }
            frames = Math.Min(frames, last + Voice.Frames(FadeOutSeconds));
        }

        int fadeInFrames = fadeIn ? Voice.Frames(FadeInSeconds) : 0;
        int fadeOutFrames = trimTail ? Voice.Frames(FadeOutSeconds) : 0;
        for (int f = 0; f < frames; f++)
        {
            double g = 1;
            if (f < fadeInFrames) g = (double)f / fadeInFrames;
            int fromEnd = frames - 1 - f;
            if (fromEnd < fadeOutFrames) g *= (double)fromEnd / fadeOutFrames;
            if (g == 1) continue;
            for (int c = 0; c < channels; c++) buf[f * channels + c] *= g;
        }

        // Measured after the fades, so the loudest sample really stays below the limit.
        var kept = buf.AsSpan(0, frames * channels);
        peak = Peak(kept);
        double scale = Math.Min(Math.Pow(10, LoudnessDb / 20) / Rms(kept), Math.Pow(10, peakDb / 20) / peak);
        return (frames * channels, scale);
    }

    static double Rms(ReadOnlySpan<double> buf)
    {
        double sum = 0;
        foreach (double v in buf) sum += v * v;
        return Math.Sqrt(sum / buf.Length);
    }

    static double Peak(ReadOnlySpan<double> buf)
    {
        double peak = 0;
        foreach (double v in buf) peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }
}
