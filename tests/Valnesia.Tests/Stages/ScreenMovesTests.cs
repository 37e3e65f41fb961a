/*
 * Tries the moves a Stage makes with the whole screen, reading the result from the filter image
 * and the screen's position. The constructor starts a headless game, plays it into stage 1 and
 * hangs a Probe, a stage that opens those moves to the tests, under the stage screen. A test then
 * starts a move and steps the game frame by frame, mostly through Run, so durations are counted in
 * frames and not by the clock.
 */
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Stages;

/// <summary>
/// The stage vocabulary's moves of the whole screen, as the player sees them: the filter over the
/// stage screen (its colour, how strong, whether it is up at all) and where the screen stands.
/// </summary>
public sealed class ScreenMovesTests : IDisposable
{
    /// <summary>
    /// The length the tests take one Driver.Frame to have; if the driver's step differed, every
    /// duration below would be off.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly string _folder = Directory.CreateTempSubdirectory("valnesia-screen-moves-").FullName;
    private readonly HeadlessGame _game;
    private readonly Probe _stage;

    /// <summary>A stage of no story that makes the moves on request.</summary>
    private sealed class Probe : Stage
    {
        // Played as a step plays what it yields.
        public Tween DoFlash(Rgba color, float seconds) => Flash(color, seconds).Play();
        public Tween DoFadeToBlack(float seconds, float darkness) => FadeToBlack(seconds, darkness).Play();
        public Tween DoFadeFromBlack(float seconds) => FadeFromBlack(seconds).Play();
        public void DoClearScreen() => ClearScreen();
        public Tween DoShake(float seconds, float strength) => ShakeScreen(seconds, strength).Play();
        /// <summary>
        /// A sequence handed to Novel, not a single tween, and nothing comes back, so a test can
        /// only step frames and watch the screen.
        /// </summary>
        public void DoCloseOnPicture(Image picture, Action inTheDark) => Novel(CloseOnPicture(picture, inTheDark));
    }

    public ScreenMovesTests()
    {
        _game = new HeadlessGame(_folder);
        // On a stage, its opening line read, as a stage's own step would make the moves.
        Assert.Equal(0, Bounded.Within(PlayScriptTests.ScriptSeconds, "entering stage 1",
            () => new PlayScriptRunner(_game, TextWriter.Null).Run("stage 1\nexpect say 少年は死にかけていました。\n", "probe")));
        var element = new Element("ProbeStage");
        _game.StageScreen.Element.AddChild(element);
        // The initializer sets stageScreenMgr before AddComponent receives the probe, so the link
        // is there from the moment it is attached.
        _stage = element.AddComponent(new Probe { stageScreenMgr = _game.StageScreen });
    }

    public void Dispose() => Directory.Delete(_folder, true);

    private Image Filter => _game.StageScreen.alphaFilter;

