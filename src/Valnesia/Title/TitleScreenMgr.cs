using System.Collections;
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// The title screen and the stage select beside it, the passage into a stage, and the endings gallery.
/// </summary>
public sealed class TitleScreenMgr : Behaviour
{
    [SceneField] public Element alphaFilter = null!;
    [SceneField] public FadeGroup titleScreen = null!;
    [SceneField] public FadeGroup selectStageScreen = null!;
    [SceneField] public Element stageScreen = null!;
    [SceneField] public Element stageSelectHeader = null!;
    [SceneField] public Text showStageNumberLabel = null!;
    [SceneField] public Element stageBtnGroup = null!;
    [SceneField] public StageScreenMgr stageScreenMgr = null!;
    [SceneField] public Opening opening = null!;

    private bool _initedEnds;
    [SceneField] public Element endsRoot = null!;
    [SceneField] public ElementTemplate endsEntryTemplate = null!;
    [SceneField] public Element endsScreen = null!;

    /// <summary>Where the settings panel is made when the title's settings button is pressed.</summary>
    [SceneField] public ElementTemplate settingPanelTemplate = null!;
    [SceneField] public Element settingPanelParent = null!;
    [SceneField(Optional = true)] public Element? debugMenu;

    /// <summary>The title's column of buttons, top to bottom; the other-games button is left out
    /// when the build names no page of other games, and the rest share the column evenly.</summary>
    [SceneField] public Element startBtn = null!;
    [SceneField] public Element openingBtn = null!;
    [SceneField] public Element endsBtn = null!;
    [SceneField] public Element otherGamesBtn = null!;
    private float[]? _columnY;

    /// <summary>Each stage's label, whole: the catalog translates each one as it is written.</summary>
    private static readonly string[] StageLabels =
    {
        "第一の選択", "第二の選択", "第三の選択", "第四の選択", "第五の選択", "第六の選択", "第七の選択",
        "第八の選択", "第九の選択", "第十の選択", "第十一の選択", "第十二の選択", "第十三の選択", "五百年後",
    };

    private App Game => World.Provided<App>();
    private Sound Sound => World.Provided<Sound>();
    private Element TitleEl => titleScreen.Element;
    private Element SelectEl => selectStageScreen.Element;

    public override void OnEnable()
    {
        if (Game.HasBegunStarting) Sound.PlayBgm(Sound.TitleBgm);
    }

    /// <summary>The stage buttons: the shown buttons under the group, in tree order.</summary>
    public IReadOnlyList<Button> StageButtons
    {
        get
        {
            var list = new List<Button>();
            foreach (var e in stageBtnGroup.Descendants())
                if (e.ActiveSelf && e.Button is { } b) list.Add(b);
            return list;
        }
    }

    public void Init()
    {
        endsScreen.Hide();
        TitleEl.Show();
        SelectEl.Show();
        stageScreen.Show();
        SelectEl.AnchoredPosition = new Vector2(TitleEl.Width, 0);
        var label = showStageNumberLabel.Element;
        label.AnchoredPosition = new Vector2(label.AnchoredPosition.X + SelectEl.Width, label.AnchoredPosition.Y);
        RefreshStageButtons();
        debugMenu?.SetActive(Game.Debug.ShowDebugMenu);
        LayOutButtonColumn();
        if (Game.Debug.SkipOpening || Game.Progress.OpeningSeen)
        {
            World.Provided<MessageWindow>().Element.Hide();
        }
        else
        {
            Sound.PlayBgm(Sound.BattleBgm);
            StartRoutine(Op());
        }
    }

    /// <summary>Whether the title or the stage select is on screen (not a stage).</summary>
    public bool IsTitleShown => TitleEl.ActiveInHierarchy || SelectEl.ActiveInHierarchy;

    private void LayOutButtonColumn()
    {
        Element[] column = { startBtn, openingBtn, endsBtn, otherGamesBtn };
        _columnY ??= column.Select(b => b.AnchoredPosition.Y).ToArray();
        otherGamesBtn.SetActive(!string.IsNullOrEmpty(Game.Services.Build.OtherGamesUrl));
        var shown = column.Where(b => b.ActiveSelf).ToArray();
        // The same step as the scene draws, centred on the column's middle.
        float step = (_columnY[^1] - _columnY[0]) / (column.Length - 1);
        float middle = (_columnY[0] + _columnY[^1]) / 2;
        for (int i = 0; i < shown.Length; i++)
        {
            var b = shown[i];
            b.AnchoredPosition = new Vector2(b.AnchoredPosition.X, middle + (i - (shown.Length - 1) / 2f) * step);
        }
    }

