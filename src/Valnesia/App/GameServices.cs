using Valnesia.Engine.Audio;
using Valnesia.Engine.Services;
using Valnesia.Engine.Storage;

namespace Valnesia;

/// <summary>What the game needs from the machine it runs on.</summary>
public interface IPlatform
{
    /// <summary>Shares a text, a link and a picture; on the desktop, text and link go to the clipboard. Says what got there.</summary>
    ShareOutcome Share(string text, string link, string imagePath);
    /// <summary>Opens a page in the system's browser. An empty address does nothing.</summary>
    void OpenUrl(string url);
    /// <summary>The share picture (a sprite of the scene) as PNG bytes.</summary>
    byte[] SharePicturePng(Engine.Scene.Sprite picture);
    /// <summary>
    /// The game has gone on to another screen (a stage entered, the title again): what was kept
    /// for the one left may be handed back. Comes in a transition, where a short pause is not seen.
    /// </summary>
    void ScreenChanged() { }
    /// <summary>
    /// Runs work that nothing on screen waits for (a file written once). A platform may run it on
    /// another thread, so the frames go on meanwhile; the work says its own failures.
    /// </summary>
    void RunBehind(Action work) => work();
}

/// <summary>What a share reached: the text (with the link) and the picture, each on the clipboard or not.</summary>
public sealed record ShareOutcome(bool TextCopied, bool PictureCopied)
{
    public static readonly ShareOutcome Nothing = new(false, false);
}

/// <summary>The debug switches of the application, set from the command line.</summary>
public sealed record DebugFlags(bool SkipOpening = false, bool EnableLog = false, bool ShowDebugMenu = false, bool SkipMsg = false);

/// <summary>Settings of the build: the share link and the address of the other games and the review page.</summary>
public sealed record BuildSettings(
    string ShareLink = "",
    string OtherGamesUrl = "");

public sealed class GameServices
{
    public required ILog Log { get; init; }
    public required PreferenceStore Prefs { get; init; }
    public required string DataFolder { get; init; }
    public required IAudioBackend Audio { get; init; }
    public required IPlatform Platform { get; init; }
    public required IReadOnlyDictionary<string, AudioClip> Bgm { get; init; }
    public required IReadOnlyDictionary<string, AudioClip> Se { get; init; }
    public DebugFlags Debug { get; init; } = new();
    /// <summary>The language asked for on the command line, over the saved choice (for this run only).</summary>
    public Language? LanguageChoice { get; init; }
    /// <summary>The language a first start reads: the system's when it is Japanese, else English. Headless runs read Japanese.</summary>
    public Language SystemLanguage { get; init; } = Language.Japanese;
    public BuildSettings Build { get; init; } = new();
    /// <summary>Throws the scene away and builds it again from its files, as a fresh start.</summary>
    public Action? ReloadScene { get; set; }
    /// <summary>
    /// The opening at start-up starts its music and ends at once, without being saved as seen: how
    /// headless runs start unless they ask for the opening. Read when the title starts it.
    /// </summary>
    public bool PassOverOpening { get; set; }
    /// <summary>A notice for the scene built by the next reload to show once it has started.</summary>
    public string? NoticeAfterReload { get; set; }
}
