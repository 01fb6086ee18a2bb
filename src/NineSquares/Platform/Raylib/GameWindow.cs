using System.Numerics;
using System.Runtime.InteropServices;
using NineSquares.Assets.Scenes;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace NineSquares.Platform.Raylib;

/// <summary>The real window: opens it, boots the game and runs the loop until the window closes.</summary>
public static class GameWindow
{
    private const int DefaultWidth = 1280;
    private const int DefaultHeight = 800;
    private static volatile bool _quit;

    public static int Run(CommandLine options)
    {
        // Opening a window without a display crashes inside the graphics library; say so instead.
        if (OperatingSystem.IsLinux() &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("NineSquares: no graphical display found (neither DISPLAY nor WAYLAND_DISPLAY is set). Start it from a desktop session.");
            return 1;
        }

        var log = new ConsoleLog();
        var baseDir = AppContext.BaseDirectory;
        var settings = AppSettings.Load(baseDir, log);
        var fontFiles = FontLocator.Find(settings.FontFile);
        if (fontFiles == null)
        {
            Console.Error.WriteLine("NineSquares: the DejaVu Sans font was not found. Install it (Debian/Ubuntu: apt install fonts-dejavu-core) or set \"fontFile\" in appsettings.json.");
            return 1;
        }

        var assets = Path.Combine(baseDir, "Assets");
        using var signals = ListenForQuit();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);

        // Opening the window is the slowest step of start-up; the sound device and the screen are
        // made ready on another thread meanwhile. Neither touches the window or GL.
        var device = new RaylibAudioDevice();
        var textures = new TextureCache();
        var launching = Task.Run(() => Launch(log, settings, assets, device, textures));
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(options.Width ?? DefaultWidth, options.Height ?? DefaultHeight, "Nine Squares");
        if (!RL.IsWindowReady())
        {
            launching.Wait();
            Console.Error.WriteLine("NineSquares: the window could not be opened (no usable OpenGL?).");
            return 1;
        }

        try
        {
            return Loop(options, launching.GetAwaiter().GetResult(), fontFiles.Value, assets, textures);
        }
        finally
        {
            textures.Dispose();
            device.Dispose();
            if (RL.IsAudioDeviceReady())
            {
                RL.CloseAudioDevice();
            }

            RL.CloseWindow();
        }
    }

    /// <summary>The sound device (or silence without one) and the screen, booted; null when the screen data is broken.</summary>
    private static Engine.Context? Launch(ILog log, AppSettings settings, string assets, RaylibAudioDevice device, TextureCache textures)
    {
        RL.InitAudioDevice();
        IAudioDevice audio = RL.IsAudioDeviceReady() ? device : new SilentAudioDevice();
        try
        {
            var context = Main.launch(new EngineOptions
            {
                AssetsDirectory = assets,
                Preferences = new FilePreferences(FilePreferences.DefaultDirectory(), log),
                Log = log,
                Browser = new SystemBrowser(log, Path.Combine(AppContext.BaseDirectory, "privacy.html")),
                Audio = audio,
                Settings = settings,
            });

            // The pictures the screen starts with are decoded while the window is still opening.
            textures.Prefetch(StartPictures(context.Screen));
            return context;
        }
        catch (ScreenDataException e)
        {
            Console.Error.WriteLine($"NineSquares: {e.Message}");
            return null;
        }
    }

    private static IEnumerable<Sprite> StartPictures(Screen screen)
    {
        var pictures = screen.DrawOrder.Select(o => o switch
        {
            Button b => b.Image,
            Picture p => p.Image,
            View v => v.Background,
            Panel p => p.Background,
            _ => null,
        });
        return pictures.Prepend(screen.Background).OfType<Sprite>().ToArray();
    }

    private static int Loop(CommandLine options, Engine.Context? launched, (string Regular, string Bold) fontFiles, string assets, TextureCache textures)
    {
        if (launched is not { } context)
        {
            return 1;
        }

        RL.SetWindowMinSize(320, 200);
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(60);
        var icon = Path.Combine(assets, "Resources", "ui", "window_icon.png");
        if (File.Exists(icon))
        {
            var image = RL.LoadImage(icon);
            RL.SetWindowIcon(image);
            RL.UnloadImage(image);
        }

        using var fonts = new FontCache(fontFiles.Regular, fontFiles.Bold, Main.interfaceTexts.SelectMany(t => t));
        var renderer = new Renderer(context.Screen, fonts, textures);
        var input = new WindowInput(context.Screen, renderer);
        if (options.Fullscreen)
        {
            input.ToggleFullscreen();
        }

        var probe = BenchProbe.FromEnvironment(context);
        while (!_quit && !RL.WindowShouldClose())
        {
            if (context.IsBusy || input.NeedsFrames || probe is { NeedsFrames: true })
            {
                RL.DisableEventWaiting();
            }
            else
            {
                RL.EnableEventWaiting();
            }

            RL.BeginDrawing();
            renderer.Draw(RL.GetRenderWidth(), RL.GetRenderHeight());
            RL.EndDrawing();
            if (probe != null && !probe.AfterFrame())
            {
                break;
            }

            context.Tick(Math.Min(RL.GetFrameTime(), 0.25));
            input.Update();
        }

        return 0;
    }

    private static IDisposable ListenForQuit()
    {
        if (OperatingSystem.IsWindows())
        {
            return new PosixSignalRegistration[] { }.AsDisposable();
        }

        // Preferences are written the moment they change, so a signal only has to end the loop.
        void Handler(PosixSignalContext c)
        {
            c.Cancel = true;
            _quit = true;

            // The loop may be asleep waiting for input; if it does not notice in time, end the process.
            _ = Task.Delay(1500).ContinueWith(_ => Environment.Exit(0), TaskScheduler.Default);
        }

        return new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handler),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handler),
        }.AsDisposable();
    }

    private static IDisposable AsDisposable(this PosixSignalRegistration[] items) => new Disposables(items);

    private sealed class Disposables(IDisposable[] items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var i in items)
            {
                i.Dispose();
            }
        }
    }
}
