using System.Collections;
using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>
/// The screen a stage is played on, put together from parts with one job each: the stage flow
/// (enter, retry, next stage, back to the title) here, the <see cref="Inventory"/>, the
/// <see cref="ViewPager"/>, the <see cref="StageMenu"/> and the <see cref="EndScreens"/>. The
/// scene binds the screen's buttons to the handlers below, which hand each tap to its part.
/// </summary>
public sealed class StageScreenMgr : Behaviour
{
    public const int MaxItemCount = Inventory.MaxItemCount;

    [SceneField] public Element menuPanel = null!;
    [SceneField] public Element stageScreen = null!;
    [SceneField] public Element blackFilter = null!;
    [SceneField] public Image alphaFilter = null!;
    [SceneField] public Element topLevelAlphaFilter = null!;
    [SceneField] public Element stageRoot = null!;
    [SceneField] public Element itemGetPanel = null!;
    [SceneField] public Element hideInNovel = null!;
    [SceneField] public TitleScreenMgr titleScreenMgr = null!;
    [SceneField] public Element rightBtn = null!;
    [SceneField] public Element leftBtn = null!;
    [SceneField] public Element itemPanel = null!;
    [SceneField] public Image itemGetPanelImage = null!;
    [SceneField] public Button _hintButton = null!;
    [SceneField] public MessageWindow messageWindow = null!;
    [SceneField] public StageCast cast = null!;
    [SceneField] public EndScreens endScreens = null!;

    private Element[]? _stages;
    private Element? _currentStage;

    public App Game => World.Provided<App>();
    private Sound Sound => World.Provided<Sound>();
    public Inventory Inventory { get; private set; } = null!;
    public ViewPager Views { get; private set; } = null!;
    public StageMenu Menu { get; private set; } = null!;
    public EndScreens EndScreens => endScreens;
    /// <summary>The way back to the last choice of the play.</summary>
    public ChoiceRewind Rewind { get; private set; } = null!;
    /// <summary>The name of the way back's button, on the game-over view and in the menu.</summary>
    public const string BackToChoiceButton = "BackToChoiceBtn";
    private Element? _menuBackButton, _endBackButton;

    public Button HintButton => _hintButton;
    public int StageNumber { get; private set; }
    public Element? CurrentStageElement => _currentStage;
    public Stage? CurrentStage => _currentStage?.GetComponent<Stage>();
    public IReadOnlyList<Element> Stages => _stages ?? Array.Empty<Element>();

    // What tools and tests read, by the names the screen has always had.
    public IReadOnlyList<ItemDef> Items => Inventory.Items;
    public IReadOnlyList<InventorySlot> ItemSlots => Inventory.Slots;
    public InventorySlot? CurrentDraggingItem => Inventory.Dragging;
    public int CurrentViewIndex => Views.CurrentViewIndex;
    public int TotalViewNum => Views.TotalViewNum;
    public bool IsMovingView => Views.IsMovingView;
    public bool IsMenuOpen => Menu.IsOpen;

    public event Action<Ends.End>? EndingRecorded
    {
        add => EndScreens.EndingRecorded += value;
        remove => EndScreens.EndingRecorded -= value;
    }

    public event Action<int>? StageCleared
    {
        add => EndScreens.StageCleared += value;
        remove => EndScreens.StageCleared -= value;
    }

    public override void Awake()
    {
        Inventory = new Inventory(itemPanel, itemGetPanel, itemGetPanelImage, () => Game);
        Views = new ViewPager(stageScreen, leftBtn, rightBtn, SetEnabledTopLevelFilter, () => Sound);
        Menu = new StageMenu(menuPanel, blackFilter, SetEnabledTopLevelFilter);
        Rewind = new ChoiceRewind(this);
        Rewind.Attach();
        _menuBackButton = menuPanel.Find(BackToChoiceButton);
        _endBackButton = endScreens.gameOverGroup.Element.Find(BackToChoiceButton);
    }

    public override void OnFrame(float deltaTime)
    {
        Rewind.OnFrame(deltaTime);
        bool back = Rewind.CanGoBack;
        _menuBackButton?.SetActive(back);
        _endBackButton?.SetActive(back);
    }

    public void OnStartApp()
    {
        Inventory.RecordCardPlace();
        Menu.RecordRestPlace();
        EndScreens.RecordBackdropAlpha();
    }

