using System.Collections;
using Valnesia.Engine.Scene;
using FaceType = Valnesia.MessageWindow.FaceType;

namespace Valnesia;

/// <summary>
/// Someone who talks in the message window: a face and the side it shows on (narration has
/// neither). Declared once, then every line of a stage reads <c>yield return Hero.Says("…")</c>,
/// or <c>yield return Hero.Angry.Says("…")</c> for a line said with a feeling.
/// </summary>
public sealed class Speaker
{
    private readonly MessageWindow _window;

    /// <summary>The speaker's own face, whatever the mood of the line.</summary>
    private readonly Sprite? _face;

    public Speaker(MessageWindow window, Sprite? face, FaceType side) : this(window, face, side, null) { }

    private Speaker(MessageWindow window, Sprite? face, FaceType side, Mood? mood)
    {
        _window = window;
        _face = side == FaceType.None ? null : face;
        Side = _face is null ? FaceType.None : side;
        Mood = mood;
        Face = mood is { } m ? FaceIn(m) ?? _face : _face;
    }

    /// <summary>The face shown with the line: the speaker's face drawn with the mood, where that is drawn.</summary>
    public Sprite? Face { get; }
    public FaceType Side { get; }
    public Mood? Mood { get; }

    /// <summary>The same speaker with the face on the left, as when two people face each other.</summary>
    public Speaker OnLeft => new(_window, _face, FaceType.Left, Mood);
    public Speaker OnRight => new(_window, _face, FaceType.Right, Mood);

    // The same speaker saying the next line with a feeling.
    public Speaker Pleased => In(Valnesia.Mood.Pleased);
    public Speaker Angry => In(Valnesia.Mood.Angry);
    public Speaker Shocked => In(Valnesia.Mood.Shocked);
    public Speaker Crying => In(Valnesia.Mood.Crying);
    public Speaker Dark => In(Valnesia.Mood.Dark);
    public Speaker DarkShocked => In(Valnesia.Mood.DarkShocked);

    /// <summary>
    /// The same speaker saying lines with <paramref name="mood"/>: their face drawn with it, or their
    /// own face where that mood is not drawn for them.
    /// </summary>
    public Speaker In(Mood mood) => new(_window, _face, Side, mood);

    /// <summary>Whether this speaker's face is drawn with <paramref name="mood"/>.</summary>
    public bool Draws(Mood mood) => FaceIn(mood) is not null;

    private Sprite? FaceIn(Mood mood)
    {
        if (_face is null || !_window.World.IsProvided<ISceneAssets>()) return null;
        return _window.World.Provided<ISceneAssets>().GetSprite(Moods.FaceName(_face.Name, mood));
    }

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
