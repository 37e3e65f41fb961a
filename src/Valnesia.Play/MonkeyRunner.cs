using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Valnesia.Engine.Headless;
using Valnesia.Engine.Input;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;

namespace Valnesia.Play;

/// <summary>
/// Plays the game at random, the way a careless player would: taps anywhere and on whatever is
/// shown, drags from the inventory to anything, picks choices, pages, opens the menu, asks for a
/// hint, retries, goes on or back to the title, opens the gallery and the settings, mashes taps
/// in the middle of transitions and waits for a while. Stages are entered only from the
/// stage-select screen and only when open, the least played first, so a run that has them open
/// plays every one. After every action the game must settle and the rules of
/// <see cref="GameInvariants"/> must hold; the first rule that breaks ends the run and
/// <see cref="MonkeyRepro"/> writes the script that repeats it.
/// </summary>
/// <remarks>
/// Every action that a play-script command can express (<see cref="PlayCommands"/> says which)
/// is carried out by the play-script runner itself, and written into the script as that command.
/// The rest are written as the comment lines of <see cref="RawActionLines"/>. <see cref="Replay"/>
/// carries those lines out as well, so it reproduces a run exactly; a plain play-script run skips
/// them, so there a repro that needs one of them may need a look. Desktop keys are not played yet.
/// </remarks>
public sealed class MonkeyRunner
{
    private const float HalfWidth = GameLayout.Width / 2, HalfHeight = GameLayout.Height / 2;
    private static readonly float[] Waits = { 0.1f, 0.3f, 0.5f, 1, 2, 5, 30 };

    private readonly HeadlessGame _game;
    private readonly Random _rng;
    private readonly int _seed;
    private readonly TextWriter _out;
    private readonly TranscriptTail _transcript;
    private readonly PlayScriptRunner _runner;
    private readonly PlayCommands _commands;
    private readonly GameInvariants _rules;
    private readonly List<string> _script = new();
    private readonly Dictionary<int, int> _stagePlays = new();
    private readonly Dictionary<string, int> _actionKinds = new(StringComparer.Ordinal);
    private int _lastStageSeen = -1;
    private string? _startingPrefs;

