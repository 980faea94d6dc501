using System.Diagnostics;
using System.Globalization;
using Dropling.CrashChild;
using Dropling.Platform.Storage;

namespace Dropling.Platform.Tests.Storage;

/// Kills a process that saves preferences in a tight loop (SIGKILL, at random moments) and checks
/// what it leaves behind. The same harness runs a naive truncate-and-write loop first, which must
/// come out torn: that is the proof that the harness can see a tear at all.
///
/// A kill stops the process but keeps what the kernel already holds, so this checks that no
/// instant of a save leaves a torn or missing state; surviving a power cut rests on the flushes
/// and their order, which a kill cannot reach.
public sealed class CrashTests(ITestOutputHelper output) : IDisposable
{
    // Large enough that writing and flushing a save takes about as long as building it.
    const int BlobChars = 200_000;
    const int MinimumKills = 200;
    const int ControlKills = 60;

    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Killed_mid_save_the_store_holds_the_last_or_the_next_state_never_a_torn_one()
    {
        int kills = Math.Max(MinimumKills, EnvInt("DROPLING_CRASH_KILLS", MinimumKills));
        int seed = EnvInt("DROPLING_CRASH_SEED", Environment.TickCount);
        output.WriteLine("seed " + seed + " (DROPLING_CRASH_SEED repeats it)");
        var rng = new Random(seed);

        var control = KillRepeatedly("in-place", _dir.File("control/prefs.json"), ControlKills, rng, stopAfterFaults: 5);
        output.WriteLine("in-place: " + control.Faults.Count + " torn or lost of " + control.Kills + " kills");
        Assert.True(control.Faults.Count > 0, "the truncate-and-write loop never tore: the kills are not landing mid-write");

        var durable = KillRepeatedly("durable", _dir.File("durable/prefs.json"), kills, rng, stopAfterFaults: int.MaxValue);
        output.WriteLine("durable: " + durable.Faults.Count + " faults of " + durable.Kills + " kills, "
            + durable.FromBackup + " loads from the backup, last counter " + durable.LastCounter);
        Assert.Empty(durable.Faults);
        Assert.Equal(kills, durable.Kills);
        // Each run continued from what the previous one left, so the counter only grew.
        Assert.True(durable.LastCounter >= kills, "the children made no progress: " + durable.LastCounter);
    }

    sealed record Outcome(int Kills, List<string> Faults, int FromBackup, int LastCounter);

    Outcome KillRepeatedly(string mode, string path, int kills, Random rng, int stopAfterFaults)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var faults = new List<string>();
        int fromBackup = 0, counter = 0, done = 0;
        while (done < kills && faults.Count < stopAfterFaults)
        {
            int acked = RunAndKill(mode, path, rng.NextDouble() * 8.0);
            done++;
            string? fault = Check(path, acked, out counter, out bool usedBackup);
            if (usedBackup) fromBackup++;
            if (fault is not null) faults.Add("kill " + done + ": " + fault);
        }
        foreach (var f in faults) output.WriteLine(mode + " " + f);
        return new Outcome(done, faults, fromBackup, counter);
    }

    /// Starts the child, lets it finish one save, kills it after a further delay, and returns
    /// the last round it reported as saved.
    static int RunAndKill(string mode, string path, double delayMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dropling.CrashChild.dll"));
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(path);
        start.ArgumentList.Add(BlobChars.ToString(CultureInfo.InvariantCulture));

        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the crash child");
        int lastSaved = -1;
        using var firstSave = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                // "saved N." — a line without its full stop was cut off and does not count.
                if (line.StartsWith("saved ", StringComparison.Ordinal) && line.EndsWith('.')
                    && int.TryParse(line.AsSpan(6, line.Length - 7), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                {
                    Volatile.Write(ref lastSaved, n);
                    firstSave.Set();
                }
            }
        }) { IsBackground = true };
        reader.Start();
        var errors = child.StandardError.ReadToEndAsync();

        if (!firstSave.Wait(TimeSpan.FromSeconds(30)))
        {
            if (!child.HasExited) child.Kill();
            child.WaitForExit();
            throw new InvalidOperationException("the crash child never saved; exit " + child.ExitCode + ": " + errors.Result);
        }
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed.TotalMilliseconds < delayMs) Thread.SpinWait(50);
        if (child.HasExited)
            throw new InvalidOperationException("the crash child stopped by itself; exit " + child.ExitCode + ": " + errors.Result);
        // SIGKILL on Unix: no handlers, no flushing, the process just stops.
        child.Kill();
        child.WaitForExit();
        // Lines written before the kill are still in the pipe; read them all.
        reader.Join();
        return Volatile.Read(ref lastSaved);
    }

    /// Null when the folder holds a whole state of the round last reported saved or the one after it.
    static string? Check(string path, int acked, out int counter, out bool usedBackup)
    {
        counter = -1;
        usedBackup = false;
        foreach (string name in new[] { path, DurableFile.BackupPath(path) })
        {
            if (File.Exists(name) && PreferencesFile.Decode(File.ReadAllBytes(name)) is null)
                return "torn file " + Path.GetFileName(name);
        }
        using var log = new LogCapture();
        var store = new PreferencesStore(path);
        foreach (var (level, message) in log.Sink.Lines)
        {
            if (level == LogLevel.Warning && message.StartsWith("file missing, using backup: ", StringComparison.Ordinal)) usedBackup = true;
            else if (level != LogLevel.Info) return "log: " + message;
        }
        counter = store.GetInt(CrashRound.CounterKey, -1);
        if (counter != acked && counter != acked + 1)
            return "counter " + counter + " after round " + acked + " was reported saved";
        if (!CrashRound.Holds(store, counter, BlobChars))
            return "round " + counter + " is not whole";
        return null;
    }

    static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    // The muxer that runs this test host, so the child runs on the same runtime.
    static string DotnetHost()
    {
        string exe = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        string? fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
        string beside = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "..", "..", "..", exe));
        return File.Exists(beside) ? beside : exe;
    }
}
