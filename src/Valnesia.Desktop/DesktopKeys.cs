using Microsoft.Xna.Framework.Input;

namespace Valnesia.Desktop;

/// <summary>What a key means to the window: a game key, or switching full screen.</summary>
public readonly record struct KeyAction(GameKey? Game, bool ToggleFullscreen)
{
    public static readonly KeyAction None = new(null, false);
    public static readonly KeyAction Fullscreen = new(null, true);
    public static KeyAction For(GameKey key) => new(key, false);
}

/// <summary>
/// The desktop's key map. Keys are read by their place on the keyboard (SDL scancodes), so the
/// number row and the arrows are the same keys on every layout.
/// </summary>
public static class DesktopKeys
{
    // SDL_Scancode values (USB usage ids).
    public const int KeyA = 4, KeyH = 11, KeyL = 15, Digit1 = 30, Digit9 = 38, Return = 40, Escape = 41, Tab = 43, Space = 44, F11 = 68,
        Home = 74, PageUp = 75, End = 77, PageDown = 78, Right = 79, Left = 80, Down = 81, Up = 82,
        KeypadEnter = 88, Keypad1 = 89, Keypad9 = 97;

    /// <summary>KMOD_LSHIFT | KMOD_RSHIFT.</summary>
    public const int ShiftModifiers = 0x0001 | 0x0002;

    /// <summary>KMOD_LALT | KMOD_RALT.</summary>
    public const int AltModifiers = 0x0100 | 0x0200;

    public static KeyAction Map(int scancode, int modifiers)
    {
        bool alt = (modifiers & AltModifiers) != 0;
        switch (scancode)
        {
            case Return or KeypadEnter: return alt ? KeyAction.Fullscreen : KeyAction.For(GameKey.Advance);
            case F11: return KeyAction.Fullscreen;
        }
        // With Alt held a key belongs to the desktop's own shortcuts, not to the game.
        if (alt) return KeyAction.None;
        return scancode switch
        {
            Space => KeyAction.For(GameKey.Advance),
            Escape => KeyAction.For(GameKey.Back),
            Left => KeyAction.For(GameKey.Left),
            Right => KeyAction.For(GameKey.Right),
            Up => KeyAction.For(GameKey.FocusUp),
            Down => KeyAction.For(GameKey.FocusDown),
            Tab => KeyAction.For((modifiers & ShiftModifiers) != 0 ? GameKey.FocusPrevious : GameKey.FocusNext),
            PageUp => KeyAction.For(GameKey.ScrollPageUp),
            PageDown => KeyAction.For(GameKey.ScrollPageDown),
            Home => KeyAction.For(GameKey.ScrollHome),
            End => KeyAction.For(GameKey.ScrollEnd),
            KeyA => KeyAction.For(GameKey.Auto),
            KeyH => KeyAction.For(GameKey.HideBox),
            KeyL => KeyAction.For(GameKey.History),
            >= Digit1 and <= Digit9 => KeyAction.For(KeyboardShortcuts.Choice(scancode - Digit1 + 1)),
            >= Keypad1 and <= Keypad9 => KeyAction.For(KeyboardShortcuts.Choice(scancode - Keypad1 + 1)),
            _ => KeyAction.None,
        };
    }

    /// <summary>The same map for the framework's key names, used when SDL's events cannot be watched.</summary>
    public static KeyAction Map(Keys key, bool alt, bool shift = false) => key switch
    {
        Keys.Enter => alt ? KeyAction.Fullscreen : KeyAction.For(GameKey.Advance),
        Keys.F11 => KeyAction.Fullscreen,
        _ when alt => KeyAction.None,
        Keys.Space => KeyAction.For(GameKey.Advance),
        Keys.Escape => KeyAction.For(GameKey.Back),
        Keys.Left => KeyAction.For(GameKey.Left),
        Keys.Right => KeyAction.For(GameKey.Right),
        Keys.Up => KeyAction.For(GameKey.FocusUp),
        Keys.Down => KeyAction.For(GameKey.FocusDown),
        Keys.Tab => KeyAction.For(shift ? GameKey.FocusPrevious : GameKey.FocusNext),
        Keys.PageUp => KeyAction.For(GameKey.ScrollPageUp),
        Keys.PageDown => KeyAction.For(GameKey.ScrollPageDown),
        Keys.Home => KeyAction.For(GameKey.ScrollHome),
        Keys.End => KeyAction.For(GameKey.ScrollEnd),
        Keys.A => KeyAction.For(GameKey.Auto),
        Keys.H => KeyAction.For(GameKey.HideBox),
        Keys.L => KeyAction.For(GameKey.History),
        >= Keys.D1 and <= Keys.D9 => KeyAction.For(KeyboardShortcuts.Choice(key - Keys.D1 + 1)),
        >= Keys.NumPad1 and <= Keys.NumPad9 => KeyAction.For(KeyboardShortcuts.Choice(key - Keys.NumPad1 + 1)),
        _ => KeyAction.None,
    };

    /// <summary>A gamepad's buttons: A presses, B goes back, Start opens the menu, the pad and the left stick move the focus.</summary>
    public static GameKey? Map(Buttons button) => button switch
    {
        Buttons.A => GameKey.Advance,
        Buttons.B => GameKey.Back,
        Buttons.Start => GameKey.Menu,
        Buttons.X => GameKey.HideBox,
        Buttons.Y => GameKey.History,
        Buttons.DPadUp or Buttons.LeftThumbstickUp => GameKey.FocusUp,
        Buttons.DPadDown or Buttons.LeftThumbstickDown => GameKey.FocusDown,
        Buttons.DPadLeft or Buttons.LeftThumbstickLeft => GameKey.Left,
        Buttons.DPadRight or Buttons.LeftThumbstickRight => GameKey.Right,
        _ => null,
    };

    /// <summary>The gamepad buttons the game listens to.</summary>
    public static readonly Buttons[] PadButtons =
    {
        Buttons.A, Buttons.B, Buttons.Start, Buttons.X, Buttons.Y, Buttons.DPadUp, Buttons.DPadDown, Buttons.DPadLeft, Buttons.DPadRight,
        Buttons.LeftThumbstickUp, Buttons.LeftThumbstickDown, Buttons.LeftThumbstickLeft, Buttons.LeftThumbstickRight,
    };
}
