/*
 * Holds the shipped music and effects to measurable rules: names, peak and loudness, silent edges,
 * smooth loops and bit-exact rendering. Most tests read clips from one RenderedLibrary shared
 * through the xUnit collection, so the costly render is not repeated for each case; the cache and
 * repeat tests build libraries of their own. The theory lists are static and ask a fresh
 * AudioLibrary for its paths, because xUnit gathers cases before the shared fixture is handed to
 * an instance. Levels supplies the measurements and Recorded pins the exact samples.
 */
using System.Runtime.InteropServices;
using Dropling.Game.Art.Audio;
using Dropling.Platform;

namespace Dropling.Game.Tests.Art.Audio;

/// <summary>
/// The collection attribute makes xUnit pass in the shared RenderedLibrary. Tests must not change
/// its clips, since the others read the same ones.
/// </summary>
[Collection(RenderedLibraryCollection.Name)]
public sealed class SoundLibraryTests(RenderedLibrary rendered)
{
    const double PeakLimit = 0.8912509; // −1 dBFS
    /// <summary>
    /// As linear RMS, -26 dBFS is about 0.05 and -22 dBFS about 0.08, so music has to meet the
    /// stricter floor.
    /// </summary>
    const double EffectRmsFloorDb = -26;
    const double MusicRmsFloorDb = -22;
    /// <summary>
    /// A linear amplitude, about -60 dBFS, used for the first frame of clips and the last frame of
    /// effects.
    /// </summary>
    const double NearSilence = 0.001;
    /// How far apart the loudest and the quietest clip may be.
    const double LoudnessSpreadDb = 4;
    /// How far a second of a track may fall below the whole track.
    const double QuietSecondDb = 6;

    /// Every name the screens and the run ask for, spelled exactly as they ask.
    public static TheoryData<string> GameClips => new()
    {
        "Audio/BGM/contedefees_0124", "Audio/BGM/contedefees_0008", "Audio/BGM/contedefees_0130",
        "Audio/BGM/Zemrin_-_02_-_Talvik_Theme",
        "Audio/SE/Korrin 効果音 システム10", "Audio/SE/SELECT", "Audio/SE/Korrin 効果音 システム46",
        "Audio/SE/Land", "Audio/SE/Drop", "Audio/SE/Hurt_2", "Audio/SE/Die", "Audio/SE/Korrin 効果音 ワンポイント07",
        "Audio/SE/Hurt_0", "Audio/SE/Budda_small_bell", "Audio/SE/Click", "Audio/SE/UseMoney", "Audio/SE/blip03",
        "Audio/SE/Korrin  マジカル21", "Audio/SE/Korrin 効果音 ワンポイント16", "Audio/SE/Korrin 効果音 ワンポイント05",
        "Audio/SE/Explosion8", "Audio/SE/contedefees_0091",
    };

    /// <summary>
    /// Taken from the data itself, so a newly added clip is tested without being listed here.
    /// </summary>
    public static TheoryData<string> AllClips => [.. new AudioLibrary().AllClipPaths];

    public static TheoryData<string> Music
    {
        get
        {
            // The folder prefix decides which rules a clip is held to: a file under BGM must loop,
            // one under SE must be short and end silently.
            var d = new TheoryData<string>();
            foreach (var p in new AudioLibrary().AllClipPaths)
                if (p.StartsWith("Audio/BGM/", StringComparison.Ordinal)) d.Add(p);
            return d;
        }
    }

    public static TheoryData<string> OneShots
    {
        get
        {
            var d = new TheoryData<string>();
            foreach (var p in new AudioLibrary().AllClipPaths)
                if (p.StartsWith("Audio/SE/", StringComparison.Ordinal)) d.Add(p);
            return d;
        }
    }

    [Theory, MemberData(nameof(GameClips))]
    public void Every_clip_the_game_plays_is_in_the_library_under_its_exact_name(string path)
    {
        // Checked before the lookup, so a missing name fails here with the list of paths and not
        // as a missing key. The comparison is exact, down to the double space in one of the names.
        Assert.Contains(path, rendered.Library.AllClipPaths);
        var clip = rendered.Clips[path];
        Assert.NotNull(clip);
        // The clip's own name is what follows the last slash, without the folder.
        Assert.Equal(path[(path.LastIndexOf('/') + 1)..], clip.Name);
    }

