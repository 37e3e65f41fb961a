using System.Collections;
using System.Numerics;
using Valnesia.Engine.Routines;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// The short staff roll after the true ending: the makers and every outside part the game is built
/// on rise over a dark screen to a piece of the game's own music. A click, Enter or Esc ends it.
/// </summary>
public sealed class StaffRoll : Behaviour
{
    private Sound Sound => World.Provided<Sound>();

    /// <summary>Seconds the roll takes to pass from below the screen to above it.</summary>
    public const float Duration = 24f;

    /// <summary>
    /// The roll, line by line. The outside parts are those the published build ships (its
    /// THIRD-PARTY-NOTICES.txt), each under its own name.
    /// </summary>
    public static readonly string[] Lines =
    [
        "ヴァルネシア",
        "",
        "",
        "企画・シナリオ",
        "the Valnesia project",
        "",
        "絵・音楽・効果音",
        "the Valnesia project",
        "",
        "プログラム",
        "the Valnesia project",
        "",
        "",
        "使わせていただいたもの",
        "",
        ".NET runtime",
        "System.IO.Hashing",
        "MonoGame",
        "SDL",
        "OpenAL Soft",
        "SkiaSharp and Skia",
        "FontStashSharp",
        "StbImageSharp",
        "StbTrueTypeSharp",
        "NVorbis",
        "Cyotek.Drawing.BitmapFont",
        "",
        "フォント",
        "モトヤLマルベリ3等幅 (MotoyaLMaruberi)",
        "DejaVu Sans Condensed",
        "",
        "",
        "遊んでくれて、ありがとう！",
    ];

    [SceneField] public Text credits = null!;
    [SceneField] public float lineHeight = 44;

    private Tween? _rolling;
    private bool _ended;

    public bool IsRolling => Element.ActiveInHierarchy && !_ended;

    /// <summary>Shows the roll and waits until it has passed or the player ended it.</summary>
    public IEnumerator Play()
    {
        _ended = false;
        credits.Content = string.Join("\n", Lines);
        float height = Lines.Length * lineHeight;
        var e = credits.Element;
        e.SizeDelta = new Vector2(e.SizeDelta.X, height);
        float screen = Element.Height;
        e.AnchoredPosition = new Vector2(e.AnchoredPosition.X, -(screen + height) / 2);
        Element.Show();
        Sound.PlayBgm(Sound.PeaceBgm);
        var tweens = World.Tweens;
        _rolling = tweens.AnchorPosY(e, (screen + height) / 2, Duration).SetEase(Ease.Linear);
        _rolling.Play();
        yield return Wait.Until(() => _ended || _rolling.IsComplete || _rolling.IsKilled);
        _rolling.Kill();
        _ended = true;
        Element.Hide();
    }

    /// <summary>A click anywhere (or Enter, Esc) ends the roll.</summary>
    public void OnClickStaffRoll()
    {
        if (!IsRolling) return;
        _ended = true;
        Sound.PlaySe(Sound.PositiveButtonSe);
    }
}