    /// <summary>Every stage button as the progress stands now: open or locked, cleared or not.</summary>
    public void RefreshStageButtons()
    {
        var buttons = StageButtons;
        for (int i = 0; i < buttons.Count; i++) SetStageBtnListener(buttons[i], i);
    }

    /// <summary>The mark on a stage button that tells a cleared stage from one merely open.</summary>
    public const string ClearedMark = "Cleared";

    /// <summary>The line under a stage button that counts the stage's endings found.</summary>
    public const string FoundMark = "Found";

    public void SetStageBtnListener(Button btn, int index)
    {
        bool open = Game.Progress.IsStageOpen(index + 1);
        btn.Element.Find(ClearedMark)?.SetActive(open && IsStageCleared(Game.Progress, index + 1));
        if (btn.Element.Find(FoundMark)?.Text is { } foundText)
        {
            var (found, total) = Game.Progress.FoundInStage(index + 1);
            foundText.Content = FoundCount(found, total);
        }
        var group = btn.Element.FadeGroup!;
        if (!open)
        {
            group.Alpha = 0.2f;
            btn.Interactable = false;
            return;
        }
        btn.Interactable = true;
        group.Alpha = 1;
        btn.RemoveAllListeners();
        int stageNumber = index + 1;
        btn.AddListener(() => OnClickStageBtn(stageNumber));
    }

    /// <summary>
    /// The ending that closes a stage which has no clear: stage 13 closes on the normal ending and
    /// the last stage on the true one. Seeing it is that stage's clear, for the stage select's mark.
    /// </summary>
    public static Ends.EndType? ClosingEnding(int stageNumber) => stageNumber switch
    {
        13 => Ends.EndType.NormalEnd,
        Progress.LastStage => Ends.EndType.TrueEnd,
        _ => null,
    };

    /// <summary>
    /// The stage has been played through: cleared, or, for a stage that closes on an ending, that
    /// ending seen. Read from what is saved already (the cleared stage and the endings seen).
    /// </summary>
    public static bool IsStageCleared(Progress progress, int stageNumber) =>
        progress.ClearedStageNumber >= stageNumber || ClosingEnding(stageNumber) is { } closing && progress.IsSeen(closing);

    public string GetStageLabel(int stageNumber) =>
        StageLabels[stageNumber - 1];

    public Engine.Audio.AudioClip StageMusic(int stageNumber) =>
        stageNumber == 1 ? Sound.SadBgm : stageNumber <= 12 ? Sound.StageBgm : Sound.CastleBgm;

    public void OnClickStageBtn(int stageNumber)
    {
        Sound.PlaySe(Sound.PositiveButtonSe);
        alphaFilter.Show();
        showStageNumberLabel.Content = GetStageLabel(stageNumber);
        float w = SelectEl.Width;
        var t = World.Tweens;
        var label = showStageNumberLabel.Element;
        var seq = t.Sequence();
        seq.Append(t.LocalMoveX(stageSelectHeader, -w, 0.5f).SetEase(Ease.OutCirc));
        seq.Append(t.LocalMoveX(label, 0, 0.5f));
        seq.AppendInterval(1f);
        seq.Append(t.LocalMoveX(label, -w, 0.5f));
        seq.AppendInterval(0.5f);
        seq.Join(t.Fade(selectStageScreen, 0, 0.25f));
        seq.Join(t.Fade(titleScreen, 0, 0.25f));
        seq.AppendCallback(() =>
        {
            TitleEl.Hide();
            SelectEl.Hide();
            alphaFilter.Hide();
            stageScreenMgr.StartStage();
        });
        Sound.PlayBgm(StageMusic(stageNumber));
        seq.Play();
        stageScreenMgr.EnableStage(stageNumber);
    }

    public void OnRetry(int stageNumber)
    {
        // The transition shows the stage select: with the stage just cleared and the one it opened as they are now.
        RefreshStageButtons();
        SelectEl.AnchoredPosition = Vector2.Zero;
        SelectEl.Show();
        var label = showStageNumberLabel.Element;
        label.AnchoredPosition = new Vector2(SelectEl.Width, label.AnchoredPosition.Y);
        selectStageScreen.Alpha = 1;
        OnClickStageBtn(stageNumber);
    }

    public void ToTopFromStage()
    {
        Init();
        titleScreen.Alpha = 1;
        TitleEl.AnchoredPosition = Vector2.Zero;
        selectStageScreen.Alpha = 1;
        SelectEl.AnchoredPosition = new Vector2(TitleEl.Width, 0);
        stageSelectHeader.AnchoredPosition = Vector2.Zero;
        // The label lives inside the stage-select screen, so "one stage-select width to its right"
        // is one width in the screen's own coordinates (adding the screen's own x would put it twice as far).
        var label = showStageNumberLabel.Element;
        label.AnchoredPosition = new Vector2(SelectEl.Width, label.AnchoredPosition.Y);
    }

