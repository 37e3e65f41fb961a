using System.Numerics;
using Valnesia.Engine.Headless;
using Valnesia.Engine.Scene;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Stages;

/// <summary>
/// The last gate after a play that moved things about: every route that ends there leaves the scene
/// as the next play must not find it (the general blown up and moved, the hero faded, the dormitory
/// over the gate, the whole screen shaken), and a retry has to start from the gate as drawn.
/// </summary>
public sealed class Stage12Tests : IDisposable
{
    private readonly TestGame _t = new(
        f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 11}}"),
        new DebugFlags(SkipOpening: true));

    public void Dispose() => _t.Dispose();

    private HeadlessDriver D => _t.Game.Driver;
    private StageScreenMgr Screen => _t.Game.StageScreen;
    private MessageWindow Window => _t.Game.Window;
    private Stage12 S => (Stage12)Screen.Stages[11].GetComponent<Stage>()!;
    private Element Gate => Screen.Stages[11].Find("View0/Gate")!;

    private void Enter()
    {
        D.Tap(_t.Game.Title.titleScreen.Element.Find("StartBtn")!);
        D.RunFor(0.6f);
        D.Tap(_t.Game.Title.StageButtons[11].Element);
        D.RunFor(3.5f);
        Assert.False(S.IsNovel);
    }

    private void Tap(Element e)
    {
        Assert.True(_t.Game.World.Input.Reaches(e), $"{e.Path} cannot be tapped");
        D.Tap(e);
    }

    /// <summary>Answers messages and item cards until a choice is offered or the step ends.</summary>
    private void Advance()
    {
        for (int i = 0; i < 60 * 180; i++)
        {
            if (Window.IsTakingAnswer) return;
            if (Window.IsWaitingForMessageTap) { D.Tap(Window.novelBtnFilter); continue; }
            if (Window.IsWaitingForItemCardTap && _t.Game.World.Input.Reaches(Screen.itemGetPanel)) { D.Tap(Screen.itemGetPanel); continue; }
            if (!S.IsNovel) return;
            D.Frame();
        }
        throw new Xunit.Sdk.XunitException("the step did not end");
    }

    private void Choose(string option)
    {
        Assert.True(D.RunUntil(() => Window.IsTakingAnswer, 5), "no choice came up");
        int i = Window.OfferedOptions.ToList().IndexOf(option);
        Assert.True(i >= 0, $"\"{option}\" is not offered");
        D.Tap(Window.options.Children[i]);
    }

    [Theory]
    [InlineData("ギャルのパンティ")]
    [InlineData("戦う")]
    public void A_retry_after_an_ending_at_the_general_starts_from_the_gate_as_drawn(string answer)
    {
        Enter();
        var manHome = S._middleAgedMan.Element.AnchoredPosition;
        var guardHome = S._guard.Element.AnchoredPosition;
        var screenHome = Screen.Element.AnchoredPosition;

        Tap(S._middleAgedMan.Element);
        Advance();
        Choose(answer);
        Advance();
        Assert.True(D.RunUntil(() => !Screen.topLevelAlphaFilter.ActiveSelf, 5));
        Assert.True(Screen.EndScreens.gameOverView.Element.ActiveSelf);
        D.Tap(Screen.EndScreens.gameOverView.Element.Find("GameOverGroup/RetryBtn")!);
        D.RunFor(3.5f);

        Assert.True(S._blackKnight.ActiveSelf);
        Assert.True(S._middleAgedMan.Element.ActiveSelf);
        Assert.Equal(manHome, S._middleAgedMan.Element.AnchoredPosition);
        Assert.Equal(new Vector3(1, 1, 1), S._middleAgedMan.Element.LocalScale);
        Assert.Equal(1f, S._middleAgedMan.Color.A);
        Assert.Equal(1f, S._hero.Color.A);
        Assert.False(S._hero.Element.Find("Effect")!.ActiveSelf);
        Assert.Equal(0f, S._guard.Color.A);
        Assert.Equal(guardHome, S._guard.Element.AnchoredPosition);
        Assert.False(S._dormitory.Element.ActiveSelf);
        Assert.False(S.CanClickGate);
        Assert.Equal(screenHome, Screen.Element.AnchoredPosition);
        Assert.False(Screen.alphaFilter.Element.ActiveSelf);

        // The gate is shut again: a tap brings up nothing.
        Tap(Gate);
        D.RunFor(0.5f);
        Assert.False(S.IsNovel);
        Assert.False(Window.Element.ActiveSelf);
    }
}
