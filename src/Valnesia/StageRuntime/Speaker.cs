using System.Collections;
using Valnesia.Engine.Scene;
using FaceType = Valnesia.MessageWindow.FaceType;

namespace Valnesia;

/// <summary>
/// Someone who talks in the message window: a face and the side it shows on (narration has
/// neither). Declared once, then every line of a stage reads <c>yield return Hero.Says("…")</c>.
/// </summary>
public sealed class Speaker
{
    private readonly MessageWindow _window;

    public Speaker(MessageWindow window, Sprite? face, FaceType side)
    {
        _window = window;
        Face = side == FaceType.None ? null : face;
        Side = face is null ? FaceType.None : side;
    }

    public Sprite? Face { get; }
    public FaceType Side { get; }

    /// <summary>The same speaker with the face on the left, as when two people face each other.</summary>
    public Speaker OnLeft => new(_window, Face, FaceType.Left);
    public Speaker OnRight => new(_window, Face, FaceType.Right);

    /// <summary>A message typed letter by letter; the step goes on when the player taps it away.</summary>
    public IEnumerator Says(string text)
    {
        _window.Element.Show();
        yield return _window.Msg(text, Face, Side, true);
    }

    /// <summary>
    /// A question left standing in the box while the answers are offered; yield the answer, then
    /// ask it what was picked.
    /// </summary>
    public Answer Asks(string question, params string[] answers) => new(_window, AsksPrompt(question), answers);

    private IEnumerator AsksPrompt(string question)
    {
        _window.Element.Show();
        yield return _window.Msg(question, Face, Side, false);
    }
}

/// <summary>
/// The player's pick among offered answers. Yielding it asks (the question, then the choice
/// buttons); afterwards <see cref="Is"/> tells what was picked.
/// </summary>
public sealed partial class Answer : IEnumerator
{
    private readonly MessageWindow _window;
    private readonly string[] _offered;
    private readonly IEnumerator _steps;

    internal Answer(MessageWindow window, IEnumerator? prompt, string[] offered)
    {
        if (offered.Length == 0) throw new ArgumentException("a choice needs at least one answer", nameof(offered));
        _window = window;
        _offered = offered;
        _steps = Ask(prompt);
    }

    /// <summary>The answer picked, once the player has picked one.</summary>
    public string? Picked { get; private set; }

    /// <summary>Whether <paramref name="text"/> was picked. A text that was never offered is a mistake in the script.</summary>
    public bool Is(string text)
    {
        if (Array.IndexOf(_offered, text) < 0)
            throw new ArgumentException($"\"{text}\" is not one of the answers offered ({string.Join(" | ", _offered)})", nameof(text));
        if (Picked is null) throw new InvalidOperationException("the answer is asked for before the player has picked one");
        return Picked == text;
    }

    private IEnumerator Ask(IEnumerator? prompt)
    {
        if (prompt is not null) yield return prompt;
        _window.Element.Show();
        yield return Offer();
        // The answered question does not linger behind what comes next.
        _window.HideMsgPanel();
        // The step goes on in the frame after the pick, as every waited-on part of a stage does.
        yield return null;
    }

    public object? Current => _steps.Current;
    public bool MoveNext() => _steps.MoveNext();
    public void Reset() => throw new NotSupportedException();
}
