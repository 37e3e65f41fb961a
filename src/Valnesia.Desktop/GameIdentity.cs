namespace Valnesia.Desktop;

/// <summary>What the program is called where the machine sees it: its window, its data folder, its log lines.</summary>
public static class GameIdentity
{
    public const string Title = "ヴァルネシア";
    /// <summary>The data folder's name (in lower case on Linux).</summary>
    public const string AppName = "Valnesia";
    public const string LogPrefix = "[valnesia] ";
}
