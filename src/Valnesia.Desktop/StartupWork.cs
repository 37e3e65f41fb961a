using Valnesia.Engine.Audio.Synth;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;
using Valnesia.Engine.Storage;

namespace Valnesia.Desktop;

/// <summary>
/// What the game reads and checks before its first frame, done on a worker thread while the
/// window and its graphics device open on the main one. A problem found here still stops the
/// start with the one "cannot start" line; the window just has had a head start.
/// </summary>
public static class StartupWork
{
    /// <summary>The assets read and the scene checked, or what is wrong with them.</summary>
    public sealed record Prepared(GameAssets? Assets, GameSession.LoadedScene? Scene, string? Problem, Rendering.FontRenderer? Fonts = null);

    /// <summary>
    /// Reads the assets folder and checks every sprite and the scene, and with <paramref name="withFont"/>
    /// makes the text renderer from the font; never throws for a bad file.
    /// </summary>
    /// <param name="behind">What rendering the sounds other than the title's music waits for (nothing when null).</param>
    public static Prepared Prepare(string assetsDir, ILog log, ContentCache? cache, bool withFont = false, Task? behind = null)
    {
        try
        {
            // Sprites are checked while the scene loads; both must be sound before the game starts.
            var sprites = Task.Run(() => SpriteCheck.FirstProblem(assetsDir, cache));
            var assets = GameAssets.Load(assetsDir, deferAudio: true, cache is null ? null : new RenderedSounds(cache));
            StartupTrace.Mark("assets-read");
            _ = assets.RenderSoundsInBackground(behind);
            GameSession.LoadedScene? scene = null;
            SceneLoadException? sceneProblem = null;
            try { scene = GameSession.Validate(assets, log); }
            catch (SceneLoadException ex) { sceneProblem = ex; }
            StartupTrace.Mark("scene-checked");
            // A broken picture is named before a broken scene, whichever was found first.
            if (sprites.GetAwaiter().GetResult() is { } bad) throw bad;
            StartupTrace.Mark("sprites-checked");
            if (sceneProblem is not null) throw sceneProblem;
            // What reading the files left behind goes now and its memory goes back to the system,
            // before the game and its first frame need theirs. The window's thread is in the
            // graphics driver meanwhile, where a collection does not stop it.
            Platform.MemoryTidy.CollectGarbage();
            StartupTrace.Mark("garbage-collected");
            return new Prepared(assets, scene, null, withFont ? LoadFont(assets.FontFile) : null);
        }
        catch (Exception ex) when (ex is SceneLoadException or AudioSourceException)
        {
            return new Prepared(null, null, ex.Message);
        }
    }

    /// <summary>The text renderer of the font file (its layout checked on loading); a file the reader still refuses stops the start like any other.</summary>
    private static Rendering.FontRenderer LoadFont(string file)
    {
        try
        {
            return new Rendering.FontRenderer(file);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new SceneLoadException(file, null, $"the font cannot be used ({ex.Message.ReplaceLineEndings(" ")}); put the game's own font file back");
        }
    }

    /// <summary>The window's icon as straight-alpha RGBA, or null without one (a window without its icon is still the game).</summary>
    public static byte[]? Icon(string assetsDir, ContentCache? cache, ILog log)
    {
        var path = Path.Combine(AssetPaths.Sprites(assetsDir), "common", "app_icon.svg");
        if (!File.Exists(path)) return null;
        var pixels = new Rendering.SpritePixels(cache);
        var (rgba, error) = pixels.Get(new Engine.Scene.Sprite("common/app_icon", DesktopGame.IconSize, DesktopGame.IconSize, path), DesktopGame.IconSize, DesktopGame.IconSize);
        if (rgba is null)
        {
            log.Error($"no window icon: {error}");
            return null;
        }
        DesktopGame.Unpremultiply(rgba);
        return rgba;
    }

    /// <summary>
    /// The cache of pictures and sounds made by earlier starts, or null, after one line saying
    /// why, where there is no folder for it (none named, or a home folder that does not exist).
    /// </summary>
    public static ContentCache? OpenCache(ILog log)
    {
        var (folder, off) = ContentCache.Choose(GameIdentity.AppName);
        if (folder is null)
        {
            log.Info(off!);
            return null;
        }
        return new ContentCache(folder, CacheVersion);
    }

    /// <summary>
    /// What the cached work depends on besides its sources: this build of the game and of the
    /// libraries that draw and render (a rebuilt program makes its pictures afresh).
    /// </summary>
    public static string CacheVersion { get; } = string.Join(' ',
        CommandLine.Version,
        typeof(StartupWork).Assembly.ManifestModule.ModuleVersionId,
        typeof(ContentCache).Assembly.ManifestModule.ModuleVersionId,
        typeof(SkiaSharp.SKBitmap).Assembly.ManifestModule.ModuleVersionId);

    /// <summary>How much of the cache folder each kind of entry may fill; the oldest go first.</summary>
    public const long SpriteCacheBytes = 256L << 20, SoundCacheBytes = 64L << 20;

    /// <summary>Keeps the cache folder within its bounds, at low priority once the game is running.</summary>
    public static void TrimLater(ContentCache cache) =>
        new Thread(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(10));
            cache.Trim("sprites", SpriteCacheBytes);
            cache.Trim("sounds", SoundCacheBytes);
        }) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "cache trim" }.Start();
}
