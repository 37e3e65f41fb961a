using System.Runtime.InteropServices;

namespace Valnesia.Engine.Storage;

/// <summary>
/// The per-user folder that holds the saves and the share picture.
/// </summary>
public static class DataFolder
{
    /// <summary>What <see cref="Resolve(string?)"/> reads from the machine, gathered in one
    /// place so tests can supply their own without touching the process environment.</summary>
    internal sealed record Platform(bool IsLinux, string? XdgDataHome, string? Home, string? ApplicationData)
    {
        public static Platform Current() => new(
            RuntimeInformation.IsOSPlatform(OSPlatform.Linux),
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
    }

    /// <summary>
    /// The data folder, created if missing: <paramref name="overrideDir"/> when given (the
    /// <c>--data-dir</c> option), else <c>$XDG_DATA_HOME/NAME</c> or <c>~/.local/share/NAME</c>
    /// on Linux (the name in lower case, as folders there are), else <paramref name="appName"/>
    /// in the application-data folder.
    /// </summary>
    public static string Resolve(string? overrideDir, string appName) => Resolve(overrideDir, appName, Platform.Current());

    internal static string Resolve(string? overrideDir, string appName, Platform env)
    {
        var folder = Locate(overrideDir, appName, env);
        Directory.CreateDirectory(folder);
        return folder;
    }

    internal static string Locate(string? overrideDir, string appName, Platform env)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        if (overrideDir is not null)
        {
            if (string.IsNullOrWhiteSpace(overrideDir))
                throw new ArgumentException("The data folder given is empty.", nameof(overrideDir));
            return Path.GetFullPath(overrideDir);
        }

        if (env.IsLinux)
        {
            var linuxName = appName.ToLowerInvariant();
            // The base-directory convention says a relative XDG_DATA_HOME is to be ignored.
            if (!string.IsNullOrEmpty(env.XdgDataHome) && Path.IsPathRooted(env.XdgDataHome))
                return Path.Combine(env.XdgDataHome, linuxName);
            if (string.IsNullOrEmpty(env.Home))
                throw new InvalidOperationException("No home folder is known and XDG_DATA_HOME is not set; pass --data-dir.");
            return Path.Combine(env.Home, ".local", "share", linuxName);
        }

        if (string.IsNullOrEmpty(env.ApplicationData))
            throw new InvalidOperationException("The system reports no application-data folder; pass --data-dir.");
        return Path.Combine(env.ApplicationData, appName);
    }

    public static bool FileExists(string folder, string name) => File.Exists(PathOf(folder, name));

    /// <summary>
    /// Writes a whole file through a temporary file and a rename, so that a reader (or the
    /// next start after a crash) sees either the old content or the new, never a part.
    /// Failures are thrown to the caller.
    /// </summary>
    public static void WriteAllBytes(string folder, string name, ReadOnlySpan<byte> bytes)
    {
        var path = PathOf(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    // Names are single files directly in the data folder; anything else is a caller's mistake.
    private static string PathOf(string folder, string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (name is "." or ".." || name.IndexOfAny(['/', '\\']) >= 0 || name != Path.GetFileName(name))
            throw new ArgumentException($"\"{name}\" is not a plain file name.", nameof(name));
        return Path.Combine(Path.GetFullPath(folder), name);
    }
}
