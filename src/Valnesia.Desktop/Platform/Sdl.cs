using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Valnesia.Desktop.Platform;

/// <summary>
/// The few SDL2 calls the window needs beyond what the framework offers: the clipboard and
/// mouse button events. The library is the one shipped beside the game (libSDL2-2.0.so.0 on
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

    public enum MouseEventKind { Move, LeftDown, LeftUp, Wheel }

    public readonly record struct MouseEvent(MouseEventKind Kind, int X, int Y, int Wheel);

    /// <summary>
    /// Mouse events as SDL delivers them. Polling the mouse once a frame loses a click whose
    /// press and release fall into the same frame (a quick tap on a touchpad, a scripted
    /// click); watching the events keeps every one of them, in order.
    /// </summary>
    public sealed class MouseWatch : IDisposable
    {
        private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402, MouseWheel = 0x403;
        private readonly ConcurrentQueue<MouseEvent> _events = new();
        private readonly EventFilter _filter; // kept alive while SDL holds a pointer to it
        private int _lastX, _lastY;
        private bool _installed;

        private MouseWatch() => _filter = OnEvent;

        /// <summary>Starts watching, or null when the SDL calls are not available.</summary>
        public static MouseWatch? TryStart()
        {
            var watch = new MouseWatch();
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

        public bool TryDequeue(out MouseEvent e) => _events.TryDequeue(out e);

        private int OnEvent(IntPtr userData, IntPtr ev)
        {
            // Layout of SDL_MouseMotionEvent / SDL_MouseButtonEvent / SDL_MouseWheelEvent (SDL 2.0).
            uint type = (uint)Marshal.ReadInt32(ev, 0);
            switch (type)
            {
                case MouseMotion:
                    _lastX = Marshal.ReadInt32(ev, 20);
                    _lastY = Marshal.ReadInt32(ev, 24);
                    _events.Enqueue(new MouseEvent(MouseEventKind.Move, _lastX, _lastY, 0));
                    break;
                case MouseButtonDown or MouseButtonUp when Marshal.ReadByte(ev, 16) == 1:
                    _lastX = Marshal.ReadInt32(ev, 20);
                    _lastY = Marshal.ReadInt32(ev, 24);
                    _events.Enqueue(new MouseEvent(type == MouseButtonDown ? MouseEventKind.LeftDown : MouseEventKind.LeftUp, _lastX, _lastY, 0));
                    break;
                case MouseWheel:
                    int y = Marshal.ReadInt32(ev, 20);
                    if (Marshal.ReadInt32(ev, 24) == 1) y = -y; // SDL_MOUSEWHEEL_FLIPPED
                    if (y != 0) _events.Enqueue(new MouseEvent(MouseEventKind.Wheel, _lastX, _lastY, y));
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
