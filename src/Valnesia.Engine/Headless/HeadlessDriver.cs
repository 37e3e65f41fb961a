using System.Numerics;
using Valnesia.Engine.Scene;

namespace Valnesia.Engine.Headless;

/// <summary>
/// Runs a world without a window at a fixed step and plays it like a player: through pointer
/// events at element positions, never by calling handlers, so whatever would stop a real tap
/// stops this one too.
/// </summary>
public sealed class HeadlessDriver
{
    public const float FrameStep = 1f / 60f;

    private readonly Func<World> _world;
    private readonly Action<float> _step;

    /// <param name="world">The current world (it may be replaced between frames).</param>
    /// <param name="step">Advances everything one frame (the world and whatever lives beside it).</param>
    public HeadlessDriver(Func<World> world, Action<float> step)
    {
        _world = world;
        _step = step;
    }

    public World World => _world();
    public long Frames { get; private set; }

    public void Frame()
    {
        _step(FrameStep);
        Frames++;
    }

    public void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameStep - 1e-3f);
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)(maxSeconds / FrameStep);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Taps the centre of an element and lets the frame run.</summary>
    public void Tap(Element e) => TapAt(e.WorldCenter);

    public void TapAt(Vector2 p)
    {
        World.Input.Tap(p);
        Frame();
    }

    /// <summary>Presses on one point, moves to another over a few frames, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames = 6)
    {
        var input = World.Input;
        input.PointerMove(from);
        input.PointerDown(from);
        Frame();
        for (int i = 1; i <= moveFrames; i++)
        {
            World.Input.PointerMove(Vector2.Lerp(from, to, i / (float)moveFrames));
            Frame();
        }
        World.Input.PointerUp(to);
        Frame();
    }
}
