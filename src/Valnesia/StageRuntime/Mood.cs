namespace Valnesia;

/// <summary>
/// The feeling a line is said with. A speaker saying a line with a mood shows the same head drawn
/// with that feeling: the face's own picture with the mood's name after it
/// (<c>common/hero_face</c> → <c>common/hero_face-angry</c>).
/// </summary>
public enum Mood
{
    Pleased,
    Angry,
    Shocked,
    Crying,

    /// <summary>Fallen into darkness: the same head with red eyes, hissing.</summary>
    Dark,

    /// <summary>Fallen into darkness, and taken aback.</summary>
    DarkShocked,
}

public static class Moods
{
    /// <summary>What a face drawn with <paramref name="mood"/> is called after the face's own name.</summary>
    public static string Suffix(this Mood mood) => mood switch
    {
        Mood.Pleased => "pleased",
        Mood.Angry => "angry",
        Mood.Shocked => "shocked",
        Mood.Crying => "crying",
        Mood.Dark => "dark",
        Mood.DarkShocked => "dark-shocked",
        _ => throw new ArgumentOutOfRangeException(nameof(mood), mood, "a mood without a picture name"),
    };

    /// <summary>The picture of the face <paramref name="face"/> drawn with <paramref name="mood"/>.</summary>
    public static string FaceName(string face, Mood mood) => $"{face}-{mood.Suffix()}";
}
