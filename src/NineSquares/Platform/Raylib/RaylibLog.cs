using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Hosting;
using NineSquares.Platform.Services;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// Raylib's own messages (its warnings, GLFW's errors it passes on) written to the game's log instead
/// of standard output, where raylib prints them by itself. Only warnings and worse reach it.
/// </summary>
internal static unsafe class RaylibLog
{
    private static ILog? _log;

    /// <summary>Set while this thread runs a raylib call whose failure the caller words itself.</summary>
    [ThreadStatic]
    private static bool _quiet;

    /// <summary>From now on raylib's messages go to this log.</summary>
    public static void Attach(ILog log)
    {
        _log = log;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&Write);
    }

    /// <summary>
    /// Runs a raylib call whose failure the caller reports in a line of its own (a clip that cannot be
    /// decoded): raylib's warnings from this thread meanwhile stay out, so the log names the fault once.
    /// </summary>
    public static T Quietly<T>(Func<T> call)
    {
        _quiet = true;
        try
        {
            return call();
        }
        finally
        {
            _quiet = false;
        }
    }

    /// <summary>One message as the log shows it: raylib's level decides warning or information.</summary>
    internal static void Write(ILog log, TraceLogLevel level, string message)
    {
        var line = $"raylib: {message.TrimEnd()}";
        if (level >= TraceLogLevel.Warning)
        {
            log.Warning(line);
        }
        else
        {
            log.Info(line);
        }
    }

    // Raylib may call this from its own threads (the sound device's); the log writes whole lines.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        if (_log is not { } log || (_quiet && level < (int)TraceLogLevel.Fatal))
        {
            return;
        }

        Write(log, (TraceLogLevel)level, Logging.GetLogMessage((IntPtr)format, (IntPtr)args));

        // Raylib ends the process itself after a fatal message, but not when a callback takes the message.
        if (level >= (int)TraceLogLevel.Fatal)
        {
            ProcessExit.Now(1);
        }
    }
}
