/*
 * Plays stage 10 headlessly through taps, drops and choices, then compares where figures stand and
 * how they look with what was recorded beforehand. xUnit builds a new instance for each test, so
 * each gets its own TestGame, disposed afterwards. Enter has to run first, because the tests start
 * from free play inside the stage. From there a tap or a direct drop call starts a scene, Advance
 * steps through its messages, Choose answers, and Retry restarts the stage so that the recorded
 * values can be checked again.
 */
using System.Numerics;
using Valnesia.Engine.Headless;
using Valnesia.Engine.Scene;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Stages;

/// <summary>
/// The checkpoint of the emotion gates on a headless game whose saved progress opens stage 10:
/// figures that tremble with rage stop when the stage goes, and every entry puts the plaza back as drawn.
/// </summary>
public sealed class Stage10Tests : IDisposable
{
    private readonly TestGame _t = new(
        f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 9}}"),
        new DebugFlags(SkipOpening: true));

    public void Dispose() => _t.Dispose();

    private HeadlessDriver D => _t.Game.Driver;
    private StageScreenMgr Screen => _t.Game.StageScreen;
    private MessageWindow Window => _t.Game.Window;
    /// <summary>
    /// The stage list counts from zero, so stage 10 sits at index 9.
    /// </summary>
    private Stage10 S => (Stage10)Screen.Stages[9].GetComponent<Stage>()!;

    /// <summary>
    /// The assertion stops the test here if a scene is still running, since the taps that follow
    /// need free play.
    /// </summary>
    private void Enter()
    {
        _t.EnterStage(10);
        Assert.False(S.IsNovel);
    }

    /// <summary>
    /// Waits up to 5 s for a choice, then taps the button whose position in the options panel
    /// matches the option's position among those offered. An option that is not offered gives index
    /// -1, which no button has, so the test fails there.
    /// </summary>
    private void Choose(string option)
    {
        Assert.True(D.RunUntil(() => Window.IsTakingAnswer, 5), "no choice came up");
        D.Tap(Window.options.Children[Window.OfferedOptions.ToList().IndexOf(option)]);
    }

    /// <summary>
    /// Calls the handler directly, so a retry can cut into a message that is still up, then runs
    /// 3.2 s so the restart has settled before anything is checked.
    /// </summary>
    private void Retry()
    {
        Screen.OnClickRetryBtn();
        D.RunFor(3.2f);
    }

    [Fact]
    public void The_short_tempered_girl_leaps_up_in_an_arc_and_comes_down_on_the_hero()
    {
        Enter();
        var girl = S._redGirl;
        var standing = girl.AnchoredPosition;
        var landing = girl.Mark("ClingingToTheHero");
        D.Tap(girl);
        _t.Advance("宿屋連れてけぇ！！");
        // Advance stopped on her shout with the message still up; this tap dismisses it and sets
        // off the leap.
        D.Tap(Window.novelBtnFilter);
        var path = new List<Vector2>();
        Assert.True(D.RunUntil(() =>
        {
            // The condition doubles as a recorder: each time the driver polls it, her position is
            // added, so the path holds the flight up to the message that says she clings to him.
            path.Add(girl.AnchoredPosition);
            return Window.IsWaitingForMessageTap && Window.CurrentMessage.Contains("しがみついてきた");
        }, 5), "she never landed");
        Assert.Equal(landing, girl.AnchoredPosition);
        // Over the hero from above, not straight up where she stood: she passes higher than both ends.
        Assert.True(path.Max(p => p.Y) > MathF.Max(standing.Y, landing.Y) + 40);
        // Some sample must lie more than 100 left of her start, still right of the landing point
        // and over 20 above it. A jump straight up followed by a slide along the ground would not
        // pass.
        Assert.Contains(path, p => p.X < standing.X - 100 && p.X > landing.X && p.Y > landing.Y + 20);
        _t.Advance();
        Assert.False(girl.ActiveSelf);
        // She is put back at her own place while hidden, so showing her again needs no further
        // move.
        Assert.Equal(standing, girl.AnchoredPosition);
    }

    [Theory]
    [InlineData("大変ですね")]
    [InlineData("逆鱗をさわる")]
    public void The_dragon_slumps_while_the_hero_answers_him_and_stands_up_again_where_he_was(string answer)
    {
        Enter();
        var drawn = S._dragon.AnchoredPosition;
        D.Tap(S._dragon);
        _t.Advance();
        Assert.True(Window.IsTakingAnswer);
        // The slump is checked while the choice is still open, because answering is what makes him
        // stand up again.
        Assert.Equal(S._dragon.Mark("Slumped"), S._dragon.AnchoredPosition);
        Choose(answer);
        _t.Advance(answer == "大変ですね" ? "なんじゃとぉ？" : "やめてそこは敏感なのじゃ");
        Assert.Equal(drawn, S._dragon.AnchoredPosition);
        Assert.Equal(1f, S._dragon.LocalScale.Y, 3);
    }

    [Theory]
    [InlineData("red girl", "宿屋連れてけぇ！！")]
    [InlineData("dragon", "土下座しながら話せぇ！！")]
    [InlineData("dragon", "暗黒の炎を喰らうがいい！！")]
    public void A_retry_while_a_figure_trembles_with_rage_leaves_it_standing_still_where_the_scene_draws_it(string who, string trembling)
    {
        Enter();
        var figure = who == "dragon" ? S._dragon : S._redGirl;
        var drawn = figure.AnchoredPosition;
        D.Tap(figure);
        // The dragon rages only after he has been answered, while the girl's first messages lead
        // straight to her rage.
        if (who == "dragon")
        {
            _t.Advance();
            Choose("大変ですね");
        }
        _t.Advance(trembling);
        // Twenty frames of height are gathered as distinct values. A still figure gives one and a
        // single jump gives two, so more than two means it is really trembling when the retry
        // comes.
        var seen = new HashSet<float>();
        for (int i = 0; i < 20; i++) { D.Frame(); seen.Add(figure.AnchoredPosition.Y); }
        Assert.True(seen.Count > 2, "the figure should be trembling during this message");

        Retry();
        Assert.True(figure.ActiveInHierarchy);
        // A tremble that survived the retry would shift the figure on a later frame, so a run of
        // sixty frames is checked and not just the first.
        for (int i = 0; i < 60; i++)
        {
            D.Frame();
            Assert.Equal(drawn, figure.AnchoredPosition);
        }
    }

    [Fact]
    public void Only_the_short_tempered_girl_starts_anything_on_the_man_and_nothing_else_is_used_up()
    {
        Enter();
        D.Tap(S._redGirl);
        _t.Advance();
        Assert.Contains(S._redGirlDef.itemName, Screen.Items.Select(i => i.itemName));
        // The drop handler is called directly with the potion, and half a second gives a scene
        // time to start if the man reacted. The exact item list then shows that the refused drop
        // neither took nor added anything.
        S.OnDropMiddleAgedMan(S._girlPotionDef);
        D.RunFor(0.5f);
        Assert.False(S.IsNovel);
        Assert.Equal(new[] { S._redGirlDef.itemName }, Screen.Items.Select(i => i.itemName));
        S.OnDropMiddleAgedMan(S._redGirlDef);
        Assert.True(S.IsNovel);
        // She stays in the inventory until she has agreed to dinner.
        Assert.Contains(S._redGirlDef.itemName, Screen.Items.Select(i => i.itemName));
    }

    [Fact]
    public void After_the_slime_girl_ending_a_retry_puts_back_the_hero_the_slime_the_man_and_the_girl()
    {
        Enter();
        // Everything the ending alters is recorded before the first tap, so the checks after the
        // retry compare with the scene as entered and not with fixed numbers.
        var heroSprite = S._hero.Sprite;
        var heroSize = S._hero.Element.Size;
        var slimeSprite = S._slime.Sprite;
        var slimeScale = S._slime.Element.LocalScale;
        var slimeSize = S._slime.Element.Size;
        float manX = S._middleAgedMan.AnchoredPosition.X;

        D.Tap(S._redGirl);
        _t.Advance();
        Assert.False(S._redGirl.ActiveSelf);
        S.OnDropMiddleAgedMan(S._redGirlDef);
        _t.Advance();
        Choose("ゴールドスライムに使う");
        // Stopping at this line catches the ending's picture while it is up: second slime sprite,
        // mirrored by the negative X scale, and the man beside the girl.
        _t.Advance("あほか！");
        Assert.Equal(S._slimeSprites[1], S._slime.Sprite);
        Assert.Equal(new Vector3(-0.85f, 0.85f, 1), S._slime.Element.LocalScale);
        Assert.Equal(S._middleAgedMan.Mark("BesideHer").X, S._middleAgedMan.AnchoredPosition.X, 3);
        Assert.True(S._redGirlBeside.Element.ActiveSelf);
        _t.Advance();
        Assert.True(_t.App.Progress.EndStatuses[Ends.EndType.Curiosity]);
        // The retry waits until the full-screen filter is gone, so it starts from the finished
        // ending.
        Assert.True(D.RunUntil(() => !Screen.topLevelAlphaFilter.ActiveSelf, 5));

        Retry();
        Assert.Equal(heroSprite, S._hero.Sprite);
        Assert.Equal(heroSize, S._hero.Element.Size);
        Assert.Equal(slimeSprite, S._slime.Sprite);
        Assert.Equal(slimeScale, S._slime.Element.LocalScale);
        Assert.Equal(slimeSize, S._slime.Element.Size);
        Assert.Equal(manX, S._middleAgedMan.AnchoredPosition.X);
        Assert.True(S._redGirl.ActiveSelf);
        Assert.False(S._redGirlBeside.Element.ActiveSelf);
        Assert.False(S.TurnedHeroGirl);
        Assert.Empty(Screen.Items);
    }

    [Fact]
    public void Once_turned_into_a_girl_the_hero_talks_with_the_girls_face_and_a_retry_gives_him_his_own_back()
    {
        Enter();
        D.Tap(S._dragon);
        _t.Advance("あなたもこの門を通るんですか？");
        // Assert.Same compares references, so the window must show the very sprite object the cast
        // holds, not an equal copy.
        Assert.Same(Screen.cast.heroFace, Window.face.Sprite);
        _t.Advance();
        Choose("逆鱗をさわる");
        _t.Advance();

        D.Tap(S._redGirl);
        _t.Advance();
        S.OnDropMiddleAgedMan(S._redGirlDef);
        _t.Advance();
        Choose("自分に使う");
        _t.Advance();
        Assert.True(S.TurnedHeroGirl);

        D.Tap(S._dragon);
        _t.Advance("あなたもこの門を通るんですか？");
        var girlFace = _t.Game.Session.Assets.GetSprite("stage10/hero_face-girl");
        Assert.Same(girlFace, Window.face.Sprite);
        // Only the sign is kept, since the check is about which side of the screen the panel is on
        // and not its exact place.
        float left = MathF.Sign(Window.facePanel.AnchoredPosition.X);
        _t.Advance();
        Choose("大変ですね");
        // A line said with a mood shows the girl's face drawn with it, on the same side.
        _t.Advance("え");
        Assert.Equal("え", Window.CurrentMessage);
        Assert.Equal("stage10/hero_face-girl-shocked", Window.face.Sprite!.Name);
        Assert.Equal(left, MathF.Sign(Window.facePanel.AnchoredPosition.X));

        Retry();
        // The same dragon line is used before the change, after it and after the retry, so only
        // the hero's state can account for a different face.
        D.Tap(S._dragon);
        _t.Advance("あなたもこの門を通るんですか？");
        Assert.Same(Screen.cast.heroFace, Window.face.Sprite);
    }
}