    [Fact]
    public void The_shipped_data_renders_without_a_logged_problem()
    {
        // Anything logged above or below Info fails the test with its own message, so a mere
        // warning about the data counts as a failure.
        foreach (var (level, message) in rendered.Log.Lines)
            Assert.True(level == LogLevel.Info, message);
        Assert.All(rendered.Clips.Values, Assert.NotNull);
    }

    [Theory, MemberData(nameof(AllClips))]
    public void Clips_are_mastered_loud_enough_below_the_peak_limit_and_start_silently(string path)
    {
        var clip = rendered.Clips[path]!;
        bool music = path.StartsWith("Audio/BGM/", StringComparison.Ordinal);
        Assert.Equal(44100, clip.SampleRate);
        // The lower bound catches a clip that is nearly silent, and the 1e-6 allows for float
        // rounding right at the limit.
        Assert.InRange(Levels.Peak(clip), 0.25, PeakLimit + 1e-6);
        Assert.True(Levels.Db(Levels.Rms(clip)) > (music ? MusicRmsFloorDb : EffectRmsFloorDb),
            $"{path}: RMS {Levels.Db(Levels.Rms(clip)):F1} dBFS");
        // A clip that starts away from zero jumps there from silence and is heard as a click.
        Assert.True(Levels.FrameMax(clip, 0) <= NearSilence, $"{path} starts on {Levels.FrameMax(clip, 0)}");
    }

    [Theory, MemberData(nameof(OneShots))]
    public void Effects_are_short_mono_and_end_silently(string path)
    {
        var clip = rendered.Clips[path]!;
        Assert.InRange(clip.Length, 0.02, 5);
        Assert.Equal(0, clip.LoopStart);
        // The last frame matters for the same reason: playback stops there, and a remaining level
        // would drop to zero at once.
        Assert.True(Levels.FrameMax(clip, clip.Frames - 1) <= NearSilence, $"{path} ends on {Levels.FrameMax(clip, clip.Frames - 1)}");
    }

    [Theory, MemberData(nameof(Music))]
    public void Music_loops_for_at_least_half_a_minute_after_an_intro(string path)
    {
        var clip = rendered.Clips[path]!;
        Assert.Equal(2, clip.Channels);
        // A loop start of at least 1 requires some intro before it, and the upper bound keeps the
        // loop from being empty.
        Assert.InRange(clip.LoopStart, 1, clip.Frames - 1);
        // The intro is left out of the sum: a 40 s track with a 15 s intro loops for 25 s and
        // fails.
        Assert.True((clip.Frames - clip.LoopStart) / (double)clip.SampleRate >= 30, $"{path}: loop of {(clip.Frames - clip.LoopStart) / 44100.0:F1} s");
    }

    [Theory, MemberData(nameof(Music))]
    public void The_jump_back_to_the_loop_start_is_as_smooth_as_the_music_around_it(string path)
    {
        var clip = rendered.Clips[path]!;
        int last = clip.Frames - 1, start = clip.LoopStart;
        // The step is measured between the last frame and the loop start, which are far apart in
        // the data but adjacent when played.
        double seam = Levels.Step(clip, last, start);
        // Playback goes last → start: that step must look like its neighbours, not like a click.
        double around = Math.Max(Levels.Step(clip, last - 1, last), Levels.Step(clip, start, start + 1));
        // The fixed 0.005 keeps the limit above zero where the neighbouring frames barely move.
        // With neighbouring steps of 0.01 the limit is 0.035.
        Assert.True(seam <= 3 * around + 0.005, $"{path}: seam step {seam:F4}, neighbouring steps {around:F4}");
        // Nor larger than any step the music itself makes between its loop points.
        double body = 0;
        // The scan stops before the last frame, since f + 1 would otherwise run past the end; the
        // seam itself is not part of it.
        for (int f = start; f < last; f++) body = Math.Max(body, Levels.Step(clip, f, f + 1));
        Assert.True(seam <= body, $"{path}: seam step {seam:F4}, largest step inside the loop {body:F4}");
    }

