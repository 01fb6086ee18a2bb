namespace NineSquares.Platform.Services;

/// <summary>
/// The browser of kiosk mode: it opens nothing. A browser window would come up over the game and
/// leave the child outside it, so an address asked for is only written to the log.
/// </summary>
public sealed class KioskBrowser(ILog log) : IBrowser
{
    public void Open(string address) =>
        log.Info($"Kiosk mode: \"{address}\" is not opened, so nothing comes up over the game.");
}
