using System.Collections;
using System.Numerics;
using Valnesia.Engine.Input;
using Valnesia.Engine.Routines;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// The novel layer every scripted sequence talks through: a message box with the speaker's face
/// on either side, letter-by-letter text, a full-screen tap catcher, choices, frame animations and
/// the item card. The <see cref="Opening"/> tells its story through it.
/// </summary>
public sealed class MessageWindow : Behaviour, IScrollHandler
{
    private App Game => World.Provided<App>();
    private Sound Sound => World.Provided<Sound>();

    public enum FaceType { Initial = 0, None = 1, Left = 2, Right = 3 }

    [SceneField] public Element MsgPanel = null!;
    [SceneField] public Text MsgComponent = null!;
    [SceneField] public Element facePanel = null!;
    [SceneField] public Image face = null!;
    [SceneField] public Element options = null!;
    private string _currentMessage = "";
    private float _time;
    public const float TimePerChar = 0.04f;
    private bool _clicked;
    public int selectedOptionIndex { get; set; } = -1;
    [SceneField] public Element itemAlphaFilter = null!;
    [SceneField] public StageScreenMgr stageScreenMgr = null!;
    private bool _getItemPanelClicked;
    [SceneField] public Element novelBtnFilter = null!;
    [SceneField] public Image novelBgFilter = null!;
    /// <summary>Shown over the box while skipping runs.</summary>
    [SceneField(Optional = true)] public Element? skipMark;
    /// <summary>Shown over the box while auto goes on by itself.</summary>
    [SceneField(Optional = true)] public Element? autoMark;
    /// <summary>The time left for a timed answer: a bar that drains from its full width.</summary>
    [SceneField(Optional = true)] public Element? timeBar;
    [SceneField(Optional = true)] public Element? timeBarFill;
    private float _originalFacePanelX;
    private float _originalMsgComponentOffsetX;
    private FaceType _lastFaceType = FaceType.Initial;

    /// <summary>What is awaited from the player right now, for tools that play the game.</summary>
    public bool IsWaitingForMessageTap { get; private set; }
    public bool IsTypingMessage { get; private set; }
    public bool IsWaitingForOption => (options.ActiveInHierarchy || IsBoxHidden) && selectedOptionIndex == -1 && _optionsOpen;
    /// <summary>
    /// The choices on offer take an answer: they have been on screen for <see cref="AnswerDelay"/>,
    /// so a tap meant for the message before them cannot pick one by accident.
    /// </summary>
    public bool IsTakingAnswer => IsWaitingForOption && World.Time >= _optionsShownAt + AnswerDelay - 1e-6;
    public const float AnswerDelay = 0.3f;
    private double _optionsShownAt;
    public bool IsWaitingForItemCardTap { get; private set; }
    public string CurrentMessage => _currentMessage;
    public Sprite? CurrentFace { get; private set; }
    /// <summary>Raised when a message starts typing: its text and face (null for narration).</summary>
    public event Action<string, Sprite?>? MessageShown;
    public int MessageShownCount { get; private set; }
    public event Action<IReadOnlyList<string>>? OptionsShown;
    public event Action<string>? ItemCardShown;
    public IReadOnlyList<string> OfferedOptions { get; private set; } = Array.Empty<string>();
    private bool _optionsOpen;

    private FadeGroup RootFade => Element.FadeGroup!;

    public void Init()
    {
        Element.Hide();
        Tint.SetAlpha(novelBgFilter, 0);
        RootFade.Alpha = 1;
        HideMsgPanel();
        _originalFacePanelX = facePanel.AnchoredPosition.X;
        _originalMsgComponentOffsetX = MsgComponent.Element.OffsetMin.X;
        SideMargin = FacelessMargin(MsgPanel.Width, facePanel.AnchoredPosition.X, facePanel.Width, _originalMsgComponentOffsetX);
    }

    /// <summary>
    /// The inset of the text on a side with no face: as far from the box's inner border as the
    /// faced text is from its face frame. The frame sits inside that border by the same inset.
    /// </summary>
    public float SideMargin { get; private set; } = 15;

    /// <summary>The faceless inset for a box of <paramref name="boxWidth"/> with its face frame centred at <paramref name="faceX"/> (from the box's centre).</summary>
    public static float FacelessMargin(float boxWidth, float faceX, float faceWidth, float facedInset)
    {
        float frameInset = boxWidth / 2 - MathF.Abs(faceX) - faceWidth / 2; // box edge to frame
        float gap = facedInset - (frameInset + faceWidth);                  // frame to faced text
        return frameInset + gap;
    }

