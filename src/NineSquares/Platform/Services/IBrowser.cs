using System.Diagnostics;

namespace NineSquares.Platform.Services;

/// <summary>Opens a web address in the system's browser.</summary>
public interface IBrowser
{
    void Open(string address);
}

/// <summary>
/// Opens only http(s) addresses and the game's own privacy page. The address is handed to the
/// platform's opener as a single argument, never through a command shell, so no address can run a command.
/// </summary>
public sealed class SystemBrowser(ILog log, string? ownPage) : IBrowser
{
    public void Open(string address)
    {
        var target = Resolve(address, ownPage);
        if (target == null)
        {
            log.Warning($"Refused to open \"{address}\": only http(s) addresses and the game's own privacy page are opened.");
            return;
        }

        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
            {
                // The shell's URL handler, not cmd.exe: the address stays one argument.
                start = new ProcessStartInfo(target) { UseShellExecute = true };
            }
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(target);
                start.RedirectStandardOutput = true;
                start.RedirectStandardError = true;
            }

            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"Could not open \"{target}\" in a browser: {e.Message}");
        }
    }

    /// <summary>The address to hand to the opener, or null when it must not be opened.</summary>
    public static string? Resolve(string address, string? ownPage)
    {
        var text = address.Trim();
        if (text.Length == 0 || text.Any(char.IsControl))
        {
            return null;
        }

        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) &&
            (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) &&
            !string.IsNullOrEmpty(uri.Host))
        {
            return uri.AbsoluteUri;
        }

        if (ownPage == null || !File.Exists(ownPage))
        {
            return null;
        }

        var own = Path.GetFullPath(ownPage);
        string candidate;
        if (Uri.TryCreate(text, UriKind.Absolute, out var fileUri) && fileUri.IsFile)
        {
            candidate = fileUri.LocalPath;
        }
        else if (!text.Contains(':') || Path.IsPathRooted(text))
        {
            candidate = Path.GetFullPath(text, Path.GetDirectoryName(own)!);
        }
        else
        {
            return null;
        }

        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return string.Equals(Path.GetFullPath(candidate), own, comparison) ? new Uri(own).AbsoluteUri : null;
    }
}
