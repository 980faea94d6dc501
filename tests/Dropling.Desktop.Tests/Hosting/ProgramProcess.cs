/*
 * Launches the Dropling.dll beside the tests with dotnet and returns its exit code and both
 * outputs.
 */
using System.Diagnostics;

namespace Dropling.Desktop.Tests.Hosting;

/// Runs the built program as a child process, with chosen environment variables set or removed
/// (a null value removes).
static class ProgramProcess
{
    static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "Dropling.dll");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "dropling-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    public static (int Exit, string Out, string Err) Run(string[] args, params (string Name, string? Value)[] environment)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child starts from the test process's own environment, so variables not named here
        // are inherited.
        foreach (var (name, value) in environment)
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kills the whole process tree after two minutes, so a hung program leaves no children
        // behind.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("program did not quit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Blank lines are dropped and a trailing carriage return is trimmed, so counts cover only
    /// lines with text.
    /// </summary>
    public static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