    public void SyncFaceType(FaceType faceType)
    {
        if (faceType == _lastFaceType) return;
        _lastFaceType = faceType;
        var text = MsgComponent.Element;
        switch (faceType)
        {
            case FaceType.Left:
                facePanel.Show();
                facePanel.AnchoredPosition = facePanel.AnchoredPosition with { X = _originalFacePanelX };
                text.OffsetMin = text.OffsetMin with { X = _originalMsgComponentOffsetX };
                text.OffsetMax = text.OffsetMax with { X = -SideMargin };
                break;
            case FaceType.Right:
                facePanel.Show();
                facePanel.AnchoredPosition = facePanel.AnchoredPosition with { X = -_originalFacePanelX };
                text.OffsetMax = text.OffsetMax with { X = -_originalMsgComponentOffsetX };
                text.OffsetMin = text.OffsetMin with { X = SideMargin };
                break;
            case FaceType.None:
                facePanel.Hide();
                text.OffsetMin = text.OffsetMin with { X = SideMargin };
                text.OffsetMax = text.OffsetMax with { X = -SideMargin };
                break;
        }
    }

    public IEnumerator Msg(string msg, Sprite? speakerFace, FaceType faceType, bool closeMsgPanel)
    {
        IsBoxHidden = false;
        MsgPanel.Show();
        if (Game.Debug.SkipMsg)
        {
            if (closeMsgPanel) MsgPanel.Hide();
            yield break;
        }
        if (speakerFace is not null) face.Sprite = speakerFace;
        SyncFaceType(faceType);
        CurrentFace = faceType == FaceType.None ? null : face.Sprite;
        _currentMessage = msg;
        _time = 0;
        _clicked = false;
        // The whole text is laid out once; typing reveals it, so no letter changes line.
        MsgComponent.Content = msg;
        MsgComponent.MaxVisibleChars = 0;
        MessageShownCount++;
        History.Add(CurrentFace, msg);
        MessageShown?.Invoke(msg, CurrentFace);
        var read = Game.ReadMessages;
        var faceName = CurrentFace?.Name;
        // Only a message read to the end on an earlier play may be skipped.
        _skippable = !StopsAtNextMessage && read.IsRead(faceName, msg);
        bool stops = StopsAtNextMessage;
        StopsAtNextMessage = false;
        if (SkipsNow)
        {
            // Shown complete and gone without a tap: a few lines a frame, the last of them on
            // screen for that frame, so a long read talk passes in a blink yet is seen going by.
            MsgComponent.MaxVisibleChars = -1;
            if (World.Time != _skipFrameTime) { _skipFrameTime = World.Time; _skippedThisFrame = 0; }
            if (++_skippedThisFrame >= SkipLinesPerFrame)
            {
                IsSkippingMessage = true;
                yield return Wait.NextFrame;
                IsSkippingMessage = false;
            }
            _skippable = false;
            if (closeMsgPanel) MsgPanel.Hide();
            yield break;
        }
        IsTypingMessage = msg.Length > 0;
        if (msg.Length > 0)
            yield return Wait.While(TypeOneFrame);
        IsTypingMessage = false;
        MsgComponent.MaxVisibleChars = -1;
        _clicked = false;
        IsWaitingForMessageTap = true;
        _autoWaited = 0;
        float autoPause = stops ? float.PositiveInfinity : AutoPause(msg);
        yield return Wait.Until(() => _clicked || SkipsNow || AutoGoesOn(autoPause));
        IsWaitingForMessageTap = false;
        bool tapped = _clicked || _autoWaited >= autoPause;
        _skippable = false;
        if (tapped)
        {
            Sound.PlaySe(Sound.MessageSe);
            read.MarkRead(faceName, msg);
        }
        if (closeMsgPanel) MsgPanel.Hide();
    }

    private bool _skippable;

    /// <summary>The next message waits for a tap whatever skipping or auto say (an ending's label).</summary>
    public bool StopsAtNextMessage { get; set; }
    private double _skipFrameTime = -1;
    private int _skippedThisFrame;
    private float _autoWaited;

    /// <summary>How many read messages skipping passes in one frame.</summary>
    public const int SkipLinesPerFrame = 4;

    /// <summary>Auto's pause after a line is typed: a second, and a little more for every letter.</summary>
    public static float AutoPause(string msg) => AutoBasePause + AutoPausePerLetter * msg.Length;
    public const float AutoBasePause = 1.2f;
    public const float AutoPausePerLetter = 0.06f;

