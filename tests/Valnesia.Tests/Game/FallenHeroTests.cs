using Valnesia.Engine.Scene;
using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>
/// The game-over view's fallen hero is the only hero on screen: the stage's own figures of him go
/// while the view is up and are back when the stage is entered again; he falls in what he has on.
/// </summary>
public class FallenHeroTests
{
    private const string Fallen = "common/hero_gameover";

    private static TestGame Cleared(int stages) =>
        new(f => TestGame.WritePrefs(f, "{\"ints\":{\"ClearedStageNumber\":" + stages + "}}"), new DebugFlags(SkipOpening: true));

    [Theory]
    [InlineData("common/hero", true)]
    [InlineData("common/hero_boy", true)]
    [InlineData("stage10/hero_girl", true)]
    [InlineData("common/hero_gameover", true)]
    [InlineData("common/hero_face", false)]
    [InlineData("common/hero_face-boy-crying", false)]
    [InlineData("stage14/hero_face-500y", false)]
    [InlineData("stage5/ex-hero_bodyguard", false)]
    [InlineData("stage13/fx_hero-slash_01", false)]
    [InlineData("common/heroine", false)]
    public void The_hero_is_the_picture_named_after_him_or_a_variant_of_it_never_a_face(string sprite, bool isHero) =>
        Assert.Equal(isHero, HeroPictures.IsHero(sprite));

    [Fact]
    public void Every_outfit_has_its_picture_of_the_fallen_hero()
    {
        using var t = new TestGame();
        var assets = t.Game.World.Provided<ISceneAssets>();
        Assert.Equal(Fallen, t.Game.StageScreen.EndScreens.gameOverHero.Image!.Sprite!.Name);
        foreach (var outfit in Enum.GetValues<Outfit>())
        {
            var name = HeroPictures.InOutfit(Fallen, outfit);
            var picture = assets.GetSprite(name);
            Assert.True(picture is not null, $"{outfit}: {name} is not drawn");
            // Drawn on the view's own frame, so he sits where the usual picture sits.
            var usual = assets.GetSprite(Fallen)!;
            Assert.Equal((usual.Width, usual.Height), (picture!.Width, picture.Height));
        }
    }

    [Theory]
    // The boy of stage 1, the hero in the demon king's hall.
    [InlineData(1, "stage 1\ntap OnClickQueen\nchoose 今すぐ死ぬ\nexpect end LimitedLife")]
    [InlineData(13, "stage 13\ntap OnClickQueen\nchoose 戦う\nchoose 戦う\ntap OnClickLetter\ndrop _elixirDef OnDropSilver\nexpect end Silver")]
    public void Under_the_game_over_view_the_stages_hero_is_gone_and_a_retry_brings_him_back(int stage, string toTheEnd)
    {
        using var t = Cleared(stage - 1);
        t.RunScript(toTheEnd);
        var screen = t.Game.StageScreen;
        var played = screen.CurrentStage!;
        Assert.True(screen.EndScreens.gameOverView.Element.ActiveInHierarchy);
        Assert.True(screen.EndScreens.gameOverHero.LocalScale.Y > 0, "the fallen hero is not shown");
        Assert.Empty(played.ShownHeroFigures());
        Assert.DoesNotContain(SceneLines.Figures(screen.stageRoot), f => HeroPictures.IsHero(f.Picture));

        t.RunScript("retry");
        Assert.False(screen.EndScreens.gameOverView.Element.ActiveInHierarchy);
        Assert.Contains(SceneLines.Figures(screen.stageRoot), f => HeroPictures.IsHero(f.Picture));
    }

    [Fact]
    public void The_way_back_to_the_choice_brings_the_hero_back_where_he_stood()
    {
        using var t = Cleared(12);
        t.RunScript("stage 13\ntap OnClickQueen\nchoose 戦う\nchoose もらう\nexpect end HalfWorld");
        var screen = t.Game.StageScreen;
        Assert.Empty(screen.CurrentStage!.ShownHeroFigures());
        t.RunScript("back\nexpect options もらう | 戦う");
        var hero = Assert.Single(SceneLines.Figures(screen.stageRoot), f => HeroPictures.IsHero(f.Picture));
        Assert.Equal(("Hero", "common/hero"), (hero.Name, hero.Picture));
    }

    [Fact]
    public void Stripped_for_the_good_halberd_he_falls_in_his_underwear_and_a_retry_dresses_him_again()
    {
        using var t = Cleared(7);
        var fallen = t.Game.StageScreen.EndScreens.gameOverHero.Image!;
        t.RunScript("""
            stage 8
            tap OnClickWeaponShopDoor
            tap OnClickWeaponShopkeeper
            choose 買う
            tap OnClickExitWeaponShop
            tap OnClickBoguyaDoor
            tap OnClickBoguyaShopKeeper
            choose 買う
            expect end KnightReport
            """);
        Assert.Equal(HeroPictures.InOutfit(Fallen, Outfit.Underwear), fallen.Sprite!.Name);

        // Another play, in which he keeps his clothes: the shabby halberd costs only half his money.
        t.RunScript("retry\n" + Stages.Stage8Tests.RuthlessRouteInStage);
        Assert.Equal(Fallen, fallen.Sprite!.Name);
    }

    [Theory]
    // Stopped, the man forces the potion on the hero: she falls a girl.
    [InlineData("tap OnClickMiddleAgedMan\nchoose 止める\nexpect end HeroGirl", Outfit.Girl)]
    // Drunk of her own will, then burnt by the dragon before the gate: still a girl.
    [InlineData("tap OnClickRedGirl\ndrop _redGirlDef OnDropMiddleAgedMan\nchoose 自分に使う\ntap OnClickDragon\nchoose 大変ですね\nexpect end DarkFlame", Outfit.Girl)]
    // Burnt before any potion: the boy.
    [InlineData("tap OnClickDragon\nchoose 大変ですね\nexpect end DarkFlame", Outfit.Usual)]
    // The potion given to the slime leaves the hero a boy.
    [InlineData("tap OnClickRedGirl\ndrop _redGirlDef OnDropMiddleAgedMan\nchoose ゴールドスライムに使う\nexpect end Curiosity", Outfit.Usual)]
    public void In_stage_10_the_hero_falls_a_girl_once_the_potion_has_turned_him_and_a_retry_makes_him_a_boy_again(string toTheEnd, Outfit outfit)
    {
        using var t = Cleared(9);
        var fallen = t.Game.StageScreen.EndScreens.gameOverHero.Image!;
        t.RunScript("stage 10\n" + toTheEnd);
        Assert.Equal(HeroPictures.InOutfit(Fallen, outfit), fallen.Sprite!.Name);

        // Another play that ends as a boy: he falls in his own clothes.
        t.RunScript("retry\ntap OnClickDragon\nchoose 大変ですね\nexpect end DarkFlame");
        Assert.Equal(Fallen, fallen.Sprite!.Name);
    }
}
