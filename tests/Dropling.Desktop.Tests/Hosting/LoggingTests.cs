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

    /// A disk that fills after a few bytes, as "No space left on device" does.
    sealed class FullDisk(int room) : Stream
    {
        public int Written;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Written;
        public override long Position { get => Written; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Written + count > room) throw new IOException("No space left on device");
            Written += count;
        }
    }

    [Fact]
    public void A_full_disk_stops_the_log_file_with_one_warning_and_nothing_is_thrown()
    {
        var terminal = new MemoryLogSink();
        var disk = new FullDisk(room: 12);
        var sink = new FileLogSink(disk, LogLevel.Info, terminal);
        sink.Write(LogLevel.Info, "fits");
        // The engine logs a failed behaviour as an error, and that error goes through here too.
        for (int i = 0; i < 5; i++) sink.Write(LogLevel.Error, "behaviour failed: IOException " + i);
        sink.WriteFileOnly(LogLevel.Error, "stack");
        sink.Dispose();
        Assert.Equal(7, disk.Written);
        var warnings = terminal.Lines.Where(l => l.Message.StartsWith("log file stopped", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.Equal(LogLevel.Warning, warnings[0].Level);
        Assert.Contains("No space left on device", warnings[0].Message);
        // The terminal still shows what it always did.
        Assert.Equal(5, terminal.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void An_unexpected_error_goes_whole_to_the_log_and_as_one_line_to_the_terminal()
    {
        var dir = ProgramProcess.TempDir();
        var terminal = new StringWriter();
        var console = new MemoryLogSink();
        int status;
        using (var sink = new FileLogSink(dir, LogLevel.Info, console))
        {
            Exception thrown;
            try { throw new InvalidOperationException("the window went away\nwhile drawing"); }
            catch (InvalidOperationException e) { thrown = e; }
            status = DesktopHost.Fatal(thrown, sink, terminal);
        }
        Assert.Equal(DesktopHost.Crashed, status);
        var log = Path.Combine(dir, "logs", "dropling.log");
        Assert.Equal(["Dropling: stopped by an unexpected error (InvalidOperationException: the window went away while drawing); details in " + log], ProgramProcess.Lines(terminal.ToString()));
        var kept = File.ReadAllText(log);
        Assert.StartsWith("E stopped by an unexpected error: System.InvalidOperationException: the window went away", kept);
        Assert.Contains(nameof(An_unexpected_error_goes_whole_to_the_log_and_as_one_line_to_the_terminal), kept);
        // The stack went to the file only.
        Assert.Empty(console.Lines);
    }
}
