using Valnesia.Engine.Headless;
using Valnesia.Engine.Scene;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Stages;

/// <summary>
/// The lake goddess's trial, played through taps on a headless game whose saved progress opens stage 7:
/// the time limit on the choice, what the limit leaves behind, the aura and the water.
/// </summary>
public sealed class Stage7Tests : IDisposable
{
    private const float Frame = HeadlessDriver.FrameStep;
    private const string TrialQuestion = "どうする時間がないわよ･･･？選んだ方を私が助けてあげる";
    private const string TimeUpLine = "なんだ選ばないのね";

    private readonly TestGame _t = new(
        f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 6}}"),
        new DebugFlags(SkipOpening: true));

    private readonly List<string> _said = new();
    private readonly List<Ends.EndType> _endings = new();

    /// <summary>
    /// The handlers are attached before the stage is entered, so that nothing said or recorded on
    /// the way in is missed.
    /// </summary>
    public Stage7Tests()
    {
        Window.MessageShown += (text, _) => _said.Add(text);
        Screen.EndingRecorded += end => _endings.Add((Ends.EndType)end.Index);
        _t.EnterStage(7);
    }

    public void Dispose() => _t.Dispose();

    private HeadlessDriver D => _t.Game.Driver;
    private StageScreenMgr Screen => _t.Game.StageScreen;
    private MessageWindow Window => _t.Game.Window;
    private Stage7 S => (Stage7)Screen.Stages[6].GetComponent<Stage>()!;

    private int Seen(Ends.EndType ending) => _endings.Count(e => e == ending);

    /// <summary>Answers messages until a choice is offered, or the sequence is over.</summary>
    private void Advance(float maxSeconds = 120)
    {
        for (int i = 0; i < maxSeconds * 60; i++)
        {
            if (Window.IsWaitingForOption) return;
            if (Window.IsWaitingForMessageTap) { D.Tap(Window.novelBtnFilter); continue; }
            if (!S.IsNovel) return;
            D.Frame();
        }
        throw new Xunit.Sdk.XunitException("the sequence did not settle");
    }

    private void Choose(string option)
    {
        Assert.True(Window.IsWaitingForOption, "no choice is offered");
        // An answer takes no tap in its first moments on screen.
        Assert.True(D.RunUntil(() => Window.IsTakingAnswer, 1), "the answers never took a tap");
        int i = Window.OfferedOptions.ToList().IndexOf(option);
        Assert.True(i >= 0, $"\"{option}\" is not offered");
        D.Tap(Window.options.Children[i]);
    }

    /// <summary>Pages to the lake, refuses the goddess and stops with the timed choice just offered.</summary>
    private void ToTheTrial()
    {
        PageToTheLake();
        Choose("断る");
        Advance();
        Assert.Equal(TrialQuestion, Window.CurrentMessage);
        Assert.Equal(new[] { "恋人", "友達" }, Window.OfferedOptions);
    }

    /// <summary>Pages to the lake, where the goddess's scene starts as the page has slid into place.</summary>
    private void PageToTheLake()
    {
        D.Tap(Screen.rightBtn);
        Assert.True(D.RunUntil(() => S.IsNovel, 3), "the goddess's scene did not start");
        Advance();
    }

    private void PlayOut() => Advance(180);

    [Fact]
    public void An_answer_tapped_in_the_frame_the_limit_is_reached_is_taken_and_runs_one_ending()
    {
        ToTheTrial();
        // Times are measured as a difference from this reading, so the clock need not start at
        // zero.
        double offeredAt = S.AnswerClock.Seconds;
        // Frames until the next one would bring the waiting time to the limit.
        while (S.AnswerClock.Seconds - offeredAt + Frame < Stage7.TrialSeconds) D.Frame();
        Assert.True(Window.IsWaitingForOption);

        // The answer and the limit now fall together. The answer must win, and the two ending
        // counts show that they did not both run.
        Choose("恋人");
        PlayOut();

        Assert.Contains("金持ちの娘を･･･助ける！！", _said);
        Assert.DoesNotContain(_said, s => s.Contains(TimeUpLine));
        Assert.Equal(1, Seen(Ends.EndType.AllHeared));
        Assert.Equal(0, Seen(Ends.EndType.Hesitate));
    }

    [Fact]
    public void The_limit_counts_only_while_the_choice_waits_and_fires_once()
    {
        ToTheTrial();
        double offeredAt = S.AnswerClock.Seconds;
        Assert.False(S.Clock.IsRunning); // the stage's free time stands still while the step runs
        D.RunFor(9.9f);
        Assert.True(Window.IsWaitingForOption);
        // The answer clock has counted the wait although the stage's own clock stood still.
        Assert.InRange(S.AnswerClock.Seconds - offeredAt, 9.85, 9.95);
        // Brings the wait to 10.1 s, past the limit, and the choice must be withdrawn.
        D.RunFor(0.2f);

        Assert.False(Window.IsWaitingForOption);
        Assert.False(Window.options.ActiveSelf);
        PlayOut();
        Assert.Single(_said, s => s.Contains(TimeUpLine));
        Assert.Equal(1, Seen(Ends.EndType.Hesitate));
        // Neither answer's line may be heard: running out of time is an outcome of its own.
        Assert.DoesNotContain("金持ちの娘を･･･助ける！！", _said);
        Assert.DoesNotContain("ご、ゴル君を･･･", _said);
    }

    [Fact]
    public void After_the_limit_nothing_waits_on_the_choice_list_and_the_next_choice_is_the_players()
    {
        ToTheTrial();
        D.RunFor((float)Stage7.TrialSeconds + 0.1f);
        Assert.All(Window.options.Children, option => Assert.Equal(0, option.Button!.ListenerCount));
        PlayOut();
        Assert.Equal(1, Seen(Ends.EndType.Hesitate));

        // Retry: the goddess's first question stands until the player answers it.
        Assert.True(D.RunUntil(() => !Screen.topLevelAlphaFilter.ActiveSelf, 5));
        D.Tap(Screen.EndScreens.gameOverView.Element.Find("GameOverGroup/RetryBtn")!);
        D.RunFor(3.2f);
        PageToTheLake();
        Assert.Equal(new[] { "二番目でもいいなら･･･", "断る" }, Window.OfferedOptions);
        D.RunFor(12);
        Assert.True(Window.IsWaitingForOption);

        Choose("断る");
        Advance();
        Assert.Equal(TrialQuestion, Window.CurrentMessage);
        D.RunFor(5);
        Choose("友達");
        PlayOut();
        Assert.True(Screen.EndScreens.stageClearView.Element.ActiveSelf);
        Assert.Equal(1, Seen(Ends.EndType.Hesitate));
        Assert.Equal(7, _t.App.Progress.ClearedStageNumber);
    }

    [Fact]
    public void The_aura_breathes_forward_and_back_on_both_auras_and_stops_with_a_retry()
    {
        ToTheTrial();
        Assert.NotNull(S.AuraLoop);
        var frames = S._auraSprites;
        var shown = new List<int>();
        var lengths = new List<int>();
        for (int i = 0; i < 90; i++)
        {
            D.Frame();
            Assert.Same(S._slimeAura.Sprite, S._daughterAura.Sprite);
            int at = Array.IndexOf(frames, S._slimeAura.Sprite);
            Assert.True(at >= 0);
            if (shown.Count > 0 && shown[^1] == at) { lengths[^1]++; continue; }
            shown.Add(at);
            lengths.Add(1);
        }
        int n = frames.Length;
        // Forward then back: 0 … n-1, n-2 … 1, again; the end frames stand twice as long at each turn.
        var oneCycle = Enumerable.Range(0, n).Concat(Enumerable.Range(1, n - 2).Reverse()).ToList();
        var expected = Enumerable.Range(0, 20).SelectMany(_ => oneCycle).ToList();
        int start = expected.IndexOf(shown[0]);
        Assert.Equal(expected.Skip(start).Take(shown.Count), shown);
        // It keeps its pace: a picture every 0.02 s, so the 1.5 s watched pass about 75 places of the cycle (an end
        // frame stands for two), whatever the 60 frames a second make of each one.
        int places = shown.Sum(at => at == 0 || at == n - 1 ? 2 : 1);
        Assert.InRange(places, 73, 78);

        Screen.OnClickRetryBtn();
        D.RunFor(0.5f);
        Assert.Null(S.AuraLoop);
        D.RunFor(12);
        Assert.Equal(0, Seen(Ends.EndType.Hesitate));
    }

    [Fact]
    public void An_aura_without_frames_is_refused_with_a_log_line_and_the_trial_goes_on()
    {
        S._auraSprites = Array.Empty<Sprite>();
        // Started anyway, such an animation would never let a frame be drawn.
        Bounded.Within(15, "the trial with an empty aura", () =>
        {
            ToTheTrial();
            Assert.Null(S.AuraLoop);
            Assert.Contains(_t.Log.Lines, l => l.StartsWith("ERROR ") && l.Contains("looping frame animation") && l.Contains("SlimeAura"));
            Choose("友達");
            PlayOut();
        });
        Assert.True(Screen.EndScreens.stageClearView.Element.ActiveSelf);
    }

    [Fact]
    public void The_slime_goes_under_water_behind_its_aura_and_comes_out_in_front_of_it()
    {
        var water = S._slime.Parent!.GetComponent<ClipMask>()!;
        Assert.False(water.Enabled);
        // As drawn, the slime is its water's first child, so "just behind it" is index 0, never -1.
        Assert.Equal(0, S._slime.SiblingIndex);
        Assert.Equal(S._slime.SiblingIndex + 1, S._slimeAura.Element.SiblingIndex);

        ToTheTrial();
        Assert.True(water.Enabled);
        Assert.Equal(0, S._slimeAura.Element.SiblingIndex);
        Assert.Equal(1, S._slime.SiblingIndex);
        Assert.True(S._daughter.Parent!.GetComponent<ClipMask>()!.Enabled);

        Choose("友達");
        _t.PlayUntil(() => !water.Enabled, 20);
        Assert.Equal(S._slime.SiblingIndex + 1, S._slimeAura.Element.SiblingIndex);
        PlayOut();
        Assert.False(S._daughter.Parent!.GetComponent<ClipMask>()!.Enabled);

        // Every entry starts dry, whatever the last play left.
        ToTheTrialAgain();
        Assert.True(water.Enabled);
        Screen.OnClickRetryBtn();
        D.RunFor(0.5f);
        Assert.False(water.Enabled);
        Assert.False(S._daughter.Parent!.GetComponent<ClipMask>()!.Enabled);
        Assert.Equal(S._slime.SiblingIndex + 1, S._slimeAura.Element.SiblingIndex);
    }

    private void ToTheTrialAgain()
    {
        Assert.True(D.RunUntil(() => !Screen.topLevelAlphaFilter.ActiveSelf, 5));
        D.Tap(Screen.EndScreens.stageClearView.Element.Find("StageClearGroup/RetryBtn") ?? throw new InvalidOperationException("no retry on the clear view"));
        D.RunFor(3.2f);
        ToTheTrial();
    }

    [Theory]
    [InlineData("恋人")]
    [InlineData("友達")]
    public void Out_of_the_water_the_daughter_stands_on_the_jetty(string answer)
    {
        ToTheTrial();
        Assert.Same(S._daughterSprites[0], S._daughter.Image!.Sprite); // flailing in the water
        Choose(answer);
        var pier = S._daughter.Mark("OnThePier");
        // The lover's route: she has her say standing there. The friend's: she is healed there.
        Func<bool> there = answer == "恋人"
            ? () => Window.IsWaitingForMessageTap && Window.CurrentMessage.Contains("全部聞こえてたからよ", StringComparison.Ordinal)
            : () => S._heal.Element.ActiveSelf;
        for (int i = 0; i < 120 * 60 && !there(); i++)
        {
            if (Window.IsWaitingForMessageTap) D.Tap(Window.novelBtnFilter);
            else D.Frame();
        }
        Assert.True(there(), "the moment never came");
        Assert.True(S._daughter.ActiveSelf);
        Assert.Equal(pier, S._daughter.AnchoredPosition);
        Assert.False(S._daughter.Parent!.GetComponent<ClipMask>()!.Enabled);
        if (answer == "友達")
            Assert.InRange(S._heal.Element.AnchoredPosition.X, pier.X - 1, pier.X + 1);
        // On her feet, and all of her picture on screen.
        Assert.Same(S._daughterSprites[1], S._daughter.Image!.Sprite);
        var drawn = StagingTests.Bounds(S._daughter);
        Assert.True(drawn.X >= -GameLayout.Width / 2f && drawn.X + drawn.Width <= GameLayout.Width / 2f
            && drawn.Y >= -GameLayout.Height / 2f && drawn.Y + drawn.Height <= GameLayout.Height / 2f,
            $"her picture runs off the screen: x {drawn.X:0} to {drawn.X + drawn.Width:0}, y {drawn.Y:0} to {drawn.Y + drawn.Height:0}");

        // Another play finds her in the water again, flailing.
        PlayOut();
        Screen.OnClickRetryBtn();
        D.RunFor(0.5f);
        Assert.Same(S._daughterSprites[0], S._daughter.Image!.Sprite);
    }
}
