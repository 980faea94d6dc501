using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dropling.Platform;
using Raylib_cs;

namespace Dropling.Desktop.Hosting;

/// raylib's own lines go through the game's log instead of straight to standard output: its
/// start-up report lands in the log file, and only its warnings and errors reach the terminal.
static unsafe class RaylibTrace
{
    static ILogSink? s_sink;
    [ThreadStatic] static bool s_checked;

    /// While set, raylib's warnings from this thread go to the log file only: the caller checks
    /// the outcome itself and tells the player once, in the game's words. Per thread, since the
    /// audio device opens on another thread while the window opens.
    public static bool OutcomeChecked { get => s_checked; set => s_checked = value; }

    public static void Install(ILogSink sink, LogLevel minimum)
    {
        s_sink = sink;
        Raylib.SetTraceLogLevel(minimum switch { LogLevel.Info => TraceLogLevel.Info, LogLevel.Warning => TraceLogLevel.Warning, _ => TraceLogLevel.Error });
        Raylib.SetTraceLogCallback(&Write);
    }

    public static LogLevel LevelOf(int raylibLevel) => (TraceLogLevel)raylibLevel switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => LogLevel.Info,
    };

    // Called by raylib on whichever thread traces (the audio thread too); it must never throw.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Write(int level, sbyte* format, sbyte* args)
    {
        var ours = LevelOf(level);
        if (ours == LogLevel.Warning && s_checked) ours = LogLevel.Info;
        try { s_sink?.Write(ours, "raylib: " + Logging.GetLogMessage((nint)format, (nint)args)); }
        catch (Exception) { }
    }
}
