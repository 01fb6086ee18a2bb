using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Hosting;
using NineSquares.Platform.Input;
using NineSquares.Platform.Raylib.Drawing;
using NineSquares.Platform.Timing;

namespace NineSquares.Platform.Raylib.Input;

/// <summary>
/// Feeds the window's pointer and keys to the screen's input model (<see cref="ScreenInput"/>), which
/// turns them into button presses; this class holds no button state. The pointer has one owner per
/// system: where the system reports it event by event (<see cref="IWindowEvents"/>: X11, Windows),
/// that report alone, each press where it was made; elsewhere (macOS) Raylib's once-a-frame state.
/// Touch screens reach the game as the primary pointer (the system turns a tap into a left click at
/// the tapped point), so a tap is a click. Every press counts, also one let go within the same frame
/// where the system reports events; the keys come from Raylib's queue of key presses. A button that
/// must be held is held with the pointer or with Space/Enter; a click on it does nothing. In kiosk
/// mode F11 and Alt+Enter do nothing, and holding Ctrl+Shift+Q asks the loop to quit.
/// </summary>
internal sealed class WindowInput(ScreenInput input, Renderer renderer, IClock clock, bool kiosk, IWindowEvents? events)
{
    private static readonly Dictionary<KeyboardKey, NavKey> Keys = new()
    {
        [KeyboardKey.Up] = NavKey.Up,
        [KeyboardKey.Down] = NavKey.Down,
        [KeyboardKey.Left] = NavKey.Left,
        [KeyboardKey.Right] = NavKey.Right,
        [KeyboardKey.Space] = NavKey.Space,
        [KeyboardKey.Enter] = NavKey.Enter,
        [KeyboardKey.KpEnter] = NavKey.Enter,
        [KeyboardKey.Escape] = NavKey.Escape,
        [KeyboardKey.V] = NavKey.Voice,
        [KeyboardKey.One] = NavKey.Digit1,
        [KeyboardKey.Two] = NavKey.Digit2,
        [KeyboardKey.Three] = NavKey.Digit3,
        [KeyboardKey.Four] = NavKey.Digit4,
        [KeyboardKey.Five] = NavKey.Digit5,
        [KeyboardKey.Six] = NavKey.Digit6,
        [KeyboardKey.Seven] = NavKey.Digit7,
        [KeyboardKey.Eight] = NavKey.Digit8,
        [KeyboardKey.Nine] = NavKey.Digit9,
        [KeyboardKey.Kp1] = NavKey.Digit1,
        [KeyboardKey.Kp2] = NavKey.Digit2,
        [KeyboardKey.Kp3] = NavKey.Digit3,
        [KeyboardKey.Kp4] = NavKey.Digit4,
        [KeyboardKey.Kp5] = NavKey.Digit5,
        [KeyboardKey.Kp6] = NavKey.Digit6,
        [KeyboardKey.Kp7] = NavKey.Digit7,
        [KeyboardKey.Kp8] = NavKey.Digit8,
        [KeyboardKey.Kp9] = NavKey.Digit9,
    };

    private readonly ScreenInput _input = input;

    /// <summary>The system's report of the pointer, where there is one; null where Raylib's frame state is all there is.</summary>
    private readonly ReportedPointer? _reported = events == null ? null : new(events, input, renderer.ToCanvas);
    private readonly List<KeyboardKey> _keys = [];
    private readonly ChordHold _quitChord = new(clock);
    private bool _handCursor;
    private readonly Vector2 _startPosition = RL.GetMousePosition();
    private readonly Vector2 _openedCentre = new(RL.GetScreenWidth() / 2f, RL.GetScreenHeight() / 2f);
    private bool _pointerSeen;
    private (int W, int H, int X, int Y)? _windowedBounds;

    /// <summary>
    /// True while a button is held down. Hover, press and focus feedback do not animate, so every other
    /// change arrives with an input event and the loop may sleep until the next one.
    /// </summary>
    public bool NeedsFrames => _input.Pressed != null || _quitChord.IsHeld;

    /// <summary>The pointer moved since the last update.</summary>
    public bool PointerMoved { get; private set; }

    /// <summary>Some of the window was uncovered since the last update (where the system tells).</summary>
    public bool Exposed { get; private set; }

    /// <summary>Kiosk mode: the quit chord has been held long enough.</summary>
    public bool QuitRequested { get; private set; }

    public void Update()
    {
        UpdatePointer();
        UpdateKeys();

        // A view may have come over the focused button since the last key (a click, Next showing the settings).
        _input.Navigator.Repair();
    }

