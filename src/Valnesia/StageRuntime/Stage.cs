using System.Collections;
using Valnesia.Engine.Routines;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;
using FaceType = Valnesia.MessageWindow.FaceType;

namespace Valnesia;

/// <summary>
/// The script of one stage, carried by the stage's element; the element's children are its views.
/// Gives the hooks the stage screen calls and the small vocabulary stage sequences are written in.
/// Every routine here is hosted by the stage element, so hiding the stage stops them all.
/// </summary>
public abstract class Stage : Behaviour
{
    public bool IsNovel;
    [SceneField] public StageScreenMgr stageScreenMgr = null!;

    private static MessageWindow Window => MessageWindow.Instance;

    public virtual void OnStart() { }
    public virtual void OnView(int index) { }
    public virtual bool HintIsAvailable => true;
    public virtual void ShowHint() => MsgNovel("このステージはヒントはありません。", null, FaceType.None);

    public void Novel(IEnumerator routine) => StartRoutine(_Novel(routine));

    public IEnumerator _Novel(IEnumerator routine)
    {
        Window.Element.Show();
        IsNovel = true;
        yield return routine;
        Window.Element.Hide();
        IsNovel = false;
    }

    public override void OnDisable()
    {
        // Hiding the stage stops its sequences where they are, so the closing steps of a running
        // one never come: do them here, or the window's tap catcher would block every screen and
        // a stage clock would wait for a sequence that is gone.
        if (!IsNovel) return;
        IsNovel = false;
        if (MessageWindow.HasInstance) Window.Element.Hide();
    }

    public void MsgNovel(string msg, Sprite? face, FaceType faceType) => Novel(Msg(msg, face, faceType, true));

    public void MsgNovel(Sprite? face, FaceType faceType, params string[] msgs) => Novel(_MsgNovel(faceType, face, msgs));

    private IEnumerator _MsgNovel(FaceType faceType, Sprite? face, string[] msgs)
    {
        foreach (var m in msgs) yield return Msg(m, face, faceType, true);
    }

    public IEnumerator Msg(string msg, Sprite? face, FaceType faceType, bool closeMsgPanel = true)
    {
        Window.Element.Show();
        yield return Window.Msg(msg, face, faceType, closeMsgPanel);
    }

    public IEnumerator Seq(Sequence seq)
    {
        Window.Element.Show();
        yield return StartRoutine(Window.Seq(seq));
    }

    public IEnumerator Fade(Graphic graphic, float value, float dur)
    {
        var seq = World.Tweens.Sequence();
        seq.Append(World.Tweens.Fade(graphic, value, dur));
        yield return Seq(seq);
    }

    public IEnumerator Anim(Image image, Sprite[] sprites, float dur)
    {
        Window.Element.Show();
        yield return StartRoutine(Window.Anim(image, sprites, dur));
    }

    public IEnumerator Options(params string[] texts)
    {
        Window.Element.Show();
        yield return StartRoutine(Window.Options(texts));
    }

    public int SelectedOptionIndex => Window.selectedOptionIndex;

    public IEnumerator Wait(float dur)
    {
        if (App.Instance.skipMsg) yield break;
        yield return Engine.Routines.Wait.Seconds(dur);
    }

    public void HideMsgPanel() => Window.HideMsgPanel();

    public void HideOptions() => Window.options.Hide();

    public IEnumerator GetItem(ItemDef itemDef)
    {
        Window.Element.Show();
        yield return Window.ShowGetItemPanel(itemDef);
    }

    public IEnumerator BlackoutGameOver(Ends.EndType endType, Func<IEnumerator> callback)
    {
        var app = App.Instance;
        app.StopBgm();
        var filter = stageScreenMgr.alphaFilter;
        Window.HideMsgPanel();
        filter.Element.Show();
        filter.Color = new Rgba(0, 0, 0, 0);
        var seq = World.Tweens.Sequence();
        seq.Append(World.Tweens.Fade(filter, 1f, 2f));
        seq.AppendInterval(0.5f);
        yield return Window.Seq(seq);
        app.PlayBgm(app.SadBgm);
        yield return callback();
        Window.HideMsgPanel();
        yield return stageScreenMgr.GoToEnd(endType, false, true);
    }

    /// <summary>Runs an ending with the usual label and game-over view.</summary>
    public IEnumerator GoToEnd(Ends.EndType endType, bool enableBlackBg = true, bool showGameOver = true) =>
        stageScreenMgr.GoToEnd(endType, enableBlackBg, showGameOver);

    protected static App Game => App.Instance;
}

/// <summary>A stage whose scene is not built yet: it says so and lets the player go back.</summary>
public abstract class UnbuiltStage : Stage
{
    public override bool HintIsAvailable => false;

    public override void OnStart() => MsgNovel("このステージはまだ準備中です。メニューからタイトルに戻ってください。", null, FaceType.None);
}