    /// <summary>
    /// Rounds to whole frames, since a float division landing just under a whole number would lose
    /// a frame to the cast: 0.55 seconds is 33 frames.
    /// </summary>
    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) _game.Driver.Frame();
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]     // the white of a blow deflected
    [InlineData(1f, 0.2f, 0.1f, 0.8f)] // a red flash, not at full strength
    [InlineData(0f, 0f, 0f, 1f)]
    public void A_flash_is_its_colour_at_its_strength_and_clears_over_its_time(float r, float g, float b, float a)
    {
        _stage.DoFlash(new Rgba(r, g, b, a), 1f);
        Assert.True(Filter.Element.ActiveInHierarchy, "the flash is not on screen");
        // Checked before any frame has run: the flash must stand at full strength at once, not
        // fade in.
        Assert.Equal(new Rgba(r, g, b, a), Filter.Color);
        Run(0.5f);
        Assert.Equal((r, g, b), (Filter.Color.R, Filter.Color.G, Filter.Color.B));
        // The wide range asks only that the fade is under way at half time, without fixing its
        // easing.
        Assert.InRange(Filter.Color.A, a * 0.1f, a * 0.9f);
        // 30 and 33 frames make 63, three past the end of a flash of one second.
        Run(0.55f);
        Assert.False(Filter.Element.ActiveInHierarchy, "the screen is still filtered after the flash");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.6f)] // a room at night: dark, not black
    public void The_screen_fades_to_black_as_far_as_asked_stays_dark_and_comes_back(float darkness)
    {
        _stage.DoFadeToBlack(1f, darkness);
        Assert.Equal(0f, Filter.Color.A, 3);
        Run(0.5f);
        Assert.InRange(Filter.Color.A, darkness * 0.1f, darkness * 0.9f);
        // Runs a full second beyond the end of the fade, to show that the dark holds until it is
        // taken away.
        Run(1.5f);
        Assert.True(Filter.Element.ActiveInHierarchy);
        Assert.Equal(new Rgba(0, 0, 0, darkness), Filter.Color);
        _stage.DoFadeFromBlack(0.5f);
        Run(0.25f);
        Assert.InRange(Filter.Color.A, darkness * 0.1f, darkness * 0.9f);
        // 15 and 18 frames, three more than the half second the return takes.
        Run(0.3f);
        Assert.False(Filter.Element.ActiveInHierarchy, "the screen stayed dark after coming back");
    }

    [Fact]
    public void Clearing_the_screen_takes_the_dark_away_at_once()
    {
        _stage.DoFadeToBlack(0.2f, 1f);
        Run(0.3f);
        _stage.DoClearScreen();
        // No frame is run in between, so the clearing must take effect within the call itself.
        Assert.False(Filter.Element.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1f, 20f)]
    [InlineData(0.5f, 6f)]
    public void A_shake_moves_the_screen_within_its_strength_and_puts_it_back(float seconds, float strength)
    {
        var screen = _game.StageScreen.Element;
        var before = screen.AnchoredPosition;
        _stage.DoShake(seconds, strength);
        float furthest = 0;
        // Stops short of the shake's end, so that the frames measured all belong to the shake.
        for (int i = 0; i < (int)(seconds / Dt) - 1; i++)
        {
            _game.Driver.Frame();
            float off = Vector2.Distance(screen.AnchoredPosition, before);
            Assert.True(off <= strength + 0.01f, $"the screen went {off:0.0} away, past the shake's {strength}");
            furthest = MathF.Max(furthest, off);
        }
        // The upper limit alone would also accept a screen that never moves; at strength 20 it
        // must get at least 8 away at some point.
        Assert.True(furthest >= strength * 0.4f, $"the screen moved only {furthest:0.0} in a shake of {strength}");
        Run(0.2f);
        // Compared exactly: the screen must return to its old place, not merely near it.
        Assert.Equal(before, screen.AnchoredPosition);
    }

    [Fact]
    public void Leaving_the_stage_mid_shake_puts_the_screen_back()
    {
        var screen = _game.StageScreen.Element;
        var before = screen.AnchoredPosition;
        _stage.DoShake(2f, 20f);
        Run(0.3f);
        Assert.NotEqual(before, screen.AnchoredPosition);
        _stage.Element.Hide();
        // One frame is allowed for the interrupted shake to put the screen back, though most of
        // its two seconds are left.
        _game.Driver.Frame();
        Assert.Equal(before, screen.AnchoredPosition);
    }

    [Fact]
    public void A_closing_picture_comes_up_out_of_the_dark_with_the_screen_s_buttons_gone()
    {
        var picture = new Element("LastPicture").AddComponent<Image>();
        _stage.Element.AddChild(picture.Element);
        picture.Element.Hide();
        // Set only by the action run in the dark, so it stays false, and the test fails, if that
        // action never runs.
        bool pictureHiddenInTheDark = false;
        // Records both conditions at the moment of the call: the picture still hidden, and the
        // filter practically opaque.
        _stage.DoCloseOnPicture(picture, () => pictureHiddenInTheDark = !picture.Element.ActiveInHierarchy && Filter.Color.A > 0.99f);
        Run(1f);
        Assert.False(_game.StageScreen.hideInNovel.ActiveInHierarchy, "the menu and paging buttons stay over the closing");
        // Eight seconds in all, which must cover the whole closing; a longer one would fail the
        // checks below.
        Run(7f);
        Assert.True(pictureHiddenInTheDark, "what happens in the dark was seen, or the screen was not dark");
        Assert.True(picture.Element.ActiveInHierarchy, "the closing picture is not up");
        Assert.False(Filter.Element.ActiveInHierarchy, "the screen stayed dark over the closing picture");
        Assert.False(_game.StageScreen.hideInNovel.ActiveInHierarchy, "the buttons came back over the closing picture");
    }
}
