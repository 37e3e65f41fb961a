using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Stages;

/// <summary>
/// The bath of stage 9 after a play has knocked the sage over, walked him off mirrored and turned
/// the man into a girl: a retry puts every figure back as the scene draws it.
/// </summary>
public class Stage9Tests
{
    private sealed class Run : IDisposable
    {
        private readonly TestGame _t = new(f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 8}}"));

        /// <summary>
        /// Looked up afresh at each use, so it follows whichever stage the screen currently shows
        /// and fails if that is not Stage9.
        /// </summary>
        public Stage9 Stage => Assert.IsType<Stage9>(_t.Game.StageScreen.CurrentStage);

        public void Play(string script)
        {
            var output = new StringWriter();
            int code = new PlayScriptRunner(_t.Game, output).Run(script);
            Assert.True(code == 0, output.ToString());
        }

        public void Dispose() => _t.Dispose();
    }

    /// <summary>
    /// As a record struct it compares field by field, so one Assert.Equal covers the whole scene. A
    /// figure property that a new route changes has to be added here to be checked.
    /// </summary>
    private readonly record struct Figures(Vector2 SagePos, Vector3 SageAngles, Vector3 SageScale, Vector2 PersonPos, float PersonAlpha,
        Sprite? ManSprite, Vector2 ManSize, bool ManShown, bool HitShown, bool SlashShown, bool EffectShown)
    {
        public static Figures Of(Stage9 s) => new(s._sage.AnchoredPosition, s._sage.EulerAngles, s._sage.LocalScale,
            s._person.Element.AnchoredPosition, s._person.Color.A, s._middleAgedMan.Sprite, s._middleAgedMan.Element.SizeDelta,
            s._middleAgedMan.Element.ActiveSelf, s._sage.Find("Hit")!.ActiveSelf, s._sage.Find("Slash")!.ActiveSelf, s._girlEffect.Element.ActiveSelf);
    }

    /// <summary>
    /// The three routes end differently: a clear, and two separate endings. Each brings a different
    /// visitor to the sage.
    /// </summary>
    [Theory]
    [InlineData("tap OnClickMiddleAgedMan\ndrop _middleAgedManGirlDef OnDropSage\nchoose 透明になる力\nexpect clear")]
    [InlineData("tap OnClickExGirlfriend\ndrop _exGirlfriendDef OnDropSage\nexpect end SageDeath")]
    [InlineData("tap OnClickExHero\ndrop _exHeroDef OnDropSage\nexpect end ServesHimRight")]
    public void A_retry_puts_the_sage_the_visitor_and_the_man_back(string route)
    {
        using var r = new Run();
        r.Play("stage 9");
        var drawn = Figures.Of(r.Stage);
        Assert.Equal(0f, drawn.PersonAlpha);
        Assert.True(drawn.ManShown);

        r.Play(route);
        var after = Figures.Of(r.Stage);
        // The route must really have moved the sage and shown the visitor; otherwise the
        // comparison after the retry would prove nothing.
        Assert.NotEqual(drawn.SagePos, after.SagePos);
        Assert.Equal(1f, after.PersonAlpha);

        r.Play("retry");
        Assert.Equal(drawn, Figures.Of(r.Stage));
        // The man is a man again, and can be asked once more.
        r.Play("tap OnClickMiddleAgedMan\nexpect say あの高名な賢者殿がいらっしゃるべ！？\nexpect item _middleAgedManGirlDef");
    }

    [Fact]
    public void The_sage_falls_backwards_to_the_floor_and_the_girl_leaves_with_him_mirrored()
    {
        using var r = new Run();
        r.Play("stage 9\ntap OnClickExGirlfriend\ndrop _exGirlfriendDef OnDropSage");
        Assert.Equal(r.Stage._sage.Mark("Fallen"), r.Stage._sage.AnchoredPosition);
        // Struck from the left, he goes over backwards: head to the right, away from the blow.
        Assert.Equal(260f, ((r.Stage._sage.EulerAngles.Z % 360) + 360) % 360, 3);
        Assert.Equal(r.Stage._person.Element.Mark("OffRight").X, r.Stage._person.Element.AnchoredPosition.X);

        r.Play("retry\ntap OnClickMiddleAgedMan\ndrop _middleAgedManGirlDef OnDropSage\nchoose 時を止める力");
        Assert.Equal(-1f, r.Stage._sage.LocalScale.X, 3);
        // Down off his bench, he walks out on the floor beside her, not along the bench.
        Assert.Equal(r.Stage._sage.Mark("OffRight"), r.Stage._sage.AnchoredPosition);
        Assert.Equal(r.Stage._sage.Mark("Standing").Y, r.Stage._sage.AnchoredPosition.Y);
        Assert.Equal(r.Stage._person.Element.Mark("OffRight").X, r.Stage._person.Element.AnchoredPosition.X);
        Assert.Equal(r.Stage._middleAgedManGirlSprite, r.Stage._person.Sprite);
    }
}
