using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Valnesia.Play;

/// <summary>
/// The actions no play-script command expresses — a tap at a point that reaches no command's
/// element, a drag that ends on no drop handler, a long press, a wheel turn, and the taps of a
/// mash, which land mid-transition — as the comment lines a monkey run writes for them
/// ("# tap at x,y", "# drag from slot 2 to x,y in 4 frames", "# wheel at x,y by 3",
/// "# mash: +0f tap at x,y; +12f tap at x,y"), and how they are carried out again. Points are
/// whole layout units, so that the point written is the point tapped.
/// </summary>
public static class RawActionLines
{
    private static readonly Regex Line = new(
        @"^#\s*(?:(?<tap>tap at (?<x>-?\d+),(?<y>-?\d+))|(?<drag>drag from (?:slot (?<slot>\d)|(?<fx>-?\d+),(?<fy>-?\d+)) to (?<tx>-?\d+),(?<ty>-?\d+) in (?<n>\d+) frames)|(?<wheel>wheel at (?<wx>-?\d+),(?<wy>-?\d+) by (?<d>-?\d+))|(?<mash>mash:(?<steps>.*)))",
        RegexOptions.CultureInvariant);
    private static readonly Regex MashStep = new(@"\+(?<f>\d+)f tap at (?<x>-?\d+),(?<y>-?\d+)", RegexOptions.CultureInvariant);

    /// <summary>A point as written: whole layout units.</summary>
    public static string Point(Vector2 p) => $"{p.X.ToString("0", CultureInfo.InvariantCulture)},{p.Y.ToString("0", CultureInfo.InvariantCulture)}";

    // What follows "# " for each kind; a note in brackets may follow and is ignored on replay.
    public static string Tap(Vector2 p) => $"tap at {Point(p)}";
    public static string Drag(string from, Vector2 to, int frames) => $"drag from {from} to {Point(to)} in {frames} frames";
    public static string Wheel(Vector2 p, float delta) => $"wheel at {Point(p)} by {delta.ToString(CultureInfo.InvariantCulture)}";

    public static string Mash(IEnumerable<(int Frames, Vector2 Point)> steps)
    {
        var text = new StringBuilder("mash:");
        foreach (var (frames, p) in steps) text.Append($" +{frames}f tap at {Point(p)};");
        return text.ToString().TrimEnd(';');
    }

    /// <summary>The line is a raw action written by a monkey run.</summary>
    public static bool IsRaw(string line) => Line.IsMatch(line.Trim());

    /// <summary>Taps one point after another, each after its frames; then one more frame.</summary>
    public static void DoMash(HeadlessGame game, IEnumerable<(int Frames, Vector2 Point)> steps)
    {
        foreach (var (frames, p) in steps)
        {
            for (int f = 0; f < frames; f++) game.Driver.Frame();
            game.World.Input.Tap(p);
        }
        game.Driver.Frame();
    }

    public static void DoWheel(HeadlessGame game, Vector2 p, float delta)
    {
        game.World.Input.Wheel(p, delta);
        game.Driver.Frame();
    }

    private static float F(Group g) => float.Parse(g.Value, CultureInfo.InvariantCulture);

    /// <summary>Carries out a raw action line (without letting the game settle after it); false if the line is no such action.</summary>
    public static bool TryReplay(HeadlessGame game, string line)
    {
        var m = Line.Match(line.Trim());
        if (!m.Success) return false;
        if (m.Groups["tap"].Success)
        {
            var p = new Vector2(F(m.Groups["x"]), F(m.Groups["y"]));
            game.Driver.TapAt(p);
        }
        else if (m.Groups["drag"].Success)
        {
            var from = m.Groups["slot"].Success
                ? game.StageScreen.ItemSlots[int.Parse(m.Groups["slot"].Value, CultureInfo.InvariantCulture)].Element.WorldCenter
                : new Vector2(F(m.Groups["fx"]), F(m.Groups["fy"]));
            game.Driver.Drag(from, new Vector2(F(m.Groups["tx"]), F(m.Groups["ty"])), int.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture));
        }
        else if (m.Groups["wheel"].Success) DoWheel(game, new Vector2(F(m.Groups["wx"]), F(m.Groups["wy"])), F(m.Groups["d"]));
        else
        {
            var steps = MashStep.Matches(m.Groups["steps"].Value)
                .Select(s => (int.Parse(s.Groups["f"].Value, CultureInfo.InvariantCulture), new Vector2(F(s.Groups["x"]), F(s.Groups["y"]))))
                .ToList();
            if (steps.Count == 0) return false;
            DoMash(game, steps);
        }
        return true;
    }
}
