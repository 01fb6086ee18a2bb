using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Hosting;
using NineSquares.Platform.Raylib.Input;
using NineSquares.Platform.Raylib.Pictures;
using NineSquares.Platform.Raylib.Sound;
using NineSquares.Platform.Raylib.Windows;
using NineSquares.Platform.Raylib.X11;
using NineSquares.Platform.Services;

namespace NineSquares.Platform.Raylib.Window;

/// <summary>Runs a game in a real window: opens it, starts the game, runs the loop, closes everything.</summary>
public static class WindowHost
{
    private const int DefaultWidth = 1280;
    private const int DefaultHeight = 800;

    /// <summary>The one line for a game that runs out of memory, starting or later.</summary>
    public const string OutOfMemoryMessage =
        "NineSquares: there is not enough memory for the game. Close other programs, or start it from a session without a memory limit (ulimit -v).";

    /// <summary>Runs the game until its window closes; returns the process's exit code.</summary>
    public static int Run(GameDescription game, HostOptions options, IFrameHook? hook = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(options);

        // Every change to the process's environment comes first, before the game starts any thread (the
        // start-up worker, the signal handler, the sound device): libc's setenv is not safe while another
        // thread may read the environment. ProcessStateTests holds this to the first call here.
        ComposeTable.SkipSystemTable();

        if (StartupLimits.Check() is { } limits)
        {
            return StartupFailure.Report(limits);
        }

        // An X authority file that is no file (a device, a named pipe) makes Xlib read for ever before
        // any window, and any dialog with it.
        if (DisplayCheck.AuthorityProblem() is { } authority)
        {
            return StartupFailure.Report(authority, dialog: false);
        }

        // Opening a window without a display crashes inside the graphics library; say so instead.
        if (!DisplayCheck.CanOpenDisplay())
        {
            return StartupFailure.Report(DisplayCheck.Message);
        }

        // Out of memory on a thread of the runtime's or a library's (a worker, the sound device's) ends
        // the process there: in the one line, not a stack trace.
        AppDomain.CurrentDomain.UnhandledException -= EndOnOutOfMemory;
        AppDomain.CurrentDomain.UnhandledException += EndOnOutOfMemory;
        try
        {
            return RunWindow(game, options, hook);
        }
        catch (OutOfMemoryException)
        {
            return StartupFailure.Report(OutOfMemoryMessage);
        }
    }

    private static void EndOnOutOfMemory(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is OutOfMemoryException)
        {
            StandardError.WriteLine(OutOfMemoryMessage);
            ProcessExit.Now(1);
        }
    }

    private static unsafe IntPtr WindowHandle() => (IntPtr)RL.GetWindowHandle();

    private static int RunWindow(GameDescription game, HostOptions options, IFrameHook? hook)
    {
        MemoryPolicy.ArrangeCHeap();

        // Opening the window is the slowest step of start-up; everything that needs neither the window
        // nor the sound device is made ready on a worker meanwhile (see StartUp).
        var log = new ConsoleLog();
        RaylibLog.Attach(log);
        var audio = RaylibSoundOutput.Device();
        var textures = new TextureCache(log);
        var width = options.Width ?? DefaultWidth;
        var height = options.Height ?? DefaultHeight;
        var preparing = Task.Run(() => StartUp.Prepare(game, options, log, audio, textures, width, height));
        using var quit = new QuitSignals();
        MainThread.Claim();

        // The window opens hidden and is shown once the game is ready: a start-up that fails (damaged
        // data, missing assets) says why without a blank window flashing up first. Raylib would stop the
        // loop in GLFW's own wait while the window is minimised, where neither a quit signal nor the
        // window manager's close reaches it (and a kiosk could not come back): the loop always runs,
        // and sleeps in its own wait as ever.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow);
        Windows.GamepadLibrary.Keep();
        RL.InitWindow(width, height, game.Title);
        if (!RL.IsWindowReady())
        {
            preparing.Wait();
            return StartupFailure.Report("NineSquares: the window could not be opened (no usable OpenGL?).");
        }

        // GLFW's connection is open: the display check's may go (it kept a bare server from resetting).
        // On X11 the game reads its window's events as that connection reads them, and sleeps on its
        // socket where a signal can wake it (X11Window, WindowWake).
        DisplayCheck.Release();
        var x11 = X11Window.Open();
        var wake = x11 == null ? null : WindowWake.Open(x11.Socket, x11.HasQueued);
        quit.WindowOpened(wake == null ? null : wake.Send);
        try
        {
            var prepared = preparing.GetAwaiter().GetResult();
            if (prepared.Error != null)
            {
                return StartupFailure.Report($"NineSquares: {prepared.Error}");
            }

            quit.GameStarted();
            if (!options.Hidden)
            {
                RL.ClearWindowState(ConfigFlags.HiddenWindow);
            }

            using var fonts = prepared.Fonts!;
            using var renderer = prepared.Renderer!;
            var context = prepared.Engine!;
            RL.SetWindowMinSize(320, 200);
            RL.SetExitKey(KeyboardKey.Null);
            IWindowEvents? events = x11 ?? (IWindowEvents?)WindowsButtons.Hook(WindowHandle());
            var input = new WindowInput(context.Input, renderer, context.Clock, options.Kiosk, events);
            var kiosk = options.Kiosk ? new KioskWindow(x11) : null;
            if (kiosk != null)
            {
                kiosk.Enter();
            }
            else if (options.Fullscreen)
            {
                input.ToggleFullscreen();
            }

            audio.Keep(context.Screen.Clips.Values);
            var view = new HostView(context, fonts, renderer, textures);
            hook?.Started(view);
            // The sound device opens after the first frame: nothing plays before it, and it keeps
            // the start view from waiting for it (until it is open the game is silent). A run started
            // muted opens no device unless the game plays something after all.
            new WindowLoop(context, renderer, input, quit, hook, kiosk, wake).Run(prepared.Icon, view, () =>
            {
                if (options.Mute)
                {
                    audio.OpenWhenPlayed(log);
                }
                else
                {
                    audio.Open(log);
                }
            });
            return 0;
        }
        finally
        {
            textures.Dispose();
            audio.Dispose();
            quit.WindowClosing();
            wake?.Dispose();
            x11?.Dispose();
            RL.CloseWindow();
        }
    }
}
