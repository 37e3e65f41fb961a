using System.Globalization;
using System.Text;
using Valnesia.Engine.Scene;
using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>
/// The way back to the last choice: the moment a question stood is brought back exactly, the
/// progress is never lowered, and it happens between two frames whatever the play's length.
/// </summary>
public class BackToChoiceTests
{
    /// <summary>
    /// Routes that stop at a question, then answer it and go on to an ending: one for each kind of
    /// state that must come back (the inventory, the tavern's clock, a timed answer on a paged view,
    /// rooms walked through, the melt clock, a long last stage).
    /// </summary>
    public static IEnumerable<object[]> Routes() => new[]
    {
        new object[] { "stage 2 paint", "given cleared 1", "stage 2;choose 毎日一万;tap OnClickPaint;tap OnClickWoman", "choose 出る" },
        new object[] { "stage 3 clock", "given cleared 2", "stage 3;wait 20;tap OnClickWarrior", "choose さそう;tap OnClickWomanShopKeeper" },
        new object[] { "stage 7 timed", "given cleared 6", "stage 7;view 1;choose 断る", "wait 3;choose 恋人" },
        new object[] { "stage 8 rooms", "given cleared 7", "stage 8;tap OnClickWeaponShopDoor;tap OnClickWeaponShopkeeper;choose 買わない;tap OnClickExitWeaponShop;tap OnClickBoguyaDoor;tap OnClickBoguyaShopKeeper;choose 買う;tap OnClickExitBoguya;tap OnClickBlackKnight", "choose 返さない" },
        new object[] { "stage 11 melt", "given cleared 10", "stage 11;wait 61", "choose 助けない" },
        new object[] { "stage 13 long", "given cleared 12", "stage 13;tap OnClickQueen;choose 戦う", "choose 戦う;tap OnClickLetter;drop _elixirDef OnDropQueen" },
        new object[] { "skip held", "given cleared 1", "stage 2;skip on;choose 毎日一万;skip off;tap OnClickWoman", "choose 出る" },
    };

    private sealed class Run : IDisposable
    {
        private readonly string _folder = Directory.CreateTempSubdirectory("valnesia-back-").FullName;
        public readonly HeadlessGame Game;
        public readonly PlayScriptRunner Runner;
        public readonly StringWriter Out = new();

        public Run(string given)
        {
            Game = new HeadlessGame(_folder);
            Runner = new PlayScriptRunner(Game, Out, timed: true);
            Runner.ApplyGivenLines(given.Split(';'));
            Runner.Begin();
        }

        public void Do(string commands)
        {
            foreach (var c in commands.Split(';')) Runner.Step(c);
        }

        public void Dispose() => Directory.Delete(_folder, true);
    }

