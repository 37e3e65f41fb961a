using Microsoft.Xna.Framework.Graphics;
using Valnesia.Desktop.Rendering;
using Valnesia.Engine.Services;

namespace Valnesia.Desktop;

/// <summary>Saves a drawn frame as a PNG of the window's size, when asked, before that frame is drawn on screen.</summary>
public sealed class FrameCapture
{
    private readonly ILog _log;
    private string? _pending;

    public FrameCapture(ILog log) => _log = log;

    /// <summary>A capture is waiting for the next draw.</summary>
    public bool Pending => _pending is not null;

    /// <summary>Raised once a captured frame has been written (or failed to be).</summary>
    public event Action<string>? Saved;

    /// <summary>Saves the next drawn frame here.</summary>
    public void Request(string path) => _pending = path;

    /// <summary>Saves the next drawn frame here unless another capture already waits.</summary>
    public void RequestUnlessPending(string path) => _pending ??= path;

    /// <summary>Draws the pending capture, if any, off screen and writes it; false when writing failed.</summary>
    /// <param name="draw">Draws the frame into whatever target is set.</param>
    /// <param name="gameTime">The game time, for the log line.</param>
    public bool SaveIfPending(GraphicsDevice device, LayoutViewport viewport, Action draw, double gameTime)
    {
        if (_pending is not { } path) return true;
        _pending = null;
        bool ok = Save(device, viewport, draw, path, gameTime);
        Saved?.Invoke(path);
        return ok;
    }

    private bool Save(GraphicsDevice device, LayoutViewport viewport, Action draw, string path, double gameTime)
    {
        int w = viewport.WindowWidth, h = viewport.WindowHeight;
        try
        {
            using var target = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.None);
            device.SetRenderTarget(target);
            draw();
            device.SetRenderTarget(null);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            using var file = File.Create(path);
            target.SaveAsPng(file, w, h);
            _log.Info($"screenshot saved to {path} ({w}x{h}) at {gameTime:0.00} s");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            device.SetRenderTarget(null);
            _log.Error($"screenshot not saved to {path}: {ex.Message}");
            return false;
        }
    }
}
