using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>
/// The sound on / off switch, and on the title's panel the text speed, the volume sliders and the
/// way to the key guide for players at a keyboard. Every choice is kept in the saved progress.
/// </summary>
public sealed class SettingPanel : Behaviour
{
    private App Game => World.Provided<App>();

    [SceneField] public Image onBtn = null!;
    [SceneField] public Image offBtn = null!;
    [SceneField] public Rgba enabledColor;
    [SceneField] public Rgba disabledColor;
    /// <summary>The little card listing the keys, laid over the title's panel (the stage menu's switch has none).</summary>
    [SceneField(Optional = true)] public Element? keyGuide;
    /// <summary>The "are you sure" card before the saved progress is erased.</summary>
    [SceneField(Optional = true)] public Element? deleteConfirm;
    /// <summary>The text-speed buttons, slow to instant in that order (the title's panel only).</summary>
    [SceneField(Optional = true)] public Element? textSpeedButtons;
    /// <summary>The language buttons, 日本語 then English (the title's panel only).</summary>
    [SceneField(Optional = true)] public Element? languageButtons;

    public override void Awake()
    {
        if (Game.Progress.EnabledAudio) OnClickOnBtn();
        else OnClickOffBtn();
    }

    public override void OnEnable()
    {
        // Another panel may have switched sound since this one was made: show the current state.
        ShowState(Game.Progress.EnabledAudio);
        ShowTextSpeed(Game.Settings.TextSpeed);
        ShowLanguage(Game.Language.Current);
    }

    /// <summary>A language button: 0 Japanese, 1 English. Whatever is on screen reads in it at once.</summary>
    public void OnClickLanguageBtn(int language)
    {
        if (language is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(language));
        var chosen = language == 1 ? Language.English : Language.Japanese;
        Game.SwitchLanguage(chosen);
        ShowLanguage(chosen);
        Game.PlaySe(Game.PositiveButtonSe);
    }

    private void ShowLanguage(Language language)
    {
        if (languageButtons is null) return;
        var buttons = languageButtons.Children;
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].Image is { } plate) Globals.SetColor(plate, i == (int)language ? enabledColor : disabledColor);
    }

    /// <summary>A text-speed button: 0 slow, 1 normal, 2 fast, 3 instant.</summary>
    public void OnClickTextSpeedBtn(int speed)
    {
        if (!Enum.IsDefined(typeof(TextSpeed), speed)) throw new ArgumentOutOfRangeException(nameof(speed));
        Game.Settings.SaveTextSpeed((TextSpeed)speed);
        ShowTextSpeed((TextSpeed)speed);
        Game.PlaySe(Game.PositiveButtonSe);
    }

    private void ShowTextSpeed(TextSpeed speed)
    {
        if (textSpeedButtons is null) return;
        var buttons = textSpeedButtons.Children;
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].Image is { } plate) Globals.SetColor(plate, i == (int)speed ? enabledColor : disabledColor);
    }

    public void OnClickOnBtn()
    {
        ShowState(true);
        Game.SaveEnabledAudio(true);
        Game.PlaySe(Game.PositiveButtonSe);
    }

    public void OnClickOffBtn()
    {
        ShowState(false);
        Game.SaveEnabledAudio(false);
    }

    /// <summary>Close button of a panel made from the template: the panel goes away.</summary>
    public void OnClickCloseSettingPanel()
    {
        Game.PlaySe(Game.CancelBtnSe);
        Element.Destroy();
    }

    public void OnClickKeyGuideBtn()
    {
        Game.PlaySe(Game.PositiveButtonSe);
        keyGuide?.Show();
    }

    public void OnClickDeleteDataBtn()
    {
        Game.PlaySe(Game.PositiveButtonSe);
        deleteConfirm?.Show();
    }

    public void OnClickCloseDeleteConfirm()
    {
        Game.PlaySe(Game.CancelBtnSe);
        deleteConfirm?.Hide();
    }

    public void OnClickCloseKeyGuide()
    {
        Game.PlaySe(Game.CancelBtnSe);
        keyGuide?.Hide();
    }

    private void ShowState(bool on)
    {
        Globals.SetColor(onBtn, on ? enabledColor : disabledColor);
        Globals.SetColor(offBtn, on ? disabledColor : enabledColor);
    }
}
