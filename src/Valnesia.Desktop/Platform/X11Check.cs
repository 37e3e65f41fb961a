using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Valnesia.Desktop.Platform;

/// <summary>
/// On Linux under X11, what SDL would not say plainly. A display that does not answer or
/// refuses the program (no authorisation) would leave SDL falling back to drawing nowhere, and
/// the game running unseen; a display without a working OpenGL driver makes the X library print
/// its raw error report and end the process. So before the window opens the display is tried
/// here (on a worker, given a few seconds), and an X error handler of ours replaces the X
/// library's: the player reads one line saying what is wrong, and the program exits with 1.
/// </summary>
internal static unsafe class X11Check
{
    /// <summary>How long a display may take to accept the connection.</summary>
    internal static TimeSpan Patience = TimeSpan.FromSeconds(4);

    private static IntPtr _x11;
    private static int _glxOpcode = -1;

    /// <summary>The one line saying why no window can open on the X display, or null (also when X is not what SDL will use).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        var driver = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER");
        if (!string.IsNullOrEmpty(driver) && driver != "x11") return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out _x11)) return null;
        // Mesa's loader prints its own lines about a driver it cannot load; ours says it once.
        QuietGl();

        var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(_x11, "XOpenDisplay");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(_x11, "XCloseDisplay");
        var query = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(_x11, "XQueryExtension");
        // The X library prints "Authorization required…" itself; the line that counts is ours.
        var attempt = Task.Run(() => Audio.QuietNativeErrors.While(() =>
        {
            IntPtr d = open(null);
            if (d == IntPtr.Zero) return false;
            int major, evt, err;
            fixed (byte* glx = "GLX\0"u8) _glxOpcode = query(d, glx, &major, &evt, &err) != 0 ? major : -1;
            close(d);
            return true;
        }));
        if (!attempt.Wait(Patience))
            return $"cannot open a window: the display {display} does not answer (is DISPLAY right and its X server running?)";
        if (!attempt.Result)
            return $"cannot open a window: the display {display} does not answer or refuses this program (is DISPLAY right, and XAUTHORITY the display's?)";
        var setHandler = (delegate* unmanaged<delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int>, IntPtr>)NativeLibrary.GetExport(_x11, "XSetErrorHandler");
        setHandler(&OnXError);
        return null;
    }

    private static void QuietGl()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LIBGL_DEBUG"))) return;
        try { setenv("LIBGL_DEBUG", "quiet", 0); } catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    /// <summary>The line for an X error; as with the X library's own handler, the process ends.</summary>
    internal static string Describe(int requestCode, int minorCode, string error, int glxOpcode) =>
        requestCode == glxOpcode
            ? $"cannot open a window: the display has no working OpenGL driver (it refused an OpenGL request: {error}); install the graphics driver, or Mesa's (libgl1-mesa-dri) to draw without a GPU"
            : $"the display reported an error the game cannot go on from ({error}, request {requestCode}.{minorCode})";

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(IntPtr display, XErrorEvent* e)
    {
        var text = new byte[256];
        string error = $"error {e->ErrorCode}";
        if (_x11 != IntPtr.Zero && NativeLibrary.TryGetExport(_x11, "XGetErrorText", out var getText))
            fixed (byte* buffer = text)
            {
                ((delegate* unmanaged<IntPtr, int, byte*, int, int>)getText)(display, e->ErrorCode, buffer, text.Length);
                int length = Array.IndexOf(text, (byte)0);
                if (length > 0) error = Encoding.UTF8.GetString(text, 0, length);
            }
        Console.Error.WriteLine(Describe(e->RequestCode, e->MinorCode, error, _glxOpcode));
        Console.Error.Flush();
        _exit(1);
        return 0;
    }

    [DllImport("libc")] private static extern void _exit(int code);
    [DllImport("libc")] private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
