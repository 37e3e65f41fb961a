using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>The keys a desktop player uses; each stands for one tap the game already understands.</summary>
public enum GameKey
{
    /// <summary>Enter or Space: the message window's tap catcher, the item-get card, the all-endings notice, a gallery ending's view.</summary>
    Advance,
    Choice1, Choice2, Choice3, Choice4, Choice5, Choice6, Choice7, Choice8, Choice9,
    /// <summary>Escape: closes what was opened last, or opens the stage menu.</summary>
    Back,
    PageLeft,
    PageRight,
    /// <summary>Tab and Shift+Tab: the focus to the next or previous thing on the screen, in reading order.</summary>
    FocusNext,
    FocusPrevious,
    /// <summary>↑ ↓: scroll the open message history or the endings gallery; elsewhere the focus to the nearest thing that way.</summary>
    FocusUp,
    FocusDown,
    /// <summary>← →: the focus that way while one is shown (else, or at the edge, a page).</summary>
    Left,
    Right,
    /// <summary>A gamepad's Start: opens the stage menu.</summary>
    Menu,
    /// <summary>Scrolling the open message history (up, down) or the endings gallery (every one).</summary>
    ScrollUp, ScrollDown, ScrollPageUp, ScrollPageDown, ScrollHome, ScrollEnd,
    /// <summary>A: auto on and off while a stage is played.</summary>
    Auto,
    /// <summary>H (and a middle click): the message box put away to look at the picture, and back.</summary>
    HideBox,
    /// <summary>L: the message history over the message on show; again, closed.</summary>
    History,
}

/// <summary>
/// Turns a key into a tap at the centre of the button it stands for, queued like a mouse tap and
/// dispatched with the next frame's input. The tap is made only when it would press that very
/// button, so whatever stops a finger (a blocker during a slide or a transition, a covering
/// panel, a hidden view, a locked button) stops the key too, and the game never learns which
/// of the two it was.
/// </summary>
public sealed class KeyboardShortcuts
{
    private readonly GameSession _session;

    public KeyboardShortcuts(GameSession session)
    {
        _session = session;
        Focus = new KeyFocus(() => session.World);
    }

    /// <summary>The focus the arrows, Tab and Enter work with.</summary>
    public KeyFocus Focus { get; }

    public static GameKey Choice(int number) =>
        number is >= 1 and <= 9 ? GameKey.Choice1 + (number - 1) : throw new ArgumentOutOfRangeException(nameof(number));

    /// <summary>Presses a key; false when it stands for no tap right now and nothing was done.</summary>
    public bool Press(GameKey key)
    {
        if (_session.Paused) return false;
        var world = _session.World;
        if (!_session.App.IsStarted) return false;
        var focus = Focus;
        // A held press (an item being dragged) would be released by a tap elsewhere; an item
        // carried by the keys holds the pointer too, and only the focus keys go on with it.
        if (world.Input.IsDown && !focus.IsCarrying) return false;
        var window = _session.App.messageWindow;
        // The box put away: whatever key comes brings it back, and does nothing else.
        var rewind = _session.App.titleScreenMgr.stageScreenMgr.Rewind;
        if (window.ShowBox()) { rewind.NoteKeyAction(() => window.ShowBox()); return true; }
        switch (key)
        {
            case GameKey.HideBox:
                if (!window.HideBox()) return false;
                rewind.NoteKeyAction(() => window.HideBox());
                return true;
            case GameKey.Auto:
                if (!ToggleAuto()) return false;
                bool auto = _session.App.AutoSwitch;
                rewind.NoteKeyAction(() => _session.App.AutoSwitch = auto);
                return true;
            case GameKey.History:
                if (OpenHistory(_session.App) is { } open)
                {
                    var close = BoundButton(open.Element, nameof(HistoryPanel.OnClickCloseHistory));
                    if (close is null || !WouldPress(close)) return false;
                    world.Input.Tap(close.WorldCenter);
                    return true;
                }
                if (!window.OpenHistory()) return false;
                rewind.NoteKeyAction(() => window.OpenHistory());
                return true;
            case >= GameKey.ScrollUp and <= GameKey.ScrollEnd: return Scroll(key);
            // ↑ ↓ scroll the open history or gallery; elsewhere they move the focus.
            case GameKey.FocusUp or GameKey.FocusDown when !focus.IsCarrying && Scroll(key == GameKey.FocusDown ? GameKey.ScrollDown : GameKey.ScrollUp): return true;
            case GameKey.FocusNext: return focus.Move(FocusMove.Next) && RevealFocusedRow();
            case GameKey.FocusPrevious: return focus.Move(FocusMove.Previous) && RevealFocusedRow();
            case GameKey.FocusUp: return focus.Move(FocusMove.Up);
            case GameKey.FocusDown: return focus.Move(FocusMove.Down);
            case GameKey.Left or GameKey.Right when focus.Nudge(key == GameKey.Left ? -1 : 1): return true;
            case GameKey.Left or GameKey.Right:
                var move = key == GameKey.Left ? FocusMove.Left : FocusMove.Right;
                if ((focus.Focused is not null || focus.IsCarrying) && focus.Move(move)) return true;
                return !focus.IsCarrying && Press(key == GameKey.Left ? GameKey.PageLeft : GameKey.PageRight);
            case GameKey.Advance when focus.Activate(): return true;
            case GameKey.Back when focus.Cancel(): return true;
        }
        if (focus.IsCarrying) return false;
        var button = Target(key);
        if (button is null) return false;
        world.Input.Tap(button.Element.WorldCenter);
        return true;
    }

