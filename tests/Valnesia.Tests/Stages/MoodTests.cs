/*
 * Checks the faces speakers show when a line is said with a mood. The first tests build a Speaker
 * from a real face sprite of a test game and compare the name of the sprite each mood gives. The
 * last test covers the scripts: it reads the C# source of each stage and of the opening, picks out
 * the lines said with a mood by a regular expression, finds the named speaker on the live script
 * object by reflection, and asks whether that mood is drawn. It therefore needs the repository's
 * sources as well as the game.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Valnesia.Engine.Scene;
using Valnesia.Tests.Game;
using Xunit;
using FaceType = Valnesia.MessageWindow.FaceType;

namespace Valnesia.Tests.Stages;

/// <summary>
/// Lines said with a mood: the speaker's face drawn with it, found by name beside the face, and
/// every mood a script names drawn for the one who says it.
/// </summary>
public sealed partial class MoodTests : IDisposable
{
    private readonly TestGame _t = new(flags: new DebugFlags(SkipOpening: true));

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Throws on an unknown face, so a mistyped name in a test row is not mistaken for a mood that
    /// is not drawn.
    /// </summary>
    private Speaker SpeakerWith(string face, FaceType side = FaceType.Right)
    {
        var sprite = _t.Game.Session.Assets.GetSprite(face) ?? throw new InvalidOperationException($"no sprite {face}");
        return new Speaker(_t.Game.Window, sprite, side);
    }

    [Theory]
    [InlineData("common/hero_face", Mood.Angry, "common/hero_face-angry")]
    [InlineData("common/hero_face", Mood.Shocked, "common/hero_face-shocked")]
    [InlineData("common/golden-slime_face", Mood.Crying, "common/golden-slime_face-crying")]
    [InlineData("stage10/hero_face-girl", Mood.Pleased, "stage10/hero_face-girl-pleased")]
    [InlineData("stage7/lake-goddess_face", Mood.Dark, "stage7/lake-goddess_face-dark")]
    [InlineData("stage7/lake-goddess_face", Mood.DarkShocked, "stage7/lake-goddess_face-dark-shocked")]
    [InlineData("common/queen_face-maou", Mood.Pleased, "common/queen_face-maou-pleased")]
    // Not drawn with that mood: the line keeps the speaker's own face.
    [InlineData("common/hero_face", Mood.Dark, "common/hero_face")]
    [InlineData("stage2/robber_face", Mood.Angry, "stage2/robber_face")]
    public void A_line_with_a_mood_shows_the_face_drawn_with_it_or_the_own_face_where_it_is_not_drawn(string face, Mood mood, string shown)
    {
        var speaker = SpeakerWith(face).In(mood);
        Assert.Equal(shown, speaker.Face!.Name);
        // Draws is asked of the speaker already in the mood, so it has to search from the own
        // face; from the shown one it would look for "common/hero_face-angry-angry".
        Assert.Equal(shown != face, speaker.Draws(mood));
        Assert.Equal(FaceType.Right, speaker.Side);
    }

    [Fact]
    public void A_mood_is_taken_from_the_own_face_and_kept_when_the_side_changes()
    {
        var hero = SpeakerWith("common/hero_face", FaceType.Left);
        // The second mood replaces the first instead of adding to it.
        Assert.Equal("common/hero_face-shocked", hero.Angry.Shocked.Face!.Name);
        var turned = hero.Crying.OnRight;
        Assert.Equal("common/hero_face-crying", turned.Face!.Name);
        Assert.Equal(FaceType.Right, turned.Side);
        // Side first and mood second must work as well as the other order used above.
        Assert.Equal("common/hero_face-pleased", hero.OnRight.Pleased.Face!.Name);
        // The moods and sides hand back other speakers; the one they were taken from keeps its own
        // face.
        Assert.Equal("common/hero_face", hero.Face!.Name);
    }

    [Fact]
    public void Narration_has_no_face_in_any_mood()
    {
        var narration = new Speaker(_t.Game.Window, null, FaceType.None);
        Assert.Null(narration.Angry.Face);
        Assert.Equal(FaceType.None, narration.Angry.Side);
        Assert.False(narration.Draws(Mood.Angry));
    }

    // ---------------------------------------------------------------- the scripts

    /// <summary>A line a script says with a mood: <c>Speaker.Mood.Says(</c> or <c>.Asks(</c>, maybe turned to a side first.</summary>
    [GeneratedRegex(@"\b([A-Z][A-Za-z]*)(?:\.On(?:Left|Right))?\.(Pleased|Angry|Shocked|Crying|Dark|DarkShocked)(?:\.On(?:Left|Right))?\.(?:Says|Asks)\(")]
    private static partial Regex MoodLine();

    /// <summary>
    /// Works on the source as plain text: "Hero.OnLeft.Angry.Says(" yields the speaker Hero and the
    /// mood Angry. The moods are spelled out in the expression, so a new one is checked only once
    /// it is added there, under its exact name in Mood, or Enum.Parse throws.
    /// </summary>
    private static IEnumerable<(string file, string speaker, Mood mood)> MoodLines(string file)
    {
        var text = File.ReadAllText(Path.Combine(PlayScriptTests.RepoRoot(), file));
        foreach (Match m in MoodLine().Matches(text))
            yield return (file, m.Groups[1].Value, Enum.Parse<Mood>(m.Groups[2].Value));
    }

    /// <summary>
    /// Climbs from the script's own class through its bases, looking at one class at a time,
    /// because reflection does not list a base class's private properties on a derived type. A
    /// property of the same name but another type is passed over.
    /// </summary>
    private static Speaker SpeakerOf(object script, string name)
    {
        for (var t = script.GetType(); t is not null; t = t.BaseType)
        {
            var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (p is not null && p.PropertyType == typeof(Speaker)) return (Speaker)p.GetValue(script)!;
        }
        throw new InvalidOperationException($"{script.GetType().Name} has no speaker {name}");
    }

    [Fact]
    public void Every_mood_a_script_names_is_drawn_for_the_one_who_says_it()
    {
        var scripts = new List<(object script, string file)>();
        var stages = _t.Game.StageScreen.Stages;
        for (int i = 0; i < stages.Count; i++)
        {
            var stage = stages[i].GetComponent<Stage>()!;
            // The path is built from the class name, so a stage class must stay in a source file
            // of the same name, or reading it fails.
            scripts.Add((stage, $"src/Valnesia/Stages/{stage.GetType().Name}.cs"));
        }
        scripts.Add((_t.Game.Opening, "src/Valnesia/Novel/Opening.cs"));

        // Gathered over all the scripts before anything is asserted, so one run lists every face
        // still to be drawn.
        var missing = new List<string>();
        int lines = 0;
        foreach (var (script, file) in scripts)
            foreach (var (_, name, mood) in MoodLines(file))
            {
                lines++;
                var speaker = SpeakerOf(script, name);
                if (!speaker.Draws(mood))
                    missing.Add($"{file}: {name} says a line {mood}, but {speaker.Face?.Name ?? "(no face)"}-{mood.Suffix()} is not drawn");
            }
        // Without this the test would pass on nothing if the expression stopped matching the way
        // scripts are written.
        Assert.True(lines > 0, "no script names a mood");
        Assert.Empty(missing);
    }
}
