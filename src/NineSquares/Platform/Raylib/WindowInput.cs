using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Input;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// Feeds the window's mouse, touch and keys to the screen's input model (<see cref="ScreenInput"/>),
/// which turns them into button presses; this class only reads Raylib and holds no button state.
/// Touch screens reach the game as the primary pointer (the system turns a tap into a left click at
/// the tapped point), so a tap is a click. A button that must be held is held with the pointer or
/// with Space/Enter; a click on it does nothing. In kiosk mode F11 and Alt+Enter do nothing, and
/// holding Ctrl+Shift+Q asks the loop to quit.
/// </summary>
internal sealed class WindowInput(Screen screen, Renderer renderer, IClock clock, bool kiosk)
{
    private static readonly (KeyboardKey Key, NavKey Nav)[] Keys =
    [
        (KeyboardKey.Up, NavKey.Up), (KeyboardKey.Down, NavKey.Down),
        (KeyboardKey.Left, NavKey.Left), (KeyboardKey.Right, NavKey.Right),
        (KeyboardKey.Space, NavKey.Space), (KeyboardKey.Enter, NavKey.Enter), (KeyboardKey.KpEnter, NavKey.Enter),
        (KeyboardKey.Escape, NavKey.Escape), (KeyboardKey.V, NavKey.Voice),
        (KeyboardKey.One, NavKey.Digit1), (KeyboardKey.Two, NavKey.Digit2), (KeyboardKey.Three, NavKey.Digit3),
        (KeyboardKey.Four, NavKey.Digit4), (KeyboardKey.Five, NavKey.Digit5), (KeyboardKey.Six, NavKey.Digit6),
        (KeyboardKey.Seven, NavKey.Digit7), (KeyboardKey.Eight, NavKey.Digit8), (KeyboardKey.Nine, NavKey.Digit9),
        (KeyboardKey.Kp1, NavKey.Digit1), (KeyboardKey.Kp2, NavKey.Digit2), (KeyboardKey.Kp3, NavKey.Digit3),
        (KeyboardKey.Kp4, NavKey.Digit4), (KeyboardKey.Kp5, NavKey.Digit5), (KeyboardKey.Kp6, NavKey.Digit6),
        (KeyboardKey.Kp7, NavKey.Digit7), (KeyboardKey.Kp8, NavKey.Digit8), (KeyboardKey.Kp9, NavKey.Digit9),
    ];

    private readonly ScreenInput _input = screen.Input;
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
        PointerMoved = RL.GetMouseDelta() != Vector2.Zero;

        // Opening the window moves the pointer to its centre (inside Start) without the user doing
        // anything: nothing is hovered until the pointer is somewhere else or clicks.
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

        var hand = _input.Hovered != null;
        if (hand != _handCursor)
        {
            RL.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
            _handCursor = hand;
        }
    }

    private void UpdateKeys()
    {
        var alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        if (kiosk)
        {
            var ctrl = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
            var shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
            QuitRequested |= _quitChord.Update(ctrl && shift && RL.IsKeyDown(KeyboardKey.Q));
        }

        if (RL.IsKeyPressed(KeyboardKey.F11) || (alt && (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter))))
        {
            // Kiosk mode keeps the fullscreen: the keys that would leave it do nothing at all.
            if (!kiosk)
            {
                ToggleFullscreen();
            }

            return;
        }

        if (RL.IsKeyPressed(KeyboardKey.Tab) || RL.IsKeyPressedRepeat(KeyboardKey.Tab))
        {
            var shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
            _input.Navigator.Handle(shift ? NavKey.ShiftTab : NavKey.Tab);
        }

        foreach (var (key, nav) in Keys)
        {
            var repeatable = nav is NavKey.Up or NavKey.Down or NavKey.Left or NavKey.Right;
            if (RL.IsKeyPressed(key) || (repeatable && RL.IsKeyPressedRepeat(key)))
            {
                _input.Navigator.Handle(nav);
            }
            else if (RL.IsKeyReleased(key))
            {
                _input.Navigator.Release(nav);
            }
        }
    }
}
