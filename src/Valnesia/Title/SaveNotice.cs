using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>
/// Tells the player, on screen, that progress is not being saved (a read-only folder, a full
/// disk): the game goes on with its progress in memory, and a player who never reads the
/// terminal would otherwise lose it on quitting. On the title the notice stays as long as
/// saving fails; in a stage it shows once per failure for a few seconds, so it never sits over
/// the play. When a save works again the notice goes.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    [SceneField] public Element banner = null!;
    [SceneField] public Text label = null!;
    [SceneField] public TitleScreenMgr titleScreenMgr = null!;
    /// <summary>Where the banner goes in a stage: under the inventory, clear of the message window.</summary>
    [SceneField] public Element stagePlace = null!;
    private System.Numerics.Vector2? _titlePlace;

    /// <summary>How long the notice stays up in a stage.</summary>
    public const float SecondsInStage = 6f;

    public const string Headline = "進行状況を保存できません（このまま遊べますが、終了すると失われます）";

    /// <summary>Before the folder's path, on the notice's second line.</summary>
    public const string FolderLabel = "保存先：";

    private bool _shownInStage;
    private float _stageTimeLeft;

    private App Game => World.Provided<App>();

    /// <summary>Whether the notice is up now.</summary>
    public bool IsShown => banner.ActiveSelf;

    public override void OnFrame(float deltaTime)
    {
        if (!Game.HasBegunStarting) return;
        var prefs = Game.Services.Prefs;
        if (!prefs.SavingFails)
        {
            _shownInStage = false;
            _stageTimeLeft = 0;
            banner.SetActive(false);
            return;
        }
        var folder = prefs.Folder ?? "";
        label.Content = Headline + "\n" + FolderLabel + folder;
        label.Compose = t => t(Headline) + "\n" + t(FolderLabel) + folder;
        _titlePlace ??= banner.AnchoredPosition;
        if (titleScreenMgr.IsTitleShown)
        {
            // The opening, played from the title, uses the message window at the bottom.
            bool messages = World.Provided<MessageWindow>().Element.ActiveInHierarchy;
            banner.AnchoredPosition = messages ? stagePlace.AnchoredPosition : _titlePlace.Value;
            banner.SetActive(true);
            return;
        }
        banner.AnchoredPosition = stagePlace.AnchoredPosition;
        if (!_shownInStage)
        {
            _shownInStage = true;
            _stageTimeLeft = SecondsInStage;
        }
        _stageTimeLeft -= deltaTime;
        banner.SetActive(_stageTimeLeft > 0);
    }
}
