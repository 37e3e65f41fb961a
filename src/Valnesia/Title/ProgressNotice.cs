using Valnesia.Engine.Scene;
using Valnesia.Engine.Storage;

namespace Valnesia;

/// <summary>
/// Tells the player, on the title, that the saved progress could not be read as it was saved:
/// either the backup stood in for it, or nothing could be read and the game starts afresh. It
/// names where the unreadable files were kept, so nothing is lost without the player knowing.
/// The notice stays on the title and the stage-select screen until it is tapped, and then is
/// not shown again.
/// </summary>
public sealed class ProgressNotice : Behaviour
{
    [SceneField] public Element banner = null!;
    [SceneField] public Text label = null!;
    [SceneField] public TitleScreenMgr titleScreenMgr = null!;

    public const string ResetText = "進行状況を読み込めなかったため、はじめからになりました。";
    public const string RestoredText = "進行状況のファイルが壊れていたため、予備の写しから戻しました。";
    public const string RestoredMissingText = "進行状況のファイルが見つからなかったため、予備の写しから戻しました。";
    public const string ClickToClose = "（クリックかEnterで閉じる）";
    /// <summary>Where the damaged copies are: {0} their names, {1} the folder.</summary>
    public const string KeptFormat = "壊れたファイルは {0} として {1} に残してあります。";
    public const string NameSeparator = "、";

    private App Game => World.Provided<App>();

    /// <summary>Whether the notice is up now.</summary>
    public bool IsShown => banner.ActiveSelf;

    /// <summary>What the notice says now; empty when it is not up.</summary>
    public string Showing => IsShown ? label.Content : "";

    /// <summary>
    /// The notice's words for what the start found; null when there is nothing to tell.
    /// <paramref name="translate"/> gives each piece in the language on show (the pieces as
    /// written when null).
    /// </summary>
    public static string? Describe(LoadDamage? damage, Func<string, string>? translate = null)
    {
        if (damage is null) return null;
        var t = translate ?? (s => s);
        var what = damage.What == LoadDamage.Kind.Reset ? ResetText
            : damage.MainMissing ? RestoredMissingText
            : RestoredText;
        var kept = damage.KeptAside.Count == 0 ? ""
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, t(KeptFormat), string.Join(t(NameSeparator), damage.KeptAside), damage.Folder);
        return t(what) + kept + t(ClickToClose);
    }

    public override void OnFrame(float deltaTime)
    {
        if (!Game.IsStarted || Describe(Game.Services.Prefs.Damage) is not { } text)
        {
            banner.SetActive(false);
            return;
        }
        label.Content = text;
        var damage = Game.Services.Prefs.Damage;
        label.Compose = t => Describe(damage, t) ?? "";
        // The opening, played from the title, has the screen to itself.
        bool messages = World.Provided<MessageWindow>().Element.ActiveInHierarchy;
        banner.SetActive(titleScreenMgr.IsTitleShown && !messages);
    }

    /// <summary>The player has read it: it goes, for good.</summary>
    public void OnClickProgressNotice()
    {
        Game.Services.Prefs.AcknowledgeDamage();
        banner.SetActive(false);
    }
}
