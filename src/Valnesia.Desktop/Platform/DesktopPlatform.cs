using System.Diagnostics;
using Valnesia.Desktop.Rendering;
using Valnesia.Engine.Services;

namespace Valnesia.Desktop.Platform;

/// <summary>
/// The desktop's share sheet is the clipboard (text and link), and links open in the system's
/// browser. Only web addresses are opened, and they are handed over as one argument, never
/// through a shell.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    private readonly Func<string, string?> _setClipboard;
    private readonly ILog _log;
    private readonly Engine.Storage.ContentCache? _cache;
    private readonly MemoryTidy? _tidy;
    private readonly Task _behind;

    /// <param name="cache">Where a share picture drawn by an earlier start may be found.</param>
    /// <param name="tidy">The window's tidying between screens.</param>
    /// <param name="behind">What work run behind the game waits for first (nothing when null).</param>
    /// <param name="setClipboard">Puts text on the clipboard; the reason when it was refused, else null.</param>
    public DesktopPlatform(Func<string, string?> setClipboard, ILog log, Engine.Storage.ContentCache? cache = null, MemoryTidy? tidy = null, Task? behind = null)
    {
        _setClipboard = setClipboard;
        _log = log;
        _cache = cache;
        _tidy = tidy;
        _behind = behind ?? Task.CompletedTask;
    }

    public void ScreenChanged() => _tidy?.Request();

    /// <summary>
    /// On a worker thread once what the platform was told to wait for is done (the window's
    /// first frame): drawing a picture from its SVG file on a first start is tens of
    /// milliseconds the window need not wait for.
    /// </summary>
    public void RunBehind(Action work) =>
        _behind.ContinueWith(_ =>
        {
            try { work(); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                _log.Error($"background work failed: {ex.Message.ReplaceLineEndings(" ")}");
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    /// <summary>The text and link go to the clipboard, which takes text only: the picture stays in its file for the player to attach.</summary>
    public ShareOutcome Share(string text, string link, string imagePath)
    {
        var refused = _setClipboard(string.IsNullOrEmpty(link) ? text : text + "\n" + link);
        if (refused is not null)
        {
            _log.Error($"the share text did not reach the clipboard: {refused}");
            return ShareOutcome.Nothing;
        }
        _log.Info($"the share text is on the clipboard; the picture is not (it is {imagePath})");
        return new ShareOutcome(TextCopied: true, PictureCopied: false);
    }

    public void OpenUrl(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            _log.Error($"not opening \"{url}\": only web addresses are opened");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Error($"cannot open {uri.AbsoluteUri}: {ex.Message}");
        }
    }

    public byte[] SharePicturePng(Engine.Scene.Sprite picture)
    {
        int w = (int)MathF.Round(picture.Width), h = (int)MathF.Round(picture.Height);
        if (picture.SourcePath is { } file && w > 0 && h > 0)
        {
            var pixels = new SpritePixels(_cache);
            var (rgba, error) = pixels.Get(picture, w, h);
            if (rgba is not null) return PngWriter.Encode(w, h, rgba);
            _log.Error($"share picture {file}: {error}");
        }
        return PngWriter.Solid(568, 320, 0xFF, 0xF6, 0xE0);
    }
}
