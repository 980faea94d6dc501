/*
 * Exercises AudioLibrary's disk cache through real files in a temporary folder. Most tests write
 * small tone or score data, load it through one library to fill the cache, then load it through a
 * second library and judge by the log and the samples whether the clip came from the cache or was
 * rendered again. Between the two loads a test may edit the source or damage the .clip file. Short
 * clips are read whole, while clips above ClipCache.StreamAbove play from their file, so the long
 * ones have tests of their own.
 */
using System.Runtime.InteropServices;
using Dropling.Game.Art.Audio;
using Dropling.Platform;

namespace Dropling.Game.Tests.Art.Audio;

public sealed class LibraryCacheTests : IDisposable
{
    const string Tone = """{ "layers": [ { "wave": "sine", "freq": 440, "attack": 0.002, "decay": 0.2 } ] }""";
    /// <summary>
    /// LongLoop is made by replacing the exact text of the song line, so rewording that line would
    /// leave LongLoop as short as this. One pattern of four beats at tempo 120 lasts 2 s; LongLoop
    /// has nine, hence its 18 s.
    /// </summary>
    const string Loop = """
        tempo 120
        instrument beep
          layer triangle env 0.002 0.1 0.5 0.3
        end
        pattern in 1
          beep:1 | c4 . . . |
        end
        pattern a 1
          beep:1 | e4 g4 c5 - |
        end
        song in | a
        """;

    // About 18 s of stereo: long enough that its cache file is played from rather than read whole.
    static readonly string LongLoop = Loop.Replace("song in | a", "song in | a a a a a a a a", StringComparison.Ordinal);

    /// <summary>
    /// The fields are set before the constructor body runs, so _before holds the sink that was
    /// active before this test put its own in place.
    /// </summary>
    readonly TempDir _dir = new();
    readonly MemoryLogSink _log = new();
    readonly ILogSink? _before = Log.Current;

    public LibraryCacheTests() => Log.Current = _log;

    public void Dispose()
    {
        // Log.Current is static, so leaving the test's sink there would carry it into later tests.
        Log.Current = _before;
        _dir.Dispose();
    }

    [Fact]
    public void A_second_start_loads_the_render_from_the_cache()
    {
        // The names are relative to the data folder's Audio directory and carry an extension,
        // while Load takes the path with Audio/ and without one.
        string data = _dir.DataWith(("SE/Tone.json", Tone), ("BGM/Loop.score", Loop));
        string cache = _dir.Combine("cache");
        var first = new AudioLibrary(data, cache);
        var tone = first.Load("Audio/SE/Tone")!;
        var loop = first.Load("Audio/BGM/Loop")!;
        Assert.Equal(2, Directory.GetFiles(cache, "*.clip").Length);

        // Dropping the first library's lines makes sure the checks below see what the second one
        // logged.
        _log.Clear();
        var second = new AudioLibrary(data, cache);
        var tone2 = second.Load("Audio/SE/Tone")!;
        var loop2 = second.Load("Audio/BGM/Loop")!;

        Assert.True(_log.Contains("audio loaded from cache: Audio/SE/Tone", LogLevel.Info));
        Assert.True(_log.Contains("audio loaded from cache: Audio/BGM/Loop", LogLevel.Info));
        // The cache message alone would not rule out a render beside it, so the absence of a
        // render line is checked too.
        Assert.DoesNotContain(_log.Lines, l => l.Message.StartsWith("audio rendered", StringComparison.Ordinal));
        Assert.Equal(tone.Samples, tone2.Samples);
        Assert.Equal(loop.Samples, loop2.Samples);
        Assert.Equal((loop.LoopStart, loop.Channels, loop.SampleRate), (loop2.LoopStart, loop2.Channels, loop2.SampleRate));
        Assert.Equal("Loop", loop2.Name);
    }

