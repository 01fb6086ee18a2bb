using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Native;
using NineSquares.Platform.Services;
using static NineSquares.Platform.Native.LibC;

namespace NineSquares.Platform.Raylib.Sound;

/// <summary>
/// Opens and closes the sound device, on the sound thread (<see cref="SoundThread"/>). ALSA prints its
/// errors to standard error by itself: every configuration it tries and fails while probing for a card
/// (tens of lines on a machine without one), and, from a device that breaks while it plays, a line
/// for every write that fails (thousands a second). So the game takes ALSA's error handler for the
/// whole run: while the device opens or closes its messages are dropped (the outcome is our own
/// single line), while it is open they are the device's faults (<see cref="OutputFaults"/>).
/// </summary>
internal static unsafe class SoundDevice
{
    /// <summary>Where ALSA's messages go now: the open device's faults, or nowhere.</summary>
    private static volatile OutputFaults? _faults;

    private static bool _handlerSet;

    /// <summary>True when sound plays; false (said once, as information) when the game stays silent.</summary>
    public static bool Open(ILog log, OutputFaults faults)
    {
        _faults = null;
        _handlerSet |= TakeAlsaMessages();
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            RL.InitAudioDevice();
        }
        finally
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        if (RL.IsAudioDeviceReady())
        {
            _faults = faults;
            return true;
        }

        log.Info("no sound device could be opened; the game plays without sound.");
        return false;
    }

    public static void Close()
    {
        _faults = null;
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
            _ = setpriority(0, gettid(), 5);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // not glibc: the usual priority, which only costs a little under load
        }
    }

    /// <summary>Makes <see cref="Report"/> ALSA's error handler; false where there is no ALSA.</summary>
    private static bool TakeAlsaMessages()
    {
        if (_handlerSet)
        {
            return true;
        }

        return OperatingSystem.IsLinux() && LibAsound.TrySetErrorHandler(&Report);
    }

    // ALSA's handler takes a printf format and its arguments; the fixed ones are all this reads (the
    // others cannot be read safely from here), so the format's conversions show as an ellipsis. It runs
    // on ALSA's callers, the device's own thread among them, and must never throw.
    [UnmanagedCallersOnly]
    private static void Report(byte* file, int line, byte* function, int error, byte* format)
    {
        if (_faults is not { GivenUp: false } faults)
        {
            return;
        }

        try
        {
            faults.Report(AlsaMessage(
                Marshal.PtrToStringUTF8((nint)file), line, Marshal.PtrToStringUTF8((nint)function), error, Marshal.PtrToStringUTF8((nint)format)));
        }
        catch (Exception)
        {
            // a message that cannot be read is one less line in the log, never a crash on ALSA's thread
        }
    }

    /// <summary>One ALSA message as the log shows it, e.g. "ALSA: snd_pcm_file_write_bytes (pcm_file.c:443): … write failed: Broken pipe".</summary>
    internal static string AlsaMessage(string? file, int line, string? function, int error, string? format)
    {
        var text = new StringBuilder();
        var f = format ?? "";
        for (var i = 0; i < f.Length; i++)
        {
            if (f[i] != '%')
            {
                text.Append(f[i]);
                continue;
            }

            // A conversion: flags, width, precision and length, then its letter; "%%" is a percent sign.
            var j = i + 1;
            while (j < f.Length && "-+ #0123456789.*hlLqjzt".Contains(f[j], StringComparison.Ordinal))
            {
                j++;
            }

            text.Append(j < f.Length && f[j] == '%' ? "%" : "…");
            i = j;
        }

        var reason = error != 0 ? $": {Marshal.GetPInvokeErrorMessage(Math.Abs(error))}" : "";
        return $"ALSA: {function} ({Path.GetFileName(file)}:{line}): {text.ToString().TrimEnd()}{reason}";
    }
}
