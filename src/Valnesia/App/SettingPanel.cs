using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>
/// The sound on / off switch, and the way to the key guide for players at a keyboard. The sound
/// choice is kept in the saved progress.
/// </summary>
public sealed class SettingPanel : Behaviour
{
    [SceneField] public Image onBtn = null!;
    [SceneField] public Image offBtn = null!;
    [SceneField] public Rgba enabledColor;
    [SceneField] public Rgba disabledColor;
    /// <summary>The little card listing the keys, laid over the title's panel (the stage menu's switch has none).</summary>
    [SceneField(Optional = true)] public Element? keyGuide;
    /// <summary>The "are you sure" card before the saved progress is erased.</summary>
    [SceneField(Optional = true)] public Element? deleteConfirm;

    public override void Awake()
    {
        if (App.EnabledAudio) OnClickOnBtn();
        else OnClickOffBtn();
    }

    public override void OnEnable()
    {
        // Another panel may have switched sound since this one was made: show the current state.
        ShowState(App.EnabledAudio);
    }

    public void OnClickOnBtn()
    {
        ShowState(true);
        App.Instance.SaveEnabledAudio(true);
        App.Instance.PlaySe(App.Instance.PositiveButtonSe);
    }

    public void OnClickOffBtn()
    {
        ShowState(false);
        App.Instance.SaveEnabledAudio(false);
    }

    /// <summary>Close button of a panel made from the template: the panel goes away.</summary>
    public void OnClickCloseSettingPanel()
    {
        App.Instance.PlaySe(App.Instance.CancelBtnSe);
        Element.Destroy();
    }

    public void OnClickKeyGuideBtn()
    {
        App.Instance.PlaySe(App.Instance.PositiveButtonSe);
        keyGuide?.Show();
    }

    public void OnClickDeleteDataBtn()
    {
        App.Instance.PlaySe(App.Instance.PositiveButtonSe);
        deleteConfirm?.Show();
    }

    public void OnClickCloseDeleteConfirm()
    {
        App.Instance.PlaySe(App.Instance.CancelBtnSe);
        deleteConfirm?.Hide();
    }

    public void OnClickCloseKeyGuide()
    {
        App.Instance.PlaySe(App.Instance.CancelBtnSe);
        keyGuide?.Hide();
    }

    private void ShowState(bool on)
    {
        Globals.SetColor(onBtn, on ? enabledColor : disabledColor);
        Globals.SetColor(offBtn, on ? disabledColor : enabledColor);
    }
}
