using System.Collections;
using Valnesia.Engine.Routines;

namespace Valnesia;

/// <summary>
/// A choice that must be made in time. <c>Hero.Asks(…).Within(10, AnswerClock)</c> offers the answers
/// as usual; if the player has not picked one when the clock has counted the limit, the answers are
/// withdrawn with the question and <see cref="TimedOut"/> is true. A pick always wins: the limit is
/// looked at only while no answer has been picked, so an answer tapped in the frame the limit is
/// reached is taken, and the step never runs both outcomes.
/// </summary>
public sealed partial class Answer
{
    private double? _limit;
    private StageClock? _limitClock;

    /// <summary>The player let the time run out without picking.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>
    /// Gives the player <paramref name="seconds"/> of <paramref name="clock"/>'s time to pick, counted
    /// from the moment the answers are offered (a stage's <see cref="Stage.AnswerClock"/> counts only
    /// the time a choice stands waiting for the player).
    /// </summary>
    public Answer Within(double seconds, StageClock clock)
    {
        if (seconds <= 0) throw new ArgumentOutOfRangeException(nameof(seconds), "a time limit must be longer than nothing");
        _limit = seconds;
        _limitClock = clock;
        return this;
    }

    private IEnumerator Offer()
    {
        if (_limit is not { } limit || _limitClock is not { } clock)
        {
            yield return _window.Options(_offered);
            Picked = _offered[_window.selectedOptionIndex];
            yield break;
        }

        // The window's offer is driven by hand: its first step shows the buttons and leaves it
        // waiting for a pick; it is resumed only if one comes.
        var offer = _window.Options(_offered);
        offer.MoveNext();
        double start = clock.Seconds;
        bool IsPicked() => _window.selectedOptionIndex != -1;
        // The bar over the box drains as the clock counts, looked at every frame the wait is.
        yield return Wait.Until(() =>
        {
            _window.ShowTimeLeft((float)(1 - (clock.Seconds - start) / limit));
            return IsPicked() || clock.Seconds - start >= limit;
        });
        _window.HideTimeLeft();

        if (IsPicked())
        {
            while (offer.MoveNext()) { }
            Picked = _offered[_window.selectedOptionIndex];
            yield break;
        }

        // Time is up: the offer is dropped where it waits, and its buttons lose their listeners,
        // so nothing is left waiting on the choice list for the next question to answer.
        TimedOut = true;
        _window.options.Hide();
        foreach (var option in _window.options.Children) option.Button?.RemoveAllListeners();
        _window.HideMsgPanel();
    }
}
