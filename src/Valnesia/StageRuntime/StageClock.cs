namespace Valnesia;

/// <summary>
/// A stage's own time: it runs only while the player is free to act (the stage's opening is over,
/// no menu is open, no scripted sequence runs, no view is sliding; a paused game runs no frames),
/// so a time limit never counts the seconds spent reading or in the menu.
/// </summary>
public sealed class StageClock
{
    private readonly Func<bool> _playerIsFree;

    public StageClock(Func<bool> playerIsFree) => _playerIsFree = playerIsFree;

    /// <summary>Free seconds since the stage was entered.</summary>
    public double Seconds { get; private set; }

    public bool IsRunning => _playerIsFree();

    /// <summary>Whether the clock has reached <paramref name="seconds"/>.</summary>
    public bool Passed(double seconds) => Seconds >= seconds;

    /// <summary>Moves the clock on by hand (a debugging shortcut); the marks it crosses count from the next running frame.</summary>
    public void Add(double seconds) => Seconds += seconds;

    internal void Reset() => Seconds = 0;

    /// <summary>One frame: false (and no time) unless the player is free.</summary>
    internal bool Advance(float deltaTime)
    {
        if (!_playerIsFree()) return false;
        Seconds += deltaTime;
        return true;
    }
}
