using System.Collections;
using System.Numerics;
using Valnesia.Engine.Routines;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// The screen a stage is played on: entering a stage, paging its views, the slide-in menu,
/// retry / title / next stage, the inventory, and the game-over and stage-clear views.
/// </summary>
public sealed class StageScreenMgr : Behaviour
{
    private float _originalMenuPositionY;
    [SceneField] public Element menuPanel = null!;
    [SceneField] public Element stageScreen = null!;
    [SceneField] public Element blackFilter = null!;
    [SceneField] public Image alphaFilter = null!;
    [SceneField] public Element topLevelAlphaFilter = null!;
    [SceneField] public Element stageRoot = null!;
    private Element[]? _stages;
    private Element? _currentStage;
    [SceneField] public Element itemGetPanel = null!;
    public const int MaxItemCount = 5;
    private readonly Item[] _itemComponents = new Item[MaxItemCount];
    private List<ItemDef> _items = new();
    private float _originalGameOverViewAlpha;
    [SceneField] public Element hideInNovel = null!;
    [SceneField] public Element reviewPanelRoot = null!;
    [SceneField] public Element allEndingsNotice = null!;
    public bool IsMovingView { get; private set; }
    private float _gameOverLabelY, _gameOverHeroScaleY;
    [SceneField] public TitleScreenMgr titleScreenMgr = null!;
    [SceneField] public Image gameOverView = null!;
    [SceneField] public Element gameOverLabel = null!;
    [SceneField] public Element gameOverHero = null!;
    [SceneField] public FadeGroup gameOverGroup = null!;
    [SceneField] public Text gameOverStageNumberLabel = null!;
    public bool allEndingsNoticeTapped;
    [SceneField] public Image stageClearView = null!;
    [SceneField] public Element stageClearLabel = null!;
    [SceneField] public Element stageClearHero = null!;
    [SceneField] public FadeGroup stageClearGroup = null!;
    [SceneField] public Text stageClearStageNumberLabel = null!;
    private int _stageNumber;
    [SceneField] public Element rightBtn = null!;
    [SceneField] public Element leftBtn = null!;
    public int CurrentViewIndex { get; private set; }
    private int _totalViewNum;
    [SceneField] public Element itemPanel = null!;
    public float OriginalItemGetPanelY { get; private set; }
    [SceneField] public Image itemGetPanelImage = null!;
    public ItemDef? CurrentGettingItemDef { get; set; }
    private Item? _currentDraggingItem;
    [SceneField] public Button _hintButton = null!;
    [SceneField] public MessageWindow messageWindow = null!;
    [SceneField] public StageCast cast = null!;

    public Button HintButton => _hintButton;
    public int StageNumber => _stageNumber;
    public Element? CurrentStageElement => _currentStage;
    public Stage? CurrentStage => _currentStage?.GetComponent<Stage>();
    public IReadOnlyList<ItemDef> Items => _items;
    public IReadOnlyList<Item> ItemSlots => _itemComponents;
    public IReadOnlyList<Element> Stages => _stages ?? Array.Empty<Element>();
    public int TotalViewNum => _totalViewNum;
    /// <summary>An ending or a clear is being shown (for tools that play the game).</summary>
    public event Action<Ends.End>? EndingRecorded;
    public event Action<int>? StageCleared;

    public Item? CurrentDraggingItem
    {
        get => _currentDraggingItem;
        set
        {
            _currentDraggingItem = value;
            Game.Log("set crntDraggingItem: " + (value?.Index ?? -1));
        }
    }

    private float ScreenWidth => stageScreen.Width;
    private float ScreenHeight => stageScreen.Height;
    public App Game => World.Provided<App>();

    public override void Awake()
    {
        _gameOverLabelY = gameOverLabel.AnchoredPosition.Y;
        gameOverLabel.AnchoredPosition = new Vector2(0, ScreenHeight);
        _gameOverHeroScaleY = gameOverHero.LocalScale.Y;
        gameOverHero.LocalScale = new Vector3(gameOverHero.LocalScale.X, 0, 1);
    }

    public void OnStartApp()
    {
        OriginalItemGetPanelY = itemGetPanel.AnchoredPosition.Y;
        _originalMenuPositionY = menuPanel.AnchoredPosition.Y;
        _originalGameOverViewAlpha = gameOverView.Color.A;
    }

