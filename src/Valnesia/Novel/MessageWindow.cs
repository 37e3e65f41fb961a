using System.Collections;
using System.Numerics;
using Valnesia.Engine.Routines;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// The novel layer every scripted sequence talks through: a message box with the speaker's face
/// on either side, letter-by-letter text, a full-screen tap catcher, choices, frame animations and
/// the item card. The <see cref="Opening"/> tells its story through it.
/// </summary>
public sealed class MessageWindow : Behaviour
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
    private float _originalFacePanelX;
    private float _originalMsgComponentOffsetX;
    private FaceType _lastFaceType = FaceType.Initial;

    /// <summary>What is awaited from the player right now, for tools that play the game.</summary>
    public bool IsWaitingForMessageTap { get; private set; }
    public bool IsTypingMessage { get; private set; }
    public bool IsWaitingForOption => options.ActiveInHierarchy && selectedOptionIndex == -1 && _optionsOpen;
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
                text.OffsetMax = text.OffsetMax with { X = -15 };
                break;
            case FaceType.Right:
                facePanel.Show();
                facePanel.AnchoredPosition = facePanel.AnchoredPosition with { X = -_originalFacePanelX };
                text.OffsetMax = text.OffsetMax with { X = -_originalMsgComponentOffsetX };
                text.OffsetMin = text.OffsetMin with { X = 15 };
                break;
            case FaceType.None:
                facePanel.Hide();
                text.OffsetMin = text.OffsetMin with { X = 15 };
                text.OffsetMax = text.OffsetMax with { X = -15 };
                break;
        }
    }

    public IEnumerator Msg(string msg, Sprite? speakerFace, FaceType faceType, bool closeMsgPanel)
    {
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
        _skippable = read.IsRead(faceName, msg);
        if (SkipsNow)
        {
            // Shown complete for one frame, then gone without a tap.
            MsgComponent.MaxVisibleChars = -1;
            IsSkippingMessage = true;
            yield return Wait.NextFrame;
            IsSkippingMessage = false;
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
        yield return Wait.Until(() => _clicked || SkipsNow);
        IsWaitingForMessageTap = false;
        bool tapped = _clicked;
        _skippable = false;
        if (tapped)
        {
            Sound.PlaySe(Sound.MessageSe);
            read.MarkRead(faceName, msg);
        }
        if (closeMsgPanel) MsgPanel.Hide();
    }

    private bool _skippable;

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

    public void OnClickBtnFilter() => _clicked = true;

    public IEnumerator Options(string[] texts)
    {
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
        selectedOptionIndex = -1;
        _optionsOpen = true;
        _optionsShownAt = World.Time;
        OptionsShown?.Invoke(OfferedOptions);
        yield return Wait.While(() => selectedOptionIndex == -1);
        _optionsOpen = false;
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

    public void HideMsgPanel() => MsgPanel.Hide();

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
        IsWaitingForMessageTap = false;
        IsTypingMessage = false;
        HideMsgPanel();
    }
}
