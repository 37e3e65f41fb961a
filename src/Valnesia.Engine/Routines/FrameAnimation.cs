using System.Collections;

namespace Valnesia.Engine.Routines;

/// <summary>
/// Pictures shown one after another, each for a set time, addressed by the time gone since the first: picture i comes
/// up at i × step, rounded to the nearest drawn frame, so a run lasts its time within one frame however the step and
/// the frame rate fall (a step shorter than a frame skips pictures rather than slowing the run down).
/// </summary>
public static class FrameAnimation
{
    // Steps and frame lengths are floats summed in double: a moment this close to a frame counts as on it.
    private const double Epsilon = 1e-6;

    /// <summary>
    /// Which picture of a run with pictures <paramref name="step"/> seconds apart is on screen <paramref name="elapsed"/>
    /// seconds after the first came up, on a screen drawn every <paramref name="frame"/> seconds. It counts on past the
    /// last picture: a run of n pictures is over once this reaches n.
    /// </summary>
    public static int PictureAt(double elapsed, double step, double frame)
    {
        if (!(step > 0)) throw new ArgumentOutOfRangeException(nameof(step), step, "pictures need some time each");
        return (int)Math.Floor((elapsed + frame / 2) / step + Epsilon);
    }

    /// <summary>
    /// Shows picture 0 at once, then each picture from its time on, and ends in the frame where the picture after the
    /// last would come up. <paramref name="now"/> is the game clock, <paramref name="frameLength"/> the length of a frame.
    /// </summary>
    public static IEnumerator Run(int count, double step, Func<double> now, Func<double> frameLength, Action<int> show)
    {
        if (count <= 0) yield break;
        double start = now();
        int shown = 0;
        show(0);
        while (true)
        {
            yield return null;
            int i = PictureAt(now() - start, step, frameLength());
            if (i >= count) yield break;
            if (i != shown) show(shown = i);
        }
    }
}