    public void OnClickStartBtn() => Slide(Sound.PositiveButtonSe, -TitleEl.Width, 0);

    public void OnClickTopBtn() => Slide(Sound.CancelBtnSe, 0, TitleEl.Width);

    private void Slide(Engine.Audio.AudioClip se, float titleX, float selectX)
    {
        Sound.PlaySe(se);
        alphaFilter.Show();
        var t = World.Tweens;
        var seq = t.Sequence();
        seq.Append(t.LocalMoveX(TitleEl, titleX, Transitions.SlideScreenDur));
        seq.Join(t.LocalMoveX(SelectEl, selectX, Transitions.SlideScreenDur));
        seq.AppendCallback(alphaFilter.Hide);
        seq.Play();
    }

    public void OnClickOpeningBtn() => StartRoutine(ClickOpeningBtn());

    private IEnumerator ClickOpeningBtn()
    {
        Sound.PlaySe(Sound.PositiveButtonSe);
        Sound.PlayBgm(Sound.BattleBgm);
        yield return PlayOpening();
    }

    /// <summary>The opening at start-up, while it has not been seen.</summary>
    public IEnumerator Op()
    {
        // Headless runs that are not about the opening start the way they always have: its music, no scene.
        if (Game.Services.PassOverOpening) yield break;
        yield return PlayOpening();
    }

    /// <summary>The opening scene, then the title music; seen once it has ended or been skipped.</summary>
    private IEnumerator PlayOpening()
    {
        var window = World.Provided<MessageWindow>();
        window.Element.Show();
        yield return opening.Play();
        Game.Progress.SaveOpeningSeen();
        yield return opening.FadeOut();
        Sound.PlayBgm(Sound.TitleBgm);
    }

    public void OnClickOtherGamesButton()
    {
        var url = Game.Services.Build.OtherGamesUrl;
        if (!string.IsNullOrEmpty(url)) Game.Services.Platform.OpenUrl(url);
    }

    public void EnableAllStages()
    {
        Game.Progress.OpenStagesForDebugging();
        RefreshStageButtons();
    }

    public void OnClickSettingBtn()
    {
        Sound.PlaySe(Sound.PositiveButtonSe);
        SettingPanel.SlideIn(settingPanelTemplate, settingPanelParent, alphaFilter);
    }

    // ---------------------------------------------------------------- endings gallery

    [SceneField(Optional = true)] public Text? endsFoundLabel;

    /// <summary>The gallery's list, scrolled by the wheel, a drag or the keys.</summary>
    public ScrollView? EndsScroll => endsRoot.Parent?.GetComponent<ScrollView>();

    /// <summary>The header of one stage's group in the gallery: its label and how many of its endings are found.</summary>
    [SceneField] public ElementTemplate endsHeaderTemplate = null!;

    /// <summary>The gallery's rows in order: each stage's header, then its endings.</summary>
    private readonly List<Element> _stageHeaders = new();
    private readonly Dictionary<Ends.EndType, Element> _endRows = new();

    /// <summary>The rows of the gallery shown on the last opening, for those that read it (play scripts).</summary>
    public IReadOnlyList<Element> StageHeaders => _stageHeaders;
    public Element EndRow(Ends.EndType type) => _endRows[type];

    public const string UnfoundText = "？？？";

    /// <summary>
    /// The clue shown on an unfound ending's row: once its stage has been played to some ending or
    /// clear; the true ending's only when it alone is left. Null when none is shown.
    /// </summary>
    public static string? ClueFor(Ends ends, Progress progress, Ends.EndType type)
    {
        if (progress.IsSeen(type)) return null;
        bool shown = type == Ends.EndType.TrueEnd
            ? progress.EndStatuses.Count(e => !e.Value) == 1
            : progress.HasPlayed(ends.StageOf(type));
        return shown ? ends.ClueOf(type) : null;
    }

    /// <summary>The banner at the head of the list once every ending is found.</summary>
    [SceneField] public Element endsCompleteBanner = null!;

    /// <summary>
    /// A found ending as the player saw it at its end, opened from its row: the END line in the
    /// message box as the ending showed it, over its closing picture where it has one, else over
    /// the game-over view's backdrop, logo and hero. A click, Enter or Esc closes it.
    /// </summary>
    [SceneField] public Element endView = null!;
    [SceneField] public Text endViewLine = null!;
    [SceneField] public Text endViewStageLabel = null!;
    /// <summary>The game-over view's backdrop, logo and hero, for endings that closed on it.</summary>
    [SceneField] public Element endViewGameOver = null!;
    /// <summary>The closing pictures, each named after the ending (<see cref="Ends.EndType"/>) it closes.</summary>
    [SceneField] public Element endViewPictures = null!;

