/*
 * Checks how DesktopShell opens a folder, by inspecting the start info without launching anything
 * and by asking for a folder that is missing.
 */
using Dropling.Desktop.Hosting;
using Dropling.Platform;

namespace Dropling.Desktop.Tests.Hosting;

public sealed class ShellTests
{
    [Theory]
    [InlineData("/tmp/shots; rm -rf ~")]
    [InlineData("/tmp/$(reboot) `id` \"quoted\" 'single'")]
    [InlineData("/tmp/--help")]
    public void The_folder_goes_to_the_opener_as_one_argument_without_a_shell(string path)
    {
        var psi = DesktopShell.Opener(path);
        Assert.False(psi.UseShellExecute);
        Assert.Equal([path], psi.ArgumentList);
        // Process.Start refuses a start info with both Arguments and ArgumentList filled, so this
        // one has to stay empty.
        Assert.Equal("", psi.Arguments);
        Assert.DoesNotContain(psi.FileName, new[] { "sh", "bash", "cmd.exe", "/bin/sh" });
    }

    [Fact]
    public void A_folder_that_does_not_exist_is_refused_with_a_warning()
    {
        var sink = new MemoryLogSink();
        // Log.Current is shared by the whole process; the finally block restores it even when an
        // assertion fails.
        var previous = Log.Current;
        Log.Current = sink;
        try
        {
            var missing = Path.Combine(Path.GetTempPath(), "dropling-missing-" + Guid.NewGuid().ToString("N"));
            Assert.False(new DesktopShell().OpenFolder(missing));
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("does not exist", StringComparison.Ordinal));
        }
        finally { Log.Current = previous; }
    }
}
