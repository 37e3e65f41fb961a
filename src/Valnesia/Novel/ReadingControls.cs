using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>
/// The stage menu's row for readers: the message history and the switch that skips messages
/// read on an earlier play.
/// </summary>
public sealed class ReadingControls : Behaviour
{
    public const string SkipOnLabel = "スキップ オン";
    public const string SkipOffLabel = "スキップ オフ";

    private App Game => World.Provided<App>();
    private Sound Sound => World.Provided<Sound>();

    [SceneField] public Image skipBtn = null!;
    [SceneField] public Text skipLabel = null!;
    [SceneField] public HistoryPanel historyPanel = null!;
    [SceneField] public Rgba enabledColor;
    [SceneField] public Rgba disabledColor;

    public override void OnEnable() => ShowSkip();

    // The history lies over the menu; whatever closes the menu closes it too.
    public override void OnDisable() => historyPanel.Element.Hide();

    public void OnClickSkipBtn()
    {
        Game.SkipSwitch = !Game.SkipSwitch;
        Sound.PlaySe(Game.SkipSwitch ? Sound.PositiveButtonSe : Sound.CancelBtnSe);
        ShowSkip();
    }

    public void OnClickHistoryBtn()
    {
        Sound.PlaySe(Sound.PositiveButtonSe);
        historyPanel.Open();
    }

    private void ShowSkip()
    {
        bool on = Game.SkipSwitch;
        skipLabel.Content = on ? SkipOnLabel : SkipOffLabel;
        Tint.SetColor(skipBtn, on ? enabledColor : disabledColor);
    }
}
