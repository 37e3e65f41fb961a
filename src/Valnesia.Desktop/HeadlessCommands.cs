namespace Valnesia.Desktop;

/// <summary>The runs without a window that are not play scripts.</summary>
public static class HeadlessCommands
{
    public static int RunSaveLoop(Options o)
    {
        Console.Error.WriteLine("--save-loop is not available in this build");
        return 2;
    }

    public static int RunMonkey(Options o, GameAssets assets)
    {
        Console.Error.WriteLine("--monkey is not available in this build");
        return 2;
    }
}
