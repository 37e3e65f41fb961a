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
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TimeSpan _wait;
    private int _drawn;

    /// <param name="wait">How long after the first frame the work begins; half a second when not given.</param>
    public AfterFirstFrame(TimeSpan? wait = null) => _wait = wait ?? TimeSpan.FromSeconds(0.5);

    /// <summary>Done a moment after the game's first frame was drawn.</summary>
    public Task Ready => _ready.Task;

    /// <summary>
    /// The window has drawn a frame of the game. Counted from the first: a title standing still
    /// draws hardly any frames, so the moment is a time, not a number of frames.
    /// </summary>
    public void FrameDrawn()
    {
        if (Interlocked.Exchange(ref _drawn, 1) == 1) return;
        _ = Task.Delay(_wait).ContinueWith(_ => _ready.TrySetResult(), TaskScheduler.Default);
    }

    /// <summary>Lets the work begin now (a game run without the window's start).</summary>
    public void Open() => _ready.TrySetResult();
}
