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
    public void The_ruthless_hero_ending_tells_that_nobody_could_kill_him_once()
    {
        using var t = new TestGame(f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 7}}"));
        var output = new StringWriter();
        int code = new PlayScriptRunner(t.Game, output).Run(RuthlessRoute);
        Assert.True(code == 0, output.ToString());

        var says = output.ToString().Split('\n').Where(l => l.StartsWith("say ")).ToList();
        Assert.Single(says, l => l.Contains("不死身の勇者を倒すことは誰にもできなかった。"));
        // The ending goes on from that message to the hero's question, with nothing between.
        int hunted = says.FindIndex(l => l.Contains("勇者討伐隊が組まれた。"));
        Assert.Contains("人間って恩知らずなのかな？", says[hunted + 1]);
    }
}