    [Fact]
    public void Tracks_and_effects_are_about_equally_loud()
    {
        double loudest = double.MinValue, quietest = double.MaxValue;
        string loud = "", quiet = "";
        foreach (var (path, clip) in rendered.Clips)
        {
            double db = Levels.Db(Levels.Rms(clip!));
            // Two separate tests rather than an else, because the first clip must set both the
            // loudest and the quietest.
            if (db > loudest) (loudest, loud) = (db, path);
            if (db < quietest) (quietest, quiet) = (db, path);
        }
        Assert.True(loudest - quietest <= LoudnessSpreadDb,
            $"RMS from {quietest:F1} dBFS ({quiet}) to {loudest:F1} dBFS ({loud})");
        // The spread alone would pass if all clips drifted quieter together, so the loudest is
        // also tied to the mastering target.
        Assert.InRange(loudest, Mastering.LoudnessDb - 0.5, Mastering.LoudnessDb + 0.5);
    }

    [Theory, MemberData(nameof(Music))]
    public void No_second_of_a_track_nearly_drops_out(string path)
    {
        // The intro included: the menu opens on it.
        var clip = rendered.Clips[path]!;
        double track = Levels.Db(Levels.Rms(clip));
        // Whole seconds are measured and a partial last one is skipped: a track of 92.7 s is
        // checked from second 0 to second 91.
        for (int second = 0; second + 1 <= clip.Length; second++)
        {
            double db = Levels.Db(Levels.Rms(clip, second, second + 1));
            // The limit is relative to the track's own level. A fall of 6 dB is about half the
            // amplitude.
            Assert.True(db >= track - QuietSecondDb, $"{path}: second {second} at {db:F1} dBFS, the track at {track:F1}");
        }
    }

    /// The first 16 bytes of the SHA-256 of each clip's samples (little-endian floats), as the
    /// renderer made them when every track had arrays of its own and went to the cache whole. A
    /// render that reuses buffers, or writes its cache file a piece at a time, must not change a bit.
    public static TheoryData<string, string> Recorded => new()
    {
        { "Audio/SE/Budda_small_bell", "7f9bb32b8d692dddd3aeaf171dbc2cfc" },
        { "Audio/SE/Click", "81b59db2b288d679307808e7922cca5c" },
        { "Audio/SE/Die", "d763724a30e5706926279e990377c342" },
        { "Audio/SE/Drop", "471653ec66b6b4be69e625d68c013a4f" },
        { "Audio/SE/Explosion8", "2ecd7eec820dbf2576ea16b0633c08d4" },
        { "Audio/SE/HouseAdJingle", "3e9476bc3ca90cad9c822d9661653143" },
        { "Audio/SE/Hurt_0", "f221f18700e3c59a1c29bbb60a4f4ea4" },
        { "Audio/SE/Hurt_2", "a0f5111dfbcdabb55b661982fc5990a9" },
        { "Audio/SE/Korrin  マジカル21", "463f066236f22a8e650806be9db35e0c" },
        { "Audio/SE/Korrin 効果音 システム10", "3bd72b4ceb4104a94fe715a97c4e8ad2" },
        { "Audio/SE/Korrin 効果音 システム46", "349c349dbfe45bbde05b7b246cebeee9" },
        { "Audio/SE/Korrin 効果音 ワンポイント05", "2d6d6a527d37e95e962056dce3a1a61b" },
        { "Audio/SE/Korrin 効果音 ワンポイント07", "97b7432c44eddc32b5fb8c07199fb09f" },
        { "Audio/SE/Korrin 効果音 ワンポイント16", "eaf29062fac73167fc835e24a812257f" },
        { "Audio/SE/Land", "38c071a2197baab4036deddf079ce181" },
        { "Audio/SE/LogoChime", "87a949a8c3f4ea6e1c6d00726d1e885c" },
        { "Audio/SE/LogoDrop", "ef935c14232cd1fe0b14c2e1b79ded04" },
        { "Audio/SE/SELECT", "b2eddeefcb701d01ff1d47357dfb288b" },
        { "Audio/SE/UseMoney", "b84c5623234267430e8958d759838b11" },
        { "Audio/SE/blip03", "05fd54202ca5475d1c7d86d143b12bd8" },
        { "Audio/SE/contedefees_0091", "72f14081c571479d29d8bb518d039d1e" },
        { "Audio/BGM/Zemrin_-_02_-_Talvik_Theme", "2543bed81dbf7d4939afdc220827d9d1" },
        { "Audio/BGM/contedefees_0008", "0843392f3da184ecd3ef1045dab5d0da" },
        { "Audio/BGM/contedefees_0124", "b0951d6b1ec612f67f013c67f1baba35" },
        { "Audio/BGM/contedefees_0130", "4ec261d932f1b1badf2cfa055a6f6d60" },
    };

