namespace Valnesia.Play;

/// <summary>
/// Who is drawn by which picture: the speaker whose face the message box shows, told by the
/// figures on screen that are drawn as that character. The art names a character's pictures by
/// one key (the art bible's naming rule): the figure <c>stage4/fox-lady</c>, its poses and variants
/// <c>stage4/fox-lady_&lt;pose&gt;</c>, its faces <c>stage4/fox-lady_face</c> and
/// <c>stage4/fox-lady_face-&lt;variant or mood&gt;</c>. So by default a face's figures are the pictures, in any
/// folder, whose key is the face's: <c>common/hero_face-boy</c> is said by <c>common/hero_boy</c>
/// and by <c>common/hero</c>, <c>stage13/queen_face-smirk</c> by <c>common/queen</c> and
/// <c>stage13/queen_body</c>. The tables below hold what that convention gets wrong.
/// </summary>
public static class Staging
{
    /// <summary>
    /// Faces said by a figure drawn under another key: the face's key, and the keys of the
    /// pictures that draw its speaker as well (those of the convention still count).
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string[]> AlsoDrawnAs = new Dictionary<string, string[]>
    {
    };

    /// <summary>
    /// Pictures that carry a character's key but draw nobody: a sheet laid over the figure
    /// (the ice general's melting drips), so the figure under it is the one that counts.
    /// </summary>
    public static readonly IReadOnlySet<string> NotFigures = new HashSet<string>
    {
        "stage11/ice-general_melt",
    };

    /// <summary>The character's key of a face picture (<c>stage4/fox-lady_face-angry</c> → <c>fox-lady</c>); null for a picture that is no face.</summary>
    public static string? FaceKey(string face)
    {
        var name = face[(face.LastIndexOf('/') + 1)..];
        int at = name.IndexOf("_face", StringComparison.Ordinal);
        if (at <= 0) return null;
        int end = at + "_face".Length;
        // "_face" ends the key only where the name ends or a variant or mood follows it.
        return end == name.Length || name[end] == '-' ? name[..at] : null;
    }

    /// <summary>The character's key of a figure picture (<c>stage10/red-girl_beside</c> → <c>red-girl</c>).</summary>
    public static string PictureKey(string picture)
    {
        var name = picture[(picture.LastIndexOf('/') + 1)..];
        int at = name.IndexOf('_');
        return at < 0 ? name : name[..at];
    }

    /// <summary>Whether <paramref name="picture"/> draws the one who speaks with <paramref name="face"/>.</summary>
    public static bool IsFigureOf(string face, string picture)
    {
        if (NotFigures.Contains(picture) || FaceKey(picture) is not null) return false;
        if (FaceKey(face) is not { } key) return false;
        var drawnAs = PictureKey(picture);
        return drawnAs == key || (AlsoDrawnAs.TryGetValue(key, out var others) && others.Contains(drawnAs));
    }
}
