using System.Collections;
using Valnesia.Engine.Audio;
using Valnesia.Engine.Routines;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// The root of the game: starts the managers in order, owns the progress that survives between
/// launches, and holds the sound slots.
/// </summary>
public sealed class App : Behaviour
{
    public const string PrefClearedStageNumber = "ClearedStageNumber";
    public const string PrefEnabledAudio = "EnabledAudio";
    public const string PrefOpeningSeen = "OpMita";
    public const string PrefEnd = "End-";
    public const string PrefAllEndingsNoticeShown = "AllEnd";

    public const float BgmVolume = 0.34f;
    public const float SeVolume = 0.9f;

    public const string ShareText = "このゲーム面白い！ゼフィロンを題材にしてるRPGでどの選択肢を選ぶのか悩むんだけど、その結果が予想外だったり、この選択でこんな結末になるの！？みたいな感じで、良かったら一度プレイしてみて！ ＃ヴァルネシア";

    [SceneField] public TitleScreenMgr titleScreenMgr = null!;
    [SceneField] public MessageWindow messageWindow = null!;

    // One game per thread: tests run several games side by side, each on its own thread.
    [ThreadStatic] private static App? _instance;
    public static App Instance => _instance ?? throw new InvalidOperationException("the application has not started");
    public static bool HasInstance => _instance is not null;

    public AudioSource[] sources = Array.Empty<AudioSource>();

    [SceneField] public AudioClip StageBgm = null!, SadBgm = null!, BattleBgm = null!, TitleBgm = null!, CastleBgm = null!, PeaceBgm = null!;
    [SceneField] public AudioClip PositiveButtonSe = null!, CancelBtnSe = null!, MessageSe = null!, ItemGetSe = null!, ClearSe = null!,
        GameOverSe = null!, PunchSe = null!, Punch2Se = null!, HealSe = null!, TransformSe = null!, ComedySe = null!, SwordSe = null!,
        SwordAttackSe = null!, KillSe = null!, VictorySe = null!, HikizurikomuSe = null!, HajikuSe = null!, EnchantSe = null!,
        FireBreathSe = null!, BurnSe = null!, NyotaikaSe = null!, BlizzardSe = null!, ToumeiSe = null!, HeroSlashSe = null!,
        HissatuSe = null!, DarkSpellSe = null!, BookSe = null!, SpeedSe = null!;

    public bool skipOpening;
    public bool enableLog;
    public bool showDebugMenu;
    public bool skipMsg;

    [ThreadStatic] private static bool _enabledAudioSet;
    [ThreadStatic] private static bool _enabledAudio;
    public static bool EnabledAudio
    {
        get => !_enabledAudioSet || _enabledAudio;
        set { _enabledAudio = value; _enabledAudioSet = true; }
    }

    [ThreadStatic] private static int _clearedStageNumber;
    public static int ClearedStageNumber { get => _clearedStageNumber; set => _clearedStageNumber = value; }

    [ThreadStatic] private static bool _openingSeen;
    public static bool OpeningSeen { get => _openingSeen; set => _openingSeen = value; }

    [ThreadStatic] private static Dictionary<Ends.EndType, bool>? _endStatuses;
    public static Dictionary<Ends.EndType, bool> EndStatuses => _endStatuses ??= new();

    public Ends Ends { get; private set; } = null!;

    [SceneField] public Sprite sharePicture = null!;
    [SceneField] public Element loading = null!;

    /// <summary>Set by whoever builds the game, before the scene comes to life.</summary>
    public GameServices Services { get; set; } = null!;

    private Engine.Storage.PreferenceStore Prefs => Services.Prefs;

    /// <summary>The start-up routine has run to its end.</summary>
    public bool IsStarted { get; private set; }

    public override void Awake()
    {
        var flags = Services.Debug;
        skipOpening = flags.SkipOpening;
        enableLog = flags.EnableLog;
        showDebugMenu = flags.ShowDebugMenu;
        skipMsg = flags.SkipMsg;
        sources = new[] { new AudioSource(Services.Audio, "bgm") { Loop = true }, new AudioSource(Services.Audio, "se") };
        loading.Show();
    }

    public override void Start() => Invoke(OnStartApp, 0.01f);

    public void OnStartApp() => StartRoutine(_OnStartApp());

