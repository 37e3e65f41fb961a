using System.Collections;
using Valnesia.Engine.Routines;
using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>
/// The root of the game: starts the managers in order, reads the progress and the settings at
/// start, writes the share picture, shares, and erases the saved data. The sounds are
/// <see cref="Sound"/>'s, the progress <see cref="Progress"/>'s.
/// </summary>
public sealed class App : Behaviour
{
    public const string ShareText = "このゲーム面白い！ゼフィロンを題材にしてるRPGでどの選択肢を選ぶのか悩むんだけど、その結果が予想外だったり、この選択でこんな結末になるの！？みたいな感じで、良かったら一度プレイしてみて！ ＃ヴァルネシア";

    [SceneField] public TitleScreenMgr titleScreenMgr = null!;
    [SceneField] public MessageWindow messageWindow = null!;

    /// <summary>The debug switches of this run, as the command line gave them.</summary>
    public DebugFlags Debug => Services.Debug;

    public Ends Ends { get; } = new();

    /// <summary>The player's progress, read when the game starts.</summary>
    public Progress Progress { get; private set; } = null!;

    /// <summary>Text speed and volumes, read when the game starts.</summary>
    public ReadingSettings Settings { get; private set; } = null!;

    /// <summary>Every message read to the end on any play, read when the game starts.</summary>
    public ReadMessages ReadMessages { get; private set; } = null!;

    /// <summary>The stage menu's skip switch (for this run of the game only).</summary>
    public bool SkipSwitch { get; set; }

    /// <summary>Ctrl is held at a keyboard (set by the desktop host every frame).</summary>
    public bool SkipHeld { get; set; }

    /// <summary>Read messages are shown complete and dismissed at once.</summary>
    public bool IsSkipping => SkipSwitch || SkipHeld;

    [SceneField] public Sprite sharePicture = null!;
    [SceneField] public Element loading = null!;
    /// <summary>The short line of feedback after sharing or erasing the saved data.</summary>
    [SceneField(Optional = true)] public ScreenNotice? notice;

    /// <summary>Set by whoever builds the game, before the scene comes to life.</summary>
    public GameServices Services { get; set; } = null!;

    /// <summary>The language texts are shown in; set with the services.</summary>
    public GameLanguage Language { get; set; } = new(EnglishCatalog.Empty);

    private Engine.Storage.PreferenceStore Prefs => Services.Prefs;

    /// <summary>The start-up routine has begun: the progress is read and the screens may use it.</summary>
    public bool HasBegunStarting { get; private set; }

    /// <summary>The start-up routine has run to its end.</summary>
    public bool IsStarted { get; private set; }

    public override void Awake()
    {
        loading.Show();
    }

    public override void Start() => Invoke(OnStartApp, 0.01f);

    public void OnStartApp() => StartRoutine(_OnStartApp());

    private IEnumerator _OnStartApp()
    {
        Progress = new Progress(Prefs, Ends);
        Settings = new ReadingSettings(Prefs);
        ReadMessages = new ReadMessages(Services.DataFolder, Services.Log);
        HasBegunStarting = true;
        Progress.Load();
        Settings.Load();
        ChooseLanguageAtStart();
        Language.SceneContextOf = ScreenContext;
        ReadMessages.Load();
        World.Provided<Sound>().SwitchOn(Progress.EnabledAudio);

        messageWindow.Init();
        titleScreenMgr.Element.Show();
        titleScreenMgr.Init();
        var stageScreenMgr = titleScreenMgr.stageScreenMgr;
        stageScreenMgr.OnStartApp();
        stageScreenMgr.Init();
        stageScreenMgr.HintButton.Interactable = true;
        yield return Wait.EndOfFrame;

        // The picture is the share sheet's, not the title's: the title does not wait for it.
        Services.Platform.RunBehind(WriteScreenshotIfMissing);
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;

        loading.Hide();
        IsStarted = true;
        if (Services.NoticeAfterReload is { } carried)
        {
            Services.NoticeAfterReload = null;
            notice?.Show(carried);
        }
    }

    private readonly List<Action> _afterFrame = new();

    /// <summary>Work to do once this frame is over and before the next begins (the host calls <see cref="RunAfterFrame"/>).</summary>
    public void AfterThisFrame(Action work) => _afterFrame.Add(work);

    public void RunAfterFrame()
    {
        if (_afterFrame.Count == 0) return;
        var work = _afterFrame.ToArray();
        _afterFrame.Clear();
        foreach (var w in work)
        {
            try { w(); }
            catch (Exception ex) { Services.Log.Error($"work between frames failed: {ex.Message}"); }
        }
    }

    public string SharePicturePath => Path.Combine(Services.DataFolder, "sukusyo" + ".png");

    private void WriteScreenshotIfMissing()
    {
        var path = SharePicturePath;
        if (File.Exists(path)) return;
        try
        {
            Engine.Storage.DataFolder.WriteAllBytes(Services.DataFolder, Path.GetFileName(path), Services.Platform.SharePicturePng(sharePicture));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Services.Log.Error($"cannot write the share picture {path}: {ex.Message}");
        }
    }

    /// <summary>
    /// The command line's language for this run, else the saved choice, else (a first start) the
    /// system's, which is then saved.
    /// </summary>
    private void ChooseLanguageAtStart()
    {
        if (Services.LanguageChoice is { } asked) { Language.Current = asked; return; }
        if (Progress.SavedLanguage is { } saved) { Language.Current = saved; return; }
        Language.Current = Services.SystemLanguage;
        Progress.SaveLanguage(Services.SystemLanguage);
    }

    /// <summary>
    /// The catalog's context of the screen on show: "opening", "stage1" … "stage14", or none at
    /// the title. An entry made for one of them is read there before the plain entry.
    /// </summary>
    private string? ScreenContext()
    {
        if (titleScreenMgr?.opening is { IsPlaying: true }) return "opening";
        var title = titleScreenMgr;
        if (title is null || title.IsTitleShown) return null;
        int stage = title.stageScreenMgr.StageNumber;
        return stage is >= 1 and <= Progress.LastStage ? "stage" + stage : null;
    }

    /// <summary>The settings panel's choice: shown at once, remembered in the saved progress.</summary>
    public void SwitchLanguage(Language language)
    {
        Language.Current = language;
        Progress.SaveLanguage(language);
    }

    /// <summary>The text a player shares, in the language on show.</summary>
    public string ShareTextShown => Language.T(ShareText);

    public void Log(string message)
    {
        if (Debug.EnableLog) Services.Log.Info(message);
    }

    public void DeleteSaveData()
    {
        Prefs.DeleteAll();
        Prefs.Flush();
        ReadMessages.Clear();
        // The panel goes with the old scene; the new one says what happened once it stands.
        Services.NoticeAfterReload = ScreenNotice.ErasedText;
        Services.ReloadScene?.Invoke();
    }

    /// <summary>The page the review panel opens: the configured other-games address (none on the desktop).</summary>
    public string Url => Services.Build.OtherGamesUrl;

    public void Share()
    {
        var outcome = Services.Platform.Share(ShareTextShown, Services.Build.ShareLink, SharePicturePath);
        notice?.Show(ScreenNotice.AfterShare(outcome));
    }
}
