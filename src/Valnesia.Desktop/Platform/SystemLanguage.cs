using System.Globalization;
using System.Runtime.InteropServices;

namespace Valnesia.Desktop.Platform;

/// <summary>
/// The language the player's system is set to, for a first start: Japanese when it is Japanese,
/// English otherwise. A published build carries no culture data (its cultures are all the
/// invariant one), so the system is asked directly: the locale variables on Linux (and a Mac
/// started from a terminal), the user's interface language on Windows, the preferred languages
/// on macOS; the runtime's culture is the last resort.
/// </summary>
internal static partial class SystemLanguage
{
    public static Language Detect()
    {
        if (FromEnvironment(Environment.GetEnvironmentVariable) is { } fromLocale) return fromLocale;
        try
        {
            if (OperatingSystem.IsWindows()) return (GetUserDefaultUILanguage() & 0x3FF) == JapanesePrimary ? Language.Japanese : Language.English;
            if (OperatingSystem.IsMacOS() && MacPreferredLanguage() is { } mac) return FromTag(mac);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            // Asked the system and could not: the runtime's culture decides.
        }
        return Languages.ForCulture(CultureInfo.CurrentUICulture);
    }

    /// <summary>
    /// The language of the POSIX locale variables, in the order they count for messages
    /// (LC_ALL, LC_MESSAGES, LANG; LANGUAGE's first choice before LANG, as gettext reads it);
    /// null when none says one (unset, empty, or the plain C / POSIX locale).
    /// </summary>
    public static Language? FromEnvironment(Func<string, string?> variable)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANGUAGE", "LANG" })
        {
            var value = variable(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            var first = value.Split(':')[0].Trim();
            if (first is "C" or "POSIX" || first.StartsWith("C.", StringComparison.Ordinal)) continue;
            return FromTag(first);
        }
        return null;
    }

    /// <summary>"ja", "ja_JP.UTF-8", "ja-JP" are Japanese; any other tag is English.</summary>
    public static Language FromTag(string tag) =>
        tag.StartsWith("ja", StringComparison.OrdinalIgnoreCase) && (tag.Length == 2 || tag[2] is '_' or '-' or '.' or '@')
            ? Language.Japanese : Language.English;

    private const int JapanesePrimary = 0x11;

    [LibraryImport("kernel32.dll")]
    private static partial ushort GetUserDefaultUILanguage();

    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const uint Utf8 = 0x08000100;

    [LibraryImport(CoreFoundation)]
    private static partial IntPtr CFLocaleCopyPreferredLanguages();

    [LibraryImport(CoreFoundation)]
    private static partial nint CFArrayGetCount(IntPtr array);

    [LibraryImport(CoreFoundation)]
    private static partial IntPtr CFArrayGetValueAtIndex(IntPtr array, nint index);

    [LibraryImport(CoreFoundation)]
    [return: MarshalAs(UnmanagedType.U1)]
    private static partial bool CFStringGetCString(IntPtr text, Span<byte> buffer, nint size, uint encoding);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(IntPtr handle);

    /// <summary>The first of the user's preferred languages on macOS ("ja-JP", "en-GB"), or null.</summary>
    private static string? MacPreferredLanguage()
    {
        var languages = CFLocaleCopyPreferredLanguages();
        if (languages == IntPtr.Zero) return null;
        try
        {
            if (CFArrayGetCount(languages) == 0) return null;
            Span<byte> buffer = stackalloc byte[64];
            if (!CFStringGetCString(CFArrayGetValueAtIndex(languages, 0), buffer, buffer.Length, Utf8)) return null;
            int end = buffer.IndexOf((byte)0);
            return System.Text.Encoding.UTF8.GetString(buffer[..(end < 0 ? buffer.Length : end)]);
        }
        finally
        {
            CFRelease(languages);
        }
    }
}
