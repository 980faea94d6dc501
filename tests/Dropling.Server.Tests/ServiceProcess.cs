using System.Diagnostics;

namespace Dropling.Server.Tests;

/// The standalone service (or its seed command) in a process of its own, as an operator starts it.
public sealed class ServiceProcess : IAsyncDisposable
{
    readonly Process _p;
    readonly List<string> _out = [], _err = [];
    readonly TaskCompletionSource _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);

    ServiceProcess(Process p)
    {
        _p = p;
    }

    public static ServiceProcess Start(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dropling.Server.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Settings come from the command line only: nothing of the test run's own environment.
        psi.Environment.Remove("DOTNET_ENVIRONMENT");
        psi.Environment.Remove("ASPNETCORE_ENVIRONMENT");
        var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
        var s = new ServiceProcess(p);
        p.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (s._out) s._out.Add(l); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (s._err) s._err.Add(l); };
        p.Exited += (_, _) => s._exited.TrySetResult();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return s;
    }

    public string[] Output
    {
        get { lock (_out) return [.. _out]; }
    }

    public string[] Errors
    {
        get { lock (_err) return [.. _err]; }
    }

    /// The exit code, once the process has ended within <paramref name="within"/>.
    public async Task<int> ExitAsync(TimeSpan within)
    {
        await _exited.Task.WaitAsync(within, TestContext.Current.CancellationToken);
        _p.WaitForExit(); // the last lines of output are read
        return _p.ExitCode;
    }

    /// Waits for a line of standard output that <paramref name="match"/> accepts.
    public async Task<string> LineAsync(Func<string, bool> match, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            if (Output.FirstOrDefault(match) is { } line) return line;
            if (_exited.Task.IsCompleted) break;
            await Task.Delay(50, TestContext.Current.CancellationToken);
        }
        throw new TimeoutException("no such line; output:\n" + string.Join('\n', Output) + "\nerrors:\n" + string.Join('\n', Errors));
    }

    public async ValueTask DisposeAsync()
    {
        if (!_p.HasExited)
        {
            _p.Kill(entireProcessTree: true);
            await _p.WaitForExitAsync();
        }
        _p.Dispose();
    }
}
