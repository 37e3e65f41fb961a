using Valnesia.Engine.Scene;
using Valnesia.Engine.Storage;

namespace Valnesia;

/// <summary>
/// One running game: the scene built from its files with the services bound in. Deleting the save
/// data asks for a fresh scene; the swap happens between frames.
/// </summary>
public sealed class GameSession
{
    private readonly GameAssets _assets;
    private readonly Func<GameServices> _makeServices;
    private bool _reloadRequested;

    public GameSession(GameAssets assets, Func<GameServices> makeServices) : this(assets, makeServices, null) { }

    /// <summary>Starts from a scene already loaded and checked (<see cref="Validate"/>), so it is not read twice.</summary>
    public GameSession(GameAssets assets, Func<GameServices> makeServices, LoadedScene? loaded)
    {
        _assets = assets;
        _makeServices = makeServices;
        Keys = new KeyboardShortcuts(this);
        Build(loaded);
    }

    /// <summary>A scene read from its files and checked, not yet come to life.</summary>
    public sealed class LoadedScene
    {
        internal LoadedScene(World world) => World = world;
        internal World World { get; }
        internal bool Used { get; set; }
    }

    public World World { get; private set; } = null!;
    public App App { get; private set; } = null!;
    public Sound Sound { get; private set; } = null!;
    public GameServices Services { get; private set; } = null!;
    public GameAssets Assets => _assets;
    public int Generation { get; private set; }
    public KeyboardShortcuts Keys { get; }

    private bool _paused;
    private GameLanguage? _language;

    /// <summary>
    /// While set, frames advance nothing (typing, tweens, routines, stage clocks and sound all
    /// hold where they are) and taps that arrive are dropped; clearing it carries on from there.
    /// The window sets it while it does not have the focus.
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            Sound.Pause(value);
            // Taps queued while paused were made at a standing picture: they do not count.
            if (!value) World.Input.ClearQueued();
        }
    }

    public event Action<GameSession>? Rebuilt;

    /// <summary>
    /// Loads and checks the scene without starting anything: the check done before a window opens.
    /// The result can start the first session; <paramref name="log"/> is where that game will log.
    /// </summary>
    public static LoadedScene Validate(GameAssets assets, Engine.Services.ILog? log = null)
    {
        return new LoadedScene(LoadScene(assets, log ?? Engine.Services.NullLog.Instance));
    }

    private static World LoadScene(GameAssets assets, Engine.Services.ILog log)
    {
        var world = new World(log, GameLayout.Size);
        new SceneLoader(assets.ScenesFolder, assets, new[] { typeof(App).Assembly }).Load(world, "main.json");
        return world;
    }

    private void Build(LoadedScene? loaded = null)
    {
        Services = _makeServices();
        Services.ReloadScene = () => _reloadRequested = true;
        World world;
        if (loaded is { Used: false } && loaded.World.Log == Services.Log)
        {
            loaded.Used = true;
            world = loaded.World;
        }
        else world = LoadScene(_assets, Services.Log);
        App = world.Find<App>() ?? throw new SceneLoadException(Path.Combine(_assets.ScenesFolder, "main.json"), "/", "the scene has no App");
        App.Services = Services;
        var language = new GameLanguage(_assets.English, _assets.GetSprite, _language?.Current ?? Services.LanguageChoice ?? Services.SystemLanguage);
        _language = language;
        App.Language = language;
        world.Language = language;
        Sound = world.Find<Sound>() ?? throw new SceneLoadException(Path.Combine(_assets.ScenesFolder, "main.json"), "/", "the scene has no Sound");
        world.Provide(App);
        world.Provide(Sound);
        world.Provide(App.messageWindow);
        world.Provide(Keys.Focus);
        // Faces drawn with a mood are found by name when a line is said with one.
        world.Provide<ISceneAssets>(_assets);
        Keys.Focus.Clear();
        World = world;
        Generation++;
        world.Boot();
    }

    /// <summary>Advances one frame; a requested reload is done after it.</summary>
    public void Step(float deltaTime)
    {
        if (_paused) return;
        World.Step(deltaTime);
        Services.Audio.Update(deltaTime);
        App.RunAfterFrame();
        if (_reloadRequested)
        {
            _reloadRequested = false;
            Sound.StopAll();
            var notice = Services.NoticeAfterReload;
            Build();
            Services.NoticeAfterReload = notice;
            Rebuilt?.Invoke(this);
        }
    }
}
