using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Valnesia.Engine.Headless;
using Valnesia.Engine.Input;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;

namespace Valnesia;

/// <summary>
/// Plays the game at random, the way a careless player would: taps anywhere and on whatever is
/// shown, drags from the inventory to anything, picks choices, pages, opens the menu, asks for a
/// hint, retries, goes on or back to the title, opens the gallery and the settings, mashes taps
/// in the middle of transitions and waits for a while. Stages are entered only from the
/// stage-select screen and only when open, the least played first, so a run that has them open
/// plays every one. After every action the game must settle and a set of rules must hold
/// (see <see cref="CheckInvariants"/>); the first rule that breaks ends the run.
/// </summary>
/// <remarks>
/// Every action that a play-script command can express is carried out by the play-script runner
/// itself, and written into the script as that command. The rest cannot be commands: a tap at a
/// point that reaches no command's element, a drag that ends on no drop handler, a long press, a
/// wheel turn, and the taps of a mash, which land mid-transition where no command can act. They
/// are written as comment lines ("# tap at x,y", "# drag from slot 2 to x,y in 4 frames",
/// "# wheel at x,y by 3", "# mash: +0f tap at x,y; +12f tap at x,y"), in whole layout units so
/// that the point written is the point tapped. <see cref="Replay"/> carries those lines out as
/// well, so it reproduces a run exactly; a plain play-script run skips them, so there a repro that
/// needs one of them may need a look. Desktop keys are not played yet.
/// </remarks>
public sealed class MonkeyRunner
{
    private const float HalfWidth = GameLayout.Width / 2, HalfHeight = GameLayout.Height / 2;
    private static readonly float[] Waits = { 0.1f, 0.3f, 0.5f, 1, 2, 5, 30 };

    private readonly HeadlessGame _game;
    private readonly Random _rng;
    private readonly int _seed;
    private readonly TextWriter _out;
    private readonly TailWriter _transcript;
    private readonly PlayScriptRunner _runner;
    private readonly MemoryLog _log;
    private readonly List<string> _script = new();
    private readonly Dictionary<int, int> _stagePlays = new();
    private readonly Dictionary<string, int> _actionKinds = new(StringComparer.Ordinal);
    private int _logChecked;
    private int _lastStageSeen = -1;
    private int _maxCleared = int.MinValue;
    private readonly HashSet<string> _seenProgressKeys = new(StringComparer.Ordinal);
    private int _lastFlushChecked = -1;
    private string? _lastProgressSignature;
    private string? _startingPrefs;

    /// <param name="game">A game not started yet; its log must be a <see cref="MemoryLog"/> so errors can be seen.</param>
    /// <param name="transcript">Where the play-script transcript goes; by default only its last lines are kept, for the failure report.</param>
    public MonkeyRunner(HeadlessGame game, int seed, TextWriter output, TextWriter? transcript = null)
    {
        _game = game;
        _seed = seed;
        _rng = new Random(seed);
        _out = output;
        _log = game.Log as MemoryLog ?? throw new ArgumentException("the monkey reads the game's log: give the game a MemoryLog", nameof(game));
        _transcript = new TailWriter(40, transcript);
        _runner = new PlayScriptRunner(game, _transcript);
    }

    /// <summary>Never confirm erasing the saved progress (runs that must reach the stages it opened).</summary>
    public bool KeepProgress { get; set; }

    public int ActionsDone { get; private set; }
    public int Commands { get; private set; }
    public int RawActions { get; private set; }
    public int Endings => _transcript.Endings;
    public int Clears => _transcript.Clears;
    public IReadOnlyCollection<int> StagesPlayed => _stagePlays.Keys;
    /// <summary>How many actions of each kind were made: command names, and "raw tap", "raw drag", "raw mash", "raw wheel".</summary>
    public IReadOnlyDictionary<string, int> ActionKinds => _actionKinds;
    /// <summary>The rule that broke, or null.</summary>
    public string? Problem { get; private set; }
    public string? ReproPath { get; private set; }
    public IReadOnlyList<string> Script => _script;
    public double RealSeconds { get; private set; }
    public double GameSeconds => _game.Driver.Frames * HeadlessDriver.FrameStep;

    /// <summary>A run of <paramref name="actions"/> random actions; returns the exit code (0 when every rule held).</summary>
    public static int Run(HeadlessGame game, int actions, int seed, TextWriter output, string reproFolder) =>
        new MonkeyRunner(game, seed, output).Run(actions, reproFolder);

