using System.Runtime.InteropServices;

namespace Valnesia.Desktop.Platform;

/// <summary>
/// On Windows the published program is a windowed one, so a double-click opens no console beside
/// the game. Started from a console (cmd, PowerShell), its lines (--help, --version, a reason it
/// cannot start) go to that console: the program attaches to it before anything is printed. When
/// its output is already redirected (a pipe, a file) it is left as it is.
/// </summary>
internal static partial class ParentConsole
{
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (GetStdHandle(StdOutput) != IntPtr.Zero && GetStdHandle(StdError) != IntPtr.Zero) return;
        AttachConsole(AttachParentProcess);
    }

    private const int StdOutput = -11, StdError = -12;
    private const uint AttachParentProcess = unchecked((uint)-1);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);
}