    private IEnumerator _OnStartApp()
    {
        _instance = this;
        Ends = new Ends();

        bool audio = !Prefs.HasKey(PrefEnabledAudio) || Prefs.GetInt(PrefEnabledAudio) == 1;
        SaveEnabledAudio(audio);
        // The game never saves less than zero; a file that says so (edited by hand) would lock
        // even the first stage, so below zero counts as nothing cleared.
        ClearedStageNumber = Math.Max(0, Prefs.GetInt(PrefClearedStageNumber, 0));
        OpeningSeen = Prefs.HasKey(PrefOpeningSeen);
        EndStatuses.Clear();
        foreach (var type in Enum.GetValues<Ends.EndType>())
            EndStatuses[type] = Prefs.GetInt(PrefEnd + Ends.Get(type).Title, -1) == 1;

        MessageWindow.Instance = messageWindow;
        messageWindow.Init();
        titleScreenMgr.Element.Show();
        titleScreenMgr.Init();
        var stageScreenMgr = titleScreenMgr.stageScreenMgr;
        stageScreenMgr.OnStartApp();
        stageScreenMgr.Init();
        stageScreenMgr.HintButton.Interactable = true;
        yield return Wait.EndOfFrame;

        WriteScreenshotIfMissing();
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;

        loading.Hide();
        IsStarted = true;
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

    public void Log(string message)
    {
        if (enableLog) Services.Log.Info(message);
    }

    public void SaveClearedStage(int stageNumber)
    {
        if (stageNumber <= ClearedStageNumber) return;
        ClearedStageNumber = stageNumber;
        Prefs.SetInt(PrefClearedStageNumber, stageNumber);
        SavePrefs();
    }

    public void SaveEnabledAudio(bool enable)
    {
        EnabledAudio = enable;
        sources[0].Volume = enable ? BgmVolume : 0f;
        sources[1].Volume = enable ? SeVolume : 0f;
        Prefs.SetInt(PrefEnabledAudio, enable ? 1 : -1);
        SavePrefs();
    }

    public void SaveEnd(Ends.EndType endType, bool value)
    {
        if (EndStatuses.TryGetValue(endType, out var seen) && seen) return;
        EndStatuses[endType] = value;
        Prefs.SetInt(PrefEnd + Ends.Get(endType).Title, value ? 1 : -1);
        SavePrefs();
    }

    public void SaveOpeningSeen()
    {
        if (OpeningSeen) return;
        OpeningSeen = true;
        Prefs.SetInt(PrefOpeningSeen, 1);
        SavePrefs();
    }

    public static void SavePrefs() => Instance.Prefs.Flush();

    public void DeleteSaveData()
    {
        Prefs.DeleteAll();
        Prefs.Flush();
        Services.ReloadScene?.Invoke();
    }

    public void TestSaveEnd()
    {
        foreach (var type in Enum.GetValues<Ends.EndType>())
            if (type is not (Ends.EndType.Burn or Ends.EndType.TrueEnd))
                SaveEnd(type, true);
    }

    /// <summary>The page the review panel opens: the configured other-games address (none on the desktop).</summary>
    public static string Url => Instance.Services.Build.OtherGamesUrl;

    public void Share() => Services.Platform.Share(ShareText, Services.Build.ShareLink, SharePicturePath);

    // ---------------------------------------------------------------- sound

    public void PlaySe(AudioClip? clip)
    {
        if (clip is null) return;
        sources[1].Clip = clip;
        sources[1].PlayOneShot(clip);
    }

    public void PlayBgm(AudioClip? clip)
    {
        if (clip is null) return;
        sources[0].Clip = clip;
        sources[0].Play();
    }

    public void StopBgm() => sources[0].Stop();

    public Tween FadeoutBgm(float dur) => World.Tweens.To(() => sources[0].Volume, v => sources[0].Volume = v, 0f, dur);

    public Tween FadeinBgm(float dur) => World.Tweens.To(() => sources[0].Volume, v => sources[0].Volume = v, BgmVolume, dur);

    /// <summary>Stops and restarts sound when the window loses and regains focus.</summary>
    public void PauseAudio(bool paused)
    {
        foreach (var s in sources)
            if (paused) s.Pause(); else s.Resume();
    }
}
