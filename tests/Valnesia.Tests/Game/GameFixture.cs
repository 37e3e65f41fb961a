using Valnesia.Engine.Services;

namespace Valnesia.Tests.Game;

/// <summary>A started headless game in its own data folder, removed afterwards.</summary>
public sealed class TestGame : IDisposable
{
    public TestGame(Action<string>? prepareDataFolder = null, DebugFlags? flags = null)
    {
        Folder = Directory.CreateTempSubdirectory("valnesia-game-").FullName;
        prepareDataFolder?.Invoke(Folder);
        Game = new HeadlessGame(Folder, flags).Start();
    }

    public string Folder { get; }
    public HeadlessGame Game { get; }
    public MemoryLog Log => (MemoryLog)Game.Log;
    public App App => Game.App;

    /// <summary>Runs the game, tapping messages away as a player would, until the condition holds.</summary>
    public void PlayUntil(Func<bool> condition, float maxSeconds = 60)
    {
        var d = Game.Driver;
        for (int i = 0; i < maxSeconds * 60 && !condition(); i++)
        {
            if (Game.Window.IsWaitingForMessageTap) d.Tap(Game.Window.novelBtnFilter);
            else d.Frame();
        }
        if (!condition()) throw new TimeoutException("the game never got there");
    }

    /// <summary>From the title into a stage, through the buttons; by default until its entrance is over.</summary>
    public void EnterStage(int stageNumber, float secondsAfterTap = 3.2f)
    {
        var d = Game.Driver;
        d.Tap(Game.Title.titleScreen.Element.Find("StartBtn")!);
        d.RunFor(0.6f);
        d.Tap(Game.Title.StageButtons[stageNumber - 1].Element);
        d.RunFor(secondsAfterTap);
    }

    public static void WritePrefs(string folder, string json) => File.WriteAllText(Path.Combine(folder, "prefs.json"), json);

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