    /// <summary>
    /// One frame of auto's wait: the pause counts only while auto is on and the player can read
    /// (the box shown, no history over it); true when it is over.
    /// </summary>
    private bool AutoGoesOn(float pause)
    {
        if (!Game.AutoSwitch || IsBoxHidden || HistoryIsOpen) { _autoWaited = 0; return false; }
        _autoWaited += World.DeltaTime;
        return _autoWaited >= pause;
    }

    private bool HistoryIsOpen => HistoryPanel is { IsOpen: true };

    private HistoryPanel? _historyPanel;
    private HistoryPanel? HistoryPanel => _historyPanel ??= World.Find<HistoryPanel>();

    private Opening? _opening;

    public override void OnFrame(float deltaTime)
    {
        bool boxUp = MsgPanel.ActiveInHierarchy || (IsBoxHidden && Element.ActiveInHierarchy);
        skipMark?.SetActive(boxUp && Game.IsSkipping && !IsBoxHidden);
        autoMark?.SetActive(boxUp && Game.AutoSwitch && !Game.IsSkipping && !IsBoxHidden);
    }

    // ---------------------------------------------------------------- hiding the box

    /// <summary>The box (and any answers) put away to look at the picture; any key or click brings it back.</summary>
    public bool IsBoxHidden { get; private set; }
    private bool _optionsWereShown;

    /// <summary>A message or answers stand on screen, in a stage being played, so the box can be put away.</summary>
    public bool CanHideBox =>
        !IsBoxHidden && Element.ActiveInHierarchy && MsgPanel.ActiveSelf && !OpeningPlays && !HistoryIsOpen && !_timeShown
        && (IsWaitingForMessageTap || IsTypingMessage || IsWaitingForOption);

    private bool OpeningPlays => (_opening ??= World.Find<Opening>()) is { } op && op.skipButton.ActiveInHierarchy;

    public bool HideBox()
    {
        if (!CanHideBox) return false;
        IsBoxHidden = true;
        _optionsWereShown = options.ActiveSelf;
        MsgPanel.Hide();
        options.Hide();
        timeBar?.Hide();
        OnFrame(0);
        return true;
    }

    public bool ShowBox()
    {
        if (!IsBoxHidden) return false;
        IsBoxHidden = false;
        MsgPanel.Show();
        if (_optionsWereShown && _optionsOpen) options.Show();
        if (_timeShown) timeBar?.Show();
        OnFrame(0);
        return true;
    }

    // ---------------------------------------------------------------- history over a message

    /// <summary>The history can be opened over what is on show: a message in a stage being played.</summary>
    public bool CanOpenHistory =>
        Element.ActiveInHierarchy && MsgPanel.ActiveInHierarchy && !OpeningPlays && !HistoryIsOpen && !_timeShown
        && stageScreenMgr.CurrentStageElement is { ActiveInHierarchy: true } && HistoryPanel is not null;

    public bool OpenHistory()
    {
        if (!CanOpenHistory) return false;
        Sound.PlaySe(Sound.PositiveButtonSe);
        HistoryPanel!.Open();
        return true;
    }

    /// <summary>The wheel turned up over the message: the history opens, as in the menu.</summary>
    public void OnScroll(PointerEvent e)
    {
        if (e.WheelDelta > 0) OpenHistory();
    }

    // ---------------------------------------------------------------- a timed answer's clock

    private bool _timeShown;

    /// <summary>Shows how much of a timed answer's time is left (1 full, 0 none).</summary>
    public void ShowTimeLeft(float fraction)
    {
        if (timeBar is null || timeBarFill is null) return;
        _timeShown = true;
        if (!IsBoxHidden) timeBar.Show();
        float f = Math.Clamp(float.IsFinite(fraction) ? fraction : 0, 0, 1);
        timeBarFill.SizeDelta = new Vector2((timeBar.Width - 2 * TimeBarInset) * f, timeBarFill.SizeDelta.Y);
    }

    public const float TimeBarInset = 6;

    public void HideTimeLeft()
    {
        _timeShown = false;
        timeBar?.Hide();
    }

    /// <summary>The message on show was read before and skipping is on (Ctrl held or the menu's switch).</summary>
    private bool SkipsNow => _skippable && Game.IsSkipping;

    /// <summary>A read message is on show for its one frame while skipping.</summary>
    public bool IsSkippingMessage { get; private set; }

