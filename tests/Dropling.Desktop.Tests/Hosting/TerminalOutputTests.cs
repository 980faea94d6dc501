namespace Dropling.Desktop.Tests.Hosting;

/// What a player's terminal shows during a run, against what the log file keeps.
[Collection("Display")]
public sealed class TerminalOutputTests
{
    [Fact]
    public void A_run_prints_only_warnings_errors_and_the_asked_for_figures_while_the_log_file_keeps_the_rest()
    {
        if (!ProgramProcess.HasDisplay) Assert.Skip("no display: run the tests under xvfb-run to open a real window");
        var dir = ProgramProcess.TempDir();
        // Sound on: on a machine without a sound card this is the path where ALSA talks.
        var (exit, stdout, stderr) = ProgramProcess.Run(["--data-dir", dir, "--frames", "150", "--play", "--autoplay", "--window", "405x720", "--stats"]);
        Assert.True(exit == 0, "exit " + exit + ": " + stderr);

        foreach (var line in ProgramProcess.Lines(stdout)) Assert.Matches(@"^[a-z-]+: [0-9]", line);
        Assert.Matches(@"rss-mb: [1-9][0-9]*\.[0-9]", stdout);
        foreach (var line in ProgramProcess.Lines(stderr)) Assert.Matches(@"^\[(warn|error)\] ", line);

        var log = File.ReadAllLines(Path.Combine(dir, "logs", "dropling.log"));
        Assert.Contains(log, l => l.StartsWith("I raylib: ", StringComparison.Ordinal));       // raylib's own report
        Assert.Contains(log, l => l.StartsWith("I Fonts: ", StringComparison.Ordinal));        // the game's info lines
        Assert.Contains(log, l => l.StartsWith("I memory at steady play: ", StringComparison.Ordinal));
    }
}