    /// <summary>A gallery row the focus lands on half out of the list's sight is scrolled fully into it.</summary>
    private bool RevealFocusedRow()
    {
        var title = _session.App.titleScreenMgr;
        if (title.IsGalleryOpen && Focus.Focused is { } row && row.Parent == title.endsRoot) title.EndsScroll?.Reveal(row);
        return true;
    }

    /// <summary>Auto on or off, while a stage is played (its menu shows the switch as it is).</summary>
    private bool ToggleAuto()
    {
        var app = _session.App;
        var stage = app.titleScreenMgr.stageScreenMgr;
        if (stage.CurrentStageElement is not { ActiveInHierarchy: true }) return false;
        // Only where a finger could play on: over a message, at the stage, in its menu (not in the entrance).
        var menuBtn = BoundButton(stage.hideInNovel, nameof(StageScreenMgr.OnClickHumbergerMenuBtn));
        if (!WouldPress(app.messageWindow.novelBtnFilter) && !(menuBtn is not null && WouldPress(menuBtn)) && !(stage.IsMenuOpen && !stage.topLevelAlphaFilter.ActiveSelf))
            return false;
        app.AutoSwitch = !app.AutoSwitch;
        var sound = app.World.Provided<Sound>();
        sound.PlaySe(app.AutoSwitch ? sound.PositiveButtonSe : sound.CancelBtnSe);
        return true;
    }

    /// <summary>Scrolls the open message history (↑ ↓), or the gallery when it is the open screen on top.</summary>
    private bool Scroll(GameKey key)
    {
        var app = _session.App;
        if (!app.IsStarted) return false;
        if (OpenHistory(app) is { } history)
        {
            if (key is not (GameKey.ScrollUp or GameKey.ScrollDown)) return false;
            history.ScrollBy(key == GameKey.ScrollDown ? 1 : -1);
            return true;
        }
        var title = app.titleScreenMgr;
        if (!title.IsGalleryOpen || title.IsEndViewOpen || OpenSettingPanel(title) is not null || title.EndsScroll is not { } list) return false;
        switch (key)
        {
            case GameKey.ScrollUp: list.ScrollRows(-1); break;
            case GameKey.ScrollDown: list.ScrollRows(1); break;
            case GameKey.ScrollPageUp: list.ScrollPages(-1); break;
            case GameKey.ScrollPageDown: list.ScrollPages(1); break;
            case GameKey.ScrollHome: list.ScrollToStart(); break;
            default: list.ScrollToEnd(); break;
        }
        return true;
    }

    private bool HistoryIsOpen => OpenHistory(_session.App) is not null;

    private static HistoryPanel? OpenHistory(App app) =>
        app.World.FindAll<HistoryPanel>().FirstOrDefault(h => h.IsOpen);

    /// <summary>The button a key would press now, or null when it stands for nothing.</summary>
    public Button? Target(GameKey key)
    {
        var app = _session.App;
        if (!app.IsStarted) return null;
        var candidate = key switch
        {
            GameKey.Advance => Advance(app),
            >= GameKey.Choice1 and <= GameKey.Choice9 => ChoiceButton(app, key - GameKey.Choice1),
            GameKey.Back => Back(app, WouldPress),
            GameKey.PageLeft => app.titleScreenMgr.stageScreenMgr.leftBtn,
            GameKey.PageRight => app.titleScreenMgr.stageScreenMgr.rightBtn,
            GameKey.Menu => BoundButton(app.titleScreenMgr.stageScreenMgr.hideInNovel, nameof(StageScreenMgr.OnClickHumbergerMenuBtn)),
            _ => null,
        };
        return candidate is not null && WouldPress(candidate) ? candidate.Button : null;
    }

