using Valnesia.Engine.Headless;
using Valnesia.Engine.Scene;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Stages;

/// <summary>
/// The strong gorilla's beating of the assassin, played through taps on a headless game whose saved
/// progress already opens stage 4: one punch every 0.05 s through the hit marks, five times round,
/// each mark growing from nothing to full size and vanishing with its punch.
/// </summary>
public sealed class Stage4Tests : IDisposable
{
    private const float Frame = HeadlessDriver.FrameStep;

    private readonly TestGame _t = new(
        f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 3}}"),
        new DebugFlags(SkipOpening: true));

    public void Dispose() => _t.Dispose();

    private HeadlessDriver D => _t.Game.Driver;
    private MessageWindow Window => _t.Game.Window;
    private Stage4 S => (Stage4)_t.Game.StageScreen.Stages[3].GetComponent<Stage>()!;

    private void TapMessagesUntil(string text)
    {
        for (int i = 0; i < 60 * 120; i++)
        {
            if (Window.IsWaitingForMessageTap)
            {
                if (Window.CurrentMessage.Contains(text, StringComparison.Ordinal)) return;
                D.Tap(Window.novelBtnFilter);
            }
            else D.Frame();
        }
        throw new Xunit.Sdk.XunitException($"no message with \"{text}\"");
    }

    private void Choose(string option)
    {
        _t.PlayUntil(() => Window.IsTakingAnswer);
        D.Tap(Window.options.Children[Window.OfferedOptions.ToList().IndexOf(option)]);
    }

    /// <summary>Plays stage 4 up to the last message before the beating; tapping it away starts the punches.</summary>
    private void UpToTheBeating()
    {
        _t.EnterStage(4);
        TapMessagesUntil("ふぅ･･･少し疲れたな");
        D.Tap(Window.novelBtnFilter);
        Assert.True(D.RunUntil(() => !S.IsNovel, 2));
        D.Tap(_t.Game.StageScreen.Stages[3].Find("View0/BambooshootKeeper")!);
        Choose("はい");
        Choose("つける");
        Choose("しない");
        TapMessagesUntil("おらおらおらおらおら");
    }

    /// <summary>
    /// Watches every mark through the beating: each should grow for its punch, only ever upwards, and vanish
    /// as the punch lands (in the frame it reaches full size), once per round. Returns what went otherwise.
    /// </summary>
    private List<string> WatchTheBeating()
    {
        D.Tap(Window.novelBtnFilter);
        int n = S._hits.Length;
        var faults = new List<string>();
        var last = new float[n];
        var landed = new int[n];
        var growing = new int[n];
        for (int f = 0; f < 60 * 5 && !Window.IsWaitingForMessageTap; f++)
        {
            D.Frame();
            for (int i = 0; i < n; i++)
            {
                float scale = S._hits[i].Element.LocalScale.X;
                if (scale > 1.0001f) faults.Add($"mark {i} grew to {scale}");
                if (scale > last[i]) growing[i]++;
                if (scale < last[i])
                {
                    if (last[i] < 0.95f || growing[i] < 4) faults.Add($"mark {i} was cut off at {last[i]} after {growing[i]} frames");
                    if (scale != 0) faults.Add($"mark {i} fell back to {scale}");
                    landed[i]++;
                    growing[i] = 0;
                }
                last[i] = scale;
            }
        }
        Assert.Contains("ぐはぁああああ", Window.CurrentMessage);
        for (int i = 0; i < n; i++)
            if (landed[i] != Stage4.PunchPasses) faults.Add($"mark {i} landed {landed[i]} times");
        return faults;
    }

    [Fact]
    public void No_mark_is_punched_again_before_its_last_punch_is_over()
    {
        UpToTheBeating();
        Assert.Empty(WatchTheBeating());
    }

    [Fact]
    public void With_only_two_marks_a_mark_would_be_punched_again_while_its_last_punch_grows()
    {
        // Why the stage refuses a scene with fewer than three: two marks come round every 0.1 s, the time
        // a punch takes to grow.
        UpToTheBeating();
        S._hits = S._hits.Take(2).ToArray();
        Assert.NotEmpty(WatchTheBeating());
    }

    [Fact]
    public void The_beating_lands_five_rounds_of_punches_evenly_and_every_mark_grows_only_to_full_size()
    {
        UpToTheBeating();

        var recorder = _t.Game.Recorder;
        int before = recorder.Played.Count;
        D.Tap(Window.novelBtnFilter);
        int n = S._hits.Length;
        var peaks = new float[n];
        for (int f = 0; f < 60 * 5 && !Window.IsWaitingForMessageTap; f++)
        {
            D.Frame();
            for (int i = 0; i < n; i++)
            {
                var scale = S._hits[i].Element.LocalScale;
                Assert.Equal(scale.X, scale.Y, 4);
                Assert.InRange(scale.X, 0f, 1.0001f);
                peaks[i] = Math.Max(peaks[i], scale.X);
            }
        }
        Assert.Contains("ぐはぁああああ", Window.CurrentMessage);

        var punches = recorder.Played.Skip(before).Where(p => p.Clip == "PunchSe").Select(p => p.Time).ToList();
        Assert.Equal(Stage4.PunchPasses * n, punches.Count);
        for (int i = 1; i < punches.Count; i++)
            Assert.InRange(punches[i] - punches[i - 1], Stage4.PunchInterval - Frame - 1e-6, Stage4.PunchInterval + Frame + 1e-6);
        // Every mark reached full size at least once, and all are gone again once the beating is over.
        Assert.All(peaks, p => Assert.True(p > 0.9f, $"a mark only grew to {p}"));
        Assert.All(S._hits, h =>
        {
            Assert.Equal(0f, h.Element.LocalScale.X);
            Assert.Equal(0f, h.Color.A);
        });
    }

    [Fact]
    public void The_gorilla_beats_the_assassin_standing_at_him_and_facing_him_and_morning_lights_the_window()
    {
        UpToTheBeating();
        var gorilla = S._gorilla.Element;
        var assassin = S._assassin.Element;
        // Mirrored, he faces right, toward the assassin; his reach overlaps the assassin where the hits land.
        Assert.Equal(-1f, gorilla.LocalScale.X);
        var g = gorilla.ParentSpaceRect;
        var a = assassin.ParentSpaceRect;
        Assert.True(g.X < a.X, "the gorilla should stand on the assassin's left");
        Assert.True(g.X + g.Width > a.X + 40, $"the gorilla's reach ends at {g.X + g.Width}, the assassin starts at {a.X}");
        foreach (var hit in S._hits)
            Assert.InRange(hit.Element.AnchoredPosition.X, a.X, a.X + a.Width);

        TapMessagesUntil("ふー、よく寝た");
        // Day in the window, the night's dark gone, and the gorilla turned back and stepped away from the assassin.
        Assert.True(S._morningRoom.Element.ActiveSelf);
        Assert.Equal(1f, S._morningRoom.Color.A, 3);
        Assert.False(_t.Game.StageScreen.alphaFilter.Element.ActiveSelf);
        Assert.Equal(1f, gorilla.LocalScale.X);
        Assert.Equal(gorilla.Mark("AfterTheWatch").X, gorilla.AnchoredPosition.X);

        // The next visit starts at night again.
        TapMessagesUntil("こうして勇者は宿屋で疲れをとり");
        D.Tap(Window.novelBtnFilter);
        Assert.True(D.RunUntil(() => _t.Game.StageScreen.EndScreens.stageClearView.Element.ActiveSelf, 5));
        _t.Game.StageScreen.OnClickRetryBtn();
        D.RunFor(0.5f);
        Assert.False(S._morningRoom.Element.ActiveSelf);
    }
}
