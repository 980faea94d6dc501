namespace Dropling.Platform.Audio;

/// Interleaved float samples in [-1, 1]. Music loops from LoopStart (in frames) to the end.
/// A long clip may stay where it was read from (a cache file) and be read a piece at a time as it
/// plays, so a track of tens of megabytes is never held whole.
public sealed class AudioClip
{
    float[]? _samples;
    readonly IClipSamples? _source;

    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        _samples = samples;
        SampleCount = samples.Length;
    }

    /// A clip read from `source` as it is used; `sampleCount` counts samples of all channels.
    public AudioClip(string name, int sampleRate, int channels, int sampleCount, IClipSamples source)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        _source = source;
        SampleCount = sampleCount;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int SampleCount { get; }
    /// Every sample at once. A streamed clip reads them all on the first call and keeps them: play
    /// reads a streamed clip with Read instead.
    public float[] Samples => _samples ??= ReadAll();
    /// Whether the samples stay in their source until read.
    public bool IsStreamed => _source is not null && _samples is null;
    public int LoopStart { get; init; }
    public int Frames => SampleCount / Channels;
    public float Length => (float)Frames / SampleRate;
    /// Owned by the audio device (a loaded sound); the engine layer never reads it.
    public object? DeviceHandle { get; set; }

    /// Samples from `offset` (counting all channels) into `output`; never allocates.
    public void Read(int offset, Span<float> output)
    {
        if (_samples is { } s) s.AsSpan(offset, output.Length).CopyTo(output);
        else _source!.Read(offset, output);
    }

    float[] ReadAll()
    {
        var all = new float[SampleCount];
        _source!.Read(0, all);
        return all;
    }
}

/// Where a streamed clip's samples are read from.
public interface IClipSamples
{
    /// Samples from `offset` into `output`; what cannot be read comes back as silence (the reader
    /// says why in the log), so a clip that went bad while playing is heard as a gap, not a crash.
    void Read(int offset, Span<float> output);
}
