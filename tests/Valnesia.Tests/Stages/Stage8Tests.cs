/*
 * Plays stage 8 through play scripts and checks what the player reads and sees: the order of the
 * closing lines, the face the hero speaks with, the black knight's picture, and what a retry puts
 * back. Some tests read the runner's text output line by line, others look at the stage's objects
 * once a script has run. Each test starts its own TestGame with ClearedStageNumber 7 in its
 * preferences, and a nonzero code from Run fails it with the output as the message. Further
 * scripts run on the same game carry on where the last one stopped, so only the first names the
 * stage.
 */
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Stages;

/// <summary>Stage 8's closing lines, counted over a whole route played through the play-script runner.</summary>
public class Stage8Tests
{
    /// <summary>
    /// The stage command is kept apart from the taps so that the route can also run on a game
    /// already in the stage. The raw string drops the indentation of its closing quotes, so each
    /// command begins its line.
    /// </summary>
    private const string RuthlessRoute = "stage 8\n" + RuthlessRouteInStage;

    /// <summary>The shabby halberd's route to the ruthless ending, from the stage's start.</summary>
    internal const string RuthlessRouteInStage = """
        tap OnClickWeaponShopDoor
        tap OnClickWeaponShopkeeper
        choose 買わない
        tap OnClickExitWeaponShop
        tap OnClickBoguyaDoor
        tap OnClickBoguyaShopKeeper
        choose 買う
        tap OnClickExitBoguya
        tap OnClickBlackKnight
        choose 返さない
        expect end RuthlessHero
        """;

    [Fact]
    public void The_ruthless_hero_ending_says_again_on_its_own_that_nobody_could_kill_him()
    {
        using var t = new TestGame(f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 7}}"));
        var output = new StringWriter();
        int code = new PlayScriptRunner(t.Game, output).Run(RuthlessRoute);
        Assert.True(code == 0, output.ToString());

