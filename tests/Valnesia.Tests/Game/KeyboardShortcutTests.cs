/*
 * Drives a headless game with keys and checks that each one acts as the tap it stands for, and
 * that Press returns false where it must not act. In the first class one TestGame serves each
 * test. A test starts a window routine or enters stage 1, acts, lets frames run and then asserts.
 * Act switches between tap and key for the paired cases. The second class plays one whole ending
 * twice, once each way, and compares the messages and the frame count.
 */
using System.Collections;
using System.Numerics;
using Valnesia.Engine.Scene;
using Xunit;
using FaceType = Valnesia.MessageWindow.FaceType;

namespace Valnesia.Tests.Game;

/// <summary>Each key against the tap it stands for, and the places where neither may act.</summary>
public class KeyboardShortcutTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the state
    /// another left behind.
    /// </summary>
    private readonly TestGame _t;

    public KeyboardShortcutTests() => _t = new TestGame(flags: new DebugFlags(SkipOpening: true));

    public void Dispose() => _t.Dispose();

    private HeadlessGame G => _t.Game;
    private Engine.Headless.HeadlessDriver D => G.Driver;
    private KeyboardShortcuts Keys => G.Session.Keys;
    private int Played(string clip) => G.Recorder.Played.Count(p => p.Clip == clip);

    /// <summary>Either taps the element or presses the key, then lets the frame run.</summary>
    private void Act(bool useKey, Element element, GameKey key)
    {
        // The key path runs a frame of its own so that the press has taken effect before the
        // caller asserts.
        if (!useKey) { D.Tap(element); return; }
        Assert.True(Keys.Press(key), $"{key} did nothing where a tap on {element.Path} would act");
        D.Frame();
    }

    /// <summary>
    /// The routine is hosted by the stage screen's element and the window is shown first, so
    /// messages and choices can be tried without entering a stage.
    /// </summary>
    private void Run(IEnumerator routine)
    {
        G.Window.Element.Show();
        G.World.Routines.Start(G.StageScreen.Element, routine);
    }

    /// <summary>From the title into stage 1, until the opening narration is on screen.</summary>
    private void EnterStageOne() => _t.EnterStageUntil(1, () => G.Window.IsTypingMessage, 5);

    /// <summary>Answers messages with the key until no sequence runs.</summary>
    private void AdvanceThroughNarration()
    {
        // The pattern also fails while CurrentStage is null, so this ends only once a stage exists
        // and has left its narration.
        Assert.True(_t.AnswerUntil(() => G.StageScreen.CurrentStage is { IsNovel: false }, 30, () => Keys.Press(GameKey.Advance)));
        D.Frame();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Advance_types_out_and_dismisses_a_message_and_takes_the_item_card_like_a_tap(bool useKey)
    {
        var window = G.Window;
        // Thirty letters at 0.04 s each take 1.2 s to type, so after the 0.1 s below the first act
        // meets a message still typing and completes it.
        var text = new string('あ', 30);
        Run(window.Msg(text, null, FaceType.None, true));
        D.RunFor(0.1f);
        Act(useKey, window.novelBtnFilter, GameKey.Advance);
        Assert.Equal(text, window.MsgComponent.VisibleText);
        Assert.True(window.IsWaitingForMessageTap);
        // Counted after the first act, so the one sound expected below belongs to the dismissal
        // alone.
        int messageSes = Played("MessageSe");
        Act(useKey, window.novelBtnFilter, GameKey.Advance);
        Assert.Equal(messageSes + 1, Played("MessageSe"));
        Assert.False(window.MsgPanel.ActiveSelf);

        var def = new ItemDef { itemName = "ペンキ", sprite = G.Session.Assets.GetSprite("common/golden-slime")! };
        Run(window.ShowGetItemPanel(def));
        // The card needs this time before it waits for a tap. After the tap it needs as long again
        // before the item is in the list.
        D.RunFor(0.6f);
        Assert.True(window.IsWaitingForItemCardTap);
        Act(useKey, G.StageScreen.itemGetPanel, GameKey.Advance);
        Assert.False(window.IsWaitingForItemCardTap);
        D.RunFor(0.6f);
        Assert.Equal(new[] { "ペンキ" }, G.StageScreen.Items.Select(i => i.itemName));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    public void A_number_key_picks_the_offered_choice_of_its_number(bool useKey, int index)
    {
        Run(G.Window.Options(new[] { "はい", "いいえ" }));
        // A choice refuses taps and keys alike until AnswerDelay has passed, so acting sooner
        // would fail both cases.
        D.RunFor(MessageWindow.AnswerDelay);
        // Keys count from 1 and children from 0: index 1 is the second button and is picked with
        // Choice(2).
        Act(useKey, G.Window.options.Children[index], KeyboardShortcuts.Choice(index + 1));
        Assert.Equal(index, G.Window.selectedOptionIndex);
        Assert.False(G.Window.options.ActiveSelf);
    }

    [Fact]
    public void Number_keys_past_the_offered_choices_or_with_no_choice_open_do_nothing()
    {
        Assert.False(Keys.Press(GameKey.Choice1));
        Run(G.Window.Options(new[] { "はい", "いいえ" }));
        // With two options, 3 stands for a button that stays hidden, and 4 and 9 lie further past
        // the end. The index must stay at -1, its value while nothing is picked.
        foreach (var n in new[] { 3, 4, 9 })
            Assert.False(Keys.Press(KeyboardShortcuts.Choice(n)), $"key {n}");
        D.RunFor(0.2f);
        Assert.Equal(-1, G.Window.selectedOptionIndex);
        Assert.True(G.Window.IsWaitingForOption);
    }

    [Fact]
    public void During_the_stage_entrance_no_key_acts_and_over_a_message_only_advance_does()
    {
        Assert.False(Keys.Press(GameKey.Advance)); // nothing to advance on the title
        // The entrance lasts about three seconds, so one second in is well inside it. The loop
        // runs no frames, so all the keys meet the same moment.
        _t.EnterStage(1, secondsAfterTap: 1f);
        foreach (var key in Enum.GetValues<GameKey>())
            Assert.False(Keys.Press(key), $"{key} during the entrance");
        Assert.True(D.RunUntil(() => G.Window.IsTypingMessage, 5));
        Assert.False(Keys.Press(GameKey.Back)); // the tap catcher covers the menu button
        Assert.False(Keys.Press(GameKey.Choice1));
        // Advance comes last because it is the one key that changes the message; the refusals
        // above need it untouched.
        Assert.True(Keys.Press(GameKey.Advance));
    }

    [Fact]
    public void Escape_opens_the_stage_menu_when_nothing_is_open_and_closes_it_once_it_has_slid_in()
    {
        EnterStageOne();
        // The narration has to be over first, since its tap catcher covers the menu button and
        // Back would be refused.
        AdvanceThroughNarration();
        var stage = G.StageScreen;
        Assert.False(stage.IsMenuOpen);
        Assert.True(Keys.Press(GameKey.Back));
        D.Frame();
        Assert.True(stage.IsMenuOpen);
        Assert.False(Keys.Press(GameKey.Back)); // still sliding in, behind its blocker
        // The extra 0.05 s is three frames, enough for the slide to end and its blocker to go
        // whatever the rounding.
        D.RunFor(Transitions.SlideMenuDur + 0.05f);
        int cancels = Played("CancelBtnSe");
        Assert.True(Keys.Press(GameKey.Back));
        D.Frame();
        Assert.False(stage.IsMenuOpen);
        Assert.Equal(cancels + 1, Played("CancelBtnSe"));

        // The review request comes up over a cleared stage; Esc is its あとで.
        stage.EndScreens.reviewPanelRoot.Show();
        // Back must go to the panel on top. If it fell through to the stage, the menu would open,
        // which the check on IsMenuOpen below rules out. The sound count still starts from the
        // first baseline, hence two.
        Assert.True(Keys.Press(GameKey.Back));
        D.Frame();
        Assert.False(stage.EndScreens.reviewPanelRoot.ActiveSelf);
        Assert.False(stage.IsMenuOpen);
        Assert.Equal(cancels + 2, Played("CancelBtnSe"));
    }

    [Fact]
    public void On_the_title_escape_closes_the_key_guide_then_its_settings_panel_and_the_gallery()
    {
        var title = G.Title;
        Assert.False(Keys.Press(GameKey.Back)); // nothing open on the title
        D.Tap(title.titleScreen.Element.Find("SettingBtn")!);
        // The panel is found by its component among the parent's children. The same reference
        // serves at the end to show that closing takes it out of the parent instead of only hiding
        // it.
        var panel = title.settingPanelParent.Children.Last(c => c.GetComponent<SettingPanel>() is not null);
        Assert.False(Keys.Press(GameKey.Back)); // still sliding up from below the screen
        D.RunFor(Transitions.SlideMenuDur + 0.05f);
        D.Tap(panel.Find("Panel/KeysBtn")!);
        var guide = panel.GetComponent<SettingPanel>()!.keyGuide!;
        Assert.True(guide.ActiveInHierarchy);
        // One press closes one layer: the guide goes and the panel under it stays, so a second
        // press is needed for the panel.
        Assert.True(Keys.Press(GameKey.Back));
        D.Frame();
        Assert.False(guide.ActiveSelf);
        Assert.True(panel.ActiveInHierarchy);
        Assert.True(Keys.Press(GameKey.Back));
        D.Frame();
        Assert.DoesNotContain(panel, title.settingPanelParent.Children);

        D.Tap(title.titleScreen.Element.Find("EndsBtn")!);
        Assert.True(title.IsGalleryOpen);
        Assert.True(Keys.Press(GameKey.Back));
        D.Frame();
        Assert.False(title.IsGalleryOpen);
        Assert.False(Keys.Press(GameKey.Back));
    }

    [Fact]
    public void The_arrow_keys_press_the_paging_buttons_only_when_they_are_shown_and_not_mid_slide()
    {
        // Stage 1 has a single view; a second, empty one gives it paging buttons.
        var stageOne = G.StageScreen.Stages[0];
        // Anchors from zero to one with no size difference stretch the view over its whole parent.
        // It is added before the stage is entered.
        stageOne.AddChild(new Element("View1") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        EnterStageOne();
        Assert.False(Keys.Press(GameKey.PageRight)); // the narration covers the buttons
        AdvanceThroughNarration();
        var stage = G.StageScreen;
        Assert.False(Keys.Press(GameKey.PageLeft)); // no left button on the first view
        Assert.True(Keys.Press(GameKey.PageRight));
        D.Frame();
        Assert.True(stage.IsMovingView);
        // Both directions are refused during a slide, also the left one, whose button is due to
        // appear on the second view.
        Assert.False(Keys.Press(GameKey.PageLeft));
        Assert.False(Keys.Press(GameKey.PageRight));
        D.RunFor(Transitions.SlideViewDur + 0.05f);
        Assert.Equal(1, stage.CurrentViewIndex);
        Assert.False(stage.IsMovingView);
        Assert.False(Keys.Press(GameKey.PageRight)); // the last view
        // The way back is made with a tap, so the key passed here plays no part.
        Act(useKey: false, stage.leftBtn, GameKey.PageLeft);
        D.RunFor(Transitions.SlideViewDur + 0.05f);
        Assert.Equal(0, stage.CurrentViewIndex);
    }

    [Fact]
    public void A_key_is_refused_while_the_pointer_holds_a_press()
    {
        // Three letters take 0.12 s, so after 0.3 s the message is fully typed and waiting, and
        // Advance would be accepted if the pointer were up.
        Run(G.Window.Msg("あいう", null, FaceType.None, true));
        D.RunFor(0.3f);
        var at = G.Window.novelBtnFilter.WorldCenter;
        G.World.Input.PointerDown(at);
        D.Frame();
        Assert.False(Keys.Press(GameKey.Advance));
        G.World.Input.PointerUp(at);
        D.Frame();
        Assert.False(G.Window.IsWaitingForMessageTap); // the release was the tap
    }
}

/// <summary>A whole ending played with keys is the same game as one played with taps.</summary>
public class KeyboardRouteTests
{
    /// <summary>
    /// Saved data with each ending but two marked as reached, keyed by the prefix and the ending's
    /// title. Reaching LimitedLife from here brings up the all-endings notice, although TrueEnd is
    /// still missing.
    /// </summary>
    private static readonly string AllButTwoEndings = System.Text.Json.JsonSerializer.Serialize(new
    {
        ints = Enum.GetValues<Ends.EndType>()
            .Where(e => e is not (Ends.EndType.LimitedLife or Ends.EndType.TrueEnd))
            .ToDictionary(e => Progress.PrefEnd + new Ends().Get(e).Title, _ => 1),
    });

    /// <summary>
    /// Each call builds its own game from the same saved data, so the two runs differ only in how
    /// messages, the choice and the notice are answered.
    /// </summary>
    private static (List<string> messages, long frames) PlayLimitedLife(bool useKeys)
    {
        using var t = new TestGame(f => TestGame.WritePrefs(f, AllButTwoEndings), new DebugFlags(SkipOpening: true));
        var g = t.Game;
        var d = g.Driver;
        var messages = new List<string>();
        // Subscribed before the stage is entered, so that the list holds the narration from its
        // first line.
        g.Window.MessageShown += (m, _) => messages.Add(m);
        void Press(Element e, GameKey key)
        {
            if (!useKeys) { d.Tap(e); return; }
            Assert.True(g.Session.Keys.Press(key), key.ToString());
            d.Frame();
        }
        bool AnswerUntil(Func<bool> done) => t.AnswerUntil(done, 60, () => Press(g.Window.novelBtnFilter, GameKey.Advance));

        t.EnterStageUntil(1, () => g.Window.IsTypingMessage, 5);
        Assert.True(AnswerUntil(() => g.StageScreen.CurrentStage is { IsNovel: false }));
        d.RunFor(0.1f);
        // The queen is tapped in both runs; there is no key for her here.
        d.Tap(g.StageScreen.CurrentStageElement!.Find("View0/Queen")!);
        // Waits for IsTakingAnswer, not just for the buttons to show, because a choice refuses
        // input in its first moments.
        Assert.True(AnswerUntil(() => g.Window.IsTakingAnswer));
        Press(g.Window.options.Children[1], GameKey.Choice2); // 今すぐ死ぬ
        Assert.True(AnswerUntil(() => g.StageScreen.EndScreens.allEndingsNotice.ActiveInHierarchy));
        Press(g.StageScreen.EndScreens.allEndingsNotice, GameKey.Advance);
        Assert.True(g.StageScreen.EndScreens.NoticeTapped);
        Assert.False(g.StageScreen.EndScreens.allEndingsNotice.ActiveSelf);
        Assert.True(g.App.Progress.EndStatuses[Ends.EndType.LimitedLife]);
        return (messages, d.Frames);
    }

    [Fact]
    public void The_limited_life_ending_and_the_all_endings_notice_play_frame_for_frame_alike_with_keys()
    {
        var taps = PlayLimitedLife(useKeys: false);
        var keys = PlayLimitedLife(useKeys: true);
        // Shows that the route really reached this ending; two runs that went wrong in the same
        // way would otherwise compare equal.
        Assert.Contains(taps.messages, m => m.Contains("限りある命"));
        Assert.Equal(taps.messages, keys.messages);
        // The counts match only if a key press with its one frame costs as many frames as a tap.
        Assert.Equal(taps.frames, keys.frames);
    }
}
