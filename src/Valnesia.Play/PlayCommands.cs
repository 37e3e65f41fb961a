using System.Numerics;
using Valnesia.Engine.Input;
using Valnesia.Engine.Scene;

namespace Valnesia.Play;

/// <summary>
/// What the play-script commands tap, shared by the runner that carries them out and the monkey
/// that writes them: the handlers their buttons are bound to, how a bound element is found, and
/// which command, if any, an action on the game as it stands now amounts to.
/// </summary>
public sealed class PlayCommands
{
    // The handlers the commands' buttons are bound to in the scene.
    public const string StartHandler = nameof(TitleScreenMgr.OnClickStartBtn);
    public const string SelectBackHandler = nameof(TitleScreenMgr.OnClickTopBtn);
    public const string GalleryHandler = nameof(TitleScreenMgr.OnClickEndsBtn);
    public const string CloseGalleryHandler = nameof(TitleScreenMgr.OnClickCloseEndsBtn);
    public const string SettingsHandler = nameof(TitleScreenMgr.OnClickSettingBtn);
    public const string SoundOnHandler = nameof(SettingPanel.OnClickOnBtn);
    public const string SoundOffHandler = nameof(SettingPanel.OnClickOffBtn);
    public const string CloseSettingsHandler = nameof(SettingPanel.OnClickCloseSettingPanel);
    public const string MenuHandler = nameof(StageScreenMgr.OnClickHumbergerMenuBtn);
    public const string CloseMenuHandler = nameof(StageScreenMgr.OnClickCloseHumbergerMenuBtn);
    public const string RetryHandler = nameof(StageScreenMgr.OnClickRetryBtn);
    public const string NextHandler = nameof(StageScreenMgr.OnClickNextStageBtn);
    public const string ToTitleHandler = nameof(StageScreenMgr.OnClickTopBtn);
    public const string BackToChoiceHandler = nameof(StageScreenMgr.OnClickBackToChoiceBtn);
    public const string ReviewOkHandler = nameof(EndScreens.OnClickReviewOk);
    public const string ReviewLaterHandler = nameof(EndScreens.OnClickReviewAtode);
    public const string HistoryHandler = nameof(ReadingControls.OnClickHistoryBtn);
    public const string CloseHistoryHandler = nameof(HistoryPanel.OnClickCloseHistory);
    public const string SkipSwitchHandler = nameof(ReadingControls.OnClickSkipBtn);

    /// <summary>The commands that tap a button of the game-over view, the stage-clear view or the menu.</summary>
    public static readonly IReadOnlyList<(string Command, string Handler)> EndCommands = new[]
    {
        ("retry", RetryHandler), ("next", NextHandler), ("title", ToTitleHandler), ("back", BackToChoiceHandler),
    };

    private readonly HeadlessGame _game;

    private readonly PlayerView _view;

    public PlayCommands(HeadlessGame game)
    {
        _game = game;
        _view = new PlayerView(game);
    }

    private StageScreenMgr Screen => _game.StageScreen;
    private TitleScreenMgr Title => _game.Title;
    private MessageWindow Window => _game.Window;
    private PointerInput Input => _game.World.Input;

    // ---------------------------------------------------------------- finding bound elements

    /// <summary>The element bound to a handler, and its view; one shown in its view is preferred to a hidden one.</summary>
    public static (Element, int)? FindBound(Element stage, string handler, bool drop)
    {
        (Element, int)? hidden = null;
        for (int v = 0; v < stage.Children.Count; v++)
        {
            var view = stage.Children[v];
            foreach (var e in view.Descendants())
            {
                bool bound = drop
                    ? e.GetComponent<DropBinding>() is { } d && d.HandlerName == handler
                    : e.Button is { } b && b.BoundHandlers.Contains(handler);
                if (!bound) continue;
                if (ShownWithin(e, view)) return (e, v);
                hidden ??= (e, v);
            }
        }
        return hidden;
    }

    private static bool ShownWithin(Element e, Element view)
    {
        for (var p = e; p is not null && p != view; p = p.Parent)
            if (!p.ActiveSelf) return false;
        return true;
    }

    /// <summary>The first button under <paramref name="root"/> (itself included) bound to a handler.</summary>
    public static Element? FindBoundIn(Element root, string handler) => root.FindBoundButton(handler);

    /// <summary>The button retry / next / title taps: the first shown one of the end views, then the menu.</summary>
    public static Element? EndButton(StageScreenMgr screen, string handler)
    {
        foreach (var root in new[] { screen.EndScreens.gameOverView.Element, screen.EndScreens.stageClearView.Element, screen.menuPanel })
        {
            if (!root.ActiveInHierarchy) continue;
            var btn = FindBoundIn(root, handler);
            if (btn is not null && btn.ActiveInHierarchy) return btn;
        }
        return null;
    }


    // ---------------------------------------------------------------- what is on screen