    public void Init()
    {
        Game.Log("StageScreenMgr.Init");
        hideInNovel.Show();
        CurrentDraggingItem = null;
        CurrentGettingItemDef = null;
        blackFilter.Hide();
        alphaFilter.Element.Hide();
        alphaFilter.Color = new Rgba(0, 0, 0, 0);
        menuPanel.Hide();
        menuPanel.AnchoredPosition = new Vector2(menuPanel.AnchoredPosition.X, -ScreenHeight);
        if (_stages is null)
        {
            _stages = stageRoot.Children.ToArray();
            foreach (var s in _stages) s.Hide();
        }
        itemGetPanel.Hide();
        itemGetPanel.LocalScale = Vector3.Zero;
        itemGetPanel.AnchoredPosition = new Vector2(itemGetPanel.AnchoredPosition.X, OriginalItemGetPanelY);
        _items = new List<ItemDef>();
        var slots = itemPanel.Children;
        for (int i = 0; i < slots.Count && i < MaxItemCount; i++) _itemComponents[i] = slots[i].GetComponent<Item>()!;
        SyncItemPanel();
        gameOverView.Element.Hide();
        stageClearView.Element.Hide();
    }

    // ---------------------------------------------------------------- entering a stage

    public void EnableStage(int stageNumber)
    {
        _stageNumber = stageNumber;
        _currentStage = _stages![stageNumber - 1];
        _currentStage.Show();
        _totalViewNum = _currentStage.Children.Count;
        CurrentViewIndex = 0;
        foreach (var view in _currentStage.Children.ToArray())
        {
            view.Show();
            view.Hide();
            view.AnchoredPosition = Vector2.Zero;
        }
        if (_totalViewNum > 0) _currentStage.Children[0].Show();
        SyncMoveBtnState();
        _hintButton.Interactable = CurrentStage?.HintIsAvailable ?? false;
    }

    public void StartStage() => CurrentStage?.Begin();

    public void SyncMoveBtnState()
    {
        rightBtn.Hide();
        leftBtn.Hide();
        if (_totalViewNum == 1) return;
        if (CurrentViewIndex > 0) leftBtn.Show();
        if (CurrentViewIndex < _totalViewNum - 1) rightBtn.Show();
    }

    public void OnClickMoveRightBtn() => MoveView(+1);

    public void OnClickMoveLeftBtn() => MoveView(-1);

    private void MoveView(int direction)
    {
        if (_currentStage is null) return;
        int target = CurrentViewIndex + direction;
        if (target < 0 || target >= _totalViewNum) return;
        Game.PlaySe(Game.MessageSe);
        SetEnabledTopLevelFilter(true);
        IsMovingView = true;
        var current = _currentStage.Children[CurrentViewIndex];
        var next = _currentStage.Children[target];
        next.AnchoredPosition = new Vector2(direction * ScreenWidth, 0);
        current.Show();
        next.Show();
        CurrentViewIndex = target;
        SyncMoveBtnState();
        var tweens = World.Tweens;
        var seq = tweens.Sequence();
        seq.Append(tweens.LocalMoveX(current, -direction * ScreenWidth, Globals.SlideViewDur));
        seq.Join(tweens.LocalMoveX(next, 0, Globals.SlideViewDur));
        seq.AppendCallback(() =>
        {
            current.Hide();
            SetEnabledTopLevelFilter(false);
            CurrentStage?.OnView(CurrentViewIndex);
            IsMovingView = false;
        });
        seq.Play();
    }

    public void SetEnabledTopLevelFilter(bool enable) => topLevelAlphaFilter.SetActive(enable);

    // ---------------------------------------------------------------- menu

    public void OnClickHumbergerMenuBtn()
    {
        Game.PlaySe(Game.PositiveButtonSe);
        SetEnabledTopLevelFilter(true);
        blackFilter.Show();
        menuPanel.Show();
        var tweens = World.Tweens;
        var seq = tweens.Sequence();
        seq.Append(tweens.AnchorPosY(menuPanel, _originalMenuPositionY, Globals.SlideMenuDur));
        seq.AppendCallback(() => SetEnabledTopLevelFilter(false));
        seq.Play();
    }

    public void CloseMenu()
    {
        blackFilter.Hide();
        menuPanel.AnchoredPosition = new Vector2(menuPanel.AnchoredPosition.X, -ScreenHeight);
        menuPanel.Hide();
    }

    public void OnClickCloseHumbergerMenuBtn()
    {
        Game.PlaySe(Game.CancelBtnSe);
        CloseMenu();
    }

