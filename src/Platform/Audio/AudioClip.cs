namespace Dropling.Platform.Audio;

/// Interleaved float samples in [-1, 1]. Music loops from LoopStart (in frames) to the end.
public sealed class AudioClip(string name, int sampleRate, int channels, float[] samples)
{
    public string Name { get; } = name;
    public int SampleRate { get; } = sampleRate;
    public int Channels { get; } = channels;
    public float[] Samples { get; } = samples;
    public int LoopStart { get; init; }
    public int Frames => Samples.Length / Channels;
    public float Length => (float)Frames / SampleRate;
    /// Owned by the audio device (a loaded sound); the engine layer never reads it.
    public object? DeviceHandle { get; set; }
}
