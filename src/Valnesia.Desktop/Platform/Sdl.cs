using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Valnesia.Desktop.Platform;

/// <summary>
/// The few SDL2 calls the window needs beyond what the framework offers: the clipboard, mouse
/// and key events in the order they happened, the window icon and the window's smallest size. The library is the one shipped beside the game (libSDL2-2.0.so.0 on
/// Linux); once the window is open the loader hands back the very copy the window runs on.
/// </summary>
internal static class Sdl
{
    private const string Library = "SDL2";

    static Sdl() => NativeLibrary.SetDllImportResolver(typeof(Sdl).Assembly, Resolve);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library) return IntPtr.Zero;
        string[] candidates = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib", "libSDL2.dylib" }
            : new[] { "libSDL2-2.0.so.0", "libSDL2.so" };
        foreach (var c in candidates)
            if (NativeLibrary.TryLoad(c, assembly, path, out var handle)) return handle;
        return IntPtr.Zero;
    }

    [DllImport(Library, EntryPoint = "SDL_SetClipboardText", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SetClipboardTextNative(byte[] utf8);

    [DllImport(Library, EntryPoint = "SDL_GetError", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr GetErrorNative();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [DllImport(Library, EntryPoint = "SDL_AddEventWatch", CallingConvention = CallingConvention.Cdecl)]
    private static extern void AddEventWatchNative(EventFilter filter, IntPtr userData);

    [DllImport(Library, EntryPoint = "SDL_DelEventWatch", CallingConvention = CallingConvention.Cdecl)]
    private static extern void DelEventWatchNative(EventFilter filter, IntPtr userData);

    [DllImport(Library, EntryPoint = "SDL_CreateRGBSurfaceFrom", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr CreateRgbSurfaceFromNative(IntPtr pixels, int width, int height, int depth, int pitch,
        uint rMask, uint gMask, uint bMask, uint aMask);

    [DllImport(Library, EntryPoint = "SDL_FreeSurface", CallingConvention = CallingConvention.Cdecl)]
    private static extern void FreeSurfaceNative(IntPtr surface);

    [DllImport(Library, EntryPoint = "SDL_SetWindowIcon", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SetWindowIconNative(IntPtr window, IntPtr surface);

    [DllImport(Library, EntryPoint = "SDL_SetWindowMinimumSize", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SetWindowMinimumSizeNative(IntPtr window, int width, int height);

    /// <summary>
    /// Gives the window an icon from straight-alpha RGBA bytes, rows from the top. SDL keeps its
    /// own copy, so the pixels need to live only for the call. The error text, or null.
    /// </summary>
    public static string? SetWindowIcon(IntPtr window, byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4) return "the icon's pixels do not match its size";
        var pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            // The masks read the bytes in memory order R, G, B, A on either byte order.
            bool little = BitConverter.IsLittleEndian;
            var surface = CreateRgbSurfaceFromNative(pin.AddrOfPinnedObject(), width, height, 32, width * 4,
                little ? 0x000000FFu : 0xFF000000u, little ? 0x0000FF00u : 0x00FF0000u,
                little ? 0x00FF0000u : 0x0000FF00u, little ? 0xFF000000u : 0x000000FFu);
            if (surface == IntPtr.Zero) return Marshal.PtrToStringUTF8(GetErrorNative()) ?? "unknown SDL error";
            SetWindowIconNative(window, surface);
            FreeSurfaceNative(surface);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return ex.Message;
        }
        finally
        {
            pin.Free();
        }
    }

    [DllImport(Library, EntryPoint = "SDL_GetCurrentVideoDriver", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr GetCurrentVideoDriverNative();

    [DllImport(Library, EntryPoint = "SDL_GetWindowDisplayIndex", CallingConvention = CallingConvention.Cdecl)]
    private static extern int GetWindowDisplayIndexNative(IntPtr window);

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect { public int X, Y, W, H; }

    [DllImport(Library, EntryPoint = "SDL_GetDisplayBounds", CallingConvention = CallingConvention.Cdecl)]
    private static extern int GetDisplayBoundsNative(int displayIndex, out Rect rect);

    /// <summary>The name of SDL's video driver ("x11", "wayland", "windows", "cocoa" …), or null.</summary>
    public static string? VideoDriver()
    {
        try { return Marshal.PtrToStringUTF8(GetCurrentVideoDriverNative()); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Where the display that shows most of the window lies, in desktop coordinates; null when SDL cannot say.</summary>
    public static (int X, int Y, int Width, int Height)? DisplayBounds(IntPtr window)
    {
        try
        {
            int index = GetWindowDisplayIndexNative(window);
            if (index < 0 || GetDisplayBoundsNative(index, out var r) != 0 || r.W <= 0 || r.H <= 0) return null;
            return (r.X, r.Y, r.W, r.H);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [DllImport(Library, EntryPoint = "SDL_GetNumVideoDisplays", CallingConvention = CallingConvention.Cdecl)]
    private static extern int GetNumVideoDisplaysNative();

    /// <summary>Where every display lies, in desktop coordinates; empty when SDL cannot say.</summary>
    public static List<(int X, int Y, int Width, int Height)> AllDisplayBounds()
    {
        var list = new List<(int, int, int, int)>();
        try
        {
            int n = GetNumVideoDisplaysNative();
            for (int i = 0; i < n; i++)
                if (GetDisplayBoundsNative(i, out var r) == 0 && r.W > 0 && r.H > 0) list.Add((r.X, r.Y, r.W, r.H));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        return list;
    }

    /// <summary>Stops the player from shrinking the window below a size; the error text, or null.</summary>
    public static string? SetWindowMinimumSize(IntPtr window, int width, int height)
    {
        try
        {
            SetWindowMinimumSizeNative(window, width, height);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return ex.Message;
        }
    }

    /// <summary>Puts text on the clipboard; the error text when SDL refuses, else null.</summary>
    public static string? SetClipboardText(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text + "\0");
        try
        {
            if (SetClipboardTextNative(bytes) == 0) return null;
            return Marshal.PtrToStringUTF8(GetErrorNative()) ?? "unknown SDL error";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return ex.Message;
        }
    }

    public enum InputEventKind { Move, LeftDown, LeftUp, Wheel, KeyDown, Leave }

    /// <summary>
    /// One event: for the mouse a position in window coordinates (and the wheel's steps), for a
    /// key its SDL scancode (the key's place on the keyboard, whatever the layout) and modifiers.
    /// </summary>
    public readonly record struct InputEvent(InputEventKind Kind, int X, int Y, int Wheel, int Scancode = 0, int Modifiers = 0);

    /// <summary>
    /// Mouse and key events as SDL delivers them. Polling once a frame loses a click or a key
    /// whose press and release fall into the same frame (a quick tap on a touchpad, a scripted
    /// click or key); watching the events keeps every one of them, in order. Key repeats from a
    /// held key are left out: one press is one tap.
    /// </summary>
    public sealed class EventWatch : IDisposable
    {
        private const uint WindowEvent = 0x200, KeyDown = 0x300, MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402, MouseWheel = 0x403;
        private readonly ConcurrentQueue<InputEvent> _events = new();
        private readonly EventFilter _filter; // kept alive while SDL holds a pointer to it
        private int _lastX, _lastY;
        private int _exposed;
        private bool _installed;

        private EventWatch() => _filter = OnEvent;

        /// <summary>Starts watching, or null when the SDL calls are not available.</summary>
        public static EventWatch? TryStart()
        {
            var watch = new EventWatch();
            try
            {
                AddEventWatchNative(watch._filter, IntPtr.Zero);
                watch._installed = true;
                return watch;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }

        public bool TryDequeue(out InputEvent e) => _events.TryDequeue(out e);

        /// <summary>Whether the window was shown, uncovered or resized since the last call: its picture needs drawing again.</summary>
        public bool TakeExposed() => Interlocked.Exchange(ref _exposed, 0) == 1;

        private int OnEvent(IntPtr userData, IntPtr ev)
        {
            // Layouts of SDL_WindowEvent, SDL_KeyboardEvent, SDL_MouseMotionEvent, SDL_MouseButtonEvent and SDL_MouseWheelEvent (SDL 2.0).
            uint type = (uint)Marshal.ReadInt32(ev, 0);
            switch (type)
            {
                case WindowEvent when Marshal.ReadByte(ev, 12) == 11: // SDL_WINDOWEVENT_LEAVE
                    _events.Enqueue(new InputEvent(InputEventKind.Leave, _lastX, _lastY, 0));
                    break;
                // SHOWN, EXPOSED, MOVED, RESIZED, SIZE_CHANGED, MAXIMIZED, RESTORED: what the window showed may be gone.
                case WindowEvent when Marshal.ReadByte(ev, 12) is 1 or 3 or 4 or 5 or 6 or 8 or 9:
                    Interlocked.Exchange(ref _exposed, 1);
                    break;
                case KeyDown when Marshal.ReadByte(ev, 13) == 0:
                    _events.Enqueue(new InputEvent(InputEventKind.KeyDown, _lastX, _lastY, 0,
                        Marshal.ReadInt32(ev, 16), (ushort)Marshal.ReadInt16(ev, 24)));
                    break;
                case MouseMotion:
                    _lastX = Marshal.ReadInt32(ev, 20);
                    _lastY = Marshal.ReadInt32(ev, 24);
                    _events.Enqueue(new InputEvent(InputEventKind.Move, _lastX, _lastY, 0));
                    break;
                case MouseButtonDown or MouseButtonUp when Marshal.ReadByte(ev, 16) == 1:
                    _lastX = Marshal.ReadInt32(ev, 20);
                    _lastY = Marshal.ReadInt32(ev, 24);
                    _events.Enqueue(new InputEvent(type == MouseButtonDown ? InputEventKind.LeftDown : InputEventKind.LeftUp, _lastX, _lastY, 0));
                    break;
                case MouseWheel:
                    int y = Marshal.ReadInt32(ev, 20);
                    if (Marshal.ReadInt32(ev, 24) == 1) y = -y; // SDL_MOUSEWHEEL_FLIPPED
                    if (y != 0) _events.Enqueue(new InputEvent(InputEventKind.Wheel, _lastX, _lastY, y));
                    break;
            }
            return 1;
        }

        public void Dispose()
        {
            if (!_installed) return;
            _installed = false;
            try { DelEventWatchNative(_filter, IntPtr.Zero); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }
}
