using System.Runtime.InteropServices;

namespace Valnesia.Engine.Storage;

/// <summary>
/// The per-user folder that holds the saves and the share picture.
/// </summary>
public static class DataFolder
{
    public enum System { Linux, Windows, MacOS }

    /// <summary>What <see cref="Resolve(string?, string)"/> reads from the machine, gathered in one
    /// place so tests can supply their own without touching the process environment.</summary>
    /// <param name="ApplicationData">The per-user application-data folder where the system keeps
    /// it (on Windows the local one, which does not roam to other machines).</param>
    /// <param name="MissingHome">What HOME names when that folder does not exist (then <paramref name="Home"/> is null).</param>
    internal sealed record Platform(System Os, string? XdgDataHome, string? Home, string? ApplicationData, string? MissingHome = null)
    {
        public Platform(bool isLinux, string? xdgDataHome, string? home, string? applicationData)
            : this(isLinux ? System.Linux : System.Windows, xdgDataHome, home, applicationData) { }

        public static Platform Current()
        {
            var os = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? System.Windows
                : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? System.MacOS
                : System.Linux;
            string? home = Environment.GetEnvironmentVariable("HOME");
            string? missing = null;
            if (os == System.Windows || string.IsNullOrEmpty(home))
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            else if (!Directory.Exists(home))
                (missing, home) = (home, null);
            return new(os, Environment.GetEnvironmentVariable("XDG_DATA_HOME"), NullIfEmpty(home),
                NullIfEmpty(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)), missing);
        }

