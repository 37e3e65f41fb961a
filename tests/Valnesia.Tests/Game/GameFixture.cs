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

    public static void WritePrefs(string folder, string json) => File.WriteAllText(Path.Combine(folder, "prefs.json"), json);

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