    /// <param name="game">A game not started yet; its log must be a <see cref="MemoryLog"/> so errors can be seen.</param>
    /// <param name="transcript">Where the play-script transcript goes; by default only its last lines are kept, for the failure report.</param>
    public MonkeyRunner(HeadlessGame game, int seed, TextWriter output, TextWriter? transcript = null)
    {
        _game = game;
        _seed = seed;
        _rng = new Random(seed);
        _out = output;
        if (ErrorsAlsoTo.Kept(game.Log) is null) throw new ArgumentException("the monkey reads the game's log: give the game a MemoryLog", nameof(game));
        _transcript = new TranscriptTail(40, transcript);
        _runner = new PlayScriptRunner(game, _transcript);
        _commands = new PlayCommands(game);
        _rules = new GameInvariants(game);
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
        Problem = Guarded(() => { _runner.Begin(); return _rules.Check(); });
        if (Problem is null && prefixScript is not null)
        {
            foreach (var line in prefixScript.Replace("\r\n", "\n").Split('\n'))
            {
                // Commands and raw actions carry over into a new repro; the old one's notes do not.
                if (!line.TrimStart().StartsWith('#') || RawActionLines.IsRaw(line)) _script.Add(line);
                Problem = Guarded(() =>
                {
                    if (!ReplayRaw(line)) _runner.Step(line);
                    return _rules.Check();
                });
                if (Problem is not null) break;
            }
        }
        while (Problem is null && ActionsDone < actions)
        {
            Problem = Guarded(() => { Act(); return _rules.Check(); });
            ActionsDone++;
        }
        RealSeconds = clock.Elapsed.TotalSeconds;
        if (Problem is not null)
        {
            ReproPath = MonkeyRepro.Write(reproFolder, _seed, ActionsDone, Problem, _startingPrefs, _script);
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
            return _rules.Check();
        });
        while (Problem is null && lineNo < lines.Length)
        {
            var line = lines[lineNo++];
            Problem = Guarded(() =>
            {
                if (!ReplayRaw(line)) _runner.Step(line);
                return _rules.Check();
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

    private StageScreenMgr Screen => _game.StageScreen;
    private TitleScreenMgr Title => _game.Title;
    private MessageWindow Window => _game.Window;
    private PointerInput Input => _game.World.Input;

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
        if (!_game.InStage) { _lastStageSeen = -1; return; }
        int n = Screen.StageNumber;
        if (n == _lastStageSeen) return;
        _lastStageSeen = n;
        _stagePlays[n] = _stagePlays.GetValueOrDefault(n) + 1;
    }

    /// <summary>A tap at a point: the command for what it reaches if there is one, else a raw tap.</summary>
    private void TapAt(Vector2 p)
    {
        var target = PlayCommands.ClickTarget(Input.HitTest(p));
        if (KeepProgress && target?.Button is { } b && b.BoundHandlers.Contains(nameof(App.DeleteSaveData)))
        {
            _game.Driver.Frame(); // the one button it leaves alone
            return;
        }
        var command = target is null ? null : _commands.CommandFor(target);
        if (command is not null)
        {
            RunCommand(command);
            return;
        }
        Raw(RawActionLines.Tap(p) + (target is null ? "" : $" ({target.Path})"), () => _game.Driver.TapAt(p), "a tap");
    }

    private void TapRandomElement()
    {
        var targets = _commands.Shown(PlayCommands.TakesTapsOrPresses).ToList();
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
            fromText = RawActionLines.Point(from);
        }
        int frames = 1 + _rng.Next(8);
        Vector2 to;
        Element? toElement = null;
        int kind = _rng.Next(4);
        var drops = _commands.Shown(e => e.GetComponent<DropBinding>() is not null).ToList();
        var taps = _commands.Shown(PlayCommands.TakesTapsOrPresses).ToList();
        if (kind == 0 && drops.Count > 0) toElement = drops[_rng.Next(drops.Count)];
        else if (kind == 1 && taps.Count > 0) toElement = taps[_rng.Next(taps.Count)];
        // The fourth kind presses and holds without moving: a long press, released where it began.
        to = kind == 3 ? Whole(from) : toElement is null ? RandomPoint() : RandomPointIn(toElement);

        if (slot >= 0 && _commands.DropCommandFor(slot, to) is { } command)
        {
            RunCommand(command);
            return;
        }
        var landing = Input.HitTest(to);
        Raw(RawActionLines.Drag(fromText, to, frames) + (landing is null ? "" : $" ({landing.Path})"), () => _game.Driver.Drag(from, to, frames), "a drag");
    }

    /// <summary>Taps one shown element and then several more points while whatever it started is still moving.</summary>
    private void Mash()
    {
        // A mash cannot look where each of its taps lands: runs that keep their progress do not
        // mash at the settings panel, whose erase confirmation it could hit.
        if (KeepProgress && _game.SettingsOpen) { TapAt(RandomPoint()); return; }
        var targets = _commands.Shown(PlayCommands.TakesTapsOrPresses).ToList();
        var first = targets.Count > 0 && _rng.Next(4) > 0 ? RandomPointIn(targets[_rng.Next(targets.Count)]) : RandomPoint();
        var steps = new List<(int Frames, Vector2 Point)> { (0, first) };
        int taps = 1 + _rng.Next(6);
        for (int i = 0; i < taps; i++)
        {
            // Aim at anything that takes taps, shown or covered: a button that a transition hides is the interesting one.
            var all = _commands.Shown(PlayCommands.TakesTapsOrPresses).ToList();
            var p = all.Count > 0 && _rng.Next(3) > 0 ? RandomPointIn(all[_rng.Next(all.Count)]) : RandomPoint();
            steps.Add((_rng.Next(4) == 0 ? 0 : 1 + _rng.Next(40), p));
        }
        Raw(RawActionLines.Mash(steps), () => RawActionLines.DoMash(_game, steps), "a mash");
    }

    private void Wheel()
    {
        var p = RandomPoint();
        float delta = _rng.Next(2) == 0 ? -1 : 1;
        delta *= 1 + _rng.Next(5);
        Raw(RawActionLines.Wheel(p, delta), () => RawActionLines.DoWheel(_game, p, delta), "a wheel turn");
    }

    /// <summary>Carries out a raw action written as a comment by a monkey run, and lets the game settle; false if the line is no such action.</summary>
    private bool ReplayRaw(string line)
    {
        if (!RawActionLines.TryReplay(_game, line)) return false;
        _runner.Settle("a raw action");
        return true;
    }

    // ---------------------------------------------------------------- commands

    /// <summary>Every command the runner can carry out now, weighted by how often a player would.</summary>
    private List<(double, string)> AvailableCommands()
    {
        var list = new List<(double, string)>();
        foreach (var e in _commands.Shown(PlayCommands.TakesTaps))
        {
            if (!e.ActiveInHierarchy) continue;
            var c = _commands.CommandFor(e);
            if (c is null) continue;
            double w = c.StartsWith("choose", StringComparison.Ordinal) || c.StartsWith("tap", StringComparison.Ordinal) || c == "notice" ? 3
                : c.StartsWith("stage", StringComparison.Ordinal) ? 0 // chosen below, by how often each was played
                : c.StartsWith("view", StringComparison.Ordinal) ? 2
                : c.StartsWith("sound", StringComparison.Ordinal) ? 0.4
                : c == "history" ? 0.5
                : c is "closemenu" or "hint" ? 0.7
                : 2;
            if (w > 0) list.Add((w, c));
        }
        if (_game.InStage && !Screen.IsMenuOpen && !Window.IsWaitingForOption && _commands.Reachable(PlayCommands.FindBoundIn(Screen.hideInNovel, PlayCommands.MenuHandler)))
            list.Add((0.7, "hint"));
        if (_game.InStage)
            foreach (var drop in _commands.DropCommands()) list.Add((3, drop));
        if (_game.OnTitleSide && !_game.GalleryOpen && !_game.SettingsOpen && !Title.alphaFilter.ActiveInHierarchy)
        {
            var startOrSelect = _game.OnTitle
                ? PlayCommands.FindBoundIn(Title.titleScreen.Element, PlayCommands.StartHandler)
                : PlayCommands.FindBoundIn(Title.selectStageScreen.Element, PlayCommands.SelectBackHandler);
            if (_commands.Reachable(startOrSelect))
            {
                if (PickStage() is int n) list.Add((4, "stage " + n));
                list.Add((0.5, "gallery"));
                if (_game.OnTitle) list.Add((0.4, _rng.Next(2) == 0 ? "sound on" : "sound off"));
            }
        }
        // In a stage, the keyboard's focus: moved, pressed, an item carried and dropped or put
        // back, as a player without a mouse would. (The title is left to the commands, which
        // keep track of which stages were played.)
        var focus = _game.Session.Keys.Focus;
        if (_game.InStage && (!Input.IsDown || focus.IsCarrying))
        {
            if (focus.Candidates().Count > 0)
            {
                list.Add((0.6, "key Tab"));
                list.Add((0.2, "key Shift+Tab"));
            }
            // Like a raw tap, Enter leaves the erase button alone in runs that keep their progress.
            if (focus.Focused is { } f && !(KeepProgress && f.Button is { } b && b.BoundHandlers.Contains(nameof(App.DeleteSaveData))))
                list.Add((1.2, "key Enter"));
            if (focus.IsCarrying) list.Add((0.4, "key Esc"));
        }
        // Holding Ctrl or letting it go, anywhere: read messages go by untapped meanwhile.
        list.Add((0.2, _game.App.SkipHeld ? "skip off" : "skip on"));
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
}
