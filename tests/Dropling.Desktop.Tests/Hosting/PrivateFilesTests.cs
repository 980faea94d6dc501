using System.Diagnostics;

namespace Dropling.Desktop.Tests.Hosting;

/// The real program under the ordinary umask (022 here and in CI): everything it leaves in its
/// data folder is the player's alone, the embedded service's database and journal included, and
/// a clean exit leaves no temporary file.
public sealed class PrivateFilesTests : IDisposable
{
    readonly string _dir = Path.Combine(ProgramProcess.TempDir(), "data");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_dir)!, recursive: true);

    [Fact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_session_leaves_only_private_files_and_no_temporary_one()
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("Unix file modes only");
        if (!ProgramProcess.HasDisplay) Assert.Skip("no display: run the tests under xvfb-run to open a real window");
        var journal = new Dictionary<string, UnixFileMode>();
        for (int start = 0; start < 2; start++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "Dropling.dll"), "--data-dir", _dir, "--frames", "300", "--window", "405x720", "--no-audio", "--play", "--autoplay", "--seed", "3"])
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            // The service's journal lives only while the game runs: look at it then.
            var watch = Stopwatch.StartNew();
            while (!p.HasExited && watch.Elapsed < TimeSpan.FromSeconds(120))
            {
                foreach (var name in (string[])["dropling.db-wal", "dropling.db-shm"])
                {
                    var f = Path.Combine(_dir, "service", name);
                    try { if (File.Exists(f)) journal[name] = File.GetUnixFileMode(f); }
                    catch (IOException) { }
                }
                await Task.Delay(10, TestContext.Current.CancellationToken);
            }
            if (!p.WaitForExit(1000)) { p.Kill(true); throw new TimeoutException("program did not quit"); }
            var err = await stderr;
            Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + ": " + err);
        }
        Assert.True(File.Exists(Path.Combine(_dir, "service", "dropling.db")), "the service never made its database");
        Assert.Contains("dropling.db-wal", journal.Keys);
        Assert.All(journal, j => Assert.True(j.Value == (UnixFileMode.UserRead | UnixFileMode.UserWrite), j.Key + " was " + j.Value));
        DataFolderTests.AssertPrivate(_dir);
        var temporary = Directory.GetFiles(_dir, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".tmp", StringComparison.Ordinal) || f.EndsWith(".tmp2", StringComparison.Ordinal) || f.EndsWith(".probe", StringComparison.Ordinal));
        Assert.Empty(temporary);
    }
}
