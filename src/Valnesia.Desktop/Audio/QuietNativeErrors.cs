using System.Runtime.InteropServices;

namespace Valnesia.Desktop.Audio;

/// <summary>
/// Keeps the sound libraries' own complaints off the player's terminal while the device is
/// opened: on a machine without sound the system's audio library prints a page of errors
/// straight to the error stream, before the game can say in one line that there is no sound.
/// On Linux the error stream is pointed at /dev/null for the duration and then given back.
/// </summary>
internal static class QuietNativeErrors
{
    public static T While<T>(Func<T> body)
    {
        if (!OperatingSystem.IsLinux()) return body();
        // The sound library's own log goes quiet as well, unless someone asks for it.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_LOGLEVEL")))
        {
            Environment.SetEnvironmentVariable("ALSOFT_LOGLEVEL", "0");
            try { setenv("ALSOFT_LOGLEVEL", "0", 0); } catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        }
        int saved = -1;
        try
        {
            Console.Error.Flush();
            saved = dup(StdErr);
            int devNull = open("/dev/null", OWriteOnly);
            if (saved >= 0 && devNull >= 0) dup2(devNull, StdErr);
            if (devNull >= 0) close(devNull);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
        try
        {
            return body();
        }
        finally
        {
            if (saved >= 0)
            {
                dup2(saved, StdErr);
                close(saved);
            }
        }
    }

    private const int StdErr = 2;
    private const int OWriteOnly = 1;

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int from, int to);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
