using System.Collections;
using Valnesia.Engine.Routines;
using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>
/// A frame animation that plays until it is stopped, forward then back (the end frames shown twice in
/// a row at each turn), on several pictures at once, all showing the same frame: a breathing aura.
/// It is hosted by the stage, so leaving or retrying the stage stops it.
/// </summary>
public static class FrameLoop
{
    /// <summary>
    /// Starts the loop on <paramref name="host"/>'s element. An animation with no frames (or no time per
    /// frame) would spin without ever letting a frame be drawn: it is refused with a line in the log,
    /// and null comes back.
    /// </summary>
    public static Routine? PingPong(Behaviour host, Sprite[] frames, float secondsPerFrame, params Image[] pictures)
    {
        if (frames.Length == 0 || !(secondsPerFrame > 0))
        {
            host.World.Log.Error(
                $"a looping frame animation on {string.Join(", ", pictures.Select(p => p.Element.Path))} needs at least one frame and some time per frame; not started");
            return null;
        }
        return host.StartRoutine(Loop(host, frames, secondsPerFrame, pictures));
    }

    private static IEnumerator Loop(Behaviour host, Sprite[] frames, float secondsPerFrame, Image[] pictures)
    {
        // Forward then back, each picture by the time gone since the loop began, so the breath keeps its pace.
        int n = frames.Length, cycle = 2 * n, shown = -1;
        var world = host.World;
        double start = world.Time;
        while (true)
        {
            int j = FrameAnimation.PictureAt(world.Time - start, secondsPerFrame, world.DeltaTime) % cycle;
            int picture = j < n ? j : cycle - 1 - j;
            if (picture != shown)
            {
                shown = picture;
                foreach (var p in pictures) p.Sprite = frames[picture];
            }
            yield return null;
        }
    }
}