    /// <summary>The ending whose view is open, or null.</summary>
    public Ends.EndType? OpenEndViewOf { get; private set; }

    public bool IsEndViewOpen => endView.ActiveInHierarchy;

    /// <summary>The closing picture the ending came up behind its end view, or null when it closed on the game-over view.</summary>
    public Image? ClosingPicture(Ends.EndType type) => endViewPictures.Find(type.ToString())?.Image;

    /// <summary>The row the gallery opens at: the header of the first stage with an ending unfound, or none when all are found.</summary>
    private Element? OpeningRow(Ends ends, Progress progress) =>
        ends.All.FirstOrDefault(e => !progress.IsSeen(e.Type)) is { } first ? _stageHeaders[first.Stage - 1] : null;

    public void OnClickEndsBtn()
    {
        Sound.PlaySe(Sound.PositiveButtonSe);
        var ends = Game.Ends;
        var progress = Game.Progress;
        if (!_initedEnds)
        {
            // Built once: a header per stage, then that stage's endings, in play order.
            for (int stage = 1; stage <= Progress.LastStage; stage++)
            {
                var header = endsHeaderTemplate.Instantiate(endsRoot);
                header.LocalScale = Vector3.One;
                header.Find("StageLabel")!.Text!.Content = GetStageLabel(stage);
                _stageHeaders.Add(header);
                foreach (var e in ends.OfStage(stage))
                {
                    var entry = endsEntryTemplate.Instantiate(endsRoot);
                    entry.LocalScale = Vector3.One;
                    entry.Find("NumberLabel")!.Text!.Content = "No." + ((int)e.Type + 1);
                    var type = e.Type;
                    entry.Button?.AddListener(() => OpenEndView(type));
                    _endRows[e.Type] = entry;
                }
            }
            _initedEnds = true;
        }
        int found = 0;
        for (int stage = 1; stage <= Progress.LastStage; stage++)
        {
            var (inStage, total) = progress.FoundInStage(stage);
            _stageHeaders[stage - 1].Find("Found")!.Text!.Content = FoundCount(inStage, total);
            found += inStage;
        }
        foreach (var e in ends.All)
        {
            var entry = _endRows[e.Type];
            var text = entry.Find("Text")!.Text!;
            var clue = entry.Find("Clue")!.Text!;
            bool seen = progress.IsSeen(e.Type);
            // Only a found ending's row opens what was seen at its end: an unfound one takes no
            // tap (a press on it still drags the list) and no focus, and keeps its faded look.
            entry.FadeGroup!.BlocksInput = seen;
            if (seen)
            {
                text.Content = e.Title;
                clue.Content = "";
                entry.FadeGroup!.Alpha = 1;
            }
            else
            {
                text.Content = UnfoundText;
                clue.Content = ClueFor(ends, progress, e.Type) ?? "";
                entry.FadeGroup!.Alpha = 0.4f;
            }
        }
        if (endsFoundLabel is not null) endsFoundLabel.Content = FoundCount(found, ends.Length);
        endsCompleteBanner.SetActive(found == ends.Length);
        HideEndView();
        endsScreen.Show();
        // Opened where the collecting goes on: the first stage with an ending left to find, else the top.
        if (EndsScroll is { } list)
        {
            if (OpeningRow(ends, progress) is { } row) list.ScrollToTopOf(row);
            else list.ScrollToStart();
        }
    }

    /// <summary>Opens a found ending's view; an unfound one stays closed.</summary>
    public void OpenEndView(Ends.EndType type)
    {
        if (!Game.Progress.IsSeen(type) || IsEndViewOpen) return;
        Sound.PlaySe(Sound.PositiveButtonSe);
        var end = Game.Ends.Get(type);
        endViewLine.Content = end.Line;
        endViewStageLabel.Content = GetStageLabel(Game.Ends.StageOf(type));
        var picture = ClosingPicture(type);
        foreach (var p in endViewPictures.Children) p.SetActive(p == picture?.Element);
        endViewGameOver.SetActive(picture is null);
        OpenEndViewOf = type;
        endView.Show();
    }

    public void OnClickCloseEndView()
    {
        if (!IsEndViewOpen) return;
        Sound.PlaySe(Sound.CancelBtnSe);
        HideEndView();
    }

    private void HideEndView()
    {
        endView.Hide();
        OpenEndViewOf = null;
    }

    public void OnClickCloseEndsBtn()
    {
        Sound.PlaySe(Sound.CancelBtnSe);
        HideEndView();
        endsScreen.Hide();
    }

    public bool IsGalleryOpen => endsScreen.ActiveInHierarchy;

    /// <summary>How many endings are found, of how many: "12 / 40".</summary>
    public static string FoundCount(int found, int all) => found + " / " + all;
}
