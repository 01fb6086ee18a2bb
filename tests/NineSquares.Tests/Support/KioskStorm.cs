using System.Diagnostics;
using System.Globalization;

namespace NineSquares.Tests.Support;

/// <summary>
/// A child (or a curious sibling) at the keyboard and mouse of a kiosk under openbox, from a seed: clicks,
/// drags (Alt+drag moves and resizes), the window manager's chords (show desktop, go to desktop 1–4,
/// desktop left and right, send to another desktop, lower, next window, a launcher that fails), function
/// keys, iconify requests and windows opened over the game. Nothing that is a grown-up's way out (Alt+F4,
/// Ctrl+Shift+Q held) is sent.
/// </summary>
public sealed class KioskStorm(WindowSession session, string game, int seed) : IDisposable
{
    private static readonly string[] Chords =
    [
        "super+d", "super+F1", "super+F2", "super+F3", "super+F4", "ctrl+alt+Left", "ctrl+alt+Right", "ctrl+alt+Up",
        "ctrl+alt+Down", "shift+alt+Right", "shift+alt+Left", "alt+Tab", "alt+Escape", "super+e", "F1", "F2", "F5", "F10",
        "F11", "F12", "alt+Return", "Escape", "Tab", "Return", "space", "1", "5", "9", "ctrl+alt+Tab", "super+Left", "alt+space",
    ];

    private readonly Random _random = new(seed);
    private readonly List<Process> _over = [];

    /// <summary>What was sent, one line an action, for the report of a failed run.</summary>
    public List<string> Sent { get; } = [];

    /// <summary>Sends random input until the time is over.</summary>
    public void Run(TimeSpan length, int width, int height)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < length)
        {
            string X() => _random.Next(width).ToString(CultureInfo.InvariantCulture);
            string Y() => _random.Next(height).ToString(CultureInfo.InvariantCulture);
            var roll = _random.Next(100);
            string[] command = roll switch
            {
                < 25 => ["mousemove", X(), Y(), "mousedown", "1", "sleep", "0.08", "mouseup", "1"],
                < 33 => ["mousemove", X(), Y(), "mousedown", "1", "mousemove", X(), Y(), "sleep", "0.05", "mousemove", X(), Y(), "mouseup", "1"],
                < 40 => ["mousemove", X(), Y(), "keydown", "alt", "mousedown", _random.Next(2) == 0 ? "1" : "3", "mousemove", X(), Y(), "sleep", "0.05", "mousemove", X(), Y(), "mouseup", "1", "mouseup", "3", "keyup", "alt"],
                < 45 => ["mousemove", X(), Y(), "click", (_random.Next(4) + 2).ToString(CultureInfo.InvariantCulture)],
                < 80 => ["key", Chords[_random.Next(Chords.Length)]],
                < 88 => ["windowminimize", game],
                _ => [],
            };

            if (command.Length == 0)
            {
                OpenWindowOver();
            }
            else
            {
                Sent.Add($"{clock.Elapsed.TotalSeconds:0.00} {string.Join(' ', command)}");
                session.Run("xdotool", command);
            }

            CloseOldWindows();
            Thread.Sleep(100 + _random.Next(400));
        }
    }

    /// <summary>An xmessage in the middle of the screen, as any program's window would open over the game; at most two at a time.</summary>
    private void OpenWindowOver()
    {
        if (_over.Count >= 2)
        {
            return;
        }

        var p = session.StartClient("xmessage", "-center", "-timeout", (1 + _random.Next(5)).ToString(CultureInfo.InvariantCulture), "A window over the game");
        _over.Add(p);
        Sent.Add("xmessage");
    }

    private void CloseOldWindows()
    {
        foreach (var p in _over.Where(p => p.HasExited).ToArray())
        {
            p.Dispose();
            _over.Remove(p);
        }
    }

    public void Dispose()
    {
        foreach (var p in _over)
        {
            if (!p.HasExited)
            {
                p.Kill();
            }

            p.Dispose();
        }

        _over.Clear();
    }
}