        private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
    }

    /// <summary>
    /// The data folder, created if missing: <paramref name="overrideDir"/> when given (the
    /// <c>--data-dir</c> option), else on Linux <c>$XDG_DATA_HOME/NAME</c> or
    /// <c>~/.local/share/NAME</c> (the name in lower case, as folders there are), on macOS
    /// <c>~/Library/Application Support/NAME</c>, on Windows <c>%LOCALAPPDATA%\NAME</c>.
    /// </summary>
    /// <exception cref="ArgumentException">The folder given is an empty name.</exception>
    /// <exception cref="DataFolderException">No folder can be chosen or made; the message is for the player.</exception>
    public static string Resolve(string? overrideDir, string appName) => Resolve(overrideDir, appName, Platform.Current());

    internal static string Resolve(string? overrideDir, string appName, Platform env)
    {
        var folder = Locate(overrideDir, appName, env);
        if (File.Exists(folder))
            throw new DataFolderException($"cannot use the data folder {folder}: it is a file, not a folder");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // "A folder on the way is missing" would mislead when what is on the way is a file.
            if (FileOnTheWay(folder) is { } file)
                throw new DataFolderException($"cannot make the data folder {folder}: {file} is a file, not a folder");
            throw new DataFolderException($"cannot make the data folder {folder}: {Reason(ex)}");
        }
        return folder;
    }

    internal static string Locate(string? overrideDir, string appName, Platform env)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        if (overrideDir is not null)
        {
            if (string.IsNullOrWhiteSpace(overrideDir))
                throw new ArgumentException("the data folder given with --data-dir is an empty name");
            return Path.GetFullPath(overrideDir);
        }

        switch (env.Os)
        {
            case System.Linux:
                // The base-directory convention says a relative XDG_DATA_HOME is to be ignored.
                if (!string.IsNullOrEmpty(env.XdgDataHome) && Path.IsPathRooted(env.XdgDataHome))
                {
                    // A home folder that does not exist is not made, not even through XDG_DATA_HOME.
                    if (env.MissingHome is { } gone && IsWithin(env.XdgDataHome, gone))
                        throw new DataFolderException($"cannot choose a data folder: XDG_DATA_HOME is inside the home folder {gone}, which does not exist; give --data-dir DIR");
                    return Path.Combine(env.XdgDataHome, appName.ToLowerInvariant());
                }
                return Path.Combine(HomeOrThrow(env, "--data-dir DIR or set XDG_DATA_HOME"), ".local", "share", appName.ToLowerInvariant());
            case System.MacOS:
                return Path.Combine(HomeOrThrow(env, "--data-dir DIR"), "Library", "Application Support", appName);
            default:
                if (string.IsNullOrEmpty(env.ApplicationData))
                    throw new DataFolderException("cannot choose a data folder: the system names no application-data folder; give --data-dir DIR");
                return Path.Combine(env.ApplicationData, appName);
        }
    }

    private static string? FileOnTheWay(string folder)
    {
        for (var up = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            if (File.Exists(up)) return up;
            if (Directory.Exists(up)) return null;
        }
        return null;
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="folder"/> or lies inside it.</summary>
    internal static bool IsWithin(string path, string folder)
    {
        var full = Path.GetFullPath(path);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        return full == root || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private static string HomeOrThrow(Platform env, string remedy)
    {
        if (!string.IsNullOrEmpty(env.Home)) return env.Home;
        throw new DataFolderException(env.MissingHome is { } given
            ? $"cannot choose a data folder: the home folder {given} does not exist; give {remedy}"
            : $"cannot choose a data folder: no home folder is known; give {remedy}");
    }

    /// <summary>Why a file or folder could not be written, in words that name no file of ours.</summary>
    public static string Reason(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException => "a folder on the way is missing",
        IOException io when (io.HResult & 0xFFFF) is 28 or 112 => "the disk is full",  // ENOSPC, ERROR_DISK_FULL
        IOException io when (io.HResult & 0xFFFF) is 30 => "the disk is read-only",     // EROFS
        IOException io when (io.HResult & 0xFFFF) is 20 or 17 => "a file is in the way of a folder",
        IOException io when (io.HResult & 0xFFFF) is 21 => "a folder is in the way of the file",   // EISDIR
        _ => ex.Message.ReplaceLineEndings(" "),
    };

    /// <summary>The part of a temporary file's name after the file it stands for: ".tmp-" and hexadecimal digits (a GUID's).</summary>
    internal const string TempMark = ".tmp-";

    /// <summary>The temporary file a write of <paramref name="path"/> goes through before its rename.</summary>
    internal static string TempPathFor(string path) => path + TempMark + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Deletes what writes cut off by a kill or a crash left in the folder: the temporary files
    /// (NAME.tmp-GUID, in hexadecimal digits) that only become a saved file by their rename. A complete file never has
    /// such a name, so nothing saved is touched. Returns how many went.
    /// </summary>
    public static int RemoveInterruptedWrites(string folder)
    {
        int removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*" + TempMark + "*"))
            {
                if (!IsTempName(Path.GetFileName(file))) continue;
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    internal static bool IsTempName(string name)
    {
        int mark = name.LastIndexOf(TempMark, StringComparison.Ordinal);
        if (mark <= 0) return false;
        var tail = name.AsSpan(mark + TempMark.Length);
        return !tail.ContainsAnyExcept("0123456789abcdefABCDEF");
    }

    public static bool FileExists(string folder, string name) => File.Exists(PathOf(folder, name));

    /// <summary>
    /// Writes a whole file through a temporary file and a rename, so that a reader (or the
    /// next start after a crash) sees either the old content or the new, never a part.
    /// Failures are thrown to the caller as an <see cref="IOException"/> whose message is the
    /// reason alone (the caller names the file).
    /// </summary>
    public static void WriteAllBytes(string folder, string name, ReadOnlySpan<byte> bytes)
    {
        var path = PathOf(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = TempPathFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            // The temporary name means nothing to whoever reads the message.
            throw new IOException(Reason(ex), ex);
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

/// <summary>The data folder cannot be chosen or made; the message says why, for the player.</summary>
public sealed class DataFolderException : IOException
{
    public DataFolderException(string message) : base(message) { }
}
