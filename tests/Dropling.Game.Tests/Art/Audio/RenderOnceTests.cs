/*
 * Counts log lines to show how often AudioLibrary does the costly work. One test sends six threads
 * after the same track at once, another lets a warm-up and a scene compete for it, and the last
 * runs warm-ups over a full cache and over one with a stale entry. The counters match the start of
 * the library's messages, so rewording those messages breaks the counts.
 */
using Dropling.Game.Art.Audio;
using Dropling.Platform;

namespace Dropling.Game.Tests.Art.Audio;

/// A clip is rendered once, however many ask for it at once, and a warm cache costs no audio work.
public sealed class RenderOnceTests : IDisposable
{
    // Long enough that the askers overlap its render.
    const string Song = """
        tempo 120
        instrument pad
          layer saw env 0.2 0.5 0.6 0.5 filter lowpass 900
          layer saw detune 7 env 0.2 0.5 0.6 0.5 filter lowpass 900
          echo 0.75 0.3 0.2 0.6
          room 0.3
        end
        pattern in 1
          pad:1 | C - - - |
        end
        pattern a 1
          pad:4 | C - - - E - - - G - - - C - - - |
        end
        song in | a a a a
        """;
    const string Tone = """{ "layers": [ { "wave": "sine", "freq": 440, "attack": 0.002, "decay": 0.2 } ] }""";

    readonly TempDir _dir = new();
    readonly MemoryLogSink _log = new();
    readonly ILogSink? _before = Log.Current;

    public RenderOnceTests() => Log.Current = _log;

    public void Dispose()
    {
        Log.Current = _before;
        _dir.Dispose();
    }

    /// <summary>
    /// The " in" after the path ends the match there; otherwise a count for "Audio/SE/Tone" would
    /// take in a clip named "Audio/SE/Tone2".
    /// </summary>
    int Renders(string path) => _log.Lines.Count(l => l.Message.StartsWith("audio rendered: " + path + " in", StringComparison.Ordinal));
    int CacheReads() => _log.Lines.Count(l => l.Message.StartsWith("audio loaded from cache", StringComparison.Ordinal));

    [Fact]
    public void Clips_asked_for_at_once_render_once_and_all_askers_get_it()
    {
        string data = _dir.DataWith(("BGM/Song.score", Song), ("SE/Tone.json", Tone));
        var library = new AudioLibrary(data, _dir.Combine("cache"));
        // Holds the threads until all six have arrived, so their loads overlap. The number must
        // equal the thread count: with fewer threads they would wait forever.
        using var go = new Barrier(6);
        var clips = new Platform.Audio.AudioClip?[6];
        var threads = new Thread[6];
        for (int i = 0; i < threads.Length; i++)
        {
            // A for loop has one variable for all its rounds, so the lambda needs a copy or the
            // threads could write to the wrong slot.
            int n = i;
            threads[i] = new Thread(() =>
            {
                // Set inside each thread so that the render line reaches this sink whichever
                // thread does the work.
                Log.Current = _log;
                go.SignalAndWait();
                clips[n] = library.Load("Audio/BGM/Song");
            });
            threads[i].Start();
        }
        // The joins come first because the results and log lines are complete only once the
        // threads have ended.
        foreach (var t in threads) t.Join();
        // Askers during the render share it; a later one reads it back from the cache.
        Assert.Equal(1, Renders("Audio/BGM/Song"));
        Assert.All(clips, c => Assert.Equal(clips[0]!.Samples, c!.Samples));
    }

    [Fact]
    public async Task The_warm_up_and_a_scene_asking_for_the_same_track_render_it_once()
    {
        string data = _dir.DataWith(("BGM/Song.score", Song), ("SE/Tone.json", Tone));
        string cache = _dir.Combine("cache");
        var library = new AudioLibrary(data, cache);
        // Names just the song, yet the tone is expected in the cache too: the list doesn't limit
        // what gets warmed.
        var warm = library.WarmInBackground(["Audio/BGM/Song"], _log);
        library.FirstFrameShown();
        Assert.NotNull(await library.LoadInBackground("Audio/BGM/Song"));
        await warm;
        Assert.Equal(2, Directory.GetFiles(cache, "*.clip").Length);
        Assert.Equal(1, Renders("Audio/BGM/Song"));
        Assert.Equal(1, Renders("Audio/SE/Tone"));
    }

    [Fact]
    public async Task A_warm_up_over_a_full_cache_reads_no_clip_and_renders_nothing()
    {
        string data = _dir.DataWith(("BGM/Song.score", Song), ("SE/Tone.json", Tone));
        string cache = _dir.Combine("cache");
        // Fills the cache; the log is then cleared so that the counts cover the warm-up alone.
        new AudioLibrary(data, cache).LoadAll();
        _log.Clear();
        var library = new AudioLibrary(data, cache);
        // Here the signal comes before the warm-up starts, so it must not be lost when nobody is
        // waiting for it yet.
        library.FirstFrameShown();
        await library.WarmInBackground(["Audio/BGM/Song"], _log);
        // Not even a read is allowed: the warm-up has to see that an entry is current without
        // loading the clip.
        Assert.Equal(0, CacheReads());
        Assert.Equal(0, Renders("Audio/BGM/Song") + Renders("Audio/SE/Tone"));
        // An edited clip is rendered again by the next warm-up, and only that one.
        File.AppendAllText(Path.Combine(data, "Audio", "SE", "Tone.json"), "\n");
        // The added newline leaves the JSON's meaning as it was, so an entry goes stale by the
        // file's content or state, not by the sound it describes.
        var next = new AudioLibrary(data, cache);
        next.FirstFrameShown();
        await next.WarmInBackground([], _log);
        Assert.Equal(1, Renders("Audio/SE/Tone"));
        Assert.Equal(0, Renders("Audio/BGM/Song"));
    }
}