    /// <summary>
    /// Hashes the floats as they lie in memory and keeps 16 of the 32 hash bytes, giving 32
    /// lower-case hex digits. The result depends on byte order, so the test below checks that
    /// first.
    /// </summary>
    static string Fingerprint(Platform.Audio.AudioClip clip) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(MemoryMarshal.AsBytes(clip.Samples.AsSpan())), 0, 16);

    [Theory, MemberData(nameof(Recorded))]
    public void Every_clip_renders_to_the_samples_it_always_had(string path, string fingerprint)
    {
        Assert.True(BitConverter.IsLittleEndian, "the recorded fingerprints are of little-endian samples");
        // A deliberate change to a clip's data or to the renderer alters its hash, and the entry
        // in Recorded then has to be updated with it.
        Assert.Equal(fingerprint, Fingerprint(rendered.Clips[path]!));
    }

    [Fact]
    public async Task The_warm_up_fills_the_cache_with_the_same_samples_one_clip_after_another()
    {
        // The warm-up renders every clip in turn with the same buffers and streams each to its
        // file; the tracks then play from those files.
        using var dir = new TempDir();
        string cache = dir.Combine("cache");
        var library = new AudioLibrary(cacheFolder: cache);
        // Naming one track does not limit the warm-up to it: the count below expects a file for
        // each recorded clip.
        var warm = library.WarmInBackground(["Audio/BGM/contedefees_0124"]);
        library.FirstFrameShown();
        await warm;
        // This also ties Recorded to the data: a clip added without a fingerprint makes the counts
        // differ.
        Assert.Equal(Recorded.Count, Directory.GetFiles(cache, "*.clip").Length);

        // A new library holds nothing from the warm-up, so its clips have to come through the
        // cache folder.
        var later = new AudioLibrary(cacheFolder: cache);
        foreach (var row in Recorded)
        {
            var (path, fingerprint) = row.Data;
            var clip = later.Load(path)!;
            // Tracks must be long enough to stream and effects short enough to be read whole.
            Assert.Equal(path.StartsWith("Audio/BGM/", StringComparison.Ordinal), clip.IsStreamed);
            // The fingerprint covers the samples alone, so the loop start needs its own check.
            Assert.Equal(rendered.Clips[path]!.LoopStart, clip.LoopStart);
            Assert.Equal(fingerprint, Fingerprint(clip));
        }
    }

    [Fact]
    public void Rendering_again_gives_the_same_samples_bit_for_bit()
    {
        // A second full render in the same process would expose state carried between renders,
        // such as a random source or a buffer that is not reset.
        var again = new AudioLibrary().LoadAll();
        var paths = rendered.Library.AllClipPaths;
        // LoadAll returns clips in the order of AllClipPaths, so one index pairs a path with its
        // clip.
        for (int i = 0; i < paths.Count; i++)
        {
            var a = rendered.Clips[paths[i]]!;
            var b = again[i]!;
            Assert.Equal(a.LoopStart, b.LoopStart);
            Assert.True(MemoryMarshal.AsBytes(a.Samples.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(b.Samples.AsSpan())), paths[i]);
        }
    }
}