    /// <summary>Borderless fullscreen on the current monitor, and back to the window it was.</summary>
    public void ToggleFullscreen()
    {
        if (_windowedBounds is { } w)
        {
            RL.ClearWindowState(ConfigFlags.UndecoratedWindow | ConfigFlags.TopmostWindow);
            RL.SetWindowSize(w.W, w.H);
            RL.SetWindowPosition(w.X, w.Y);
            _windowedBounds = null;
            return;
        }

        var pos = RL.GetWindowPosition();
        _windowedBounds = (RL.GetScreenWidth(), RL.GetScreenHeight(), (int)pos.X, (int)pos.Y);
        var monitor = RL.GetCurrentMonitor();
        var mpos = RL.GetMonitorPosition(monitor);
        RL.SetWindowState(ConfigFlags.UndecoratedWindow);
        RL.SetWindowPosition((int)mpos.X, (int)mpos.Y);
        RL.SetWindowSize(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
    }

    private void UpdatePointer()
    {
        if (_reported != null)
        {
            _reported.Update();
            PointerMoved = _reported.Moved;
            Exposed = _reported.Exposed;
        }
        else
        {
            UpdateFramePointer();
        }

        var hand = _input.Hovered != null;
        if (hand != _handCursor)
        {
            RL.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
            _handCursor = hand;
        }
    }

    /// <summary>Raylib's pointer, read once a frame: a press let go within the frame is not seen.</summary>
    private void UpdateFramePointer()
    {
        PointerMoved = RL.GetMouseDelta() != Vector2.Zero;

        // Opening the window puts the pointer at its centre (inside Start) without the user doing
        // anything: nothing is hovered until the pointer is somewhere else or goes down on the window.
        var position = RL.GetMousePosition();
        if (!_pointerSeen)
        {
            if ((position == _startPosition || position == _openedCentre) && !RL.IsMouseButtonPressed(MouseButton.Left))
            {
                return;
            }

            _pointerSeen = true;
        }

        var p = renderer.ToCanvas(position);
        _input.PointerAt(p.X, p.Y);
        if (RL.IsMouseButtonPressed(MouseButton.Left))
        {
            _input.PointerDown();
        }

        if (RL.IsMouseButtonReleased(MouseButton.Left))
        {
            _input.PointerUp();
        }
    }

    private void UpdateKeys()
    {
        if (kiosk)
        {
            var ctrl = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
            var shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
            QuitRequested |= _quitChord.Update(ctrl && shift && RL.IsKeyDown(KeyboardKey.Q));
        }

        // The frame's key presses in the order they came: Raylib's queue keeps a press even when the key
        // is up again by now (a switch interface sends Space or Enter down and up together), which the
        // key's state, read once a frame, does not show.
        _keys.Clear();
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            _keys.Add((KeyboardKey)k);
        }

        var navigator = _input.Navigator;
        for (var i = 0; i < _keys.Count; i++)
        {
            var key = _keys[i];
            if (key == KeyboardKey.F11 || ((key is KeyboardKey.Enter or KeyboardKey.KpEnter) && IsDown(KeyboardKey.LeftAlt, KeyboardKey.RightAlt, i)))
            {
                // Kiosk mode keeps the fullscreen: the keys that would leave it do nothing at all.
                if (!kiosk)
                {
                    ToggleFullscreen();
                }
            }
            else if (key == KeyboardKey.Tab)
            {
                navigator.Handle(IsDown(KeyboardKey.LeftShift, KeyboardKey.RightShift, i) ? NavKey.ShiftTab : NavKey.Tab);
            }
            else if (Keys.TryGetValue(key, out var nav))
            {
                navigator.Handle(nav);

                // Down and up within the frame: let go at once, so a hold it began ends without a press.
                if (!RL.IsKeyDown(key))
                {
                    navigator.Release(nav);
                }
            }
        }

        if (RL.IsKeyPressedRepeat(KeyboardKey.Tab))
        {
            navigator.Handle(IsDown(KeyboardKey.LeftShift, KeyboardKey.RightShift, _keys.Count) ? NavKey.ShiftTab : NavKey.Tab);
        }

        foreach (var (key, nav) in Keys)
        {
            if ((nav is NavKey.Up or NavKey.Down or NavKey.Left or NavKey.Right) && RL.IsKeyPressedRepeat(key))
            {
                navigator.Handle(nav);
            }
            else if (RL.IsKeyReleased(key))
            {
                navigator.Release(nav);
            }
        }
    }

    /// <summary>A modifier is down now, or went down before the key at this place in the frame's queue (both may be up again).</summary>
    private bool IsDown(KeyboardKey left, KeyboardKey right, int before)
    {
        if (RL.IsKeyDown(left) || RL.IsKeyDown(right))
        {
            return true;
        }

        for (var i = 0; i < before; i++)
        {
            if (_keys[i] == left || _keys[i] == right)
            {
                return true;
            }
        }

        return false;
    }
}
