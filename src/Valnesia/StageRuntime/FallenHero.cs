namespace Valnesia;

/// <summary>
/// What the hero has on when a play ends. The game-over view draws him fallen in it: the view's own
/// picture of him with the outfit's name after it (<c>common/hero_gameover</c> →
/// <c>common/hero_gameover-underwear</c>); his usual clothes are the picture itself.
/// </summary>
public enum Outfit
{
    /// <summary>His tunic, scarf, boots and sword.</summary>
    Usual,

    /// <summary>Stripped of everything but his underwear.</summary>
    Underwear,

    /// <summary>Turned into a girl by the potion: her ribbon, her long locks and the dress.</summary>
    Girl,
}

/// <summary>The hero as the pictures draw him: which of a stage's figures is he, and in what he falls.</summary>
public static class HeroPictures
{
    /// <summary>The picture <paramref name="picture"/> of the hero drawn in <paramref name="outfit"/>.</summary>
    public static string InOutfit(string picture, Outfit outfit) => outfit switch
    {
        Outfit.Usual => picture,
        Outfit.Underwear => picture + "-underwear",
        Outfit.Girl => picture + "-girl",
        _ => throw new ArgumentOutOfRangeException(nameof(outfit), outfit, "an outfit without a picture name"),
    };

    /// <summary>
    /// Whether <paramref name="sprite"/> draws the hero himself, in any folder: the picture named after
    /// him (<c>hero</c>) or one of his variants (<c>hero_boy</c>, <c>stage10/hero_girl</c>). His faces
    /// are portraits in the message box, not figures, and others' names (<c>ex-hero</c>) are others.
    /// </summary>
    public static bool IsHero(string sprite)
    {
        var file = sprite[(sprite.LastIndexOf('/') + 1)..];
        return (file == "hero" || file.StartsWith("hero_", StringComparison.Ordinal)) && !file.StartsWith("hero_face", StringComparison.Ordinal);
    }
}
