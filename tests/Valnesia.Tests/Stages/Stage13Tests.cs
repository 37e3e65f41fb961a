/*
 * Runs stage 13 mostly through play scripts and checks that replays begin and end in the same
 * places. Play keeps one game alive between calls, so a test can stop after the walk-in, record
 * positions with Now, and carry on from there. Two tests leave the scripts and drive single
 * frames, because they look at moments a script runs past: the start of the walk-in and the
 * shaking of the flurry. The last builds a separate game with chosen endings already seen.
 */
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Stages;

/// <summary>
/// The demon king's hall: replays start from the hall as drawn, the flurry's passes follow one
/// another without piling shakes up, and the closing message about the last stage follows what
/// recording the normal ending will leave locked.
/// </summary>
public sealed class Stage13Tests : IDisposable
{
    /// <summary>
    /// One command to a line. The stage line comes first so that a test already standing in the
    /// hall can cut it off and run the rest.
    /// </summary>
    private const string ToTheLetter = "stage 13\ntap OnClickQueen\nchoose 戦う\nchoose 戦う\n";
    private const string NormalEnd = ToTheLetter + "tap OnClickLetter\ndrop _elixirDef OnDropQueen\nexpect end NormalEnd\n";

    private readonly TestGame _t = new(f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 12}}"));

    public void Dispose() => _t.Dispose();

    private StageScreenMgr Screen => _t.Game.StageScreen;
    private MessageWindow Window => _t.Game.Window;
    private Stage13 S => (Stage13)Screen.Stages[12].GetComponent<Stage>()!;

    /// <summary>
    /// A result other than zero fails the test, with the runner's own output as the message. The
    /// game carries on from wherever the last script left it.
    /// </summary>
    private void Play(string script)
    {
        var output = new StringWriter();
        int code = new PlayScriptRunner(_t.Game, output).Run(script);
        Assert.True(code == 0, output.ToString());
    }

    /// <summary>
    /// Record structs compare by value, so one Assert.Equal checks all six places and an unequal
    /// one fails the whole comparison.
    /// </summary>
    private readonly record struct Places(Vector2 Queen, Vector2 Mother, Vector2 Hero, Vector2 Slime, Vector2 Silver, Vector3 SilverScale);

    private Places Now() => new(S._queen.Element.AnchoredPosition, S._mother.AnchoredPosition, S._hero.Element.AnchoredPosition,
        S._slime.AnchoredPosition, S._silver.Element.AnchoredPosition, S._silver.Element.LocalScale);

    [Fact]
    public void Every_replay_of_the_normal_ending_starts_from_the_hall_as_drawn_and_ends_the_same()
    {
        Play("stage 13\n");
        var walkedIn = Now();
        // The range drops the nine characters of the stage line, since the stage is already
        // entered and its walk-in done.
        Play(NormalEnd[("stage 13\n".Length)..]);
        var firstEnd = Now();
        // The mother came down from the dais to embrace him, and stepped aside while the screen was black.
        Assert.Equal(S._mother.Mark("InTheLastPicture"), firstEnd.Mother);
        Assert.NotEqual(walkedIn.Mother, firstEnd.Mother);

        // Two rounds are needed: the first retry follows a fresh play, the second follows a play
        // that was itself a retry, where leftovers would add up.
        for (int replay = 0; replay < 2; replay++)
        {
            Play("retry\n");
            Assert.Equal(walkedIn, Now());
            Assert.False(S._mother.ActiveSelf);
            Assert.True(S._queen.Element.ActiveSelf);
            Assert.Equal(1f, S._queen.Alpha);
            Assert.False(S._normalEnd.Element.ActiveSelf);
            Assert.False(S.KilledQueen);
            Play(NormalEnd[("stage 13\n".Length)..]);
            Assert.Equal(firstEnd.Mother, Now().Mother);
        }
    }

    [Fact]
    public void After_a_retry_the_hero_and_the_slime_walk_in_again_and_silver_is_put_back_mirrored()
    {
        Play("stage 13\n");
        var walkedIn = Now();
        Play("tap OnClickQueen\nchoose 戦わない\nexpect end Redo\n");
        Assert.NotEqual(walkedIn.Silver, Now().Silver);

        // Before the walk-in both stand 537 to the left of their places, out of sight.
        _t.Game.Driver.Tap(Screen.EndScreens.gameOverView.Element.Find("GameOverGroup/RetryBtn")!);
        // Only one frame is run, so the positions are read before the walk-in has moved anyone.
        _t.Game.Driver.Frame();
        Assert.Equal(walkedIn.Hero.X - 537, S._hero.Element.AnchoredPosition.X, 3);
        Assert.Equal(walkedIn.Slime.X - 537, S._slime.AnchoredPosition.X, 3);
        // Positions are measured from the middle of the screen, so its left edge is minus half the
        // width. A figure is out of sight when its centre plus half its own width is still left of
        // that.
        float leftEdge = -Screen.Element.Width / 2;
        Assert.True(S._hero.Element.AnchoredPosition.X + S._hero.Element.Size.X / 2 < leftEdge);
        Assert.True(S._slime.AnchoredPosition.X + S._slime.Size.X / 2 < leftEdge);
        Assert.Equal(new Vector3(-1, 1, 1), S._silver.Element.LocalScale);
        Assert.False(S._silver.Element.ActiveSelf);
        Assert.False(S._fallenSilver.ActiveSelf);
        Assert.False(S._letter.Element.ActiveSelf);
        Assert.Equal(1f, S._hero.Alpha);

        // Both waits are needed: the second alone could return at once, before the walk-in scene
        // had started.
        _t.PlayUntil(() => S.IsNovel, 10);
        _t.PlayUntil(() => !S.IsNovel, 10);
        Assert.Equal(walkedIn, Now());
    }

    [Fact]
    public void Each_pass_of_the_flurry_starts_where_the_last_one_left_the_queen_so_she_ends_where_she_stood()
    {
        Play("stage 13\n");
        var drawn = S._queen.Element.AnchoredPosition;
        Play("tap OnClickQueen\nchoose 戦う\n");
        var d = _t.Game.Driver;
        int i = Window.OfferedOptions.ToList().IndexOf("戦う");
        d.Tap(Window.options.Children[i]);
        bool shookAway = false;
        // The frames are stepped by hand so the queen can be watched between messages. The limit
        // of 3600 rounds, taps included, turns a flurry that never ends into a failure of the
        // check below.
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            if (Window.IsWaitingForMessageTap)
            {
                if (Window.CurrentMessage == "ぐふっ！") break;
                d.Tap(Window.novelBtnFilter);
                continue;
            }
            d.Frame();
            // Without proof that she left her place at least once, the final position check would
            // also pass if she never shook.
            if (S._flurryEffect.Element.ActiveSelf && S._queen.Element.AnchoredPosition != drawn) shookAway = true;
        }
        Assert.Equal("ぐふっ！", Window.CurrentMessage);
        Assert.True(shookAway, "the queen never shook during the flurry");
        Assert.Equal(drawn, S._queen.Element.AnchoredPosition);
        Assert.Equal(S._hero.Element.Mark("AfterTheFight").X, S._hero.Element.AnchoredPosition.X, 3);
    }

    /// <summary>
    /// The message is expected only when an ending besides TrueEnd and NormalEnd is still unseen.
    /// With just those two missing it must not appear, and with Silver missing as well it must.
    /// </summary>
    [Theory]
    [InlineData(new[] { "LimitedLife" }, true)]
    [InlineData(new[] { "TrueEnd", "NormalEnd", "Silver" }, true)]
    [InlineData(new[] { "TrueEnd", "NormalEnd", "Redo" }, true)]
    [InlineData(new[] { "TrueEnd", "NormalEnd" }, false)]
    [InlineData(new[] { "NormalEnd" }, false)]
    [InlineData(new string[0], false)]
    public void The_closing_message_tells_of_the_last_stage_only_while_it_stays_locked_after_this_ending(string[] unseen, bool told)
    {
        // Every ending seen but the ones named.
        var ends = new Ends();
        var seen = Enum.GetValues<Ends.EndType>().Where(t => !unseen.Contains(t.ToString())).ToArray();
        // Seen endings are saved under a key made from their title. With none seen the list is
        // empty, and the comma before it is left out so the saved text stays valid.
        string keys = string.Join(", ", seen.Select(t => $"\"End-{ends.Get(t).Title}\": 1"));
        // The game built for the class has no endings saved, so this test needs one of its own.
        using var t = new TestGame(f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 12" + (keys.Length > 0 ? ", " + keys : "") + "}}"));
        var output = new StringWriter();
        const string Closing = "全てのエンディングを回収すると、もう一つのTureENDへ続くステージが解放されますが･･･プレイするのはやめておいた方がいいかもしれません";
        string script = ToTheLetter + "tap OnClickLetter\ndrop _elixirDef OnDropQueen\n"
            + (told ? "expect say ゲームクリア！これでこの物語はおわりです！\nexpect say " + Closing + "\n" : "expect nosay 全てのエンディングを回収すると\n")
            + "expect end NormalEnd\n";
        int code = new PlayScriptRunner(t.Game, output).Run(script);
        Assert.True(code == 0, output.ToString());
        Assert.Equal(told, ((Stage13)t.Game.StageScreen.CurrentStage!).LastStageStaysLocked);
    }
}