    /// <summary>Everything of the stage screen and the message window a player could see or the play depends on.</summary>
    private static string Snapshot(HeadlessGame game)
    {
        var s = new StringBuilder();
        var screen = game.StageScreen;
        var stage = screen.CurrentStage!;
        string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        void Walk(Element e, string path)
        {
            path += "/" + e.Name;
            // What is hidden is not seen, and whatever shows it again sets it up first.
            if (!e.ActiveSelf || e.FadeGroup is { Alpha: 0 })
            {
                s.Append(path).Append(" off\n");
                return;
            }
            s.Append(path).Append(' ')
                .Append(F(e.AnchoredPosition.X)).Append(',').Append(F(e.AnchoredPosition.Y)).Append(' ')
                .Append(F(e.LocalScale.X)).Append(',').Append(F(e.LocalScale.Y)).Append(' ').Append(F(e.RotationZ));
            foreach (var c in e.Components)
                switch (c)
                {
                    case Image i: s.Append(" img ").Append(i.Sprite?.Name).Append(' ').Append(i.Color); break;
                    case Text t: s.Append(" text ").Append(t.Content).Append(' ').Append(t.MaxVisibleChars); break;
                    case FadeGroup g: s.Append(" fade ").Append(F(g.Alpha)); break;
                }
            s.Append('\n');
            foreach (var c in e.Children) Walk(c, path);
        }
        Walk(screen.Element, "");
        Walk(game.Window.Element, "");
        s.Append("clock ").Append(stage.Clock.Seconds.ToString("R", CultureInfo.InvariantCulture))
            .Append(" answer clock ").Append(stage.AnswerClock.Seconds.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        s.Append("items ").AppendJoin(",", screen.Items.Select(i => i.itemName)).Append('\n');
        s.Append("view ").Append(screen.CurrentViewIndex).Append('\n');
        s.Append("history ").AppendJoin(" / ", game.Window.History.Entries.Select(h => h.Text)).Append('\n');
        s.Append("options ").AppendJoin(" | ", game.Window.OfferedOptions).Append(' ').Append(game.Window.IsWaitingForOption).Append('\n');
        // The music, and the place in it (to the millisecond): after an ending stopped it, it comes back where it had got to.
        var music = game.Sound.Music;
        s.Append("music ").Append(music.IsPlaying ? $"{music.Clip?.Name} at {music.Time.ToString("0.000", CultureInfo.InvariantCulture)} s" : "-").Append('\n');
        s.Append("skip switch ").Append(game.App.SkipSwitch).Append('\n');
        return s.ToString();
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_question_comes_back_exactly_as_it_stood(string name, string given, string toQuestion, string toEnding)
    {
        Bounded.Within(60, "the way back on " + name, () =>
        {
            using var run = new Run(given);
            run.Do(toQuestion);
            Assert.True(run.Game.Window.IsWaitingForOption, $"{name}: no question at the end of the route\n{run.Out}");
            var before = Snapshot(run.Game);
            var prefsBefore = run.Game.Session.Services.Prefs.Ints.ToDictionary(p => p.Key, p => p.Value);
            int readBefore = run.Game.App.ReadMessages.Count;

            Ends.End? reached = null;
            run.Game.StageScreen.EndingRecorded += e => reached = e;
            run.Do(toEnding);
            Assert.True(run.Game.StageScreen.EndScreens.gameOverView.Element.ActiveInHierarchy, $"{name}: no ending\n{run.Out}");
            var prefsAtEnd = run.Game.Session.Services.Prefs.Ints.ToDictionary(p => p.Key, p => p.Value);
            int readAtEnd = run.Game.App.ReadMessages.Count;
            Assert.True(run.Game.StageScreen.Rewind.CanGoBack, name);

            int linesBeforeBack = run.Out.ToString().Split('\n').Length;
            run.Do("back");
            Assert.Null(run.Game.StageScreen.Rewind.LastFailure);
            var after = Snapshot(run.Game);
            var firstDifference = before.Split('\n').Zip(after.Split('\n')).FirstOrDefault(p => p.First != p.Second);
            Assert.True(before == after, $"{name}: first difference\n  at the question: {firstDifference.First}\n  after the way back: {firstDifference.Second}");

            // The ending just reached stays seen; nothing saved is lowered, nothing read is forgotten.
            var prefsAfter = run.Game.Session.Services.Prefs.Ints;
            foreach (var (key, value) in prefsAtEnd) Assert.True(prefsAfter.TryGetValue(key, out var v) && v == value, $"{name}: {key} went from {value} to {v}");
            Assert.NotNull(reached);
            Assert.Equal(1, prefsAfter[Progress.PrefEnd + reached.Value.Title]);
            Assert.True(run.Game.App.Progress.IsSeen((Ends.EndType)reached.Value.Index));
            Assert.All(prefsBefore, p => Assert.True(prefsAfter[p.Key] >= p.Value || p.Key == Progress.PrefEnabledAudio, $"{name}: {p.Key} was lowered"));
            Assert.Equal(readAtEnd, run.Game.App.ReadMessages.Count);
            Assert.True(readAtEnd >= readBefore);

            // Between the tap and the question, nothing was said or heard but the tap's own sound and the music put back on.
            var lines = run.Out.ToString().Split('\n').Skip(linesBeforeBack - 1)
                .Select(l => l.Split(' ', 2).ElementAtOrDefault(1) ?? "").Where(l => l.Length > 0).ToList();
            Assert.DoesNotContain(lines, l => l.StartsWith("say ") || l.StartsWith("item ") || l.StartsWith("end "));
            Assert.All(lines.Where(l => l.StartsWith("sound ")), l => Assert.Contains(l, new[] { "sound PositiveButtonSe", "sound " + run.Game.Sound.Music.Clip?.Name }));
        });
    }

    [Fact]
    public void The_other_answer_then_plays_as_it_does_from_the_start()
    {
        // Stage 7: the answer picked after the way back says and sounds, line for line and second
        // for second after the pick, what it does on a play that never went back.
        static List<string> AfterPick(string transcript, string pick)
        {
            var lines = transcript.Split('\n').Where(l => l.Length > 0).ToList();
            int at = lines.FindLastIndex(l => l.Contains($"tap option \"{pick}\""));
            double t0 = double.Parse(lines[at].Split(' ')[0], CultureInfo.InvariantCulture);
            return lines.Skip(at).TakeWhile(l => !l.Contains(" clear ") && !l.Contains("passed,"))
                .Select(l => (double.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture) - t0).ToString("0.000", CultureInfo.InvariantCulture) + " " + l.Split(' ', 2)[1])
                .ToList();
        }
        var (code1, direct) = PlayScriptTests.RunScript("given cleared 6\nstage 7\nview 1\nchoose 断る\nwait 3\nchoose 友達\nexpect clear\n", timed: true);
        var (code2, back) = PlayScriptTests.RunScript("given cleared 6\nstage 7\nview 1\nchoose 断る\nwait 3\nchoose 恋人\nexpect end AllHeared\nback\nwait 3\nchoose 友達\nexpect clear\n", timed: true);
        Assert.True(code1 == 0, direct);
        Assert.True(code2 == 0, back);
        Assert.Equal(AfterPick(direct, "友達"), AfterPick(back, "友達"));
    }

    [Fact]
    public void There_is_no_way_back_before_an_answer_nor_after_leaving_the_play()
    {
        Bounded.Within(60, "stage 2 and its menu", () =>
        {
            using var run = new Run("given cleared 1");
            run.Do("stage 2");
            var screen = run.Game.StageScreen;
            Assert.False(screen.Rewind.CanGoBack);
            run.Do("choose 毎日一万;tap OnClickPaint");
            Assert.True(screen.Rewind.CanGoBack);
            run.Do("menu");
            Assert.True(screen.menuPanel.Find(StageScreenMgr.BackToChoiceButton)!.ActiveSelf);
            run.Do("retry");
            // A retry is a new play: the answers of the last one are gone with it.
            Assert.False(screen.Rewind.CanGoBack);
            run.Do("choose 毎日一万;tap OnClickPaint");
            Assert.True(screen.Rewind.CanGoBack);
            run.Do("menu;title");
            Assert.False(screen.Rewind.CanGoBack);
            var e = Assert.Throws<PlayScriptException>(() => run.Do("back"));
            Assert.Contains("back-to-choice", e.Message);
        });
    }

    [Fact]
    public void An_ending_with_no_answer_before_it_has_no_way_back_on_its_view()
    {
        Bounded.Within(60, "stage 11's fire general", () =>
        {
            // Stage 11: the fire general is fought without a question.
            using var run = new Run("given cleared 10");
            run.Do("stage 11;tap OnClickFireMan");
            var screen = run.Game.StageScreen;
            Assert.True(screen.EndScreens.gameOverView.Element.ActiveInHierarchy);
            Assert.False(screen.EndScreens.gameOverGroup.Element.Find(StageScreenMgr.BackToChoiceButton)!.ActiveSelf);
            Assert.True(screen.EndScreens.gameOverGroup.Element.Find("RetryBtn")!.ActiveSelf);
        });
    }

    /// <summary>Every kept route to an ending, cut at its first ending (and the notice, when it comes).</summary>
    public static IEnumerable<object[]> EndingRoutes()
    {
        var folder = Path.Combine(PlayScriptTests.RepoRoot(), "tests", "playscripts");
        foreach (var file in Directory.EnumerateFiles(folder, "stage*.play").Order(StringComparer.Ordinal))
        {
            var lines = File.ReadAllLines(file);
            int end = Array.FindIndex(lines, l => l.StartsWith("expect end "));
            if (end < 0 || Path.GetFileName(file).Contains("_back")) continue;
            if (end + 1 < lines.Length && lines[end + 1].Trim() == "notice") end++;
            yield return new object[] { Path.GetFileName(file), string.Join("\n", lines.Take(end + 1)) };
        }
    }

    /// <summary>
    /// Along every kept route: an ending that came after an answer in its play goes back to that
    /// answer's question; one that came with no answer in its play has no way back on its view.
    /// </summary>
    [Theory]
    [MemberData(nameof(EndingRoutes))]
    public void Every_route_to_an_ending_goes_back_to_its_last_question_if_it_had_one(string file, string route)
    {
        var commands = route.Split('\n').Select(l => l.Split('#')[0].Trim()).ToList();
        int playStart = commands.FindLastIndex(l => l.StartsWith("stage ") || l is "retry" or "next");
        var lastChoice = commands.Skip(playStart + 1).LastOrDefault(l => l.StartsWith("choose "));
        var (code, transcript) = PlayScriptTests.RunScript(route + "\nback\n", name: file);
        if (lastChoice is null)
        {
            Assert.Contains("no back-to-choice button is shown", transcript);
            return;
        }
        Assert.True(code == 0, transcript);
        // The answers the runner writes once the question stands again hold the one picked last.
        var after = transcript.Split('\n').Last(l => l.StartsWith("options "));
        Assert.Contains(lastChoice["choose ".Length..], after.Split(" | ").Select(o => o.Replace("options ", "")));
    }
}
