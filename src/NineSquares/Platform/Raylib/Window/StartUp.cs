using NineSquares.Platform.Audio;
using NineSquares.Platform.Hosting;
using NineSquares.Platform.Raylib.Drawing;
using NineSquares.Platform.Raylib.Fonts;
using NineSquares.Platform.Raylib.Pictures;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.Raylib.Window;

/// <summary>
/// The start-up work that needs neither the window nor the sound device, so it runs on a worker
/// while the window opens: the settings and the font found, the screen loaded, bound and started,
/// and the first frame's pictures decoded and fonts rasterised on the CPU.
/// </summary>
/// <remarks>
/// The one place off the window's thread, and what it may not touch. The game's own start-up runs here
/// too (<see cref="Engine.Boot"/> calls the game's start, which sets the labels and reads preferences), so
/// neither it nor anything below may call Raylib: the window, the GL context and the sound device do not
/// exist yet and belong to the window's thread. Pictures and glyphs are only decoded into memory here;
/// the window's thread uploads them. A sound the start asks for is dropped, since the device opens
/// after the first frame. The window's thread reads the screen only once <see cref="Prepare"/> has
/// returned, and the task's result is the hand-over, so nothing here is shared while it runs.
/// </remarks>
internal static class StartUp
{
    public static Prepared Prepare(GameDescription game, HostOptions options, ILog log, IAudioDevice audio, TextureCache textures, int width, int height)
    {
        var baseDir = DataFolder.Current;
        var assets = Path.Combine(baseDir, "Assets");
        if (!Directory.Exists(assets))
        {
            return Prepared.Failed($"the game's data folder {assets} is missing. Install the game again.");
        }

        var screenFile = Path.Combine(assets, game.ScreenFile);
        if (!File.Exists(screenFile) && !Directory.Exists(screenFile))
        {
            return Prepared.Failed($"the game's screen file {screenFile} is missing. Install the game again.");
        }

        var settings = AppSettings.Load(baseDir, log);
        if (FontLocator.Find(settings.FontFile, baseDir) is not { } fontFiles)
        {
            return Prepared.Failed($"the game's font {Path.Combine(baseDir, FontLocator.ShippedFolder, FontLocator.ShippedRegular)} is missing. Install the game again.");
        }

        if (!fontFiles.Shipped && string.IsNullOrWhiteSpace(settings.FontFile))
        {
            log.Warning($"The game's own font is missing from {Path.Combine(baseDir, FontLocator.ShippedFolder)}; using {fontFiles.Regular} instead.");
        }

        // The font files and the game's own texts need nothing from the boot: they are read beside it.
        // The screen's labels join the glyph set once the screen is loaded.
        var labelTexts = new TaskCompletionSource<string[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        var languages = Catalogues.Load(Path.Combine(assets, game.LanguagesFolder), log);
        var gameCodepoints = Task.Run(() => FontCache.Codepoints(game.Texts(languages)));
        var codepoints = Task.Run(async () => FontCache.Codepoints(await labelTexts.Task.ConfigureAwait(false), await gameCodepoints.ConfigureAwait(false)));
        var fonts = new FontCache(fontFiles.Regular, fontFiles.Bold, codepoints);
        var widths = Task.Run(fonts.PrepareWidths);
        try
        {
            var context = Engine.Boot(
                new EngineOptions
                {
                    AssetsDirectory = assets,
                    Preferences = options.Preferences ?? new FilePreferences(FilePreferences.DefaultDirectory(), log),
                    Log = log,
                    Browser = options.Kiosk ? new KioskBrowser(log) : new SystemBrowser(log, Path.Combine(baseDir, "privacy.html")),
                    Audio = audio,
                    Settings = settings,
                    Mute = options.Mute,
                    Random = options.Random,
                    Languages = languages,
                },
                game);

            labelTexts.SetResult(context.Screen.DrawOrder.OfType<Label>().Select(l => l.Text).ToArray());
            var renderer = new Renderer(context.Screen, context.Input, new LabelLayouts(fonts.UnitWidth, fonts.Metrics, context.LineBreaks), fonts, textures);
            renderer.UpdateViewport(width, height);
            var first = renderer.FirstDrawn();
            var firstFrame = context.Screen.DrawOrder.Skip(first).Where(o => o.IsShown).ToArray();
            // The pictures decode on other workers while this one measures the texts.
            textures.Prefetch(FirstPictures(first == 0 ? context.Screen.Background : null, firstFrame, renderer));
            widths.GetAwaiter().GetResult();
            fonts.Prepare(firstFrame.OfType<Label>()
                .Where(l => l.Text.Length > 0)
                .Select(l => (l.Bold, renderer.Labels.Of(l).Fit.Size * renderer.Scale)));
            var icon = game.Icon == null ? null : WindowIcon.Read(context.Resources, game.Icon, log);

            MemoryPolicy.AfterStartUp();
            return new Prepared(context, fonts, renderer, icon, null);
        }
        catch (ScreenDataException e)
        {
            return Prepared.Failed(e.Message);
        }
        catch (FontFileException e)
        {
            return Prepared.Failed(e.Message);
        }
        finally
        {
            labelTexts.TrySetResult([]);
        }
    }

    /// <param name="background">The screen's background when the first frame draws it (no full-screen view hides it), else null.</param>
    private static (Sprite, float)[] FirstPictures(Sprite? background, IEnumerable<UiObject> firstFrame, Renderer renderer)
    {
        // Only what the first frame shows: a hidden picture decoded now would wait in memory until shown.
        var pictures = firstFrame.Select(o => (o, Sprite: Renderer.PictureOf(o))).Where(p => p.Sprite != null).Select(p => (p.Sprite!, renderer.DrawnScale(p.o, p.Sprite!)));
        return background is { } bg ? pictures.Prepend((bg, renderer.CoverScale(bg))).ToArray() : pictures.ToArray();
    }

    /// <summary>The booted game ready for its first frame, or what went wrong.</summary>
    public sealed record Prepared(Engine? Engine, FontCache? Fonts, Renderer? Renderer, WindowIcon.Png? Icon, string? Error)
    {
        public static Prepared Failed(string error) => new(null, null, null, null, error);
    }
}
