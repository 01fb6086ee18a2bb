using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Services;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// Opens and closes the sound device, on the sound thread (<see cref="RaylibAudioDevice"/>). Probing for a card makes the ALSA library print
/// every configuration it tries and fails (tens of lines on a machine without one), so its error
/// handler is silenced while the device opens, and only then: the outcome is our own single line.
/// </summary>
internal static unsafe partial class SoundDevice
{
    /// <summary>True when sound plays; false (said once, as information) when the game stays silent.</summary>
    public static bool Open(ILog log)
    {
        var silenced = SilenceAlsa(true);
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            RL.InitAudioDevice();
        }
        finally
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            if (silenced)
            {
                SilenceAlsa(false);
            }
        }

        if (RL.IsAudioDeviceReady())
        {
            return true;
        }

        log.Info("no sound device could be opened; the game plays without sound.");
        return false;
    }

    public static void Close()
    {
        if (RL.IsAudioDeviceReady())
        {
            RL.CloseAudioDevice();
        }
    }

    /// <summary>
    /// Gives the calling thread a lower scheduling priority (Linux: a nice value of its own), so the
    /// scheduler lets the thread that woke it run on rather than switching to it at once. No-op elsewhere.
    /// </summary>
    public static void LowerThisThread()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = SetPriority(0, GetTid(), 5);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // not glibc: the usual priority, which only costs a little under load
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc.so.6", EntryPoint = "gettid")]
    private static partial int GetTid();

    /// <summary>Swaps ALSA's error printer for one that prints nothing, or back; false where there is no ALSA.</summary>
    private static bool SilenceAlsa(bool silent)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa) ||
            !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            return false;
        }

        // A null handler restores ALSA's own, which prints to standard error.
        delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler = silent ? &Ignore : null;
        return ((delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)setHandler)(handler) == 0;
    }

    // ALSA's handler takes a printf format and its arguments; the fixed ones are all this reads.
    [UnmanagedCallersOnly]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