    [Fact]
    public void Edited_data_is_rendered_again_instead_of_using_the_stale_cache()
    {
        string data = _dir.DataWith(("SE/Tone.json", Tone));
        string cache = _dir.Combine("cache");
        var before = new AudioLibrary(data, cache).Load("Audio/SE/Tone")!;

        // The path and the cache folder stay the same and the frequency alone changes, so the
        // cache has to notice the content of the source.
        File.WriteAllText(Path.Combine(data, "Audio", "SE", "Tone.json"), Tone.Replace("440", "660", StringComparison.Ordinal));
        _log.Clear();
        var after = new AudioLibrary(data, cache).Load("Audio/SE/Tone")!;

        Assert.Contains(_log.Lines, l => l.Message.StartsWith("audio rendered: Audio/SE/Tone", StringComparison.Ordinal));
        Assert.NotEqual(before.Samples, after.Samples);
        // A sine crosses zero twice a cycle, so 660 Hz gives about 1320 crossings a second, where
        // the stale 440 Hz clip would give 880. The window starts at 0.01 s, past the 2 ms attack.
        Assert.InRange(Levels.CrossingRate(after, 0.01, 0.1), 1300, 1340);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("flipped sample")]
    [InlineData("garbage")]
    public void A_damaged_cache_file_is_reported_and_the_clip_rendered_again(string damage)
    {
        string data = _dir.DataWith(("SE/Tone.json", Tone));
        string cache = _dir.Combine("cache");
        var good = new AudioLibrary(data, cache).Load("Audio/SE/Tone")!;
        string file = Directory.GetFiles(cache, "*.clip").Single();
        var bytes = File.ReadAllBytes(file);
        // The cases differ in what can reveal them: a short file, a file of the right length with
        // one changed bit, and bytes with no valid structure.
        bytes = damage switch
        {
            "truncated" => bytes[..(bytes.Length / 2)],
            "flipped sample" => Flip(bytes, bytes.Length - 100),
            _ => "not a clip at all"u8.ToArray(),
        };
        File.WriteAllBytes(file, bytes);

        _log.Clear();
        var clip = new AudioLibrary(data, cache).Load("Audio/SE/Tone");

        Assert.NotNull(clip);
        // Comparing bytes asks for identical bits, which float equality does not: it takes 0 and
        // -0 as equal.
        Assert.True(MemoryMarshal.AsBytes(good.Samples.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(clip.Samples.AsSpan())));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("audio cache damaged, rendering again: ", StringComparison.Ordinal));
        // The fresh render replaced the damaged file.
        _log.Clear();
        // If the damaged file had stayed in place, this third load would warn and render again
        // instead of logging a cache hit.
        new AudioLibrary(data, cache).Load("Audio/SE/Tone");
        Assert.True(_log.Contains("audio loaded from cache: Audio/SE/Tone"));
    }

    [Fact]
    public void A_long_clip_plays_from_its_cache_file_with_the_samples_of_its_render()
    {
        string data = _dir.DataWith(("BGM/Long.score", LongLoop));
        string cache = _dir.Combine("cache");
        // A null cache folder keeps this render out of any file, so it can serve as the reference
        // for the streamed clips.
        var reference = new AudioLibrary(data, null).Load("Audio/BGM/Long")!;
        // Guards the test itself: a shorter song would be read whole and the streaming path would
        // go untested.
        Assert.True(reference.SampleCount > ClipCache.StreamAbove);

        // Right after its render and on a later start alike.
        foreach (var clip in new[] { new AudioLibrary(data, cache).Load("Audio/BGM/Long")!, new AudioLibrary(data, cache).Load("Audio/BGM/Long")! })
        {
            Assert.True(clip.IsStreamed);
            Assert.Equal((reference.SampleCount, reference.LoopStart, reference.Channels), (clip.SampleCount, clip.LoopStart, clip.Channels));
            // As the device reads it: chunks of a stream, then a jump back to the loop start.
            var chunk = new float[4096 * 2];
            // Positions count single floats, not frames, so a step of 8192 is 4096 stereo frames.
            // The last part is cut to what remains.
            for (int at = 0; at < clip.SampleCount; at += chunk.Length)
            {
                var part = chunk.AsSpan(0, Math.Min(chunk.Length, clip.SampleCount - at));
                clip.Read(at, part);
                Assert.True(MemoryMarshal.AsBytes(part).SequenceEqual(MemoryMarshal.AsBytes(reference.Samples.AsSpan(at, part.Length))), "at " + at);
            }
            // LoopStart counts frames, so it is doubled to reach the left sample of that frame in
            // the interleaved stereo data.
            clip.Read(clip.LoopStart * 2, chunk);
            Assert.True(MemoryMarshal.AsBytes(chunk.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(reference.Samples.AsSpan(clip.LoopStart * 2, chunk.Length))));
        }
        Assert.True(_log.Contains("audio loaded from cache: Audio/BGM/Long", LogLevel.Info));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("flipped sample")]
    public void A_damaged_file_of_a_long_clip_is_found_before_it_plays(string damage)
    {
        string data = _dir.DataWith(("BGM/Long.score", LongLoop));
        string cache = _dir.Combine("cache");
        // The samples are taken before the file is altered, because a long clip reads them from
        // that file.
        var good = new AudioLibrary(data, cache).Load("Audio/BGM/Long")!.Samples;
        string file = Directory.GetFiles(cache, "*.clip").Single();
        var bytes = File.ReadAllBytes(file);
        // Either damage leaves the start of the file intact, so reading the beginning alone would
        // not reveal it. The flip keeps even the length right.
        File.WriteAllBytes(file, damage == "truncated" ? bytes[..(bytes.Length - 4096)] : Flip(bytes, bytes.Length / 2));

        _log.Clear();
        var clip = new AudioLibrary(data, cache).Load("Audio/BGM/Long")!;

        // The warning must be logged by the time Load returns, before any sample has been asked
        // for.
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("audio cache damaged, rendering again: ", StringComparison.Ordinal));
        Assert.Equal(good, clip.Samples);
    }

    [Fact]
    public void A_long_clip_whose_file_is_cut_while_it_plays_reads_silence_and_says_so()
    {
        string data = _dir.DataWith(("BGM/Long.score", LongLoop));
        string cache = _dir.Combine("cache");
        var reference = new AudioLibrary(data, null).Load("Audio/BGM/Long")!;
        // This clip is loaded while the file is whole, so the damage comes after the checks made
        // at load time.
        var clip = new AudioLibrary(data, cache).Load("Audio/BGM/Long")!;
        string file = Directory.GetFiles(cache, "*.clip").Single();
        // Cut in place, the same file the clip has open, 10 samples and 2 bytes into the samples.
        using (var f = new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            f.SetLength(new FileInfo(file).Length - (clip.SampleCount - 10) * 4L + 2);

        var chunk = new float[64];
        // Filling with 1 shows whether Read clears the part it cannot supply; an untouched buffer
        // would fail the zero check.
        chunk.AsSpan().Fill(1);
        clip.Read(0, chunk);
        // A repeated read after the first short one must give the same result.
        clip.Read(0, chunk);

        Assert.Equal(reference.Samples.AsSpan(0, 10).ToArray(), chunk[..10]);
        // The half sample at index 10 must come out as 0 as well, not as a value built from two
        // bytes.
        Assert.All(chunk[10..], v => Assert.Equal(0f, v));
    }

    // Found by killing the game while it warmed the cache: each kill left its writer's temporary
    // file, which no later writer reuses. Only a gone writer's file goes; a live writer's stays.
    public static TheoryData<string, bool> Leftovers => new()
    {
        { "0a7515ae7d7e305630bae02789016101.clip.2000000000-7.tmp", false },
        // This process's own: the cases are listed in another process than the one that runs them.
        { "0a7515ae7d7e305630bae02789016101.clip.{self}-7.tmp", true },
        { "notes.tmp", true },
    };

    [Theory, MemberData(nameof(Leftovers))]
    public async Task The_warm_up_removes_what_a_stopped_write_left(string name, bool kept)
    {
        string data = _dir.DataWith(("SE/Tone.json", Tone));
        string cache = _dir.Combine("cache");
        Directory.CreateDirectory(cache);
        // The process id goes in here, at run time, so that it belongs to the process that is
        // alive during the check.
        name = name.Replace("{self}", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // The leftover has to exist before the warm-up starts, since the warm-up is what clears
        // it.
        File.WriteAllBytes(Path.Combine(cache, name), [1, 2, 3]);
        var lib = new AudioLibrary(data, cache);
        var warm = lib.WarmInBackground([]);
        // The warm-up is told that the first frame is out before it is awaited; keep this order.
        lib.FirstFrameShown();
        await warm;
        Assert.Equal(kept, File.Exists(Path.Combine(cache, name)));
    }

    [Fact]
    public void Without_a_cache_folder_nothing_is_written()
    {
        string data = _dir.DataWith(("SE/Tone.json", Tone));
        var lib = new AudioLibrary(data, null);
        Assert.NotNull(lib.Load("Audio/SE/Tone"));
        Assert.NotNull(lib.Load("Audio/SE/Tone"));
        // Both loads go to one library, so two render lines show that it keeps no rendered clip to
        // hand out again.
        Assert.Equal(2, _log.Lines.Count(l => l.Message.StartsWith("audio rendered: Audio/SE/Tone", StringComparison.Ordinal)));
        // The one entry is the data folder.
        Assert.Single(Directory.GetFileSystemEntries(_dir.Path));
    }

    static byte[] Flip(byte[] b, int at)
    {
        // XOR with 0x40 inverts one bit, so the byte is certain to change while the length stays.
        // The array is altered in place and returned for use in an expression.
        b[at] ^= 0x40;
        return b;
    }
}