        // Splitting on '\n' leaves a '\r' at the end of a line where the platform writes "\r\n",
        // which is why the whole-line checks below trim it.
        var says = output.ToString().Split('\n').Where(l => l.StartsWith("say ")).ToList();
        // The hunt's message ends with the sentence, which then stands alone before the hero's question.
        int hunted = says.FindIndex(l => l.Contains("勇者討伐隊が組まれた。"));
        // If the hunt's message is missing, the index is -1 and this lookup throws, so the test
        // still fails. The offsets +1 and +2 pin the three lines as direct neighbours.
        Assert.EndsWith("しかし、不死身の勇者を倒すことは誰にもできなかった。", says[hunted].TrimEnd('\r'));
        Assert.Equal("say - none しかし、不死身の勇者を倒すことは誰にもできなかった。", says[hunted + 1].TrimEnd('\r'));
        Assert.Contains("人間って恩知らずなのかな？", says[hunted + 2]);
    }

    /// <summary>Each "say" line of a route, with the black knight's picture while it stood (the runner writes what is on screen as it answers a message).</summary>
    private static List<(string Say, string? BlackKnight)> Says(string route)
    {
        using var t = new TestGame(f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 7}}"));
        var output = new StringWriter();
        Assert.True(new PlayScriptRunner(t.Game, output).Run(route) == 0, output.ToString());
        var says = new List<(string, string?)>();
        // Stays null until a scene line shows the black knight, and goes back to null when a later
        // scene line lacks her.
        string? knight = null;
        foreach (var line in output.ToString().Split('\n').Select(l => l.TrimEnd('\r')))
        {
            if (line.StartsWith("scene "))
            {
                // Cutting at both '=' and '@' leaves the picture at index 1:
                // "BlackKnight=stage8/black-knight@..." gives "stage8/black-knight".
                knight = line.Split(' ').FirstOrDefault(f => f.StartsWith("BlackKnight="))?.Split('=', '@')[1];
                // The scene line comes after the message it belongs to, so it corrects the entry
                // already added. The same value then carries over to the messages that follow,
                // until the next scene line.
                if (says.Count > 0) says[^1] = (says[^1].Item1, knight);
            }
            else if (line.StartsWith("say ")) says.Add((line, knight));
        }
        return says;
    }

    [Theory]
    [InlineData("買う", "勇者は身ぐるみはがされた。")]
    [InlineData("買わない", null)]
    public void The_hero_speaks_in_his_own_clothes_until_the_halberd_keeper_has_taken_them(string atTheHalberdShop, string? stripped)
    {
        var says = Says($"stage 8\ntap OnClickWeaponShopDoor\ntap OnClickWeaponShopkeeper\nchoose {atTheHalberdShop}\n" +
                        "tap OnClickExitWeaponShop\ntap OnClickBoguyaDoor\ntap OnClickBoguyaShopKeeper\nchoose 買う");
        // With no stripping expected, the bound is the number of lines, so every line counts as
        // spoken before it.
        int strippedAt = stripped is null ? says.Count : says.FindIndex(s => s.Say.Contains(stripped));
        Assert.True(strippedAt > 0);
        // In this stage only the hero speaks from the left.
        var hero = says.Select((s, i) => (s.Say, i)).Where(s => s.Say.Split(' ')[2] == "left").ToList();
        // At least one line by the hero must come after the stripping, or the loop below could
        // pass without ever seeing the underwear face.
        Assert.Contains(hero, h => h.i > strippedAt || stripped is null);
        foreach (var (say, i) in hero)
            Assert.True(say.StartsWith(i < strippedAt ? "say common/hero_face" : "say stage8/hero_face-underwear"), say);
    }

    [Theory]
    [InlineData("返す", "stage8/black-knight")]
    [InlineData("返さない", "stage8/black-knight_unarmed")]
    public void The_black_knight_holds_her_halberd_and_shield_only_while_they_are_hers(string answer, string atTheEnd)
    {
        var says = Says("stage 8\ntap OnClickWeaponShopDoor\ntap OnClickWeaponShopkeeper\nchoose 買わない\ntap OnClickExitWeaponShop\n" +
                        $"tap OnClickBoguyaDoor\ntap OnClickBoguyaShopKeeper\nchoose 買う\ntap OnClickExitBoguya\ntap OnClickBlackKnight\nchoose {answer}");
        string Knight(string line) => says.First(s => s.Say.Contains(line)).BlackKnight!;
        Assert.Equal("stage8/black-knight", Knight("ここで会ったのも何かの縁"));
        Assert.Equal("stage8/black-knight_unarmed", Knight("勇者は黒騎士から最高の矛と盾をもらった。"));
        Assert.Equal("stage8/black-knight_unarmed", Knight("じゃあ武器を返してほしいんだけど"));
        // The two answers part only here: giving the weapons back returns her to the armed
        // picture, refusing leaves the unarmed one in place.
        Assert.Equal(atTheEnd, Knight(answer == "返す" ? "ありがとう！！返してくれて！！" : "くそぉお！！汚いぞ勇者め！！"));
    }

    [Fact]
    public void After_the_report_a_retry_hides_the_knight_at_his_place_the_rooms_and_the_black_knight()
    {
        using var t = new TestGame(f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 7}}"));
        // Each call makes a new runner, but progress lives in t.Game, so the scripts add up to one
        // play.
        void Play(string script)
        {
            var output = new StringWriter();
            Assert.True(new PlayScriptRunner(t.Game, output).Run(script) == 0, output.ToString());
        }
        // Asked for again after each script rather than held, so the checks look at the stage the
        // screen has now.
        Stage8 Stage() => Assert.IsType<Stage8>(t.Game.StageScreen.CurrentStage);

        Play("stage 8");
        float knightX = Stage()._knight.Element.AnchoredPosition.X;
        // The knight must start away from the "Arresting" mark, or finding him back at knightX
        // after the retry would prove nothing.
        Assert.NotEqual(Stage()._knight.Element.Mark("Arresting").X, knightX);

        Play("tap OnClickWeaponShopDoor\ntap OnClickWeaponShopkeeper\nchoose 買う\ntap OnClickExitWeaponShop\ntap OnClickBoguyaDoor\n" +
             "tap OnClickBoguyaShopKeeper\nchoose 買う\nexpect end KnightReport");
        Assert.True(Stage()._knight.Element.ActiveSelf);
        Assert.Equal(Stage()._knight.Element.Mark("Arresting").X, Stage()._knight.Element.AnchoredPosition.X);

        Play("retry");
        var s = Stage();
        Assert.False(s._knight.Element.ActiveSelf);
        Assert.Equal(knightX, s._knight.Element.AnchoredPosition.X);
        Assert.False(s._weaponShopRoom.Element.ActiveSelf);
        Assert.False(s._shieldShopRoom.Element.ActiveSelf);
        Assert.Equal(Stage8.Gear.None, s.Halberd);
        Assert.Equal(Stage8.Gear.None, s.Shield);

        // The clear fades the black knight out; the next play shows her whole again once she comes.
        Play("tap OnClickWeaponShopDoor\ntap OnClickWeaponShopkeeper\nchoose 買わない\ntap OnClickExitWeaponShop\ntap OnClickBoguyaDoor\n" +
             "tap OnClickBoguyaShopKeeper\nchoose 買う\ntap OnClickExitBoguya\ntap OnClickBlackKnight\nchoose 返す\nexpect clear");
        // Her alpha has to be 0 here for the check after the retry to show that it was restored.
        // There she is inactive yet opaque, as hiding and fading are separate states.
        Assert.Equal(0f, Stage()._blackKnight.Color.A);
        Play("retry");
        Assert.False(Stage()._blackKnight.Element.ActiveSelf);
        Assert.Equal(1f, Stage()._blackKnight.Color.A);
    }

    [Fact]
    public void The_shield_keeper_trembles_and_ends_where_she_stood_and_keeps_nothing()
    {
        using var t = new TestGame(f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 7}}"));
        var output = new StringWriter();
        var runner = new PlayScriptRunner(t.Game, output);
        Assert.True(runner.Run("stage 8\ntap OnClickWeaponShopDoor\ntap OnClickWeaponShopkeeper\nchoose 買う\ntap OnClickExitWeaponShop\ntap OnClickBoguyaDoor") == 0, output.ToString());
        var stage = Assert.IsType<Stage8>(t.Game.StageScreen.CurrentStage);
        // Noted once the shop is open and before the drop that sets her trembling, so any offset
        // left over from the shaking shows as a difference.
        var place = stage._shieldShopkeeper.AnchoredPosition;

        // This second runner goes on in the same game and writes to the same output, so a failure
        // message holds both scripts.
        Assert.True(new PlayScriptRunner(t.Game, output).Run("drop _goodHalberdDef OnDropBoguyaShopkeeper\nchoose いい矛でしょ？\nexpect item _goodHalberdDef") == 0, output.ToString());
        Assert.Equal(place, stage._shieldShopkeeper.AnchoredPosition);
        Assert.Equal(Stage8.Gear.None, stage.Shield);
    }
}
