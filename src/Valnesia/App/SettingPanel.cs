using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// The sound on / off switch, and on the title's panel the text speed, the volume sliders and the
/// way to the key guide for players at a keyboard. Every choice is kept in the saved progress.
/// </summary>
public sealed class SettingPanel : Behaviour
{
    private App Game => World.Provided<App>();
    private Sound Sound => World.Provided<Sound>();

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

    /// <summary>Builds a settings panel from its template and slides its inner panel up into place; taps wait behind <paramref name="blocker"/> meanwhile.</summary>
    public static Element SlideIn(ElementTemplate template, Element parent, Element blocker)
    {
        blocker.Show();
        var created = template.Instantiate(parent);
        var panel = created.Find("Panel") ?? throw new InvalidOperationException($"{template.Path} has no child \"Panel\"");
        created.AnchoredPosition = Vector2.Zero;
        created.LocalScale = new Vector3(1, 1, created.LocalScale.Z);
        created.Size = parent.Size;
        float restY = panel.AnchoredPosition.Y;
        panel.AnchoredPosition = new Vector2(0, -created.Height);
        var tweens = parent.World!.Tweens;
        var seq = tweens.Sequence();
        seq.Append(tweens.LocalMoveY(panel, panel.LocalY + (restY - panel.AnchoredPosition.Y), Transitions.SlideMenuDur));
        seq.AppendCallback(blocker.Hide);
        seq.Play();
        return created;
    }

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
    public void OnClickLanguageBtn(int language) => Pick(language, Enum.IsDefined(typeof(Language), language), () =>
    {
        Game.SwitchLanguage((Language)language);
        ShowLanguage((Language)language);
    });

    private void ShowLanguage(Language language) => Highlight(languageButtons, (int)language);

    /// <summary>A text-speed button: 0 slow, 1 normal, 2 fast, 3 instant.</summary>
    public void OnClickTextSpeedBtn(int speed) => Pick(speed, Enum.IsDefined(typeof(TextSpeed), speed), () =>
    {
        Game.Settings.SaveTextSpeed((TextSpeed)speed);
        ShowTextSpeed((TextSpeed)speed);
    });

    private void ShowTextSpeed(TextSpeed speed) => Highlight(textSpeedButtons, (int)speed);

    /// <summary>One button of a row picked: the choice is made and shown, with the button's sound.</summary>
    private void Pick(int index, bool valid, Action choose)
    {
        if (!valid) throw new ArgumentOutOfRangeException(nameof(index));
        choose();
        Sound.PlaySe(Sound.PositiveButtonSe);
    }

    /// <summary>The row's chosen button in the enabled colour, the others in the disabled one.</summary>
    private void Highlight(Element? row, int chosen)
    {
        if (row is null) return;
        var buttons = row.Children;
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].Image is { } plate) Tint.SetColor(plate, i == chosen ? enabledColor : disabledColor);
    }

    public void OnClickOnBtn()
    {
        ShowState(true);
        Sound.SwitchOn(true);
        Sound.PlaySe(Sound.PositiveButtonSe);
    }

    public void OnClickOffBtn()
    {
        ShowState(false);
        Sound.SwitchOn(false);
    }

    /// <summary>Close button of a panel made from the template: the panel goes away.</summary>
    public void OnClickCloseSettingPanel()
    {
        Sound.PlaySe(Sound.CancelBtnSe);
        Element.Destroy();
    }

    public void OnClickKeyGuideBtn()
    {
        Sound.PlaySe(Sound.PositiveButtonSe);
        keyGuide?.Show();
    }

    public void OnClickDeleteDataBtn()
    {
        Sound.PlaySe(Sound.PositiveButtonSe);
        deleteConfirm?.Show();
    }

    public void OnClickCloseDeleteConfirm()
    {
        Sound.PlaySe(Sound.CancelBtnSe);
        deleteConfirm?.Hide();
    }

    public void OnClickCloseKeyGuide()
    {
        Sound.PlaySe(Sound.CancelBtnSe);
        keyGuide?.Hide();
    }

    private void ShowState(bool on)
    {
        Tint.SetColor(onBtn, on ? enabledColor : disabledColor);
        Tint.SetColor(offBtn, on ? disabledColor : enabledColor);
    }
}
