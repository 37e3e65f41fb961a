using Valnesia.Engine.Audio;
using Valnesia.Engine.Headless;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;
using Valnesia.Engine.Storage;

namespace Valnesia.Play;

/// <summary>A platform with no machine behind it: a share's text goes to a clipboard of its own (it takes no picture), opened pages go nowhere.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    /// <summary>What the last share put on this platform's clipboard.</summary>
    public string? Clipboard { get; private set; }

    public ShareOutcome Share(string text, string link, string imagePath)
    {
        Clipboard = string.IsNullOrEmpty(link) ? text : text + "\n" + link;
        return new ShareOutcome(TextCopied: true, PictureCopied: false);
    }
    public void OpenUrl(string url) { }
    public byte[] SharePicturePng(Sprite picture) => PngWriter.Solid(64, 64, 0xFF, 0xF6, 0xE0);
    /// <summary>How often the game has said it went on to another screen.</summary>
    public int ScreenChanges { get; private set; }
    public void ScreenChanged() => ScreenChanges++;
}

/// <summary>The whole game on the headless host: fixed step, silent recorded audio, a data folder of the caller's.</summary>
public sealed class HeadlessGame
{
    private static readonly Dictionary<string, GameAssets> AssetCache = new();

    public HeadlessGame(string dataFolder, DebugFlags? flags = null, GameAssets? assets = null, ILog? log = null,
        IAudioBackend? audio = null, IPlatform? platform = null, Func<Action<float>, Action<float>>? wrapStep = null,
        BuildSettings? build = null, Language? language = null, Language systemLanguage = Language.Japanese)
    {
        DataFolder = dataFolder;
        Log = log ?? new MemoryLog();
        Recorder = audio as RecordingAudioBackend ?? new RecordingAudioBackend();
        Audio = new ObservedAudio(audio ?? Recorder, clip => SoundStarted?.Invoke(clip));
        Platform = platform ?? new HeadlessPlatform();
        var a = assets ?? SharedAssets();
        Session = new GameSession(a, () => new GameServices
        {
            Log = Log,
            Prefs = new PreferenceStore(dataFolder, Log),
            DataFolder = dataFolder,
            Audio = Audio,
            Platform = Platform,
            Bgm = a.Bgm,
            Se = a.Se,
            Debug = flags ?? new DebugFlags(),
            Build = build ?? new BuildSettings(),
            LanguageChoice = language,
            SystemLanguage = systemLanguage,
            PassOverOpening = !_playsOpening,
        });
        Driver = new HeadlessDriver(() => Session.World, wrapStep is null ? Session.Step : wrapStep(Session.Step));
    }

    /// <summary>Rendering every sound takes a moment, so games in one process share the assets.</summary>
    public static GameAssets SharedAssets(string? root = null)
    {
        root ??= GameAssets.Locate();
        lock (AssetCache)
        {
            if (!AssetCache.TryGetValue(root, out var a)) AssetCache[root] = a = GameAssets.Load(root);
            return a;
        }
    }

    /// <summary>A clip was started, by its name (for timed transcripts).</summary>
    public event Action<string>? SoundStarted;

    /// <summary>Passes everything on to the real backend and says which clip was started.</summary>
    private sealed class ObservedAudio : IAudioBackend
    {
        private readonly IAudioBackend _inner;
        private readonly Action<string> _started;
        public ObservedAudio(IAudioBackend inner, Action<string> started) { _inner = inner; _started = started; }
        public string Description => _inner.Description;
        public IVoice Play(AudioClip clip, float volume, bool loop, double from = 0)
        {
            _started(clip.Name);
            return _inner.Play(clip, volume, loop, from);
        }
        public void Update(float deltaTime) => _inner.Update(deltaTime);
    }

    private bool _playsOpening;

    /// <summary>
    /// Whether the opening plays at start-up when it has not been seen, as at a first launch in
    /// the window. Off by default: tests, play scripts and the monkey start at the title with its
    /// music as they always have, and the opening is not saved as seen. Set it before the first frame.
    /// </summary>
    public bool PlaysOpening
    {
        get => _playsOpening;
        set
        {
            _playsOpening = value;
            Session.Services.PassOverOpening = !value;
        }
    }

    public string DataFolder { get; }
    public ILog Log { get; }
    /// <summary>What was played (silent recording unless a real backend was given).</summary>
    public RecordingAudioBackend Recorder { get; }
    public IAudioBackend Audio { get; }
    public IPlatform Platform { get; }
    public GameSession Session { get; }
    public HeadlessDriver Driver { get; }
    public World World => Session.World;
    public App App => Session.App;
    public Sound Sound => Session.Sound;
    public TitleScreenMgr Title => App.titleScreenMgr;
    public StageScreenMgr StageScreen => App.titleScreenMgr.stageScreenMgr;
    public MessageWindow Window => App.messageWindow;
    public Opening Opening => Title.opening;

    // ---------------------------------------------------------------- where the player is

    /// <summary>A stage is being played (not the title in front of it).</summary>
    public bool InStage => StageScreen.CurrentStageElement is { ActiveInHierarchy: true } && !Title.titleScreen.Element.ActiveInHierarchy;
    /// <summary>The title or the stage select (which waits beside it) is shown.</summary>
    public bool OnTitleSide => Title.titleScreen.Element.ActiveInHierarchy;
    /// <summary>The title itself, not slid aside for the stage select.</summary>
    public bool OnTitle => OnTitleSide && MathF.Abs(Title.titleScreen.Element.AnchoredPosition.X) < 1;
    public bool GalleryOpen => Title.endsScreen.ActiveInHierarchy;
    public bool SettingsOpen => Title.settingPanelParent.Children.Any(c => c.ActiveSelf);
    /// <summary>A stage's scripted sequence is running.</summary>
    public bool SequenceRuns => StageScreen.Stages.Any(s => s.ActiveInHierarchy && s.GetComponent<Stage>() is { IsNovel: true });

    /// <summary>Runs until the loading cover is gone.</summary>
    public HeadlessGame Start()
    {
        if (!Driver.RunUntil(() => App.IsStarted && !App.loading.ActiveSelf, 10))
            throw new InvalidOperationException("the game did not finish starting");
        return this;
    }
}
