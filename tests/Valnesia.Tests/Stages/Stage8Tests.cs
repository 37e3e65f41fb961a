using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Stages;

/// <summary>Stage 8's closing lines, counted over a whole route played through the play-script runner.</summary>
public class Stage8Tests
{
    private const string RuthlessRoute = """
        stage 8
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

        var says = output.ToString().Split('\n').Where(l => l.StartsWith("say ")).ToList();
        // The hunt's message ends with the sentence, which then stands alone before the hero's question.
        int hunted = says.FindIndex(l => l.Contains("勇者討伐隊が組まれた。"));
        Assert.EndsWith("しかし、不死身の勇者を倒すことは誰にもできなかった。", says[hunted].TrimEnd('\r'));
        Assert.Equal("say - none しかし、不死身の勇者を倒すことは誰にもできなかった。", says[hunted + 1].TrimEnd('\r'));
        Assert.Contains("人間って恩知らずなのかな？", says[hunted + 2]);
    }

    [Fact]
    public void After_the_report_a_retry_hides_the_knight_at_his_place_the_rooms_and_the_black_knight()
    {
        using var t = new TestGame(f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 7}}"));
        void Play(string script)
        {
            var output = new StringWriter();
            Assert.True(new PlayScriptRunner(t.Game, output).Run(script) == 0, output.ToString());
        }
        Stage8 Stage() => Assert.IsType<Stage8>(t.Game.StageScreen.CurrentStage);

        Play("stage 8");
        float knightX = Stage()._knight.Element.AnchoredPosition.X;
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
        var place = stage._shieldShopkeeper.AnchoredPosition;

        Assert.True(new PlayScriptRunner(t.Game, output).Run("drop _goodHalberdDef OnDropBoguyaShopkeeper\nchoose いい矛でしょ？\nexpect item _goodHalberdDef") == 0, output.ToString());
        Assert.Equal(place, stage._shieldShopkeeper.AnchoredPosition);
        Assert.Equal(Stage8.Gear.None, stage.Shield);
    }
}
