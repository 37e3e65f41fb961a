using System.Globalization;
using System.Numerics;
using System.Text;
using Valnesia.Engine.Scene;

namespace Valnesia.Play;

/// <summary>
/// What a transcript says is on screen, read off the scene tree the way a player's eye reads it:
/// the figures of the view being played, the side a speaker's face is on, the pictures that stand
/// behind an end view.
/// </summary>
public static class SceneLines
{
    /// <summary>Places are written to the nearest this many layout units, so a nudge of a pixel or two does not count.</summary>
    public const int PlaceStep = 10;

    /// <summary>Less opaque than this and a picture is not seen (a figure faded out, one waiting to fade in).</summary>
    public const float SeenAlpha = 0.05f;

    /// <summary>
    /// One figure as the transcript names it: its path under the view, its picture, and its centre
    /// in layout units (y up, origin at the screen's centre), rounded to <see cref="PlaceStep"/>.
    /// </summary>
    public readonly record struct Figure(string Name, string Picture, int X, int Y)
    {
        public override string ToString() =>
            $"{Name}={Picture}@{X.ToString(CultureInfo.InvariantCulture)},{Y.ToString(CultureInfo.InvariantCulture)}";
    }

    /// <summary>
    /// The stage's figures a player can see now: every picture under the shown view of the shown
    /// stage of <paramref name="stageRoot"/> that is shown, not faded out and not squashed flat, in
    /// drawing order (back to front). The message window, the inventory, the menu and the end views
    /// lie outside the stage and are not figures.
    /// </summary>
    public static List<Figure> Figures(Element stageRoot) => Shown(stageRoot).Select(f => f.Figure).ToList();

    /// <summary>The elements of <see cref="Figures"/>, each with how the transcript names it.</summary>
    public static List<(Element Element, Figure Figure)> Shown(Element stageRoot)
    {
        var figures = new List<(Element, Figure)>();
        var view = ShownView(stageRoot);
        if (view is null) return figures;
        float viewAlpha = 1;
        for (var p = view; p is not null; p = p.Parent)
            if (p.FadeGroup is { } g) viewAlpha *= g.Alpha;
        Collect(view, view, viewAlpha, figures);
        return figures;
    }

    /// <summary>The shown view of the shown stage, or null when no stage is on screen.</summary>
    public static Element? ShownView(Element stageRoot)
    {
        if (!stageRoot.ActiveInHierarchy) return null;
        var stage = stageRoot.Children.FirstOrDefault(c => c.ActiveSelf);
        return stage?.Children.FirstOrDefault(c => c.ActiveSelf);
    }

    private static void Collect(Element e, Element view, float alpha, List<(Element, Figure)> into)
    {
        if (e != view && e.FadeGroup is { } g) alpha *= g.Alpha;
        if (e != view && e.Image is { Sprite: { } sprite } image && alpha * image.Color.A >= SeenAlpha && !Flat(e))
        {
            var c = e.WorldCenter;
            into.Add((e, new Figure(RelativePath(e, view), PictureName(sprite.Name), Round(c.X), Round(c.Y))));
        }
        foreach (var child in e.Children)
            if (child.ActiveSelf) Collect(child, view, alpha, into);
    }

    private static readonly System.Text.RegularExpressions.Regex FrameNumber = new(@"_\d+$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// A picture's name; a frame of an animation ("stage7/fx_aura_03") is written by the
    /// animation's name ("stage7/fx_aura_*"), since which frame happens to be up when the run
    /// stops to look says nothing about what the player sees.
    /// </summary>
    public static string PictureName(string sprite) => FrameNumber.Replace(sprite, "_*");

    /// <summary>
    /// A picture outside the stages (the opening's figures, in the message window's layer) is seen:
    /// shown, not faded out and not squashed flat.
    /// </summary>
    public static bool IsSeen(Element e) =>
        e.ActiveInHierarchy && e.Image is { Sprite: not null } && !Flat(e) && Opacity(e) >= SeenAlpha;

    /// <summary>How opaque a picture is drawn: its own alpha times that of every fade group it is in.</summary>
    public static float Opacity(Element e)
    {
        float alpha = e.Image?.Color.A ?? 1;
        for (var p = e; p is not null; p = p.Parent)
            if (p.FadeGroup is { } g) alpha *= g.Alpha;
        return alpha;
    }

    /// <summary>Whether a picture covers the whole layout.</summary>
    public static bool CoversTheScreen(Element e)
    {
        var half = new Vector2(GameLayout.Width, GameLayout.Height) / 2 - Vector2.One;
        var m = e.WorldMatrix;
        var r = e.LocalRect;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m);
        return MathF.Min(a.X, b.X) <= -half.X && MathF.Max(a.X, b.X) >= half.X && MathF.Min(a.Y, b.Y) <= -half.Y && MathF.Max(a.Y, b.Y) >= half.Y;
    }

    /// <summary>Scaled to nothing along one side (an entrance that has not grown in yet): nothing to see.</summary>
    private static bool Flat(Element e)
    {
        var m = e.WorldMatrix;
        var r = e.LocalRect;
        return MathF.Abs(m.GetDeterminant() * r.Width * r.Height) < 1f;
    }

    private static int Round(float v) => (int)MathF.Round(v / PlaceStep, MidpointRounding.AwayFromZero) * PlaceStep;

    private static string RelativePath(Element e, Element view)
    {
        var parts = new List<string>();
        for (var p = e; p is not null && p != view; p = p.Parent) parts.Add(p.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>The text of a scene line: the figures, or "-" when none is seen.</summary>
    public static string Describe(IReadOnlyList<Figure> figures)
    {
        if (figures.Count == 0) return "scene -";
        var text = new StringBuilder("scene");
        foreach (var f in figures) text.Append(' ').Append(f);
        return text.ToString();
    }

    /// <summary>The shown pictures of the shown view that cover the whole layout, by picture name, back to front.</summary>
    public static List<string> FullScreenPictures(Element stageRoot)
    {
        var pictures = new List<string>();
        foreach (var (e, f) in Shown(stageRoot))
            if (CoversTheScreen(e)) pictures.Add(f.Picture);
        return pictures;
    }

    /// <summary>
    /// Which side of the message box the speaker's face is drawn on, read from where the face panel
    /// stands: "left", "right", or "none" when no face is shown.
    /// </summary>
    public static string FaceSide(Element facePanel, Image face)
    {
        if (!facePanel.ActiveInHierarchy || face.Sprite is null || !face.Element.ActiveInHierarchy) return "none";
        return facePanel.WorldCenter.X < 0 ? "left" : "right";
    }
}