    /// <summary>Every element that is active itself and whose parents are, that passes <paramref name="which"/>, in tree order.</summary>
    public IEnumerable<Element> Shown(Func<Element, bool> which)
    {
        var stack = new Stack<Element>();
        stack.Push(_game.World.Root);
        var list = new List<Element>();
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            if (!e.ActiveSelf) continue;
            if (which(e)) list.Add(e);
            for (int i = e.Children.Count - 1; i >= 0; i--) stack.Push(e.Children[i]);
        }
        return list;
    }

    /// <summary>Takes taps, or presses and drags that set a value (the volume sliders).</summary>
    public static bool TakesTapsOrPresses(Element e) => TakesTaps(e) || e.GetComponent<VolumeSlider>() is not null;

    public static bool TakesTaps(Element e)
    {
        foreach (var c in e.Components)
            if (c is IClickHandler) return true;
        return false;
    }

    /// <summary>What a tap that hits <paramref name="hit"/> clicks: it or the nearest parent that takes taps.</summary>
    public static Element? ClickTarget(Element? hit)
    {
        for (var e = hit; e is not null; e = e.Parent)
            if (TakesTaps(e)) return e;
        return null;
    }

    public bool Reachable(Element? e) => e is not null && e.ActiveInHierarchy && Input.Reaches(e);

    private static bool IsUnder(Element e, Element root)
    {
        for (var p = e; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    // ---------------------------------------------------------------- actions as commands

    /// <summary>
    /// The command whose runner taps exactly this element now, or null. The runner taps an
    /// element's centre, so the element must be reachable there.
    /// </summary>
    public string? CommandFor(Element target)
    {
        if (!Reachable(target)) return null;
        var stage = _view.ShownStage;
        bool stageShown = stage is not null;
        int shownView = _view.ShownViewIndex;

        if (Window.IsTakingAnswer && target.Parent == Window.options)
        {
            int i = target.SiblingIndex;
            var offered = Window.OfferedOptions;
            if (i >= offered.Count || offered.ToList().IndexOf(offered[i]) != i) return null;
            // A script line is trimmed and cut at '#': such a text cannot be written as a choice.
            var text = offered[i];
            return text.Length > 0 && text.Trim() == text && !text.Contains('#') ? "choose " + text : null;
        }
        if (target == Screen.EndScreens.allEndingsNotice) return "notice";
        if (stageShown && target.Button is { } b && IsUnder(target, stage!))
        {
            foreach (var h in b.BoundHandlers)
                if (FindBound(stage!, h, drop: false) is var (e, v) && e == target && v == shownView)
                    return "tap " + h;
            return null;
        }
        if (stageShown)
        {
            if (target == Screen.rightBtn) return $"view {shownView + 1}";
            if (target == Screen.leftBtn) return $"view {shownView - 1}";
            if (!Screen.IsMenuOpen && target == FindBoundIn(Screen.hideInNovel, MenuHandler)) return "menu";
            if (Screen.IsMenuOpen)
            {
                if (target == Screen.HintButton.Element) return "hint";
                if (target == FindBoundIn(Screen.menuPanel, CloseMenuHandler)) return "closemenu";
                if (_game.InStage && target == FindBoundIn(Screen.menuPanel, SoundOnHandler)) return "sound on";
                if (_game.InStage && target == FindBoundIn(Screen.menuPanel, SoundOffHandler)) return "sound off";
                if (_game.InStage && target == FindBoundIn(Screen.menuPanel, HistoryHandler)) return "history";
            }
            foreach (var (command, handler) in EndCommands)
                if (EndButton(Screen, handler) == target) return command;
            if (Screen.EndScreens.reviewPanelRoot.ActiveInHierarchy)
            {
                if (target == FindBoundIn(Screen.EndScreens.reviewPanelRoot, ReviewOkHandler)) return "review ok";
                if (target == FindBoundIn(Screen.EndScreens.reviewPanelRoot, ReviewLaterHandler)) return "review later";
            }
        }
        if (_game.OnTitleSide && !stageShown && !_game.OnTitle && !_game.GalleryOpen && target.Button is { } sb)
        {
            var buttons = Title.StageButtons;
            for (int i = 0; i < buttons.Count; i++)
                if (buttons[i] == sb && sb.IsInteractableInHierarchy) return "stage " + (i + 1);
        }
        return null;
    }

    /// <summary>Every drop command the runner can carry out now.</summary>
    public IEnumerable<string> DropCommands()
    {
        for (int slot = 0; slot < StageScreenMgr.MaxItemCount; slot++)
            foreach (var e in Shown(x => x.GetComponent<DropBinding>() is not null))
                if (DropCommandFor(slot, e.WorldCenter) is { } c) yield return c;
    }

    /// <summary>The drop command that drags this slot to what lies at a point, when the runner would drag the same.</summary>
    public string? DropCommandFor(int slot, Vector2 to)
    {
        var stage = _view.ShownStage;
        if (!_game.InStage || stage is null || _view.ItemShownIn(slot) is not var (field, def)) return null;
        var slotEl = Screen.ItemSlots[slot].Element;
        if (!Reachable(slotEl)) return null;
        var hit = Input.HitTest(to);
        Element? target = null;
        for (var e = hit; e is not null && target is null; e = e.Parent)
            if (e.GetComponent<DropBinding>() is not null) target = e;
        if (target is null || !Reachable(target) || !IsUnder(target, stage)) return null;
        var handler = target.GetComponent<DropBinding>()!.HandlerName;
        if (FindBound(stage, handler, drop: true) is not var (found, view) || found != target || view != _view.ShownViewIndex) return null;
        // The runner drags the first slot that shows the item.
        if (_view.SlotShowing(def) != slot) return null;
        return $"drop {field} {handler}";
    }
}
