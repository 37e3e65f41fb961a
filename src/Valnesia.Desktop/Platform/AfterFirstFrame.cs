namespace Valnesia.Desktop.Platform;

/// <summary>
/// Holds back the work a start does not wait for (the rest of the sounds rendered into the cache,
/// the share picture drawn) until the window has shown the game for a moment. Done beside the
/// first frame, whose pictures and textures are the most memory a start ever holds at once, its
/// buffers would pile onto them; a moment later they come and go on their own. Nothing the
/// player can reach in that moment needs it: a sound played before it is in the cache is
/// rendered there and then.
/// </summary>
public sealed class AfterFirstFrame
{
    /// <summary>Frames of the game drawn before the work begins: half a second at 60 a second.</summary>
    public const int FramesToWait = 30;

    private readonly TaskCompletionSource _drawn = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _frames;

    /// <summary>Done once the game has been drawn for <see cref="FramesToWait"/> frames.</summary>
    public Task Drawn => _drawn.Task;

    /// <summary>The window has drawn a frame of the game (called on the window's thread).</summary>
    public void FrameDrawn()
    {
        if (++_frames >= FramesToWait) _drawn.TrySetResult();
    }

    /// <summary>Lets the work begin now (a game run without the window's start).</summary>
    public void Open() => _drawn.TrySetResult();
}
