/*
 * Plays stage 6 from the meeting with the impostor down both answers to his offer, and checks
 * where the figures and the pot stand at chosen lines. The constructor has already entered the
 * stage, so each test begins with ToTheImpostor and then alternates Choose and Until. Retries are
 * checked for putting back what a scene moved, hid or squashed.
 */
using System.Numerics;
using Valnesia.Engine.Headless;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Stages;

/// <summary>The park: where the slimes come and go, the unmasking and the pot man's blow.</summary>
public sealed class Stage6Tests : IDisposable
{
    private readonly TestGame _t = new(
        f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 5}}"),
        new DebugFlags(SkipOpening: true));

    /// <summary>
    /// Field initialisers run before the constructor body, so the game exists by now.
    /// </summary>
    public Stage6Tests() => _t.EnterStage(6);

    public void Dispose() => _t.Dispose();

    private HeadlessDriver D => _t.Game.Driver;
    private StageScreenMgr Screen => _t.Game.StageScreen;
    private MessageWindow Window => _t.Game.Window;
    /// <summary>
    /// Stages counts from zero, so stage 6 is at index 5.
    /// </summary>
    private Stage6 S => (Stage6)Screen.Stages[5].GetComponent<Stage>()!;

    /// <summary>
    /// Stops with the matching message still on screen and untapped. Part of the text is enough to
    /// match.
    /// </summary>
    private void Until(string message) => _t.PlayUntil(() => Window.IsWaitingForMessageTap && Window.CurrentMessage.Contains(message, StringComparison.Ordinal), 60);

    private void Choose(string option)
    {
        _t.PlayUntil(() => Window.IsTakingAnswer, 60);
        // The position among the offered options is also the position among the buttons. An option
        // not offered gives -1, which is no valid index.
        D.Tap(Window.options.Children[Window.OfferedOptions.ToList().IndexOf(option)]);
    }

    private void ToTheImpostor()
    {
        _t.PlayUntil(() => !S.IsNovel, 20);
        // The impostor holds the centre while the real slime waits one screen width to the right.
        // The swindle swaps the two places.
        Assert.Equal(S.CenterX, S._fakeSlime.AnchoredPosition.X);
        Assert.Equal(Screen.Element.Width, S._slime.AnchoredPosition.X);
        D.Tap(S._fakeSlime);
    }

    [Fact]
    public void On_the_swindle_the_real_slime_comes_back_to_the_impostors_spot()
    {
        ToTheImpostor();
        Choose("買う");
        Until("あ、戻ってきた");
        Assert.Equal(S.CenterX, S._slime.AnchoredPosition.X);
        Assert.Equal(Screen.Element.Width, S._fakeSlime.AnchoredPosition.X);
    }

    [Fact]
    public void The_pot_man_unfolds_to_his_width_and_his_blow_leaves_no_flash_and_a_still_screen()
    {
        // Both values are read before the scene starts, since the unfolding changes the scale and
        // the blow moves the screen.
        var drawnScale = S._potMan.LocalScale;
        var screenAt = Screen.Element.AnchoredPosition;
        ToTheImpostor();
        Choose("買わない");
        Until("このつるはしで貴様の頭をばっこりいってやるぜ");
        Assert.False(S._fakeSlime.ActiveSelf);
        Assert.True(S._potMan.ActiveSelf);
        Assert.Equal(new Vector3(drawnScale.X, drawnScale.Y, 0), S._potMan.LocalScale);

        Choose("戦う");
        Until("さぁいくぞぉ");
        D.Tap(Window.novelBtnFilter);
        // The flash is on for the blow, and gone before the pause after it.
        Assert.True(D.RunUntil(() => Screen.alphaFilter.Element.ActiveSelf, 1));
        // The time allowed is short so that a flash lasting into the pause fails.
        Assert.True(D.RunUntil(() => !Screen.alphaFilter.Element.ActiveSelf, 0.45f));
        // Checked in the very frame the flash is found gone: the shaking must have ended exactly
        // where it began.
        Assert.Equal(screenAt, Screen.Element.AnchoredPosition);
        Until("めちゃくちゃ強い");

        // A retry puts the impostor back, whole and off to the right, and the pot man away.
        Screen.OnClickRetryBtn();
        D.RunFor(0.2f);
        Assert.True(S._fakeSlime.ActiveSelf);
        Assert.Equal(Vector3.One, S._fakeSlime.LocalScale);
        Assert.False(S._potMan.ActiveSelf);
    }

    [Fact]
    public void The_pot_comes_out_with_the_pitch_and_stays_with_the_hero_who_buys_it()
    {
        ToTheImpostor();
        Until("いや、別に言われなくてもわかるよ");
        // Still hidden at a line before the pitch, which shows that the pitch brings it out.
        Assert.False(S._pot.Element.ActiveSelf);
        Until("この壺を買ってくれ");
        Assert.True(S._pot.Element.ActiveSelf);
        Assert.Equal(1f, S._pot.Color.A, 3);
        Choose("買う");
        Until("なんだそのださい壺");
        Assert.True(S._pot.Element.ActiveSelf);
        // After the sale the pot must stand exactly at its marked place by the hero.
        Assert.Equal(S._pot.Element.Mark("WithTheHero"), S._pot.Element.AnchoredPosition);
    }

    [Fact]
    public void Refused_the_pot_squashes_away_with_the_disguise_and_a_retry_puts_it_back_out_of_sight()
    {
        ToTheImpostor();
        Choose("買わない");
        Until("このつるはしで貴様の頭をばっこりいってやるぜ");
        Assert.False(S._pot.Element.ActiveSelf);
        Screen.OnClickRetryBtn();
        D.RunFor(0.2f);
        Assert.False(S._pot.Element.ActiveSelf);
        // Checked though the pot is hidden: left squashed, it would come out misshapen at the next
        // pitch.
        Assert.Equal(Vector3.One, S._pot.Element.LocalScale);
    }
}
