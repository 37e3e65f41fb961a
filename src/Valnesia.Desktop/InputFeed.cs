using Vector2 = System.Numerics.Vector2;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Valnesia.Desktop.Platform;
using Valnesia.Desktop.Rendering;
using Valnesia.Engine.Input;

namespace Valnesia.Desktop;

/// <summary>
/// Turns the mouse and the keys into pointer events in layout units and key actions, in the
/// order they happened. SDL's own event queue is read when it can be watched; otherwise the
/// mouse and keyboard states are compared frame to frame.
/// </summary>
public sealed class InputFeed : IDisposable
{
    private readonly GameWindow _window;
    private readonly LayoutViewport _viewport;
    private readonly Action<KeyAction> _onKey;
    private Sdl.EventWatch? _events;
    private MouseState _lastMouse;
    private KeyboardState _lastKeys;
    private GamePadState _lastPad;
    private bool _padBroken;
    private bool _haveMouse;

    /// <param name="onKey">What a key press means, called as it comes (never while paused).</param>
    public InputFeed(GameWindow window, LayoutViewport viewport, Action<KeyAction> onKey)
    {
        _window = window;
        _viewport = viewport;
        _onKey = onKey;
        _events = Sdl.EventWatch.TryStart();
    }

    /// <summary>Where the pointer is, in drawing pixels; null while it is outside the window.</summary>
    public Vector2? Mouse { get; private set; }

    /// <summary>The left button is held down.</summary>
    public bool MouseHeld { get; private set; }

    /// <summary>Either Ctrl key is held down (the game skips read messages meanwhile).</summary>
    public bool CtrlHeld
    {
        get
        {
            var k = Keyboard.GetState();
            return k.IsKeyDown(Keys.LeftControl) || k.IsKeyDown(Keys.RightControl);
        }
    }

    /// <summary>Feeds what happened since the last frame to <paramref name="input"/>; while paused it is dropped.</summary>
    public void Feed(PointerInput input, bool paused)
    {
        if (_events is not null)
        {
            // Moves between two other events collapse into the last one; everything else counts.
            Vector2? move = null;
            while (_events.TryDequeue(out var ev))
            {
                var px = WindowToDrawing(ev.X, ev.Y);
                if (ev.Kind == Sdl.InputEventKind.Leave) { Mouse = null; continue; }
                if (paused) continue;
                Mouse = px;
                var at = _viewport.ToReference(px);
                if (ev.Kind == Sdl.InputEventKind.Move) { move = at; continue; }
                if (move is { } m0) { input.PointerMove(m0); move = null; }
                switch (ev.Kind)
                {
                    case Sdl.InputEventKind.LeftDown: input.PointerDown(at); MouseHeld = true; break;
                    case Sdl.InputEventKind.LeftUp: input.PointerUp(at); MouseHeld = false; break;
                    case Sdl.InputEventKind.Wheel: input.Wheel(at, ev.Wheel); break;
                    case Sdl.InputEventKind.KeyDown: _onKey(DesktopKeys.Map(ev.Scancode, ev.Modifiers)); break;
                }
            }
            if (move is { } last) input.PointerMove(last);
            PollPad(paused);
            return;
        }
        PollMouse(input, paused);
        PollKeys(paused);
        PollPad(paused);
    }

    /// <summary>The first gamepad: a button pressed since the last frame is one key press (held buttons do not repeat).</summary>
    private void PollPad(bool paused)
    {
        if (_padBroken) return;
        GamePadState pad;
        try { pad = GamePad.GetState(PlayerIndex.One); }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            _padBroken = true;
            return;
        }
        if (!paused && pad.IsConnected)
            foreach (var button in DesktopKeys.PadButtons)
                if (pad.IsButtonDown(button) && !_lastPad.IsButtonDown(button) && DesktopKeys.Map(button) is { } key)
                    _onKey(KeyAction.For(key));
        _lastPad = pad;
    }

    /// <summary>Whether the window was shown, uncovered or resized since the last call.</summary>
    public bool TakeExposed() => _events?.TakeExposed() ?? false;

    /// <summary>A button released while the window was away never reached the game: releases it now.</summary>
    public void CatchUpAfterPause(PointerInput input)
    {
        var m = Microsoft.Xna.Framework.Input.Mouse.GetState(_window);
        if (input.IsDown && m.LeftButton == ButtonState.Released)
            input.PointerUp(_viewport.ToReference(WindowToDrawing(m.X, m.Y)));
        MouseHeld = m.LeftButton == ButtonState.Pressed;
    }

    private void PollMouse(PointerInput input, bool paused)
    {
        var m = Microsoft.Xna.Framework.Input.Mouse.GetState(_window);
        var px = WindowToDrawing(m.X, m.Y);
        var p = _viewport.ToReference(px);
        bool inside = m.X >= 0 && m.Y >= 0 && m.X < _window.ClientBounds.Width && m.Y < _window.ClientBounds.Height;
        Mouse = inside ? px : null;
        if (paused) { _lastMouse = m; return; }
        if (!_haveMouse)
        {
            _haveMouse = true;
            _lastMouse = m;
            input.PointerMove(p);
            if (m.LeftButton == ButtonState.Pressed) input.PointerDown(p);
            return;
        }
        if (m.X != _lastMouse.X || m.Y != _lastMouse.Y) input.PointerMove(p);
        if (m.LeftButton != _lastMouse.LeftButton)
        {
            if (m.LeftButton == ButtonState.Pressed) input.PointerDown(p);
            else input.PointerUp(p);
        }
        MouseHeld = m.LeftButton == ButtonState.Pressed;
        // The middle button puts the message box away (and brings it back), as H does.
        if (m.MiddleButton == ButtonState.Pressed && _lastMouse.MiddleButton == ButtonState.Released)
            _onKey(KeyAction.For(GameKey.HideBox));
        int wheel = m.ScrollWheelValue - _lastMouse.ScrollWheelValue;
        if (wheel != 0) input.Wheel(p, wheel / 120f);
        _lastMouse = m;
    }

    private void PollKeys(bool paused)
    {
        var k = Keyboard.GetState();
        if (!paused)
        {
            bool alt = k.IsKeyDown(Keys.LeftAlt) || k.IsKeyDown(Keys.RightAlt);
            bool shift = k.IsKeyDown(Keys.LeftShift) || k.IsKeyDown(Keys.RightShift);
            foreach (var key in k.GetPressedKeys())
                if (!_lastKeys.IsKeyDown(key)) _onKey(DesktopKeys.Map(key, alt, shift));
        }
        _lastKeys = k;
    }

    /// <summary>Window coordinates to drawing pixels (the same unless the drawing size lags behind a resize).</summary>
    private Vector2 WindowToDrawing(int x, int y)
    {
        var b = _window.ClientBounds;
        float sx = b.Width > 0 ? _viewport.WindowWidth / (float)b.Width : 1;
        float sy = b.Height > 0 ? _viewport.WindowHeight / (float)b.Height : 1;
        return new Vector2(x * sx, y * sy);
    }

    public void Dispose()
    {
        _events?.Dispose();
        _events = null;
    }
}
