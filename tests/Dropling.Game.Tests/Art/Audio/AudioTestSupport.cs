/*
 * Gives the audio tests a disposable data folder, one shared render of the shipped sounds, and
 * measurements on clips. TempDir writes sound files in the layout AudioLibrary reads, so a test
 * can point a library at them. RenderedLibrary renders in its constructor with its own log in
 * place, then restores the former one; test classes join its collection to share the result.
 * Levels works on interleaved samples, where sample index is frame times channels plus channel.
 */
using Dropling.Game.Art.Audio;
using Dropling.Platform;
using Dropling.Platform.Audio;

namespace Dropling.Game.Tests.Art.Audio;

/// A folder under the system temp folder, removed afterwards.
sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("dropling-audio-").FullName;

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// A data folder holding only the given sound files, keyed by "SE/Name.json" style paths.
    public string DataWith(params (string File, string Text)[] files)
    {
        foreach (var (file, text) in files)
        {
            // "SE/Tone.json" lands in data/Audio/SE/Tone.json. The folder above Audio is what gets
            // returned, because that is what the library takes.
            string full = Combine(["data", "Audio", .. file.Split('/')]);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return Combine("data");
    }

    public void Dispose()
    {
        // An IOException leaves the folder behind instead of failing a test that has already
        // passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// Every clip of the shipped data, rendered once for all tests of the collection.
public sealed class RenderedLibrary
{
    public AudioLibrary Library { get; } = new();
    public IReadOnlyDictionary<string, AudioClip?> Clips { get; }
    public MemoryLogSink Log { get; } = new();

    public RenderedLibrary()
    {
        var before = Platform.Log.Current;
        Platform.Log.Current = Log;
        try
        {
            var clips = Library.LoadAll();
            var map = new Dictionary<string, AudioClip?>();
            // Pairs by index, so it relies on LoadAll keeping the order of AllClipPaths. A clip
            // that failed to load stays in the map as null.
            for (int i = 0; i < clips.Count; i++) map[Library.AllClipPaths[i]] = clips[i];
            Clips = map;
        }
        finally
        {
            Platform.Log.Current = before;
        }
    }
}

[CollectionDefinition(Name)]
public sealed class RenderedLibraryCollection : ICollectionFixture<RenderedLibrary>
{
    public const string Name = "rendered sound library";
}

static class Levels
{
    public static double Peak(AudioClip c)
    {
        double p = 0;
        foreach (float v in c.Samples) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Rms(AudioClip c)
    {
        double sum = 0;
        foreach (float v in c.Samples) sum += (double)v * v;
        return Math.Sqrt(sum / c.Samples.Length);
    }

    /// RMS of the frames between two times, in seconds.
    public static double Rms(AudioClip c, double from, double to)
    {
        // Times become whole frames before the channel factor, so a window can't start in the
        // middle of a frame: 1 to 2 s of 44100 Hz stereo is samples 88200 to 176400. The end is
        // cut to the clip, the start is not.
        int a = (int)(from * c.SampleRate) * c.Channels, b = Math.Min((int)(to * c.SampleRate) * c.Channels, c.Samples.Length);
        double sum = 0;
        for (int i = a; i < b; i++) sum += (double)c.Samples[i] * c.Samples[i];
        // An empty window divides by 1 and gives 0, which Db turns into negative infinity.
        return Math.Sqrt(sum / Math.Max(1, b - a));
    }

    /// <summary>
    /// Full scale 1 is 0 dB and 0.5 is about −6 dB.
    /// </summary>
    public static double Db(double amplitude) => 20 * Math.Log10(amplitude);

    /// Largest change between two frames, over the channels.
    public static double Step(AudioClip c, int from, int to)
    {
        double d = 0;
        for (int ch = 0; ch < c.Channels; ch++)
            d = Math.Max(d, Math.Abs(c.Samples[to * c.Channels + ch] - c.Samples[from * c.Channels + ch]));
        return d;
    }

    public static double FrameMax(AudioClip c, int frame)
    {
        double m = 0;
        for (int ch = 0; ch < c.Channels; ch++) m = Math.Max(m, Math.Abs(c.Samples[frame * c.Channels + ch]));
        return m;
    }

    /// Zero crossings per second of the first channel between two times.
    public static double CrossingRate(AudioClip c, double from, double to)
    {
        // Zero counts as positive, and a sine crosses twice per period, so 440 Hz gives about 880.
        // The end is not clamped: both times must lie within the clip.
        int a = (int)(from * c.SampleRate), b = (int)(to * c.SampleRate), n = 0;
        for (int f = a + 1; f < b; f++)
            if ((c.Samples[(f - 1) * c.Channels] < 0) != (c.Samples[f * c.Channels] < 0)) n++;
        return n / (to - from);
    }
}