    /// <summary>
    /// Starts the game, replays <paramref name="prefixScript"/> if given, then performs random
    /// actions. On the first broken rule writes <c>monkey-SEED.play</c> into <paramref name="reproFolder"/>
    /// and returns 1.
    /// </summary>
    public int Run(int actions, string reproFolder, string? prefixScript = null)
    {
        var clock = Stopwatch.StartNew();
        var prefsFile = Path.Combine(_game.DataFolder, Engine.Storage.PreferenceStore.FileName);
        _startingPrefs = File.Exists(prefsFile) ? File.ReadAllText(prefsFile) : null;
        Problem = Guarded(() => { _runner.Begin(); return CheckInvariants(); });
        if (Problem is null && prefixScript is not null)
        {
            foreach (var line in prefixScript.Replace("\r\n", "\n").Split('\n'))
            {
                // Commands and raw actions carry over into a new repro; the old one's notes do not.
                if (!line.TrimStart().StartsWith('#') || RawLine.IsMatch(line.Trim())) _script.Add(line);
                Problem = Guarded(() =>
                {
                    if (!ReplayRaw(line)) _runner.Step(line);
                    return CheckInvariants();
                });
                if (Problem is not null) break;
            }
        }
        while (Problem is null && ActionsDone < actions)
        {
            Problem = Guarded(() => { Act(); return CheckInvariants(); });
            ActionsDone++;
        }
        RealSeconds = clock.Elapsed.TotalSeconds;
        if (Problem is not null)
        {
            ReproPath = WriteRepro(reproFolder);
            _out.WriteLine($"monkey seed {_seed}: broken after {ActionsDone} of {actions} actions: {Problem.Split('\n')[0]}");
            foreach (var line in _transcript.Tail) _out.WriteLine("  | " + line);
            _out.WriteLine("repro: " + ReproPath);
            return 1;
        }
        if (actions > 0)
        {
            double perSecond = ActionsDone / Math.Max(RealSeconds, 1e-6);
            _out.WriteLine($"{perSecond.ToString("0", CultureInfo.InvariantCulture)} actions/s");
        }
        _out.WriteLine(Summary());
        return 0;
    }

    /// <summary>
    /// Runs a play script with the monkey's rules checked after every line, carrying out the raw
    /// actions a monkey run wrote as comments; returns the exit code (0 when the script passed and
    /// every rule held).
    /// </summary>
    public int Replay(string scriptText, string scriptName)
    {
        var lines = scriptText.Replace("\r\n", "\n").Split('\n');
        int lineNo = 0;
        Problem = Guarded(() =>
        {
            lineNo = _runner.ApplyGivenLines(lines);
            _runner.Begin();
            return CheckInvariants();
        });
        while (Problem is null && lineNo < lines.Length)
        {
            var line = lines[lineNo++];
            Problem = Guarded(() =>
            {
                if (!ReplayRaw(line)) _runner.Step(line);
                return CheckInvariants();
            });
        }
        if (Problem is not null) _out.WriteLine($"error {scriptName}:{lineNo}: {Problem.Split('\n')[0]}");
        _out.WriteLine($"{_runner.Passed} passed, {_runner.Failed} failed");
        return Problem is null && _runner.Failed == 0 ? 0 : 1;
    }

    public string Summary()
    {
        var stages = string.Join(",", _stagePlays.Keys.Order());
        return $"monkey seed {_seed}: {ActionsDone} actions ({Commands} commands, {RawActions} raw), " +
               $"{GameSeconds.ToString("0", CultureInfo.InvariantCulture)} s of game time, stages played: {(stages.Length == 0 ? "none" : stages)}, " +
               $"{Endings} endings, {Clears} clears, every check held";
    }

    private string? Guarded(Func<string?> step)
    {
        try
        {
            return step();
        }
        catch (PlayScriptException ex)
        {
            return ex.Message;
        }
        catch (Exception ex)
        {
            return $"{ex.GetType().Name} escaped from the game: {ex.Message.ReplaceLineEndings(" ")}"
                + "\n" + ex.StackTrace;
        }
    }

    // ---------------------------------------------------------------- the player's state

    private World World => _game.World;
    private StageScreenMgr Screen => _game.StageScreen;
    private TitleScreenMgr Title => _game.Title;
    private MessageWindow Window => _game.Window;
    private PointerInput Input => World.Input;

    private bool InStage => Screen.CurrentStageElement is { ActiveInHierarchy: true } && !Title.titleScreen.Element.ActiveInHierarchy;
    private bool OnTitleSide => Title.titleScreen.Element.ActiveInHierarchy;
    private bool OnTitle => OnTitleSide && MathF.Abs(Title.titleScreen.Element.AnchoredPosition.X) < 1;
    private bool GalleryOpen => Title.endsScreen.ActiveInHierarchy;
    private bool SettingsOpen => Title.settingPanelParent.Children.Any(c => c.ActiveSelf);

    private bool SequenceRuns => Screen.Stages.Any(s => s.ActiveInHierarchy && s.GetComponent<Stage>() is { IsNovel: true });

