using System.Runtime.InteropServices;
using NineSquares.Assets.Scenes;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;
using NineSquares.Platform.Audio;
using NineSquares.Platform.ScreenData;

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
        if (!DisplayCheck.CanOpenDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.Message);
            return 1;
        }

        // Opening the window is the slowest step of start-up; the settings, the font, the sound device
        // and the screen are made ready on another thread meanwhile. None of that touches the window or GL.
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var log = new ConsoleLog();
        var device = new RaylibAudioDevice();
        var textures = new TextureCache();
        var width = options.Width ?? DefaultWidth;
        var height = options.Height ?? DefaultHeight;
        var launching = Task.Run(() => Launch(log, device, textures, width, height));
        using var signals = ListenForQuit();
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(width, height, "Nine Squares");
        if (!RL.IsWindowReady())
        {
            launching.Wait();
            Console.Error.WriteLine("NineSquares: the window could not be opened (no usable OpenGL?).");
            return 1;
        }

        try
        {
            var launched = launching.GetAwaiter().GetResult();
            if (launched.Error != null)
            {
                Console.Error.WriteLine($"NineSquares: {launched.Error}");
                return 1;
            }

            return Loop(options, launched);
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

    /// <summary>
    /// The settings and the font found, the sound device (or silence without one), the screen booted,
    /// and the first frame's pictures and fonts made ready on the CPU; or what went wrong.
    /// </summary>
    private static Launched Launch(ILog log, RaylibAudioDevice device, TextureCache textures, int width, int height)
    {
        var baseDir = DataFolder.Current;
        var settings = AppSettings.Load(baseDir, log);
        if (FontLocator.Find(settings.FontFile) is not { } fontFiles)
        {
            return new Launched(null, null, null, "the DejaVu Sans font was not found. Install it (Debian/Ubuntu: apt install fonts-dejavu-core) or set \"fontFile\" in appsettings.json.");
        }

        RL.InitAudioDevice();
        IAudioDevice audio = RL.IsAudioDeviceReady() ? device : new SilentAudioDevice();
        try
        {
            var context = Main.launch(new EngineOptions
            {
                AssetsDirectory = Path.Combine(baseDir, "Assets"),
                Preferences = new FilePreferences(FilePreferences.DefaultDirectory(), log),
                Log = log,
                Browser = new SystemBrowser(log, Path.Combine(baseDir, "privacy.html")),
                Audio = audio,
                Settings = settings,
            });

            var fonts = new FontCache(fontFiles.Regular, fontFiles.Bold, Main.everyText().Concat(context.Screen.DrawOrder.OfType<Label>().Select(l => l.Text)));
            fonts.PrepareWidths();
            var renderer = new Renderer(context.Screen, fonts, textures);
            renderer.UpdateViewport(width, height);
            var firstFrame = context.Screen.DrawOrder.Skip(renderer.FirstVisible()).Where(o => o.IsShown).ToArray();
            textures.Prefetch(StartPictures(context.Screen, firstFrame, renderer));
            fonts.Prepare(firstFrame.OfType<Label>()
                .Where(l => l.Text.Length > 0)
                .Select(l => (l.Bold, renderer.FitLabel(l).Size * renderer.Scale)));
            return new Launched(context, fonts, renderer, null);
        }
        catch (ScreenDataException e)
        {
            return new Launched(null, null, null, e.Message);
        }
    }

    private static (Sprite, float)[] StartPictures(Screen screen, IEnumerable<UiObject> firstFrame, Renderer renderer)
    {
        // Only what the first frame shows: a hidden picture decoded now would wait in memory until shown.
        var pictures = firstFrame.Select(o => (o, o switch
        {
            Button b => b.Image,
            Picture p => p.Image,
            View v => v.Background,
            Panel p => p.Background,
            _ => null,
        })).Where(p => p.Item2 != null).Select(p => (p.Item2!, renderer.DrawnScale(p.o, p.Item2!)));
        return screen.Background is { } bg ? pictures.Prepend((bg, 1f)).ToArray() : pictures.ToArray();
    }

    private static int Loop(CommandLine options, Launched launched)
    {
        var (context, fonts, renderer) = (launched.Context!, launched.Fonts!, launched.Renderer!);
        using var fontCache = fonts;
        var assets = Path.Combine(DataFolder.Current, "Assets");

        RL.SetWindowMinSize(320, 200);
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(60);
        string? icon = Path.Combine(assets, "Resources", "ui", "window_icon.png");
        var input = new WindowInput(context.Screen, renderer);
        var faults = new FaultLog(context.Log, () => Environment.TickCount64 / 1000.0);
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

            // The icon is not part of the first picture; setting it after keeps it off the start-up path.
            if (icon != null)
            {
                SetIcon(icon);
                icon = null;
            }

            try
            {
                context.Tick(Math.Min(RL.GetFrameTime(), 0.25));
                input.Update();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fault in one press must not close the game in a child's hands: report it and play on.
                faults.Report(e);
            }
        }

        return 0;
    }

    private static void SetIcon(string file)
    {
        if (File.Exists(file))
        {
            var image = RL.LoadImage(file);
            RL.SetWindowIcon(image);
            RL.UnloadImage(image);
        }
    }

    private sealed record Launched(Engine.Context? Context, FontCache? Fonts, Renderer? Renderer, string? Error);

    private static Disposables ListenForQuit()
    {
        if (OperatingSystem.IsWindows())
        {
            return Array.Empty<PosixSignalRegistration>().AsDisposable();
        }

        // Preferences are written the moment they change, so a signal only has to end the loop.
        void Handler(PosixSignalContext c)
        {
            c.Cancel = true;
            _quit = true;

            // The loop may be asleep waiting for input; if it does not notice in time, end the process,
            // and if even an orderly exit stalls, end it outright. Nothing is lost: preferences are saved
            // atomically the moment they change.
            new Thread(() =>
            {
                Thread.Sleep(1500);
                new Thread(() =>
                {
                    Thread.Sleep(3000);
                    ProcessExit.Now(0);
                }) { IsBackground = true }.Start();
                Environment.Exit(0);
            }) { IsBackground = true, Name = "quit watchdog" }.Start();
        }

        return new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handler),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handler),
        }.AsDisposable();
    }

    private static Disposables AsDisposable(this PosixSignalRegistration[] items) => new Disposables(items);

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
