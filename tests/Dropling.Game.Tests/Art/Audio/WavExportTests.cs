/*
 * Checks the bytes WavWriter builds for a clip and the folder of files AudioExport fills. The byte
 * tests read header fields at fixed offsets through Tag, I32 and I16, so they pin the exact layout
 * of the file. The export tests write below a temporary folder and read errors back from a
 * MemoryLogSink. The constructor puts that sink into the static Log.Current and Dispose puts the
 * former one back, so Dispose must run for later tests to log where they did before.
 */
using System.Buffers.Binary;
using System.Text;
using Dropling.Game.Art.Audio;
using Dropling.Platform;
using Dropling.Platform.Audio;

namespace Dropling.Game.Tests.Art.Audio;

public sealed class WavExportTests : IDisposable
{
    readonly TempDir _dir = new();
    readonly MemoryLogSink _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink that was current
    /// before _log takes its place.
    /// </summary>
    readonly ILogSink? _before = Log.Current;

    public WavExportTests() => Log.Current = _log;

    public void Dispose()
    {
        Log.Current = _before;
        _dir.Dispose();
    }

    static string Tag(byte[] b, int at) => Encoding.ASCII.GetString(b, at, 4);
    static int I32(byte[] b, int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));
    /// <summary>
    /// Read as signed and widened to int, so negative samples compare directly with the int
    /// literals in the tests.
    /// </summary>
    static int I16(byte[] b, int at) => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at));

    [Fact]
    public void A_wav_file_holds_16_bit_pcm_of_the_clip()
    {
        // Eight interleaved samples in two channels are four frames, or 16 bytes of data. They
        // cover silence, half scale, full scale and values beyond it.
        var clip = new AudioClip("x", 44100, 2, [0f, 0f, 0.5f, -0.5f, 1f, -1f, 1.5f, -2f]);
        var b = WavWriter.ToBytes(clip);

        Assert.Equal(("RIFF", "WAVE", "fmt ", "data"), (Tag(b, 0), Tag(b, 8), Tag(b, 12), Tag(b, 36)));
        // The size field leaves out the tag and itself, hence the 8.
        Assert.Equal(b.Length - 8, I32(b, 4));
        // In order: chunk size, format 1 for PCM, channels, sample rate, bytes per second, bytes
        // per frame (2 channels × 2 bytes) and bits per sample.
        Assert.Equal((16, 1, 2, 44100, 44100 * 4, 4, 16), (I32(b, 16), I16(b, 20), I16(b, 22), I32(b, 24), I32(b, 28), I16(b, 32), I16(b, 34)));
        Assert.Equal(16, I32(b, 40));
        Assert.Equal(44 + 16, b.Length);
        var pcm = Enumerable.Range(0, 8).Select(i => I16(b, 44 + 2 * i));
        // 0.5 × 32767 is 16383.5 and must round to 16384, not be cut to 16383. Input beyond ±1 is
        // clamped, so -2 gives -32767 just as -1 does.
        Assert.Equal([0, 0, 16384, -16384, 32767, -32767, 32767, -32767], pcm);
    }

    [Fact]
    public void A_looping_clip_carries_its_loop_in_a_sampler_chunk()
    {
        var clip = new AudioClip("m", 44100, 1, new float[1000]) { LoopStart = 250 };
        var b = WavWriter.ToBytes(clip);
        // The chunk follows the 44 header bytes and 1000 mono samples of 2 bytes.
        int smpl = 44 + 2000;
        Assert.Equal("smpl", Tag(b, smpl));
        // 36 bytes of fixed fields plus one loop record of 24.
        Assert.Equal(60, I32(b, smpl + 4));
        Assert.Equal(1, I32(b, smpl + 8 + 28));
        // The loop end is inclusive, so a clip of 1000 samples ends its loop at 999.
        Assert.Equal((250, 999), (I32(b, smpl + 8 + 36 + 8), I32(b, smpl + 8 + 36 + 12)));
        Assert.Equal(b.Length - 8, I32(b, 4));

        // Without LoopStart the file ends with the samples and has no sampler chunk.
        Assert.Equal(44 + 2000, WavWriter.ToBytes(new AudioClip("e", 44100, 1, new float[1000])).Length);
    }

    [Fact]
    public void Export_writes_one_wav_per_clip_named_after_it()
    {
        string data = _dir.DataWith(
            ("SE/Ping.json", """{ "layers": [ { "wave": "sine", "freq": 880, "decay": 0.1 } ] }"""),
            ("SE/Korrin  テスト.json", """{ "layers": [ { "wave": "triangle", "freq": 440, "decay": 0.1 } ] }"""),
            ("SE/Broken.json", """{ "layers": [ { "wave": "tuba", "freq": 440 } ] }"""));
        string outDir = _dir.Combine("out", "wav");

        int n = AudioExport.ExportAll(outDir, new AudioLibrary(data, null));

        Assert.Equal(2, n);
        // Sorted because GetFiles promises no order. The double space and the Japanese letters
        // must survive in the file name.
        Assert.Equal(["Korrin  テスト.wav", "Ping.wav"], Directory.GetFiles(outDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var b = File.ReadAllBytes(Path.Combine(outDir, "Ping.wav"));
        Assert.Equal(("RIFF", 44100, 1), (Tag(b, 0), I32(b, 24), I16(b, 22)));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("audio data damaged: Audio/SE/Broken", StringComparison.Ordinal));
    }

    [Fact]
    public void Export_of_the_shipped_library_writes_every_clip()
    {
        string outDir = _dir.Combine("all");
        int n = AudioExport.ExportAll(outDir);
        var lib = new AudioLibrary();
        Assert.Equal(lib.AllClipPaths.Count, n);
        foreach (var path in lib.AllClipPaths)
            Assert.True(File.Exists(Path.Combine(outDir, path[(path.LastIndexOf('/') + 1)..] + ".wav")), path);
    }

    [Fact]
    public void Export_to_an_unusable_folder_is_logged_not_thrown()
    {
        // A file already holds the path the export needs as its folder, so nothing can be written
        // there.
        string file = _dir.Combine("taken");
        File.WriteAllText(file, "a file, not a folder");
        Assert.Equal(0, AudioExport.ExportAll(file, new AudioLibrary(_dir.Combine("none"), null)));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("audio export failed", StringComparison.Ordinal));
    }
}