    private IEnumerable<Element> Shown(Func<Element, bool> which)
    {
        var stack = new Stack<Element>();
        stack.Push(World.Root);
        var list = new List<Element>();
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            if (!e.ActiveSelf) continue;
            if (which(e)) list.Add(e);
            for (int i = e.Children.Count - 1; i >= 0; i--) stack.Push(e.Children[i]);
        }
        return list;
    }

    private static bool TakesTaps(Element e)
    {
        foreach (var c in e.Components)
            if (c is IClickHandler) return true;
        return false;
    }

    private static Element? ClickTarget(Element? hit)
    {
        for (var e = hit; e is not null; e = e.Parent)
            if (TakesTaps(e)) return e;
        return null;
    }

    // ---------------------------------------------------------------- actions

    private void Act()
    {
        var commands = AvailableCommands();
        // With nothing but waiting to write as a command (a settings panel or the gallery opened
        // by a raw tap), raw taps are the only way on.
        bool onlyWaiting = commands.Count == 1;
        if (_rng.NextDouble() < (onlyWaiting ? 0.1 : 0.72))
        {
            RunCommand(Pick(commands));
            return;
        }
        double r = _rng.NextDouble();
        if (r < 0.40) TapAt(RandomPoint());
        else if (r < 0.75) TapRandomElement();
        else if (r < 0.87) RandomDrag();
        else if (r < 0.97) Mash();
        else Wheel();
    }

    private T Pick<T>(IReadOnlyList<(double Weight, T Value)> options)
    {
        double total = options.Sum(o => o.Weight);
        double x = _rng.NextDouble() * total;
        foreach (var o in options)
        {
            x -= o.Weight;
            if (x < 0) return o.Value;
        }
        return options[^1].Value;
    }

    // Points are whole layout units so that the script line names exactly the point tapped.
    private static Vector2 Whole(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));

    private Vector2 RandomPoint() => Whole(new((float)(_rng.NextDouble() * 2 - 1) * HalfWidth, (float)(_rng.NextDouble() * 2 - 1) * HalfHeight));

    private Vector2 RandomPointIn(Element e)
    {
        if (_rng.Next(3) == 0) return Whole(e.WorldCenter);
        var r = e.LocalRect;
        var local = new Vector2(r.X + (float)_rng.NextDouble() * r.Width, r.Y + (float)_rng.NextDouble() * r.Height);
        return Whole(Vector2.Transform(local, e.WorldMatrix));
    }

    private void RunCommand(string line)
    {
        _script.Add(line);
        Commands++;
        var verb = line.Split(' ')[0];
        _actionKinds[verb] = _actionKinds.GetValueOrDefault(verb) + 1;
        _runner.Step(line);
        NoteStage();
    }

    private void Raw(string comment, Action act, string after)
    {
        _script.Add("# " + comment);
        RawActions++;
        var kind = "raw " + comment.Split(' ', ':')[0];
        _actionKinds[kind] = _actionKinds.GetValueOrDefault(kind) + 1;
        act();
        _runner.Settle(after);
        NoteStage();
    }

    private void NoteStage()
    {
        if (!InStage) { _lastStageSeen = -1; return; }
        int n = Screen.StageNumber;
        if (n == _lastStageSeen) return;
        _lastStageSeen = n;
        _stagePlays[n] = _stagePlays.GetValueOrDefault(n) + 1;
    }

    private static string Pt(Vector2 p) => $"{p.X.ToString("0", CultureInfo.InvariantCulture)},{p.Y.ToString("0", CultureInfo.InvariantCulture)}";

    /// <summary>A tap at a point: the command for what it reaches if there is one, else a raw tap.</summary>
    private void TapAt(Vector2 p)
    {
        var target = ClickTarget(Input.HitTest(p));
        if (KeepProgress && target?.Button is { } b && b.BoundHandlers.Contains(nameof(App.DeleteSaveData)))
        {
            _game.Driver.Frame(); // the one button it leaves alone
            return;
        }
        var command = target is null ? null : CommandFor(target);
        if (command is not null)
        {
            RunCommand(command);
            return;
        }
        Raw($"tap at {Pt(p)}" + (target is null ? "" : $" ({target.Path})"), () => _game.Driver.TapAt(p), "a tap");
    }

    private void TapRandomElement()
    {
        var targets = Shown(TakesTaps).ToList();
        var reachable = targets.Where(Input.Reaches).ToList();
        if (reachable.Count > 0 && _rng.Next(3) > 0) targets = reachable;
        if (targets.Count == 0) { TapAt(RandomPoint()); return; }
        TapAt(RandomPointIn(targets[_rng.Next(targets.Count)]));
    }

    private void RandomDrag()
    {
        Vector2 from;
        string fromText;
        int slot = -1;
        if (_rng.Next(4) > 0)
        {
            slot = _rng.Next(StageScreenMgr.MaxItemCount);
            from = Screen.ItemSlots[slot].Element.WorldCenter;
            fromText = $"slot {slot}";
        }
        else
        {
            from = RandomPoint();
            fromText = Pt(from);
        }
        int frames = 1 + _rng.Next(8);
        Vector2 to;
        Element? toElement = null;
        int kind = _rng.Next(4);
        var drops = Shown(e => e.GetComponent<DropBinding>() is not null).ToList();
        var taps = Shown(TakesTaps).ToList();
        if (kind == 0 && drops.Count > 0) toElement = drops[_rng.Next(drops.Count)];
        else if (kind == 1 && taps.Count > 0) toElement = taps[_rng.Next(taps.Count)];
        // The fourth kind presses and holds without moving: a long press, released where it began.
        to = kind == 3 ? Whole(from) : toElement is null ? RandomPoint() : RandomPointIn(toElement);

        if (slot >= 0 && DropCommandFor(slot, to) is { } command)
        {
            RunCommand(command);
            return;
        }
        var landing = Input.HitTest(to);
        Raw($"drag from {fromText} to {Pt(to)} in {frames} frames" + (landing is null ? "" : $" ({landing.Path})"), () => _game.Driver.Drag(from, to, frames), "a drag");
    }

    /// <summary>Taps one shown element and then several more points while whatever it started is still moving.</summary>
    private void Mash()
    {
        var targets = Shown(TakesTaps).ToList();
        var first = targets.Count > 0 && _rng.Next(4) > 0 ? RandomPointIn(targets[_rng.Next(targets.Count)]) : RandomPoint();
        var steps = new List<(int Frames, Vector2 Point)> { (0, first) };
        int taps = 1 + _rng.Next(6);
        for (int i = 0; i < taps; i++)
        {
            // Aim at anything that takes taps, shown or covered: a button that a transition hides is the interesting one.
            var all = Shown(TakesTaps).ToList();
            var p = all.Count > 0 && _rng.Next(3) > 0 ? RandomPointIn(all[_rng.Next(all.Count)]) : RandomPoint();
            steps.Add((_rng.Next(4) == 0 ? 0 : 1 + _rng.Next(40), p));
        }
        var text = new StringBuilder("mash:");
        foreach (var (frames, p) in steps) text.Append($" +{frames}f tap at {Pt(p)};");
        Raw(text.ToString().TrimEnd(';'), () => DoMash(steps), "a mash");
    }

    private void DoMash(IEnumerable<(int Frames, Vector2 Point)> steps)
    {
        foreach (var (frames, p) in steps)
        {
            for (int f = 0; f < frames; f++) _game.Driver.Frame();
            Input.Tap(p);
        }
        _game.Driver.Frame();
    }

    private void Wheel()
    {
        var p = RandomPoint();
        float delta = _rng.Next(2) == 0 ? -1 : 1;
        delta *= 1 + _rng.Next(5);
        Raw($"wheel at {Pt(p)} by {delta.ToString(CultureInfo.InvariantCulture)}", () => DoWheel(p, delta), "a wheel turn");
    }

    private void DoWheel(Vector2 p, float delta)
    {
        Input.Wheel(p, delta);
        _game.Driver.Frame();
    }

    // ---------------------------------------------------------------- replaying the raw actions

    private static readonly Regex RawLine = new(
        @"^#\s*(?:(?<tap>tap at (?<x>-?\d+),(?<y>-?\d+))|(?<drag>drag from (?:slot (?<slot>\d)|(?<fx>-?\d+),(?<fy>-?\d+)) to (?<tx>-?\d+),(?<ty>-?\d+) in (?<n>\d+) frames)|(?<wheel>wheel at (?<wx>-?\d+),(?<wy>-?\d+) by (?<d>-?\d+))|(?<mash>mash:(?<steps>.*)))",
        RegexOptions.CultureInvariant);
    private static readonly Regex MashStep = new(@"\+(?<f>\d+)f tap at (?<x>-?\d+),(?<y>-?\d+)", RegexOptions.CultureInvariant);

    private static float F(Group g) => float.Parse(g.Value, CultureInfo.InvariantCulture);

    /// <summary>Carries out a raw action written as a comment by a monkey run; false if the line is no such action.</summary>
    private bool ReplayRaw(string line)
    {
        var m = RawLine.Match(line.Trim());
        if (!m.Success) return false;
        if (m.Groups["tap"].Success)
        {
            var p = new Vector2(F(m.Groups["x"]), F(m.Groups["y"]));
            _game.Driver.TapAt(p);
        }
        else if (m.Groups["drag"].Success)
        {
            var from = m.Groups["slot"].Success
                ? Screen.ItemSlots[int.Parse(m.Groups["slot"].Value, CultureInfo.InvariantCulture)].Element.WorldCenter
                : new Vector2(F(m.Groups["fx"]), F(m.Groups["fy"]));
            _game.Driver.Drag(from, new Vector2(F(m.Groups["tx"]), F(m.Groups["ty"])), int.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture));
        }
        else if (m.Groups["wheel"].Success) DoWheel(new Vector2(F(m.Groups["wx"]), F(m.Groups["wy"])), F(m.Groups["d"]));
        else
        {
            var steps = MashStep.Matches(m.Groups["steps"].Value)
                .Select(s => (int.Parse(s.Groups["f"].Value, CultureInfo.InvariantCulture), new Vector2(F(s.Groups["x"]), F(s.Groups["y"]))))
                .ToList();
            if (steps.Count == 0) return false;
            DoMash(steps);
        }
        _runner.Settle("a raw action");
        return true;
    }

    // ---------------------------------------------------------------- commands

    /// <summary>Every command the runner can carry out now, weighted by how often a player would.</summary>
    private List<(double, string)> AvailableCommands()
    {
        var list = new List<(double, string)>();
        foreach (var e in Shown(TakesTaps))
        {
            if (!e.ActiveInHierarchy) continue;
            var c = CommandFor(e);
            if (c is null) continue;
            double w = c.StartsWith("choose", StringComparison.Ordinal) || c.StartsWith("tap", StringComparison.Ordinal) || c == "notice" ? 3
                : c.StartsWith("stage", StringComparison.Ordinal) ? 0 // chosen below, by how often each was played
                : c.StartsWith("view", StringComparison.Ordinal) ? 2
                : c.StartsWith("sound", StringComparison.Ordinal) ? 0.4
                : c is "closemenu" or "hint" ? 0.7
                : 2;
            if (w > 0) list.Add((w, c));
        }
        if (InStage && !Screen.IsMenuOpen && !Window.IsWaitingForOption && Reachable(PlayScriptRunner.FindBoundIn(Screen.hideInNovel, "OnClickHumbergerMenuBtn")))
            list.Add((0.7, "hint"));
        if (InStage)
            foreach (var drop in DropCommands()) list.Add((3, drop));
        if (OnTitleSide && !GalleryOpen && !SettingsOpen && !Title.alphaFilter.ActiveInHierarchy)
        {
            var startOrSelect = OnTitle
                ? PlayScriptRunner.FindBoundIn(Title.titleScreen.Element, "OnClickStartBtn")
                : PlayScriptRunner.FindBoundIn(Title.selectStageScreen.Element, "OnClickTopBtn");
            if (Reachable(startOrSelect))
            {
                if (PickStage() is int n) list.Add((4, "stage " + n));
                list.Add((0.5, "gallery"));
                if (OnTitle) list.Add((0.4, _rng.Next(2) == 0 ? "sound on" : "sound off"));
            }
        }
        list.Add((0.3, "wait " + Waits[_rng.Next(Waits.Length)].ToString(CultureInfo.InvariantCulture)));
        return list;
    }

    private int? PickStage()
    {
        var buttons = Title.StageButtons;
        var open = Enumerable.Range(1, buttons.Count).Where(n => buttons[n - 1].IsInteractableInHierarchy).ToList();
        if (open.Count == 0) return null;
        if (_rng.Next(10) < 7)
        {
            int least = open.Min(n => _stagePlays.GetValueOrDefault(n));
            open = open.Where(n => _stagePlays.GetValueOrDefault(n) == least).ToList();
        }
        return open[_rng.Next(open.Count)];
    }

    private bool Reachable(Element? e) => e is not null && e.ActiveInHierarchy && Input.Reaches(e);

    /// <summary>
    /// The command whose runner taps exactly this element now, or null. The runner taps an
    /// element's centre, so the element must be reachable there.
    /// </summary>
    private string? CommandFor(Element target)
    {
        if (!Reachable(target)) return null;
        var stage = Screen.CurrentStageElement;
        bool stageShown = stage is { ActiveInHierarchy: true };

        if (Window.IsWaitingForOption && target.Parent == Window.options)
        {
            int i = target.SiblingIndex;
            var offered = Window.OfferedOptions;
            if (i >= offered.Count || offered.ToList().IndexOf(offered[i]) != i) return null;
            // A script line is trimmed and cut at '#': such a text cannot be written as a choice.
            var text = offered[i];
            return text.Length > 0 && text.Trim() == text && !text.Contains('#') ? "choose " + text : null;
        }
        if (target == Screen.allEndingsNotice) return "notice";
        if (stageShown && target.Button is { } b && IsUnder(target, stage!))
        {
            foreach (var h in b.BoundHandlers)
                if (PlayScriptRunner.FindBound(stage!, h, drop: false) is var (e, v) && e == target && v == Screen.CurrentViewIndex)
                    return "tap " + h;
            return null;
        }
        if (stageShown)
        {
            if (target == Screen.rightBtn) return $"view {Screen.CurrentViewIndex + 1}";
            if (target == Screen.leftBtn) return $"view {Screen.CurrentViewIndex - 1}";
            if (!Screen.IsMenuOpen && target == PlayScriptRunner.FindBoundIn(Screen.hideInNovel, "OnClickHumbergerMenuBtn")) return "menu";
            if (Screen.IsMenuOpen)
            {
                if (target == Screen.HintButton.Element) return "hint";
                if (target == PlayScriptRunner.FindBoundIn(Screen.menuPanel, "OnClickCloseHumbergerMenuBtn")) return "closemenu";
                if (InStage && target == PlayScriptRunner.FindBoundIn(Screen.menuPanel, "OnClickOnBtn")) return "sound on";
                if (InStage && target == PlayScriptRunner.FindBoundIn(Screen.menuPanel, "OnClickOffBtn")) return "sound off";
            }
            foreach (var (handler, command) in new[] { ("OnClickRetryBtn", "retry"), ("OnClickNextStageBtn", "next"), ("OnClickTopBtn", "title") })
                if (EndButton(handler) == target) return command;
            if (Screen.reviewPanelRoot.ActiveInHierarchy)
            {
                if (target == PlayScriptRunner.FindBoundIn(Screen.reviewPanelRoot, "OnClickReviewOk")) return "review ok";
                if (target == PlayScriptRunner.FindBoundIn(Screen.reviewPanelRoot, "OnClickReviewAtode")) return "review later";
            }
        }
        if (OnTitleSide && !stageShown && !OnTitle && !GalleryOpen && target.Button is { } sb)
        {
            var buttons = Title.StageButtons;
            for (int i = 0; i < buttons.Count; i++)
                if (buttons[i] == sb && sb.IsInteractableInHierarchy) return "stage " + (i + 1);
        }
        return null;
    }

    /// <summary>The button the runner's retry / next / title would tap: the first shown one of the end views, then the menu.</summary>
    private Element? EndButton(string handler)
    {
        foreach (var root in new[] { Screen.gameOverView.Element, Screen.stageClearView.Element, Screen.menuPanel })
        {
            if (!root.ActiveInHierarchy) continue;
            var btn = PlayScriptRunner.FindBoundIn(root, handler);
            if (btn is not null && btn.ActiveInHierarchy) return btn;
        }
        return null;
    }

    private static bool IsUnder(Element e, Element root)
    {
        for (var p = e; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private IEnumerable<(string Field, ItemDef Def)> ItemFields()
    {
        var script = Screen.CurrentStage;
        if (script is null) yield break;
        foreach (var f in script.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (f.FieldType == typeof(ItemDef) && f.GetValue(script) is ItemDef def)
                yield return (f.Name, def);
    }

    private IEnumerable<string> DropCommands()
    {
        for (int slot = 0; slot < Math.Min(StageScreenMgr.MaxItemCount, Screen.Items.Count); slot++)
            foreach (var e in Shown(x => x.GetComponent<DropBinding>() is not null))
                if (DropCommandFor(slot, e.WorldCenter) is { } c) yield return c;
    }

    /// <summary>The drop command that drags this slot to what lies at a point, when the runner would drag the same.</summary>
    private string? DropCommandFor(int slot, Vector2 to)
    {
        var stage = Screen.CurrentStageElement;
        if (!InStage || stage is null || slot >= Screen.Items.Count) return null;
        var slotEl = Screen.ItemSlots[slot].Element;
        if (!Reachable(slotEl)) return null;
        var hit = Input.HitTest(to);
        Element? target = null;
        for (var e = hit; e is not null && target is null; e = e.Parent)
            if (e.GetComponent<DropBinding>() is not null) target = e;
        if (target is null || !Reachable(target) || !IsUnder(target, stage)) return null;
        var handler = target.GetComponent<DropBinding>()!.HandlerName;
        if (PlayScriptRunner.FindBound(stage, handler, drop: true) is not var (found, view) || found != target || view != Screen.CurrentViewIndex) return null;
        var name = Screen.Items[slot].itemName;
        int first = -1;
        for (int i = 0; i < Screen.Items.Count; i++)
            if (Screen.Items[i].itemName == name) { first = i; break; }
        if (first != slot) return null;
        foreach (var (field, def) in ItemFields())
            if (def.itemName == name) return $"drop {field} {handler}";
        return null;
    }

    // ---------------------------------------------------------------- the rules

    /// <summary>
    /// What must hold whenever the game waits for the player: nothing went wrong in the log; the
    /// inventory has at most five items and its slots show exactly the list; a choice on offer
    /// can be seen and tapped; with no sequence running, the message layer is gone and no input
    /// blocker is left on; the player can reach some button; progress never goes down, and what
    /// is in memory is what is on disk. Returns the first broken rule, or null.
    /// </summary>
    public string? CheckInvariants()
    {
        var lines = _log.Lines;
        for (; _logChecked < lines.Count; _logChecked++)
            if (lines[_logChecked].StartsWith("ERROR ", StringComparison.Ordinal))
                return "the game logged an error: " + lines[_logChecked][6..];

        if (Input.IsDragging) return "a drag is still going on after the pointer was released";
        var items = Screen.Items;
        if (items.Count > StageScreenMgr.MaxItemCount) return $"the inventory holds {items.Count} items: [{string.Join(", ", items)}]";
        for (int i = 0; i < StageScreenMgr.MaxItemCount; i++)
        {
            var slot = Screen.ItemSlots[i];
            var def = i < items.Count ? items[i] : null;
            if (slot.Visible != (def is not null)) return $"inventory slot {i} is {(slot.Visible ? "shown" : "empty")} but the list [{string.Join(", ", items)}] says otherwise";
            var group = slot.Element.FadeGroup!;
            if (group.Interactable != slot.Visible || group.Alpha != (slot.Visible ? 1 : 0)) return $"inventory slot {i} fades or takes taps against its state";
            if (def is not null && slot.image.Sprite != def.sprite) return $"inventory slot {i} shows {slot.image.Sprite?.Name ?? "nothing"} instead of {def.itemName}";
            if (def is not null && slot.image.Color.A < 0.99f) return $"inventory slot {i} ({def.itemName}) stays see-through after a drag";
        }
        if (Screen.CurrentDraggingItem is not null) return $"slot {Screen.CurrentDraggingItem.Index} is still marked as dragged";
        if (Screen.hideInNovel.Descendants().Any(e => e.Name == "Dragging Object")) return "a dragged item's picture was left behind";

        foreach (var stage in Screen.Stages)
            if (stage.ActiveSelf && stage != Screen.CurrentStageElement)
                return $"{stage.Name} is shown while the current stage is stage {Screen.StageNumber} ({Screen.CurrentStageElement?.Name ?? "none"})";

        if (OnTitleSide)
        {
            var title = Title.titleScreen.Element;
            var select = Title.selectStageScreen.Element;
            if (Title.titleScreen.Alpha < 1 || Title.selectStageScreen.Alpha < 1) return "the title or the stage select is left faded out";
            if (MathF.Abs(title.AnchoredPosition.X) > 0.5f && MathF.Abs(title.AnchoredPosition.X + title.Width) > 0.5f) return $"the title is left half slid, at x {title.AnchoredPosition.X}";
            if (select.ActiveSelf && MathF.Abs(select.AnchoredPosition.X - (title.AnchoredPosition.X + title.Width)) > 0.5f) return $"the stage select is at x {select.AnchoredPosition.X}, not beside the title";
        }
        if (InStage)
        {
            var views = Screen.CurrentStageElement!.Children;
            for (int i = 0; i < views.Count; i++)
                if (views[i].ActiveSelf != (i == Screen.CurrentViewIndex)) return $"view {i} is {(views[i].ActiveSelf ? "shown" : "hidden")} while view {Screen.CurrentViewIndex} is current";
            if (views.Count > 0 && views[Screen.CurrentViewIndex].AnchoredPosition.LengthSquared() > 0.25f) return $"the current view is left off its place, at {views[Screen.CurrentViewIndex].AnchoredPosition}";
            if (Screen.hideInNovel.ActiveSelf && (Screen.leftBtn.ActiveSelf != Screen.CurrentViewIndex > 0 || Screen.rightBtn.ActiveSelf != Screen.CurrentViewIndex < views.Count - 1))
                return "the paging buttons do not match the current view";
            if (Screen.HintButton.Interactable != Screen.CurrentStage!.HintIsAvailable) return "the hint button does not match whether the stage has a hint";
            // Only open stages are played, however they were entered (the title, retry, next).
            int index = Screen.StageNumber - 1;
            bool open = index == 13
                ? Enum.GetValues<Ends.EndType>().Where(t => t != Ends.EndType.TrueEnd).All(t => App.EndStatuses.GetValueOrDefault(t))
                : App.ClearedStageNumber >= index;
            if (!open) return $"stage {Screen.StageNumber} is being played but is not open";
        }

        if (Window.IsWaitingForOption)
        {
            var offered = Window.OfferedOptions;
            for (int i = 0; i < offered.Count; i++)
            {
                var btn = Window.options.Children[i];
                if (!Seen(btn)) return $"choice \"{offered[i]}\" is on offer but cannot be seen";
                if (!Input.Reaches(btn)) return $"choice \"{offered[i]}\" is on offer but {Input.HitTest(btn.WorldCenter)?.Path ?? "nothing"} takes its taps";
                if (btn.Find("Text")?.Text?.Content != offered[i]) return $"choice {i} reads \"{btn.Find("Text")?.Text?.Content}\", not \"{offered[i]}\"";
            }
        }

        if (!SequenceRuns)
        {
            if (Window.Element.ActiveSelf) return "the message window's layer is shown with no sequence running";
            if (Window.MsgPanel.ActiveSelf) return "the message box is left open with no sequence running";
            if (Window.options.ActiveSelf) return "choices are left open with no sequence running";
            if (Window.itemAlphaFilter.ActiveSelf || Screen.itemGetPanel.ActiveSelf) return "the item card is left up with no sequence running";
            if (Title.alphaFilter.ActiveSelf) return "the title's input blocker is left on";
            if (Screen.topLevelAlphaFilter.ActiveSelf) return "the stage screen's input blocker is left on";
            if (Screen.blackFilter.ActiveSelf && !Screen.IsMenuOpen) return "the menu's backdrop is left on with the menu closed";
            if (Screen.alphaFilter.Element.ActiveInHierarchy && !Screen.gameOverView.Element.ActiveInHierarchy) return "the black-out filter is left on with no game-over view";
        }
        if (!Shown(e => e.Button is not null).Any(e => e.ActiveInHierarchy && e.Button!.IsInteractableInHierarchy && Input.Reaches(e)))
            return "no button can be reached: the player is locked out";

        return CheckSound() ?? CheckProgress();
    }

    /// <summary>The sound switch as shown, as heard and as saved agree.</summary>
    private string? CheckSound()
    {
        bool on = App.EnabledAudio;
        var app = _game.App;
        if (app.sources[1].Volume != (on ? App.SeVolume : 0f)) return $"sound is {(on ? "on" : "off")} but effects play at volume {app.sources[1].Volume}";
        if (app.sources[0].Volume != (on ? App.BgmVolume : 0f)) return $"sound is {(on ? "on" : "off")} but music plays at volume {app.sources[0].Volume}";
        int saved = _game.Session.Services.Prefs.GetInt(App.PrefEnabledAudio);
        if (saved != (on ? 1 : -1)) return $"sound is {(on ? "on" : "off")} but {App.PrefEnabledAudio} is saved as {saved}";
        foreach (var panel in World.FindAll<SettingPanel>())
        {
            if (!panel.Element.ActiveInHierarchy) continue;
            var lit = on ? panel.onBtn : panel.offBtn;
            var dim = on ? panel.offBtn : panel.onBtn;
            if (lit.Color != panel.enabledColor || dim.Color != panel.disabledColor)
                return $"the sound buttons of {panel.Element.Path} do not show that sound is {(on ? "on" : "off")}";
        }
        return null;
    }

    private static bool Seen(Element e)
    {
        if (!e.ActiveInHierarchy) return false;
        float alpha = e.Image?.Color.A ?? 1;
        for (var p = e; p is not null; p = p.Parent)
            if (p.FadeGroup is { } g) alpha *= g.Alpha;
        return alpha > 0.05f;
    }

    private static bool IsProgressKey(string key) =>
        key == App.PrefClearedStageNumber || key == App.PrefAllEndingsNoticeShown || key == App.PrefOpeningSeen || key.StartsWith(App.PrefEnd, StringComparison.Ordinal);

    private int _progressGeneration = -1;

    private string? CheckProgress()
    {
        // Erasing the saved data (settings panel, confirmed) is the one way progress may go back:
        // it rebuilds the scene, and from then on the new progress is the baseline.
        if (_game.Session.Generation != _progressGeneration)
        {
            if (_progressGeneration != -1 && _game.Session.Services.Prefs.Ints.Keys.Any(IsProgressKey))
                return "the scene was rebuilt but the saved progress was not erased";
            _progressGeneration = _game.Session.Generation;
            _maxCleared = int.MinValue;
            _seenProgressKeys.Clear();
        }
        var prefs = _game.Session.Services.Prefs;
        int cleared = prefs.GetInt(App.PrefClearedStageNumber);
        if (cleared < _maxCleared) return $"saved ClearedStageNumber went down from {_maxCleared} to {cleared}";
        if (App.ClearedStageNumber < _maxCleared) return $"the cleared stage went down from {_maxCleared} to {App.ClearedStageNumber}";
        _maxCleared = cleared;
        foreach (var key in _seenProgressKeys)
            if (prefs.GetInt(key, -1) != 1) return $"saved {key} went from 1 to {(prefs.HasKey(key) ? prefs.GetInt(key).ToString(CultureInfo.InvariantCulture) : "nothing")}";
        foreach (var (key, value) in prefs.Ints)
            if (value == 1 && key != App.PrefClearedStageNumber && IsProgressKey(key)) _seenProgressKeys.Add(key);
        foreach (var (type, seen) in App.EndStatuses)
            if (!seen && _seenProgressKeys.Contains(App.PrefEnd + _game.App.Ends.Get(type).Title)) return $"ending {type} was seen but is no longer";

        // Every change of progress is saved at once, so after a save, or whenever progress
        // changed, the file must say the same as the game.
        var signature = string.Join(";", prefs.Ints.Where(kv => IsProgressKey(kv.Key)).OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value));
        if (prefs.FlushCount == _lastFlushChecked && signature == _lastProgressSignature) return null;
        _lastFlushChecked = prefs.FlushCount;
        _lastProgressSignature = signature;
        var onDisk = ReadSavedInts(Path.Combine(_game.DataFolder, Engine.Storage.PreferenceStore.FileName));
        if (onDisk is null) return "prefs.json cannot be read after a save";
        foreach (var (key, value) in prefs.Ints)
            if (IsProgressKey(key) && (!onDisk.TryGetValue(key, out var saved) || saved != value))
                return $"{key} is {value} in the game but {(onDisk.TryGetValue(key, out saved) ? saved.ToString(CultureInfo.InvariantCulture) : "missing")} in prefs.json";
        return null;
    }

    /// <summary>The integers of a save file, read without touching the folder (the game's store tidies it up when it loads).</summary>
    private static Dictionary<string, int>? ReadSavedInts(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            if (doc.RootElement.TryGetProperty("ints", out var table) && table.ValueKind == JsonValueKind.Object)
                foreach (var p in table.EnumerateObject())
                    if (p.Value.TryGetInt32(out var v)) ints[p.Name] = v;
            return ints;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // ---------------------------------------------------------------- the repro

    private string WriteRepro(string folder)
    {
        Directory.CreateDirectory(folder);
        var name = $"monkey-{_seed}";
        var path = Path.GetFullPath(Path.Combine(folder, name + ".play"));
        var text = new StringBuilder();
        var problemLines = Problem!.Split('\n');
        text.AppendLine($"# Monkey run with seed {_seed}: a check broke at action {ActionsDone}.");
        text.AppendLine($"# broken: {problemLines[0]}");
        if (_startingPrefs is not null)
        {
            File.WriteAllText(Path.Combine(folder, name + ".prefs.json"), _startingPrefs);
            text.AppendLine($"# The run started from saved progress, kept beside this file as {name}.prefs.json:");
            text.AppendLine("# copy it as prefs.json into an empty folder and give that folder with --data-dir.");
        }
        text.AppendLine("# Lines such as \"# tap at x,y\" are taps, drags and mashes that no command expresses.");
        text.AppendLine("# --headless --monkey 0 --play FILE replays everything, those lines included, with the");
        text.AppendLine("# monkey's checks after every line. --headless --play FILE skips them, so there a failure");
        text.AppendLine("# that needs one of them may need a look.");
        text.AppendLine();
        foreach (var line in _script) text.AppendLine(line);
        text.AppendLine("# broken here: " + problemLines[0]);
        foreach (var extra in problemLines.Skip(1)) text.AppendLine("#   " + extra.Trim());
        File.WriteAllText(path, text.ToString());
        return path;
    }

    /// <summary>Keeps the last lines of the transcript and counts endings and clears; passes everything on if asked.</summary>
    private sealed class TailWriter : TextWriter
    {
        private readonly int _keep;
        private readonly TextWriter? _next;
        private readonly Queue<string> _tail = new();
        private readonly StringBuilder _line = new();

        public TailWriter(int keep, TextWriter? next)
        {
            _keep = keep;
            _next = next;
        }

        public int Endings { get; private set; }
        public int Clears { get; private set; }
        public IEnumerable<string> Tail => _tail;
        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            if (value == '\n') Complete();
            else if (value != '\r') _line.Append(value);
        }

        public override void WriteLine(string? value)
        {
            _line.Append(value);
            Complete();
        }

        private void Complete()
        {
            var line = _line.ToString();
            _line.Clear();
            _next?.WriteLine(line);
            if (line.StartsWith("end ", StringComparison.Ordinal)) Endings++;
            else if (line.StartsWith("clear ", StringComparison.Ordinal)) Clears++;
            _tail.Enqueue(line);
            while (_tail.Count > _keep) _tail.Dequeue();
        }
    }
}
