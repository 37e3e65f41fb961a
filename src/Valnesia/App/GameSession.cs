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

    public GameSession(GameAssets assets, Func<GameServices> makeServices)
    {
        _assets = assets;
        _makeServices = makeServices;
        Keys = new KeyboardShortcuts(this);
        Build();
    }

    public World World { get; private set; } = null!;
    public App App { get; private set; } = null!;
    public GameServices Services { get; private set; } = null!;
    public GameAssets Assets => _assets;
    public int Generation { get; private set; }
    public KeyboardShortcuts Keys { get; }

    private bool _paused;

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
            App.PauseAudio(value);
            // Taps queued while paused were made at a standing picture: they do not count.
            if (!value) World.Input.ClearQueued();
        }
    }

    public event Action<GameSession>? Rebuilt;

    /// <summary>Loads and checks the scene without starting anything: the check done before a window opens.</summary>
    public static void Validate(GameAssets assets)
    {
        var world = new World(Engine.Services.NullLog.Instance);
        new SceneLoader(assets.ScenesFolder, assets, new[] { typeof(App).Assembly }).Load(world, "main.json");
    }

    private void Build()
    {
        Services = _makeServices();
        Services.ReloadScene = () => _reloadRequested = true;
        var world = new World(Services.Log);
        new SceneLoader(_assets.ScenesFolder, _assets, new[] { typeof(App).Assembly }).Load(world, "main.json");
        App = world.Find<App>() ?? throw new SceneLoadException(Path.Combine(_assets.ScenesFolder, "main.json"), "/", "the scene has no App");
        App.Services = Services;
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
        if (_reloadRequested)
        {
            _reloadRequested = false;
            foreach (var s in App.sources) s.Stop();
            Build();
            Rebuilt?.Invoke(this);
        }
    }
}
