using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// A short line of feedback over everything (the share text is on the clipboard, the saved data
/// is erased): it fades in, stays a moment and fades out. It never takes a tap.
/// </summary>
public sealed class ScreenNotice : Behaviour
{
    [SceneField] public Text label = null!;

    /// <summary>The share's text reached the clipboard and its picture did not (the desktop's clipboard takes text only).</summary>
    public const string SharedText = "紹介文をクリップボードにコピーしました\n（画像はコピーされません）";
    public const string SharedWithPictureText = "紹介文と画像をクリップボードにコピーしました";
    public const string ShareFailedText = "クリップボードにコピーできませんでした";

    /// <summary>What the notice says after a share, by what reached the clipboard.</summary>
    public static string AfterShare(ShareOutcome outcome) => outcome switch
    {
        { TextCopied: true, PictureCopied: true } => SharedWithPictureText,
        { TextCopied: true } => SharedText,
        { PictureCopied: true } => "画像をクリップボードにコピーしました\n（紹介文はコピーできませんでした）",
        _ => ShareFailedText,
    };
    public const string ErasedText = "セーブデータを消去しました";
    public const float ShowSeconds = 1.8f;

    private Sequence? _shown;

    private FadeGroup Group => Element.FadeGroup!;

    /// <summary>What the notice says now; empty when it is not up.</summary>
    public string Showing => _shown is { IsComplete: false, IsKilled: false } ? label.Content : "";

    public override void Awake() => Group.Alpha = 0;

    public void Show(string text)
    {
        _shown?.Kill();
        label.Content = text;
        var t = World.Tweens;
        _shown = t.Sequence()
            .Append(t.Fade(Group, 1f, 0.2f))
            .AppendInterval(ShowSeconds)
            .Append(t.Fade(Group, 0f, 0.4f))
            .OwnedBy(Element)
            .Play();
    }
}
