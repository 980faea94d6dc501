/*
 * Checks the log levels chosen on the command line and the files FileLogSink writes. The first
 * test only parses arguments. The others write real files in a temporary folder, with a
 * MemoryLogSink as the second sink, and read them back once the sink is disposed.
 */
using Dropling.Desktop;
using Dropling.Desktop.Hosting;
using Dropling.Platform;

namespace Dropling.Desktop.Tests.Hosting;

public sealed class LoggingTests
{
    /// <summary>
    /// Without the flag the two levels differ; with it both take the given value, so "info" opens
    /// up the terminal and "error" quiets the file too.
    /// </summary>
    [Theory]
    [InlineData(new string[0], LogLevel.Info, LogLevel.Warning)]          // the file keeps everything, the terminal warnings
    [InlineData(new[] { "--log-level", "info" }, LogLevel.Info, LogLevel.Info)]
    [InlineData(new[] { "--log-level", "warning" }, LogLevel.Warning, LogLevel.Warning)]
    [InlineData(new[] { "--log-level", "error" }, LogLevel.Error, LogLevel.Error)]
    public void The_terminal_shows_warnings_unless_the_command_line_asks_for_more(string[] args, LogLevel file, LogLevel terminal)
    {
        Assert.True(CommandLine.Parse(args, out var o, out _, new StringWriter(), new StringWriter()));
        Assert.Equal(file, o!.LogLevel);
        Assert.Equal(terminal, o.ConsoleLogLevel);
    }

    [Fact]
    public void The_log_file_keeps_every_line_at_its_level()
    {
        var dir = ProgramProcess.TempDir();
        // The block disposes the sink before the file is read, so its lines are on disk by then.
        using (var sink = new FileLogSink(dir, LogLevel.Info, new MemoryLogSink()))
        {
            sink.Write(LogLevel.Info, "table row");
            sink.Write(LogLevel.Warning, "no audio device");
            sink.Write(LogLevel.Error, "broken");
        }
        Assert.Equal(["I table row", "W no audio device", "E broken"], File.ReadAllLines(Path.Combine(dir, "logs", "dropling.log")));

        // The next start keeps this one's log beside its own, at a stricter level.
        using (var sink = new FileLogSink(dir, LogLevel.Warning, new MemoryLogSink()))
        {
            sink.Write(LogLevel.Info, "quiet");
            sink.Write(LogLevel.Warning, "loud");
        }
        // Only the new line is there: the second sink starts a fresh file instead of appending,
        // and drops Info as below its level.
        Assert.Equal(["W loud"], File.ReadAllLines(Path.Combine(dir, "logs", "dropling.log")));
        // All three earlier lines survive under the numbered name.
        Assert.Equal(3, File.ReadAllLines(Path.Combine(dir, "logs", "dropling.1.log")).Length);
    }

    [Fact]
    public void Lines_logged_after_the_host_closed_its_log_are_dropped_without_an_error()
    {
        var dir = ProgramProcess.TempDir();
        var sink = new FileLogSink(dir, LogLevel.Info, new MemoryLogSink());
        sink.Dispose();
        sink.Write(LogLevel.Warning, "late line from a background thread");
        // ReadAllLines throws when the file is missing, so this also shows that opening the sink
        // creates it.
        Assert.Empty(File.ReadAllLines(Path.Combine(dir, "logs", "dropling.log")));
    }
}
