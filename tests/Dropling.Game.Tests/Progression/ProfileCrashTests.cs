/*
 * Kills a process while it saves a profile, again and again on one preferences file, and checks
 * after each kill that the profile loads with the last reported coin count or one more. The same
 * assembly plays both parts: with the environment variable set, the module initializer runs the
 * saving loop and the tests never start; without it, the initializer returns at once. The two
 * processes share only the file and the child's standard output, where each report is a word, a
 * space, a number and a full stop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Dropling.Game.Progression;
using Dropling.Platform.Storage;

namespace Dropling.Game.Tests.Progression;

/// The saving side of the crash test: this test assembly, started with the variable set, plays a
/// profile that banks one coin per round and reports each round once it returned, until killed.
static class ProfileCrashChild
{
    public const string Variable = "DROPLING_PROFILE_CRASH_CHILD";

#pragma warning disable CA2255 // runs before the test runner's Main only when the crash test starts this assembly as its child
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunIfAsked()
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(path)) return;
        Environment.Exit(Run(path));
    }

    static int Run(string path)
    {
        var h = new GameHarness(new HarnessOptions { Prefs = new PreferencesStore(path) });
        h.Player.Load();
        h.RunUntil(() => h.TablesLoaded && h.F.AchievementManager.AchievementDatas.Count > 0);
        // Only a profile without a name is created, so later children go on from the coins that
        // earlier ones banked.
        if (h.Data.Name.Length == 0) h.Player.Create("Crash");
        Console.WriteLine("ready " + h.Data.Money + ".");
        while (true)
        {
            h.Player.GetMoney(1);
            // A save is on disk once the frame it was made in has ended.
            h.Engine.Frame();
            // Reported only after the frame has ended, so a printed number is already in the file.
            // A kill between the write and this line leaves the file one coin ahead of the report.
            Console.WriteLine("saved " + h.Data.Money + ".");
        }
    }
}

public sealed class ProfileCrashTests(ITestOutputHelper output) : IDisposable
{
    const int Kills = 30;
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("dropling-crash");

    public void Dispose() => _dir.Delete(true);

    [Fact]
    public void A_profile_killed_while_saving_loads_as_the_last_or_the_next_save_never_as_a_fresh_one()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) Assert.Skip("SIGKILL is a Unix signal");
        var path = Path.Combine(_dir.FullName, "prefs.json");
        int seed = Environment.TickCount;
        output.WriteLine("seed " + seed);
        var rng = new Random(seed);
        int progressed = 0;
        for (int kill = 1; kill <= Kills; kill++)
        {
            // Each kill reuses the same path, and the random delay of 0 to 20 ms lets it land at
            // different points of the save loop.
            int acked = RunAndKill(path, rng.NextDouble() * 20);
            var h = new GameHarness(new HarnessOptions { Prefs = new PreferencesStore(path) });
            h.Player.Load();
            Assert.Equal("Crash", h.Data.Name);
            Assert.True(h.Meun.IsOpen, "kill " + kill + ": the profile loaded as a fresh one");
            // If the last report was 41, the file may hold 41, or 42 when the kill came before the
            // next report. A 40 would be a lost save.
            Assert.InRange(h.Data.Money, acked, acked + 1);
            // The child only earns and never spends, so both counts must agree.
            Assert.Equal(h.Data.Money, h.Data.AllMoney);
            Assert.False(h.Prefs.HasKey(PlayerManager.BackupKey), "kill " + kill + ": the profile was taken for damaged");
            if (h.Data.Money > 0) progressed++;
        }
        Assert.True(progressed > Kills / 2, "the children saved too little: " + progressed);
    }

    /// Starts the child, waits for its first banked coin, kills it after a further delay, and
    /// returns the coins of the last round it reported.
    int RunAndKill(string path, double delayMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(ProfileCrashTests).Assembly.Location);
        start.Environment[ProfileCrashChild.Variable] = path;
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the crash child");
        int last = -1;
        using var saving = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (!line.EndsWith('.')) continue; // cut off by the kill
                int space = line.IndexOf(' ', StringComparison.Ordinal);
                // For "saved 41." the space is at 5 and the length is 9, so two characters from
                // index 6 are parsed: "41". Lines without such a number are skipped.
                if (space < 0 || !int.TryParse(line.AsSpan(space + 1, line.Length - space - 2), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) continue;
                Volatile.Write(ref last, n);
                // The number is stored before the signal, so a successful wait below means that a
                // round has been read. A "ready" line does not end the wait.
                if (line.StartsWith("saved ", StringComparison.Ordinal)) saving.Set();
            }
        }) { IsBackground = true };
        reader.Start();
        // Read alongside the output, so that a full error pipe cannot block the child.
        var errors = child.StandardError.ReadToEndAsync();
        if (!saving.Wait(TimeSpan.FromSeconds(60)))
        {
            if (!child.HasExited) child.Kill();
            child.WaitForExit();
            throw new InvalidOperationException("the crash child never saved; exit " + child.ExitCode + ": " + errors.Result);
        }
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed.TotalMilliseconds < delayMs) Thread.SpinWait(50);
        child.Kill();
        child.WaitForExit();
        // The reader ends when the pipe is drained. Without the join, reports written just before
        // the kill could be missed and the returned count would be too low.
        reader.Join();
        return Volatile.Read(ref last);
    }

    /// <summary>
    /// Tries the path named by the environment, then the host three folders above the runtime's
    /// core library, and last the bare name, which is left to the system's search path.
    /// </summary>
    static string DotnetHost()
    {
        string exe = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        string? fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
        string beside = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "..", "..", "..", exe));
        return File.Exists(beside) ? beside : exe;
    }
}