    public bool IsMenuOpen => menuPanel.ActiveSelf;

    // ---------------------------------------------------------------- leaving

    public void OnClickRetryBtn()
    {
        Game.PlaySe(Game.PositiveButtonSe);
        titleScreenMgr.OnRetry(_stageNumber);
        Init();
        RestartCurrentStageElement();
    }

    public void OnClickTopBtn()
    {
        Game.PlaySe(Game.PositiveButtonSe);
        Init();
        if (_currentStage is not null)
        {
            _currentStage.Hide();
            _currentStage.Show();
            _currentStage.Hide();
        }
        titleScreenMgr.ToTopFromStage();
    }

    public void OnClickNextStageBtn()
    {
        Game.PlaySe(Game.PositiveButtonSe);
        _currentStage?.Hide();
        titleScreenMgr.OnRetry(_stageNumber + 1);
        Init();
        RestartCurrentStageElement();
    }

    private void RestartCurrentStageElement()
    {
        if (_currentStage is null) return;
        _currentStage.Hide();
        _currentStage.Show();
    }

    public void OnClickHintButton() => CurrentStage?.ShowHint();

    // ---------------------------------------------------------------- inventory

    public void SyncItemPanel()
    {
        for (int i = 0; i < MaxItemCount; i++)
            _itemComponents[i]?.Sync(i < _items.Count ? _items[i] : null);
    }

    public void GetItem()
    {
        if (CurrentGettingItemDef is null) return;
        _items.Add(CurrentGettingItemDef);
        int index = _items.Count - 1;
        if (index < MaxItemCount)
        {
            var slot = _itemComponents[index];
            var group = slot.Element.FadeGroup!;
            group.Alpha = 1;
            group.Interactable = true;
            slot.image.Sprite = CurrentGettingItemDef.sprite;
            slot.Sync(CurrentGettingItemDef);
        }
    }

    public void Consume(Item item)
    {
        if (item.Index < _items.Count) _items.RemoveAt(item.Index);
        itemGetPanel.Hide();
        SyncItemPanel();
    }

    public void Consume(ItemDef itemDef)
    {
        int i = _items.FindIndex(d => string.Equals(d.itemName, itemDef.itemName, StringComparison.Ordinal));
        if (i < 0) return;
        _items.RemoveAt(i);
        SyncItemPanel();
    }

    /// <summary>Whether the item dropped is the one wanted (logged); if so and <paramref name="consume"/>, it is used up.</summary>
    public bool UseItem(ItemDef dropped, ItemDef wanted, bool consume)
    {
        bool same = string.Equals(dropped.itemName, wanted.itemName, StringComparison.Ordinal);
        Game.Log("Use Item: dragging: " + dropped.itemName + ", required: " + wanted.itemName + ", " + (same ? "True" : "False"));
        if (!same) return false;
        if (consume) Consume(dropped);
        return true;
    }

    public bool UseItem(string itemName, bool consume)
    {
        var dragging = CurrentDraggingItem;
        if (dragging is null || dragging.Index >= _items.Count) return false;
        var name = _items[dragging.Index].itemName;
        bool same = string.Equals(name, itemName, StringComparison.Ordinal);
        Game.Log("Use Item: dragging: " + name + ", required: " + itemName + ", " + (same ? "True" : "False"));
        if (!same) return false;
        if (consume) dragging.Consume();
        return true;
    }

    public void SetDraggingItem(Item? item) => CurrentDraggingItem = item;

    // ---------------------------------------------------------------- endings

    public IEnumerator GoToEnd(Ends.EndType endType, bool enableBlackBg, bool showGameOver)
    {
        var end = Game.Ends.Get(endType);
        yield return messageWindow.Msg("END No." + (end.Index + 1) + "\n" + end.Title, null, MessageWindow.FaceType.None, true);
        Game.SaveEnd(endType, true);
        EndingRecorded?.Invoke(end);
        yield return ShowEndView(enableBlackBg, showGameOver);
        var prefs = Game.Services.Prefs;
        if (prefs.GetInt(App.PrefAllEndingsNoticeShown, -1) != 1 && Game.Progress.AllowTrueEndStage())
        {
            yield return Wait.Seconds(0.4f);
            allEndingsNotice.Show();
            messageWindow.Element.Hide();
            prefs.SetInt(App.PrefAllEndingsNoticeShown, 1);
            Game.SavePrefs();
            Game.PlaySe(Game.ItemGetSe);
            yield return Wait.Until(() => allEndingsNoticeTapped);
            messageWindow.Element.Show();
            messageWindow.Element.Hide();
        }
        else
        {
            messageWindow.Element.Hide();
        }
    }