    /// <summary>
    /// A tap at the element's centre lands on its own button, and that button would act. The
    /// centre must be on the screen: a panel still sliding in from below is out of a finger's reach.
    /// </summary>
    private bool WouldPress(Element e)
    {
        if (!e.ActiveInHierarchy || e.Button is not { } button) return false;
        var world = _session.World;
        var centre = e.WorldCenter;
        return world.Root.ContainsWorldPoint(centre) && world.Input.PressableAt(centre) == button;
    }

    // Each list is in the order things open on top of each other: the first one shown decides,
    // so a key never reaches past a panel that is still sliding in to the one beneath it.

    private static Element? Advance(App app)
    {
        var stage = app.titleScreenMgr.stageScreenMgr;
        var window = app.messageWindow;
        return FirstShown(stage.EndScreens.staffRoll?.Element, stage.EndScreens.allEndingsNotice, stage.itemGetPanel, window.novelBtnFilter, app.titleScreenMgr.endView);
    }

    private static Element? ChoiceButton(App app, int index)
    {
        var options = app.messageWindow.options;
        if (!app.messageWindow.IsTakingAnswer || index >= options.Children.Count) return null;
        return options.Children[index];
    }

    private static Element? Back(App app, Func<Element, bool> wouldPress)
    {
        var title = app.titleScreenMgr;
        var stage = title.stageScreenMgr;
        // The opening covers everything while it plays: Esc skips it.
        if (app.titleScreenMgr.opening.skipButton.ActiveInHierarchy) return app.titleScreenMgr.opening.skipButton;
        // The staff roll covers everything too: Esc ends it.
        if (stage.EndScreens.staffRoll?.Element is { ActiveInHierarchy: true } roll) return roll;
        var panel = OpenSettingPanel(title);
        var history = OpenHistory(app);
        var opened = FirstShown(panel?.deleteConfirm, panel?.keyGuide, panel?.Element, title.endView, title.endsScreen, stage.EndScreens.reviewPanelRoot, history?.Element, stage.menuPanel);
        if (opened is null)
        {
            // On the stage select, Escape is its back button (which is out of reach while the screen waits off to the side).
            if (BoundButton(title.selectStageScreen.Element, nameof(TitleScreenMgr.OnClickTopBtn)) is { } back && wouldPress(back)) return back;
            return BoundButton(stage.hideInNovel, nameof(StageScreenMgr.OnClickHumbergerMenuBtn));
        }
        if (panel is not null && opened == panel.deleteConfirm) return BoundButton(opened, nameof(SettingPanel.OnClickCloseDeleteConfirm));
        if (panel is not null && opened == panel.keyGuide) return BoundButton(opened, nameof(SettingPanel.OnClickCloseKeyGuide));
        if (opened == panel?.Element) return BoundButton(opened, nameof(SettingPanel.OnClickCloseSettingPanel));
        if (opened == title.endView) return BoundButton(opened, nameof(TitleScreenMgr.OnClickCloseEndView));
        if (opened == title.endsScreen) return BoundButton(opened, nameof(TitleScreenMgr.OnClickCloseEndsBtn));
        if (opened == stage.EndScreens.reviewPanelRoot) return BoundButton(opened, nameof(EndScreens.OnClickReviewAtode));
        if (opened == history?.Element) return BoundButton(opened, nameof(HistoryPanel.OnClickCloseHistory));
        return BoundButton(opened, nameof(StageScreenMgr.OnClickCloseHumbergerMenuBtn));
    }

    /// <summary>The settings panel made last and still shown, if any.</summary>
    private static SettingPanel? OpenSettingPanel(TitleScreenMgr title)
    {
        var children = title.settingPanelParent.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (children[i].ActiveInHierarchy && children[i].GetComponent<SettingPanel>() is { } panel)
                return panel;
        return null;
    }

    private static Element? FirstShown(params Element?[] elements)
    {
        foreach (var e in elements)
            if (e is not null && e.ActiveInHierarchy) return e;
        return null;
    }

    /// <summary>The element under a root whose button the scene binds to a handler.</summary>
    private static Element? BoundButton(Element root, string handler) => root.FindBoundButton(handler);
}
