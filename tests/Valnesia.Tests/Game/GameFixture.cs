using Valnesia.Engine.Headless;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;
using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>
/// A started headless game in its own data folder, removed afterwards, and the one way tests
/// step it: into a stage through the buttons, through messages and choices, across views, or
/// along a play script.
/// </summary>
public sealed class TestGame : IDisposable
{
    private GameInvariants? _rules;

    public TestGame(Action<string>? prepareDataFolder = null, DebugFlags? flags = null)
    {
        Folder = Directory.CreateTempSubdirectory("valnesia-game-").FullName;
        prepareDataFolder?.Invoke(Folder);
        Game = new HeadlessGame(Folder, flags).Start();
    }

    public string Folder { get; }
    public HeadlessGame Game { get; }
    public MemoryLog Log => (MemoryLog)Game.Log;
    public App App => Game.App;
    public Sound Sound => Game.Sound;

    private HeadlessDriver D => Game.Driver;
    private MessageWindow Window => Game.Window;
    private StageScreenMgr Screen => Game.StageScreen;

    public static void WritePrefs(string folder, string json) => File.WriteAllText(Path.Combine(folder, "prefs.json"), json);

    // ---------------------------------------------------------------- into a stage

    /// <summary>From the title to the stage select, and a tap on the stage's button; nothing more.</summary>
    public void TapIntoStage(int stageNumber)
    {
        D.Tap(Game.Title.titleScreen.Element.Find("StartBtn")!);
        D.RunFor(0.6f);
        D.Tap(Game.Title.StageButtons[stageNumber - 1].Element);
    }

    /// <summary>From the title into a stage, through the buttons; by default until its entrance is over.</summary>
    public void EnterStage(int stageNumber, float secondsAfterTap = 3.2f)
    {
        TapIntoStage(stageNumber);
        D.RunFor(secondsAfterTap);
    }

    /// <summary>From the title into a stage, running on until <paramref name="until"/> holds.</summary>
    public void EnterStageUntil(int stageNumber, Func<bool> until, float maxSeconds, string what = "the stage never got there")
    {
        TapIntoStage(stageNumber);
        Assert.True(D.RunUntil(until, maxSeconds), what);
    }

    // ---------------------------------------------------------------- messages and choices

    /// <summary>Runs the game, tapping messages away as a player would, until the condition holds.</summary>
    public void PlayUntil(Func<bool> condition, float maxSeconds = 60)
    {
        for (int i = 0; i < maxSeconds * 60 && !condition(); i++)
        {
            if (Window.IsWaitingForMessageTap) D.Tap(Window.novelBtnFilter);
            else D.Frame();
        }
        if (!condition()) throw new TimeoutException("the game never got there");
    }

    /// <summary>
    /// Runs frame by frame until <paramref name="done"/> holds, calling <paramref name="answer"/>
    /// whenever a message waits (a key press, say, instead of a tap); false if it never held.
    /// </summary>
    public bool AnswerUntil(Func<bool> done, float maxSeconds, Action answer) => D.RunUntil(() =>
    {
        if (done()) return true;
        if (Window.IsWaitingForMessageTap) answer();
        return done();
    }, maxSeconds);

    public void WaitForMessage() => Assert.True(D.RunUntil(() => Window.IsWaitingForMessageTap, 20), "no message came up");

    /// <summary>
    /// Answers messages and item cards until the sequence ends, a choice is offered, or a message
    /// containing <paramref name="until"/> stands fully typed.
    /// </summary>
    public void Advance(string? until = null)
    {
        for (int i = 0; i < 60 * 120; i++)
        {
            if (Window.IsTakingAnswer) return;
            if (Window.IsWaitingForMessageTap)
            {
                if (until is not null && Window.CurrentMessage.Contains(until, StringComparison.Ordinal)) return;
                D.Tap(Window.novelBtnFilter);
                continue;
            }
            if (Window.IsWaitingForItemCardTap && Game.World.Input.Reaches(Screen.itemGetPanel))
            {
                D.Tap(Screen.itemGetPanel);
                continue;
            }
            if (until is null && Screen.CurrentStage is not { IsNovel: true }) return;
            D.Frame();
        }
        throw new Xunit.Sdk.XunitException(until is null ? "the sequence did not end" : $"no message with \"{until}\"");
    }

    /// <summary>Waits for the offered choices and taps the one that reads <paramref name="option"/>.</summary>
    public void Choose(string option)
    {
        Assert.True(D.RunUntil(() => Window.IsTakingAnswer, 5), "no choice came up");
        int i = Window.OfferedOptions.ToList().IndexOf(option);
        Assert.True(i >= 0, $"\"{option}\" is not offered");
        D.Tap(Window.options.Children[i]);
    }

    /// <summary>The game-over view's retry button, once the view takes taps; on to the stage's first message.</summary>
    public void Retry()
    {
        Assert.True(D.RunUntil(() => !Screen.topLevelAlphaFilter.ActiveSelf, 5));
        D.Tap(Screen.EndScreens.gameOverView.Element.Find("GameOverGroup/RetryBtn")!);
        WaitForMessage();
    }

    // ---------------------------------------------------------------- views

    /// <summary>Pages with the arrow buttons until the view is current, each slide to its end.</summary>
    public void PageTo(int view)
    {
        while (Screen.CurrentViewIndex != view)
        {
            D.Tap(Screen.CurrentViewIndex < view ? Screen.rightBtn : Screen.leftBtn);
            Assert.True(D.RunUntil(() => !Screen.IsMovingView, 2));
        }
    }

    /// <summary>Pages to the view and taps the element there, which must take the tap.</summary>
    public void TapIn(Element e, int view)
    {
        PageTo(view);
        Assert.True(Game.World.Input.Reaches(e), $"{e.Path} cannot be tapped");
        D.Tap(e);
    }

    // ---------------------------------------------------------------- scripts and rules

    /// <summary>Plays on along a play script, the way a player would; every command must succeed.</summary>
    public void RunScript(string script)
    {
        var output = new StringWriter();
        int code = Bounded.Within(PlayScriptTests.ScriptSeconds, "the play script", () => new PlayScriptRunner(Game, output).Run(script));
        Assert.True(code == 0, output.ToString());
    }

    /// <summary>The rules the monkey checks after every action hold now (and held at every earlier call).</summary>
    public void AssertRulesHold()
    {
        _rules ??= new GameInvariants(Game);
        Assert.Null(_rules.Check());
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