    public IEnumerator ShowEndView(bool enableBlackBg, bool showGameOver)
    {
        hideInNovel.Hide();
        CloseMenu();
        if (showGameOver)
        {
            Game.StopBgm();
            Game.PlaySe(Game.GameOverSe);
        }
        gameOverStageNumberLabel.Content = titleScreenMgr.GetStageLabel(_stageNumber);
        gameOverView.Element.Show();
        Globals.SetAlpha(gameOverView, 0);
        gameOverLabel.AnchoredPosition = new Vector2(0, ScreenHeight);
        gameOverHero.LocalScale = new Vector3(gameOverHero.LocalScale.X, 0, 1);
        gameOverGroup.Alpha = 0;
        SetEnabledTopLevelFilter(true);
        var tweens = World.Tweens;
        var seq = tweens.Sequence();
        if (showGameOver)
        {
            seq.Join(tweens.LocalMoveY(gameOverLabel, LocalYFor(gameOverLabel, _gameOverLabelY), 1f).SetEase(Ease.OutBounce));
            seq.Join(tweens.ScaleY(gameOverHero, _gameOverHeroScaleY, 0.4f));
            seq.AppendInterval(1f);
        }
        if (enableBlackBg) seq.Append(tweens.Fade(gameOverView, _originalGameOverViewAlpha, 0.5f));
        seq.Append(tweens.Fade(gameOverGroup, 1f, 0.5f));
        seq.AppendCallback(() => SetEnabledTopLevelFilter(false));
        yield return Wait.ForTween(seq);
    }

    /// <summary>The local y that puts an element's anchored y at a value (they differ by the anchor offset).</summary>
    private static float LocalYFor(Element e, float anchoredY) => e.LocalY + (anchoredY - e.AnchoredPosition.Y);

    public void OnClickEndBtn(bool enableBlackBg)
    {
        Game.PlaySe(Game.PositiveButtonSe);
        StartRoutine(ShowEndView(enableBlackBg, true));
    }

    public void StageClear()
    {
        hideInNovel.Hide();
        Game.StopBgm();
        Game.PlaySe(Game.ClearSe);
        stageClearStageNumberLabel.Content = titleScreenMgr.GetStageLabel(_stageNumber);
        stageClearView.Element.Show();
        float viewAlpha = stageClearView.Color.A;
        Globals.SetAlpha(stageClearView, 0);
        stageClearLabel.LocalScale = Vector3.Zero;
        float heroScaleY = stageClearHero.LocalScale.Y;
        stageClearHero.LocalScale = new Vector3(stageClearHero.LocalScale.X, 0, 1);
        stageClearGroup.Alpha = 0;
        SetEnabledTopLevelFilter(true);
        int stage = _stageNumber;
        // Saved now, not when the entrance has ended three seconds later, so closing the game
        // during the entrance keeps the clear. The review panel still looks at the earlier progress.
        bool firstSixthClear = Game.Progress.ClearedStageNumber <= 5 && stage == 6;
        Game.SaveClearedStage(stage);
        StageCleared?.Invoke(stage);
        var tweens = World.Tweens;
        var seq = tweens.Sequence();
        seq.Join(tweens.Scale(stageClearLabel, 1f, 1f).SetEase(Ease.OutQuint));
        seq.Join(tweens.ScaleY(stageClearHero, heroScaleY, 0.4f));
        seq.AppendInterval(1f);
        seq.Append(tweens.Fade(stageClearView, viewAlpha, 0.5f));
        seq.Append(tweens.Fade(stageClearGroup, 1f, 0.5f));
        seq.AppendCallback(() =>
        {
            SetEnabledTopLevelFilter(false);
            if (firstSixthClear) reviewPanelRoot.Show();
        });
        seq.Play();
    }

    public void OnClickReviewOk()
    {
        reviewPanelRoot.Hide();
        Game.Services.Platform.OpenUrl(Game.Url);
    }

    public void OnClickReviewAtode()
    {
        Game.PlaySe(Game.CancelBtnSe);
        reviewPanelRoot.Hide();
    }

    public void OnClickNewOpPanel()
    {
        Game.PlaySe(Game.PositiveButtonSe);
        allEndingsNotice.Hide();
        allEndingsNoticeTapped = true;
    }
}
