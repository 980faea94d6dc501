/*
 * Checks WindowGeometry's JSON in both directions against temporary files. Output is compared byte
 * for byte with JsonSerializer's, input is given as text with unknown, missing or damaged values.
 * A damaged file must not throw: it yields the default window and a warning in the log.
 */
using System.Text.Json;
using Dropling.Desktop.Hosting;
using Dropling.Platform;

namespace Dropling.Desktop.Tests.Hosting;

/// The window file, read and written by hand: the same bytes as before, damage falls back.
public sealed class WindowFileTests : IDisposable
{
    readonly string _dir = ProgramProcess.TempDir();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(337, 120, 765, 1360, false)]
    [InlineData(int.MinValue, int.MinValue, 405, 720, true)]
    [InlineData(-1200, 0, 90, 160, false)]
    public void A_saved_window_reads_back_and_writes_what_the_serializer_wrote(int x, int y, int w, int h, bool full)
    {
        var g = new WindowGeometry { X = x, Y = y, Width = w, Height = h, Fullscreen = full };
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(g), g.ToJson());
        var file = Path.Combine(_dir, "window.json");
        g.Save(file);
        var back = WindowGeometry.Load(file);
        // HasPosition is compared with the source object's own value, so the row with int.MinValue
        // must agree on it after the round trip as well.
        Assert.Equal((x, y, w, h, full, g.HasPosition), (back.X, back.Y, back.Width, back.Height, back.Fullscreen, back.HasPosition));
    }

    [Fact]
    public void Unknown_names_are_skipped_and_a_missing_field_keeps_its_default()
    {
        // Scale holds an object with an array inside, so skipping it must pass over the whole
        // nested value to reach Height. HasPosition is true in the text but false in the result,
        // as X and Y are missing.
        var g = WindowGeometry.Parse("""{"Width":500,"Scale":{"a":[1,2]},"Height":900,"HasPosition":true}"""u8);
        Assert.Equal((500, 900, false), (g.Width, g.Height, g.HasPosition));
    }

    [Theory]
    [InlineData("""{"X":"left","Y":0}""")]
    [InlineData("""{"X":1.5}""")]
    [InlineData("""{"Width":99999999999}""")]
    [InlineData("""{"Fullscreen":1}""")]
    [InlineData("""{"X":10,"Y":""")]
    [InlineData("""[1,2]""")]
    [InlineData("not json")]
    public void A_damaged_file_gives_the_default_window_and_one_warning(string text)
    {
        var file = Path.Combine(_dir, "window.json");
        File.WriteAllText(file, text);
        var log = new MemoryLogSink();
        var before = Log.Current;
        // Load reports through Log.Current, so it is swapped for the call and put back in the
        // finally block, even when an assertion fails.
        Log.Current = log;
        try
        {
            var g = WindowGeometry.Load(file);
            Assert.False(g.HasPosition);
            Assert.Equal((0, 0, false), (g.Width, g.Height, g.Fullscreen));
        }
        finally { Log.Current = before; }
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("window settings unreadable", StringComparison.Ordinal));
    }
}
