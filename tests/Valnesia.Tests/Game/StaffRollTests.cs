using System.Text.RegularExpressions;
using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>The staff roll after the true ending: what it names, when it comes, how it ends.</summary>
public sealed class StaffRollTests
{
    /// <summary>The components the published build's notices list, by their headings (without versions).</summary>
    private static List<string> ShippedComponents()
    {
        var lines = File.ReadAllLines(Path.Combine(PlayScriptTests.RepoRoot(), "src", "Valnesia.Desktop", "THIRD-PARTY-NOTICES.txt"));
        var names = new List<string>();
        for (int i = 0; i + 1 < lines.Length; i++)
            // A component's heading: under a rule, over its licence line.
            if (lines[i].StartsWith("=====") && i + 2 < lines.Length && lines[i + 2].StartsWith("Licence:"))
                names.Add(lines[i + 1].Trim());
        return names;
    }

    [Fact]
    public void The_roll_names_the_makers_and_every_part_the_published_build_ships()
    {
        var roll = string.Join("\n", StaffRoll.Lines);
        Assert.Contains("the Valnesia project", roll);
        var components = ShippedComponents();
        Assert.True(components.Count >= 10, string.Join(", ", components));
        foreach (var heading in components)
        {
            // "SkiaSharp 4.155.0 and Skia" → SkiaSharp, Skia; "MotoyaLMaruberi (the game's font)" → MotoyaLMaruberi.
            var name = Regex.Replace(Regex.Replace(heading, @"\(.*?\)", ""), @"\s\d+(\.\d+)+", "").Trim();
            foreach (var part in name.Split(" and "))
                Assert.True(roll.Contains(part.Trim(), StringComparison.OrdinalIgnoreCase), $"the roll does not name {part.Trim()} (from \"{heading}\")");
        }
    }

    private static (TestGame T, StaffRoll Roll) AtTheTrueEnd()
    {
        var t = new TestGame(f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 12}}"), new DebugFlags(SkipOpening: true));
        t.EnterStage(1);
        var g = t.Game;
        t.PlayUntil(() => !g.StageScreen.CurrentStage!.IsNovel, 30);
        g.Window.Element.Show();
        g.World.Routines.Start(g.StageScreen.Element, g.StageScreen.GoToEnd(Ends.EndType.TrueEnd, false, false));
        Assert.True(g.Driver.RunUntil(() => g.Window.IsWaitingForMessageTap && g.Window.CurrentMessage.StartsWith("END No.40"), 5));
        g.Driver.Tap(g.Window.novelBtnFilter);
        var roll = g.StageScreen.EndScreens.staffRoll!;
        Assert.True(g.Driver.RunUntil(() => roll.IsRolling, 2));
        return (t, roll);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("Enter")]
    [InlineData("Esc")]
    [InlineData("nothing")]
    public void After_the_true_ending_the_roll_plays_to_music_and_ends_on_a_click_a_key_or_by_itself(string how)
    {
        var (t, roll) = AtTheTrueEnd();
        using var _ = t;
        var g = t.Game;
        Assert.True(t.App.Progress.EndStatuses[Ends.EndType.TrueEnd]); // recorded before the roll
        Assert.Equal(t.Sound.PeaceBgm.Name, g.Recorder.Played[^1].Clip);
        g.Driver.RunFor(1);
        Assert.True(roll.IsRolling);
        Assert.False(g.StageScreen.EndScreens.gameOverView.Element.ActiveInHierarchy);
        switch (how)
        {
            case "click": g.Driver.TapAt(new System.Numerics.Vector2(300, -200)); break;
            case "Enter": Assert.True(g.Session.Keys.Press(GameKey.Advance)); break;
            case "Esc": Assert.True(g.Session.Keys.Press(GameKey.Back)); break;
            default: g.Driver.RunFor(StaffRoll.Duration - 1.5f); Assert.True(roll.IsRolling); break;
        }
        Assert.True(g.Driver.RunUntil(() => !roll.Element.ActiveInHierarchy, 3), "the roll did not end");
        Assert.True(g.Driver.RunUntil(() => g.StageScreen.EndScreens.gameOverView.Element.ActiveInHierarchy, 3));
    }
}