    /// <summary>The messages of this visit to the stage, for the history panel.</summary>
    public MessageHistory History { get; } = new();

    /// <summary>One frame of typing; true while letters remain.</summary>
    private bool TypeOneFrame()
    {
        _time += World.DeltaTime;
        float perLetter = Game.Settings.SecondsPerLetterNow;
        int n = perLetter <= 0
            ? _currentMessage.Length
            : Math.Min((int)MathF.Floor(_time / perLetter + 1e-4f), _currentMessage.Length);
        if (_clicked || SkipsNow) n = _currentMessage.Length;
        MsgComponent.MaxVisibleChars = n;
        return n < _currentMessage.Length;
    }

    public void OnClickBtnFilter()
    {
        // A tap on the put-away box only brings it back.
        if (ShowBox()) return;
        _clicked = true;
    }

    public IEnumerator Options(string[] texts)
    {
        // Answers come with the box: one put away over the message before them is brought back.
        ShowBox();
        options.Show();
        var children = options.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (i < texts.Length)
            {
                child.Show();
                var label = child.Find("Text")?.Text ?? throw new InvalidOperationException($"{child.Path} has no child \"Text\"");
                label.Content = texts[i];
                AddClickOptionListener(child.Button!, i);
            }
            else child.Hide();
        }
        OfferedOptions = texts.Take(children.Count).ToArray();
        // Skipping stops at a choice: the menu's switch is off again after it.
        Game.SkipSwitch = false;
        selectedOptionIndex = -1;
        _optionsOpen = true;
        _optionsShownAt = World.Time;
        OptionsShown?.Invoke(OfferedOptions);
        yield return Wait.While(() => selectedOptionIndex == -1);
        _optionsOpen = false;
        ShowBox();
        Sound.PlaySe(Sound.PositiveButtonSe);
    }

    public void AddClickOptionListener(Button btn, int index)
    {
        btn.RemoveAllListeners();
        btn.AddListener(() =>
        {
            if (!IsTakingAnswer) return;
            options.Hide();
            selectedOptionIndex = index;
        });
    }

    public IEnumerator Anim(Image image, Sprite[] sprites, float dur)
    {
        if (sprites.Length == 0)
        {
            // Reported and ended: the sequence that asked for it goes on.
            Game.Services.Log.Error($"a frame animation on {image.Element.Path} needs at least one frame");
            yield break;
        }
        // Each picture by the time gone, so a run of n pictures lasts n × dur within a frame.
        yield return FrameAnimation.Run(sprites.Length, dur, () => World.Time, () => World.DeltaTime, i => image.Sprite = sprites[i]);
    }

    public void HideMsgPanel()
    {
        IsBoxHidden = false;
        MsgPanel.Hide();
    }

    // ---------------------------------------------------------------- item card

    public IEnumerator ShowGetItemPanel(ItemDef itemDef)
    {
        var app = Game;
        Sound.PlaySe(Sound.ItemGetSe);
        itemAlphaFilter.Show();
        novelBtnFilter.Hide();
        novelBgFilter.Element.Hide();
        var inventory = stageScreenMgr.Inventory;
        var card = inventory.Card;
        inventory.ShowCard(itemDef);
        ItemCardShown?.Invoke(itemDef.itemName);
        var tweens = World.Tweens;
        var popIn = tweens.Sequence();
        popIn.Append(tweens.Scale(card, 1f, 0.5f));
        yield return Wait.ForTween(popIn);

        _getItemPanelClicked = false;
        IsWaitingForItemCardTap = true;
        yield return Wait.Until(() => _getItemPanelClicked);
        IsWaitingForItemCardTap = false;
        Sound.PlaySe(Sound.PositiveButtonSe);
        novelBtnFilter.Show();
        novelBgFilter.Element.Show();
        itemAlphaFilter.Hide();

        var flyOut = tweens.Sequence();
        flyOut.Append(tweens.Scale(card, 0f, 0.5f));
        flyOut.Join(tweens.LocalMoveY(card, card.Height - stageScreenMgr.Element.Height, 0.5f));
        yield return Wait.ForTween(flyOut);
        card.Hide();
        inventory.AddArriving();
    }

    public void OnClickGetItemPanel() => _getItemPanelClicked = true;

    /// <summary>A message broken off where it stands (a skipped opening): the box closed, nothing awaited.</summary>
    public void BreakOffMessage()
    {
        IsBoxHidden = false;
        IsWaitingForMessageTap = false;
        IsTypingMessage = false;
        HideMsgPanel();
    }
}