    /// <summary>The stage screen as a stage finds it when entered: no menu, no filter, no card, empty slots, no end view.</summary>
    public void Init()
    {
        Game.Log("StageScreenMgr.Init");
        hideInNovel.Show();
        alphaFilter.Element.Hide();
        alphaFilter.Color = new Rgba(0, 0, 0, 0);
        CloseMenu();
        if (_stages is null)
        {
            _stages = stageRoot.Children.ToArray();
            foreach (var s in _stages) s.Hide();
        }
        Inventory.Reset();
        EndScreens.HideViews();
    }

    // ---------------------------------------------------------------- the stage flow

    /// <summary>Shows stage <paramref name="stageNumber"/> on its first view; its opening starts with <see cref="StartStage"/>.</summary>
    public void EnableStage(int stageNumber)
    {
        StageNumber = stageNumber;
        messageWindow.History.Clear(); // a new visit: the history starts empty
        _currentStage = _stages![stageNumber - 1];
        // Every play of a stage shakes the same: what the way back to a choice counts on.
        World.Tweens.ReseedShakes(stageNumber);
        _currentStage.Show();
        if (CurrentStage is { } entered) Rewind.Entered(entered);
        Views.ShowFirstView(_currentStage);
        _hintButton.Interactable = CurrentStage?.HintIsAvailable ?? false;
        Game.Services.Platform.ScreenChanged();
    }

    /// <summary>The entrance is over: the stage's opening.</summary>
    public void StartStage()
    {
        if (CurrentStage is null) return;
        Rewind.Started();
        CurrentStage.Begin();
    }

    /// <summary>Leaves the stage being played: its steps stop where they are.</summary>
    private void LeaveCurrentStage()
    {
        Rewind.Stop();
        _currentStage?.Hide();
    }

    /// <summary>
    /// 選択肢に戻る on the game-over view, 前の選択肢へ in the menu: back to the moment the last
    /// answer's question was on screen (<see cref="ChoiceRewind"/>).
    /// </summary>
    public void OnClickBackToChoiceBtn()
    {
        if (!Rewind.CanGoBack) return;
        Sound.PlaySe(Sound.PositiveButtonSe);
        Rewind.GoBack();
    }

    /// <summary>The way back enters the stage again as a retry does; its frames are then played again unseen.</summary>
    internal void EnterForRebuild() => EnterAgain(StageNumber);

    public void OnClickRetryBtn()
    {
        Sound.PlaySe(Sound.PositiveButtonSe);
        EnterAgain(StageNumber);
    }

    public void OnClickNextStageBtn()
    {
        Sound.PlaySe(Sound.PositiveButtonSe);
        EnterAgain(StageNumber + 1);
    }

    /// <summary>Retry and next stage: leave, reset the screen, enter through the stage transition.</summary>
    private void EnterAgain(int stageNumber)
    {
        LeaveCurrentStage();
        Init();
        titleScreenMgr.OnRetry(stageNumber);
    }

    public void OnClickTopBtn()
    {
        Sound.PlaySe(Sound.PositiveButtonSe);
        Init();
        LeaveCurrentStage();
        titleScreenMgr.ToTopFromStage();
        Game.Services.Platform.ScreenChanged();
    }

    public void OnClickHintButton() => CurrentStage?.ShowHint();

    // ---------------------------------------------------------------- views

    public void OnClickMoveRightBtn() => Views.Move(+1, i => CurrentStage?.OnView(i));

    public void OnClickMoveLeftBtn() => Views.Move(-1, i => CurrentStage?.OnView(i));

    /// <summary>A cover that takes every tap while something moves that must not be interrupted.</summary>
    public void SetEnabledTopLevelFilter(bool enable) => topLevelAlphaFilter.SetActive(enable);

    // ---------------------------------------------------------------- menu

    public void OnClickHumbergerMenuBtn()
    {
        Sound.PlaySe(Sound.PositiveButtonSe);
        Menu.Open();
    }

    public void CloseMenu() => Menu.Close(stageScreen.Height);

    public void OnClickCloseHumbergerMenuBtn()
    {
        Sound.PlaySe(Sound.CancelBtnSe);
        CloseMenu();
    }

    // ---------------------------------------------------------------- inventory

    public bool UseItem(ItemDef dropped, ItemDef wanted, bool consume) => Inventory.Use(dropped, wanted, consume);

    public void Consume(ItemDef item) => Inventory.Consume(item);

    public void SetDraggingItem(InventorySlot? item) => Inventory.Dragging = item;

    // ---------------------------------------------------------------- endings

    public IEnumerator GoToEnd(Ends.EndType endType, bool backdrop, bool gameOverLabel) =>
        EndScreens.GoToEnd(endType, backdrop, gameOverLabel);

    public void StageClear() => EndScreens.StageClear();
}
