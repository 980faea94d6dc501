/*
 * Checks that bad sound data, unknown paths and a missing folder end in a log line and a null
 * clip, not an exception. xUnit builds a new instance per case, so each case has its own folder
 * and log sink; the constructor installs the sink and Dispose puts the former one back. The main
 * theory writes one broken file, loads it through AudioLibrary and matches the logged reason.
 */
using Dropling.Game.Art.Audio;
using Dropling.Platform;

namespace Dropling.Game.Tests.Art.Audio;

public sealed class DamagedDataTests : IDisposable
{
    const string Head = "tempo 120\ninstrument beep\n  layer sine env 0.002 0.1 0.5 0.1\nend\n";

    readonly TempDir _dir = new();
    readonly MemoryLogSink _log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the sink that was current
    /// before the test replaced it.
    /// </summary>
    readonly ILogSink? _before = Log.Current;

    public DamagedDataTests() => Log.Current = _log;

    public void Dispose()
    {
        Log.Current = _before;
        _dir.Dispose();
    }

    /// <summary>
    /// File name, content and a part of the expected message. Step counts follow from four beats to
    /// a bar: "beep:1" over 2 bars needs 4 × 1 × 2 = 8 steps, while a row without a count is held
    /// to 16 per bar, four to the beat. The misspelt words are the damage under test, so they must
    /// stay misspelt.
    /// </summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        { "Cut.json", """{ "layers": [ { "wave": "sine", """, "not valid JSON" },
        { "Osc.json", """{ "layers": [ { "wave": "sqare", "freq": 440 } ] }""", "layer 1: unknown oscillator \"sqare\"" },
        { "Typo.json", """{ "layers": [ { "wave": "sine", "frq": 440 } ] }""", "layer 1: \"freq\" is missing" },
        { "Extra.json", """{ "layers": [ { "wave": "sine", "freq": 440, "colour": 3 } ] }""", "layer 1: unknown setting \"colour\"" },
        { "Range.json", """{ "layers": [ { "wave": "sine", "freq": 50000 } ] }""", "layer 1: \"freq\" is 50000, expected 1 to 20000" },
        { "Filter.json", """{ "layers": [ { "wave": "noise", "filter": { "type": "notch" } } ] }""", "unknown filter \"notch\"" },
        { "Empty.json", """{ "layers": [] }""", "\"layers\" is empty" },
        { "List.json", """[1, 2, 3]""", "effect: expected an object" },
        { "Quiet.json", """{ "layers": [ { "wave": "sine", "freq": 440, "gain": 0 } ] }""", "renders to silence" },
        { "Loud.json", """{ "peak": 0, "layers": [ { "wave": "sine", "freq": 440 } ] }""", "\"peak\" is 0" },
        { "Garbage.score", "\u0001\u0002 lorem ipsum dolor", "line 1: unknown keyword" },
        { "NoSong.score", Head, "score has no \"song\" line" },
        { "Bars.score", Head + "pattern a 1\n  beep | c4 d4 e4 |\nend\nsong a\n", "line 6: bar 1 has 3 steps, expected 16" },
        { "Steps.score", Head + "pattern a 2\n  beep:1 c4 d4 e4 f4\nend\nsong a\n", "line 6: line has 4 steps, pattern \"a\" needs 8" },
        { "Note.score", Head + "pattern a 1\n  beep:1 | h4 . . . |\nend\nsong a\n", "line 6: unknown note or chord \"h4\"" },
        { "Chord.score", Head + "pattern a 1\n  beep:1 | Cmaj13 . . . |\nend\nsong a\n", "unknown chord \"Cmaj13\"" },
        { "Tie.score", Head + "pattern a 1\n  beep:1 | - c4 . . |\nend\nsong a\n", "a tie \"-\" must follow a note" },
        { "Who.score", Head + "pattern a 1\n  drum:1 | x . . . |\nend\nsong a\n", "unknown instrument \"drum\"" },
        { "Open.score", "tempo 120\ninstrument beep\n  layer sine\n", "instrument beep: missing \"end\"" },
        { "Tempo.score", "tempo fast\n", "\"fast\" is not a number" },
        { "Wave.score", "instrument beep\n  layer flute\nend\n", "unknown oscillator \"flute\"" },
        { "TwoSongs.score", Head + "pattern a 1\n  beep:1 | c4 . . . |\nend\nsong a\nsong a\n", "line 9: a score has one \"song\" line" },
        { "Song.score", Head + "pattern a 1\n  beep:1 | c4 . . . |\nend\nsong a b\n", "unknown pattern \"b\"" },
    };

    [Theory, MemberData(nameof(Damaged))]
    public void Damaged_data_is_logged_with_its_reason_and_yields_no_clip(string file, string text, string reason)
    {
        // Scores go into SE as well, so the extension and not the folder has to pick the parser.
        string data = _dir.DataWith(("SE/" + file, text));
        string path = "Audio/SE/" + Path.GetFileNameWithoutExtension(file);

        var clip = new AudioLibrary(data, _dir.Combine("cache")).Load(path);

        Assert.Null(clip);
        // Exactly one error is allowed: a second line about the same file would fail here as much
        // as none.
        var line = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("audio data damaged: " + path + ": ", line.Message);
        Assert.Contains(reason, line.Message);
        // The cache folder may be absent or empty, but a failed load must leave no entry that a
        // later start could pick up.
        Assert.False(Directory.Exists(_dir.Combine("cache")) && Directory.GetFiles(_dir.Combine("cache")).Length > 0);
    }

    /// <summary>
    /// Runs against the shipped data. Several cases come close to a real clip: Land with its
    /// extension, in another folder or with "se" in lower case, and a music track reached through
    /// "..". They show that a path has to equal a listed name and is not resolved like a file path.
    /// </summary>
    [Theory]
    [InlineData("Audio/SE/Nope")]
    [InlineData("Audio/SE/Land.json")]
    [InlineData("Audio/SE/../BGM/contedefees_0124")]
    [InlineData("Audio/Other/Land")]
    [InlineData("Audio/se/Land")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Unknown_paths_are_logged_and_yield_no_clip(string path)
    {
        var clip = new AudioLibrary().Load(path);
        Assert.Null(clip);
        Assert.True(_log.Contains("audio clip not found: " + path, LogLevel.Error));
    }

    [Fact]
    public void A_missing_data_folder_gives_an_empty_library_and_a_warning()
    {
        // The null cache argument turns caching off, so the missing data folder is the one thing
        // out of order.
        var lib = new AudioLibrary(_dir.Combine("nowhere"), null);
        Assert.Empty(lib.AllClipPaths);
        Assert.Null(lib.Load("Audio/SE/Land"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("audio folder missing: ", StringComparison.Ordinal));
    }

    [Fact]
    public void One_damaged_file_does_not_stop_the_others_loading()
    {
        string data = _dir.DataWith(
            ("SE/Good.json", """{ "layers": [ { "wave": "sine", "freq": 440 } ] }"""),
            ("SE/Bad.json", "{"));
        var clips = new AudioLibrary(data, null).LoadAll();
        // Bad comes before Good although it was written second, so the list is not in order of
        // creation. The indexes used on the clips below depend on this order.
        Assert.Equal(["Audio/SE/Bad", "Audio/SE/Good"], new AudioLibrary(data, null).AllClipPaths);
        Assert.Null(clips[0]);
        Assert.NotNull(clips[1]);
        // Lines logged on worker threads still reach the caller's log.
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("audio data damaged: Audio/SE/Bad", StringComparison.Ordinal));
    }
}
