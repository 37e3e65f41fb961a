using System.Globalization;
using Valnesia.Engine.Input;
using Valnesia.Engine.Scene;

namespace Valnesia.Play;

/// <summary>A command of a play script that could not be carried out.</summary>
public sealed class PlayScriptException : Exception
{
    public PlayScriptException(string message, int? line = null) : base(message) => Line = line;

    /// <summary>The script line it belongs to, when the caller cannot know it.</summary>
    public int? Line { get; }
}

/// <summary>
/// Plays the real game from a script, the way a player would, and checks what the player sees.
/// After every command the game runs until it waits for the player; messages and item cards that
/// come up meanwhile are tapped away and written to the transcript.
/// </summary>
public sealed class PlayScriptRunner
{
    public const float SettleLimitSeconds = 600;
    public const float MaxWaitSeconds = 3600;

    private readonly HeadlessGame _game;
    private readonly TextWriter _out;
    private readonly Action<string>? _shot;
    private readonly List<(string Text, string? Face)> _messages = new();
    private readonly List<Ends.End> _endings = new();
    private int _clears;
    private int _lastSayMatch = -1;
    private int _endChecked;
    private int _clearChecked;
    private int _commandFirstMessage;
    private List<string> _galleryRows = new();
    private bool _noticeSeen;
    private int _generation = -1;

    private readonly bool _timed;

    /// <param name="timed">Every transcript line starts with the game time, and sounds started and taps made are written too.</param>
    public PlayScriptRunner(HeadlessGame game, TextWriter output, Action<string>? takeShot = null, bool timed = false)
    {
        _game = game;
        _out = output;
        _shot = takeShot;
        _timed = timed;
        if (timed) game.SoundStarted += clip => Write("sound " + clip);
    }

    /// <summary>Game time since the run began, at the fixed step.</summary>
    private string Now => (_game.Driver.Frames * (double)Engine.Headless.HeadlessDriver.FrameStep).ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>One transcript line, stamped with the game time in a timed run.</summary>
    private void Write(string line) => _out.WriteLine(_timed ? Now + " " + line : line);

    private void WriteTap(string what)
    {
        if (_timed) Write("tap " + what);
    }

    /// <summary>A text of several lines as one transcript line, its line breaks written as \n.</summary>
    private static string OneLine(string text) => text.Replace("\r\n", "\\n").Replace("\n", "\\n");

    /// <summary>The script line being carried out (from 1), for tools that watch the game while it runs.</summary>
    public int Line { get; private set; }

    public int Passed { get; private set; }
    public int Failed { get; private set; }
    public string? Error { get; private set; }

    private World World => _game.World;
    private MessageWindow Window => _game.Window;
    private StageScreenMgr Screen => _game.StageScreen;
    private TitleScreenMgr Title => _game.Title;
    private PlayerView View => _view ??= new PlayerView(_game);
    private PlayerView? _view;

    /// <summary>Runs a whole script; returns the exit code (0 when every check held and no command failed).</summary>
    public int Run(string scriptText, string scriptName = "script")
    {
        var lines = scriptText.Replace("\r\n", "\n").Split('\n');
        int lineNo = 0;
        try
        {
            int first = ApplyGivenLines(lines);
            lineNo = 0;
            Begin();
            for (lineNo = first; lineNo < lines.Length;)
            {
                Line = lineNo + 1;
                Step(lines[lineNo++]);
            }
        }
        catch (PlayScriptException ex)
        {
            Error = $"{scriptName}:{ex.Line ?? lineNo}: {ex.Message}";
            Write("error " + Error);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever went wrong, the run ends the way every failed run does: one line and the count.
            Error = $"{scriptName}:{lineNo}: the game failed: {ex.GetType().Name}: {ex.Message.ReplaceLineEndings(" ")}";
            Write("error " + Error);
        }
        _out.WriteLine($"{Passed} passed, {Failed} failed");
        return Error is null && Failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Sets up the saved progress of the "given" lines at the top of a script (comments and blank
    /// lines may stand between them), before the game reads it; returns how many lines they took.
    /// </summary>
    public int ApplyGivenLines(IReadOnlyList<string> lines)
    {
        int i = 0;
        for (; i < lines.Count; i++)
        {
            var line = StripComment(lines[i]).Trim();
            if (line.Length == 0) continue;
            if (!IsGiven(line)) break;
            try { Given(line["given".Length..].Trim()); }
            catch (PlayScriptException ex) { throw new PlayScriptException(ex.Message, i + 1); }
        }
        return i;
    }

    private static bool IsGiven(string line) => line == "given" || line.StartsWith("given ", StringComparison.Ordinal);

    /// <summary>Starts the game and lets it settle on the title, as a script run does before its first line.</summary>
    public void Begin()
    {
        HookEvents();
        _game.Start();
        Settle("start");
    }

    /// <summary>Carries out one line of a script (comments and blank lines do nothing).</summary>
    /// <exception cref="PlayScriptException">the command cannot be carried out, or the game does not settle after it.</exception>
    public void Step(string line)
    {
        line = StripComment(line).Trim();
        if (line.Length == 0) return;
        if (IsGiven(line)) throw new PlayScriptException("given comes before every other command");
        Execute(line);
    }

    /// <summary>A "#" at the start of a line or after a space starts a comment; one inside a word is text.</summary>
    private static string StripComment(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    /// <summary>
    /// A text as the player reads it, for the transcript: in English its translation. What the
    /// script expects and picks is always named by the Japanese original behind it.
    /// </summary>
    private string Shown(string original) => _game.App.Language.T(original);

    private void HookEvents()
    {
        if (_generation == _game.Session.Generation) return;
        _generation = _game.Session.Generation;
        // What the way back to a choice shows again while it rebuilds the moment is not seen or heard: not written.
        bool Rebuilding() => Screen.Rewind.IsRebuilding;
        Window.MessageShown += (text, face) =>
        {
            if (Rebuilding()) return;
            _messages.Add((text, face?.Name));
            Write($"say {face?.Name ?? "-"} {SceneLines.FaceSide(Window.facePanel, Window.face)} {OneLine(Shown(text))}");
        };
        Window.OptionsShown += texts => { if (!Rebuilding()) Write("options " + string.Join(" | ", texts.Select(Shown))); };
        Window.ItemCardShown += name => { if (!Rebuilding()) Write("item " + Shown(name)); };
        Screen.EndingRecorded += end =>
        {
            if (Rebuilding()) return;
            _endings.Add(end);
            Write($"end {(Ends.EndType)end.Index} {end.Index + 1} {Shown(end.Title)}");
            WriteBroughtUpPictures();
        };
        Screen.StageCleared += n =>
        {
            if (Rebuilding()) return;
            _clears++;
            Write($"clear {n}");
            WriteBroughtUpPictures();
        };
    }

    // ---------------------------------------------------------------- given

    /// <summary>"cleared N", "seen NAME …", "seen all except NAME …" or "opening unseen": saved progress the run starts from.</summary>
    private void Given(string what)
    {
        var (kind, rest) = Split(what);
        var prefs = _game.Session.Services.Prefs;
        var ends = new Ends();
        switch (kind)
        {
            case "cleared":
                int n = Int(rest, "given cleared");
                if (n < 0 || n > StageCount) throw new PlayScriptException($"given cleared takes 0 to {StageCount}, not {n}");
                // Progress already in the data folder is never lowered.
                if (prefs.GetInt(Progress.PrefClearedStageNumber, 0) < n) prefs.SetInt(Progress.PrefClearedStageNumber, n);
                break;
            case "seen":
                var names = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
                bool allExcept = names.Count >= 2 && names[0] == "all" && names[1] == "except";
                if (allExcept) names.RemoveRange(0, 2);
                if (names.Count == 0 && !allExcept) throw new PlayScriptException("given seen takes ending names");
                var named = new HashSet<Ends.EndType>();
                foreach (var name in names)
                    named.Add(Enum.TryParse<Ends.EndType>(name, out var t) && Enum.IsDefined(t) && !int.TryParse(name, out _)
                        ? t : throw new PlayScriptException($"there is no ending called {name}"));
                foreach (var type in Enum.GetValues<Ends.EndType>())
                    if (named.Contains(type) != allExcept) prefs.SetInt(Progress.PrefEnd + ends.Get(type).Title, 1);
                break;
            case "opening":
                // Runs start at the title with the opening's music and without its scene, as they
                // always have; this one starts as a first launch does and plays it.
                if (rest.Trim() != "unseen") throw new PlayScriptException("given opening takes unseen");
                prefs.DeleteKey(Progress.PrefOpeningSeen);
                _game.PlaysOpening = true;
                break;
            default:
                throw new PlayScriptException($"unknown given \"{kind}\" (cleared N, seen NAME …, seen all except NAME …, opening unseen)");
        }
        prefs.Flush();
    }

    private int StageCount => Screen.stageRoot.Children.Count;

    // ---------------------------------------------------------------- commands

    private void Execute(string line)
    {
        var (cmd, rest) = Split(line);
        // "expect nosay" looks at the command before it, so checks do not start a new window of messages.
        if (cmd != "expect") _commandFirstMessage = _messages.Count;
        if (cmd != "expect") _picturesAtFirstSight.Clear();
        // A message held on screen for a picture is tapped on by the next command that acts.
        if (cmd is not ("expect" or "shot" or "look" or "stopat")) _holding = false;
        NoteFullScreenPictures();
        switch (cmd)
        {
            case "stage": EnterStage(Int(rest, "stage")); break;
            case "tap": TapHandler(rest.Trim()); break;
            case "drop":
                var (field, handler) = Split(rest);
                if (handler.Length == 0) throw new PlayScriptException("drop takes an item field and a drop handler");
                Drop(field, handler.Trim());
                break;
            case "choose": Choose(rest); break;
            case "view": PageTo(Int(rest, "view")); break;
            case "wait": Wait(Float(rest, "wait")); break;
            case "look": Look(Float(rest, "look")); break;
            case "hint": Hint(); break;
            case "menu": OpenMenu(); break;
            case "closemenu": TapBound(Screen.menuPanel, PlayCommands.CloseMenuHandler, "the menu's close button"); break;
            case "retry": TapEndButton(PlayCommands.RetryHandler, "retry"); break;
            case "next": TapEndButton(PlayCommands.NextHandler, "next-stage"); break;
            case "title": TapEndButton(PlayCommands.ToTitleHandler, "back-to-title"); break;
            case "back": BackToChoice(); break;
            case "notice":
                if (!Screen.EndScreens.allEndingsNotice.ActiveInHierarchy) throw new PlayScriptException("the all-endings notice is not shown");
                TapElement(Screen.EndScreens.allEndingsNotice, "the all-endings notice");
                break;
            case "review":
                var which = rest.Trim();
                if (which is not ("ok" or "later")) throw new PlayScriptException("review takes ok or later");
                TapBound(Screen.EndScreens.reviewPanelRoot, which == "ok" ? PlayCommands.ReviewOkHandler : PlayCommands.ReviewLaterHandler, "the review panel's button");
                break;
            case "gallery": Gallery(rest.Trim()); break;
            case "history": History(rest.Trim()); break;
            case "sound":
                var onOff = rest.Trim();
                if (onOff is not ("on" or "off")) throw new PlayScriptException("sound takes on or off");
                Sound(onOff == "on");
                break;
            case "skip":
                var skip = rest.Trim();
                if (skip is not ("on" or "off")) throw new PlayScriptException("skip takes on or off");
                HoldSkipKey(skip == "on");
                break;
            case "stopat":
                if (rest.Trim().Length == 0) throw new PlayScriptException("stopat takes the start of a message");
                _stopAt = rest.Trim();
                break;
            case "shot":
                if (rest.Trim().Length == 0) throw new PlayScriptException("shot takes a file name");
                _shot?.Invoke(rest.Trim());
                break;
            case "expect": Expect(rest); break;
            case "key": Key(rest.Trim()); break;
            default: throw new PlayScriptException(Unknown("command", cmd, Commands));
        }
    }

    /// <summary>
    /// Every command a script line may start with: "given" and the cases of <see cref="Execute"/>.
    /// A command added there goes here too (a test holds the two lists to each other both ways).
    /// </summary>
    public static readonly string[] Commands =
    [
        "given", "stage", "tap", "drop", "choose", "view", "wait", "look", "hint", "menu", "closemenu", "retry", "next",
        "title", "back", "notice", "review", "gallery", "history", "sound", "skip", "stopat", "shot", "expect", "key",
    ];

    /// <summary>The start of the message the runner is to stop at rather than tap away (for a picture of it).</summary>
    private string? _stopAt;
    /// <summary>That message came and stands untapped.</summary>
    private bool _holding;

    /// <summary>The message on show is the one to stop at, or stopped at and still held.</summary>
    private bool HoldsMessage()
    {
        if (!Window.IsWaitingForMessageTap) return false;
        if (_holding) return true;
        if (_stopAt is null || !Window.CurrentMessage.StartsWith(_stopAt, StringComparison.Ordinal)) return false;
        _stopAt = null;
        _holding = true;
        return true;
    }

    /// <summary>Every check that may follow "expect": the cases of <see cref="Expect"/>, in their order.</summary>
    public static readonly string[] Checks =
        ["end", "clear", "say", "nosay", "options", "item", "noitem", "open", "locked", "row", "hint", "view", "saved"];

    /// <summary>An unknown word, with the known one it is nearest to, or every known one when none is near.</summary>
    private static string Unknown(string kind, string word, IReadOnlyList<string> known) =>
        Engine.Services.Spelling.Nearest(word, known) is { } meant
            ? $"unknown {kind} \"{word}\"; did you mean \"{meant}\"?"
            : $"unknown {kind} \"{word}\"; the {kind}s are {string.Join(", ", known)}";

    private static (string, string) Split(string s)
    {
        s = s.TrimStart();
        int sp = s.IndexOf(' ');
        return sp < 0 ? (s, "") : (s[..sp], s[(sp + 1)..]);
    }

    private static int Int(string s, string cmd) =>
        int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new PlayScriptException($"{cmd} takes a whole number, not \"{s.Trim()}\"");

    // An endless or astronomically long wait would keep a run busy for ever instead of failing.
    private static float Float(string s, string cmd) =>
        float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && v <= MaxWaitSeconds
            ? v
            : throw new PlayScriptException($"{cmd} takes a number of seconds from 0 to {MaxWaitSeconds}, not \"{s.Trim()}\"");

    private void EnterStage(int n)
    {
        if (_game.InStage)
            throw new PlayScriptException("stage is for the title or the stage-select screen; a stage is being played");
        if (Title.endsScreen.ActiveInHierarchy) throw new PlayScriptException("the endings gallery is open");
        if (_game.OnTitle) TapBound(Title.titleScreen.Element, PlayCommands.StartHandler, "the start button");
        var buttons = Title.StageButtons;
        if (n < 1 || n > buttons.Count) throw new PlayScriptException($"there is no stage {n} (stages 1 to {buttons.Count})");
        var btn = buttons[n - 1];
        if (!btn.IsInteractableInHierarchy) throw new PlayScriptException($"stage {n} is locked");
        TapElement(btn.Element, $"the button of stage {n}");
    }

    private void TapHandler(string handler)
    {
        var stage = CurrentStageOrFail();
        var (target, view) = PlayCommands.FindBound(stage, handler, drop: false)
            ?? throw new PlayScriptException($"no element of the current stage ({stage.Name}) is bound to {handler}");
        PageTo(view);
        TapElement(target, $"the element bound to {handler}");
    }

    private void Drop(string field, string handler)
    {
        var stage = CurrentStageOrFail();
        var def = View.ItemField(field) ?? throw new PlayScriptException($"{stage.Name} has no item definition field {field}");
        int slot = View.SlotShowing(def);
        if (slot < 0) throw new PlayScriptException($"the inventory does not hold {def.itemName} ({field})");
        var (target, view) = PlayCommands.FindBound(stage, handler, drop: true)
            ?? throw new PlayScriptException($"no element of the current stage ({stage.Name}) has the drop handler {handler}");
        PageTo(view);
        var slotEl = Screen.ItemSlots[slot].Element;
        if (!World.Input.Reaches(slotEl)) throw new PlayScriptException($"inventory slot {slot} cannot be reached: {Cover(slotEl)}");
        if (!World.Input.Reaches(target)) throw new PlayScriptException($"the element bound to {handler} cannot be reached: {Cover(target)}");
        WriteTap($"drag {field} onto the element bound to {handler}");
        if (ByKeys) DropByKeys(slotEl, target, $"the element bound to {handler}");
        else _game.Driver.Drag(slotEl.WorldCenter, target.WorldCenter);
        Settle("drop " + field);
    }

    private void Choose(string text)
    {
        if (!Window.IsWaitingForOption) throw new PlayScriptException($"no choice is offered (wanted \"{text}\")");
        var offered = Window.OfferedOptions;
        int i = offered.ToList().IndexOf(text);
        if (i < 0) throw new PlayScriptException($"option \"{text}\" is not offered (offered: {string.Join(" | ", offered)})");
        TapElement(Window.options.Children[i], $"option \"{text}\"");
    }

    private void PageTo(int view)
    {
        var stage = CurrentStageOrFail();
        if (view < 0 || view >= stage.Children.Count) throw new PlayScriptException($"stage {stage.SiblingIndex + 1} has no view {view}");
        int guard = 0;
        while (View.ShownViewIndex != view)
        {
            if (++guard > 20) throw new PlayScriptException($"could not page to view {view}");
            var btn = View.ShownViewIndex < view ? Screen.rightBtn : Screen.leftBtn;
            if (!btn.ActiveInHierarchy) throw new PlayScriptException($"the paging button to view {view} is not shown");
            TapElement(btn, "the paging button");
        }
    }

    /// <summary>The keys a script can press, by the names on the keyboard; each goes through the desktop's key path.</summary>
    public static readonly IReadOnlyDictionary<string, GameKey> KeyNames = new Dictionary<string, GameKey>
    {
        ["Enter"] = GameKey.Advance, ["Space"] = GameKey.Advance, ["Esc"] = GameKey.Back,
        ["Left"] = GameKey.Left, ["Right"] = GameKey.Right, ["Up"] = GameKey.FocusUp, ["Down"] = GameKey.FocusDown,
        ["Tab"] = GameKey.FocusNext, ["Shift+Tab"] = GameKey.FocusPrevious,
        ["A"] = GameKey.Auto, ["H"] = GameKey.HideBox, ["L"] = GameKey.History,
        ["1"] = GameKey.Choice1, ["2"] = GameKey.Choice2, ["3"] = GameKey.Choice3, ["4"] = GameKey.Choice4, ["5"] = GameKey.Choice5,
        ["6"] = GameKey.Choice6, ["7"] = GameKey.Choice7, ["8"] = GameKey.Choice8, ["9"] = GameKey.Choice9,
    };

    /// <summary>
    /// Presses a key the way the window does (<see cref="KeyboardShortcuts.Press"/>); a key that
    /// stands for nothing right now fails the run. A timed transcript says where the focus is after it.
    /// </summary>
    private void Key(string name)
    {
        if (!KeyNames.TryGetValue(name, out var key))
            throw new PlayScriptException($"key takes one of {string.Join(", ", KeyNames.Keys)}, not \"{name}\"");
        WriteTap("key " + name);
        if (!_game.Session.Keys.Press(key)) throw new PlayScriptException($"the key {name} does nothing now");
        var focus = _game.Session.Keys.Focus;
        if (_timed && key is not (GameKey.Advance or GameKey.Back) && focus.Focused is { } f)
            Write((focus.IsCarrying ? "carry to " : "focus ") + FocusName(f));
        Settle("key " + name);
    }

    /// <summary>A focused element as a reader of a transcript knows it: its handler, else its label, else its name.</summary>
    private static string FocusName(Element e)
    {
        if (e.GetComponent<Engine.Input.DropBinding>() is { } drop) return $"{e.Name} ({drop.HandlerName})";
        if (e.Button is { BoundHandlers.Count: > 0 } b) return $"{e.Name} ({b.BoundHandlers[0]})";
        var label = e.Find("Text")?.Text?.Content ?? e.Find("Label")?.Text?.Content;
        return label is { Length: > 0 } ? $"{e.Name} ({label})" : e.Name;
    }

    private void Wait(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Engine.Headless.HeadlessDriver.FrameStep - 1e-3f);
        for (int i = 0; i < frames; i++)
        {
            AnswerPendingTap();
            _game.Driver.Frame();
        }
        Settle("wait");
    }

    /// <summary>Runs on for a while answering nothing: the message or card on show stays, for a picture of it.</summary>
    private void Look(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Engine.Headless.HeadlessDriver.FrameStep - 1e-3f);
        for (int i = 0; i < frames; i++) _game.Driver.Frame();
    }

    private void Hint()
    {
        if (View.ShownStage is null) throw new PlayScriptException("hint needs a stage being played");
        if (!Screen.IsMenuOpen) OpenMenu();
        TapElement(Screen.HintButton.Element, "the hint button");
    }

    private void OpenMenu()
    {
        if (Screen.IsMenuOpen) return;
        var btn = PlayCommands.FindBoundIn(Screen.hideInNovel, PlayCommands.MenuHandler) ?? throw new PlayScriptException("there is no menu button");
        TapElement(btn, "the menu button");
    }

    private void TapEndButton(string handler, string what)
    {
        var btn = PlayCommands.EndButton(Screen, handler);
        if (btn is not null)
        {
            TapElement(btn, $"the {what} button");
            return;
        }
        throw new PlayScriptException($"no {what} button is shown (game-over view, stage-clear view or menu)");
    }

    /// <summary>
    /// 選択肢に戻る on the game-over view, or else 前の選択肢へ in the menu (opened first). The way
    /// back happens between two frames; once the question stands again its answers are written.
    /// </summary>
    private void BackToChoice()
    {
        var endView = Screen.EndScreens.gameOverView.Element;
        if (!endView.ActiveInHierarchy && !Screen.IsMenuOpen && _game.InStage && Screen.Rewind.CanGoBack) OpenMenu();
        TapEndButton(PlayCommands.BackToChoiceHandler, "back-to-choice");
        if (Screen.Rewind.LastFailure is { } failure) throw new PlayScriptException("the way back went wrong: " + failure);
        if (Window.IsWaitingForOption) Write("options " + string.Join(" | ", Window.OfferedOptions.Select(Shown)));
    }

    private void Gallery(string arg)
    {
        var (word, rest) = Split(arg);
        if (word == "open")
        {
            GalleryOpen(rest.Trim());
            return;
        }
        OpenGallery();
        _galleryRows = new List<string>();
        var ends = _game.App.Ends;
        for (int stage = 1; stage <= Progress.LastStage; stage++)
        {
            var found = Title.StageHeaders[stage - 1].Find("Found")!.Text!.Content;
            Write($"stage {stage} {found.Replace(" ", "")}");
            foreach (var e in ends.OfStage(stage))
            {
                var row = Title.EndRow(e.Type);
                int number = (int)e.Type + 1;
                var shownText = row.Find("Text")!.Text!;
                var text = shownText.Content;
                var alpha = row.FadeGroup!.Alpha;
                var label = row.Find("NumberLabel")?.Text?.Content ?? "-";
                _galleryRows.Add(text);
                Write($"row {number} {label} {shownText.Shown} {alpha.ToString("0.##", CultureInfo.InvariantCulture)}");
                var clue = row.Find("Clue")!.Text!;
                if (clue.Content.Length > 0) Write($"clue {number} {clue.Shown}");
            }
        }
        // "gallery FILE": a picture of the gallery open, in the window.
        if (arg.Length > 0) _shot?.Invoke(arg);
        TapBound(Title.endsScreen, PlayCommands.CloseGalleryHandler, "the gallery's close button");
    }

    private void OpenGallery()
    {
        if (!_game.OnTitleSide) throw new PlayScriptException("gallery is opened from the title screen");
        if (!_game.OnTitle) TapBound(Title.selectStageScreen.Element, PlayCommands.SelectBackHandler, "the stage-select back button");
        TapBound(Title.titleScreen.Element, PlayCommands.GalleryHandler, "the endings button");
    }

    /// <summary>
    /// "gallery open N [FILE]": opens the gallery, scrolls ending No.N's row into sight and taps it,
    /// writes what its view shows (the END line, the closing picture if any), saves a picture of it
    /// in the window, and closes the view with a tap and the gallery with its close button.
    /// </summary>
    private void GalleryOpen(string arg)
    {
        var (numberText, shot) = Split(arg);
        var ends = _game.App.Ends;
        if (!int.TryParse(numberText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number) || number < 1 || number > ends.Length)
            throw new PlayScriptException($"gallery open takes an ending's number from 1 to {ends.Length}, not \"{numberText}\"");
        var type = ends.All[number - 1].Type;
        OpenGallery();
        var row = Title.EndRow(type);
        // A player scrolls the list until the row is in sight.
        Title.EndsScroll?.Reveal(row);
        _game.Driver.Frame();
        if (World.Input.PressableAt(row.WorldCenter) != row.Button)
            throw new PlayScriptException($"ending No.{number} is not found yet, so its row does not open");
        TapElement(row, $"the gallery's row No.{number}");
        if (!Title.IsEndViewOpen) throw new PlayScriptException($"the row No.{number} did not open its ending");
        Write($"endview {number} {OneLine(Title.endViewLine.Shown)}");
        if (Title.ClosingPicture(type) is { Element.ActiveInHierarchy: true } picture) Write("picture " + picture.Sprite?.Name);
        if (Title.endViewGameOver.ActiveInHierarchy) Write("gameover");
        if (shot.Trim().Length > 0) _shot?.Invoke(shot.Trim());
        TapElement(Title.endView, "the ending's view");
        if (Title.IsEndViewOpen) throw new PlayScriptException("the ending's view did not close");
        TapBound(Title.endsScreen, PlayCommands.CloseGalleryHandler, "the gallery's close button");
    }

    /// <summary>Opens the message history from the stage menu, writes its rows (oldest first) and closes it again.</summary>
    private void History(string shot = "")
    {
        if (!_game.InStage) throw new PlayScriptException("history is opened from a stage's menu");
        bool wasOpen = Screen.IsMenuOpen;
        OpenMenu();
        TapBound(Screen.menuPanel, PlayCommands.HistoryHandler, "the history button");
        var panel = World.Find<HistoryPanel>() ?? throw new PlayScriptException("there is no history panel");
        if (!panel.IsOpen) throw new PlayScriptException("the history did not open");
        foreach (var row in panel.rows.Children)
        {
            var face = row.Find("Face")!;
            var name = face.ActiveSelf ? face.Find("Picture")!.Image!.Sprite?.Name ?? "-" : "-";
            Write($"history {name} {OneLine(row.Find("Text")!.Text!.Shown)}");
        }
        // "history FILE": a picture of the panel open, in the window.
        if (shot.Length > 0) _shot?.Invoke(shot);
        TapBound(panel.Element, PlayCommands.CloseHistoryHandler, "the history's close button");
        if (!wasOpen) TapBound(Screen.menuPanel, PlayCommands.CloseMenuHandler, "the menu's close button");
    }

    private void Sound(bool on)
    {
        string handler = on ? PlayCommands.SoundOnHandler : PlayCommands.SoundOffHandler;
        if (_game.InStage)
        {
            bool wasOpen = Screen.IsMenuOpen;
            OpenMenu();
            TapBound(Screen.menuPanel, handler, "the sound button");
            if (!wasOpen) TapBound(Screen.menuPanel, PlayCommands.CloseMenuHandler, "the menu's close button");
            return;
        }
        if (!_game.OnTitle) throw new PlayScriptException("sound is switched from the title screen or a stage's menu");
        TapBound(Title.titleScreen.Element, PlayCommands.SettingsHandler, "the settings button");
        var panel = Title.settingPanelParent;
        TapBound(panel, handler, "the sound button");
        TapBound(panel, PlayCommands.CloseSettingsHandler, "the settings panel's close button");
    }

    /// <summary>Holds or lets go of Ctrl, as a player at a keyboard does: read messages go by untapped meanwhile.</summary>
    private void HoldSkipKey(bool held)
    {
        if (_timed) Write(held ? "key ctrl held" : "key ctrl released");
        _game.App.SkipHeld = held;
        Settle(held ? "skip on" : "skip off");
    }

    // ---------------------------------------------------------------- checks

    private void Expect(string rest)
    {
        var (what, arg) = Split(rest);
        arg = arg.Trim();
        bool ok;
        string detail;
        switch (what)
        {
            case "end":
                var last = _endings.Count > _endChecked ? _endings[^1] : (Ends.End?)null;
                _endChecked = _endings.Count;
                ok = last is not null && ((Ends.EndType)last.Value.Index).ToString() == arg;
                detail = last is null ? "no ending was recorded" : $"the last ending was {(Ends.EndType)last.Value.Index}";
                break;
            case "clear":
                ok = _clears > _clearChecked;
                _clearChecked = _clears;
                detail = "no stage-clear view came up";
                break;
            case "say":
                int found = -1;
                for (int i = _lastSayMatch + 1; i < _messages.Count; i++)
                    if (_messages[i].Text.Contains(arg, StringComparison.Ordinal)) { found = i; break; }
                ok = found >= 0;
                if (ok) _lastSayMatch = found;
                detail = "no such message after the previous match";
                break;
            case "nosay":
                ok = true;
                for (int i = _commandFirstMessage; i < _messages.Count; i++)
                    if (_messages[i].Text.Contains(arg, StringComparison.Ordinal)) ok = false;
                detail = "the message was shown";
                break;
            case "options":
                var want = arg.Split('|').Select(s => s.Trim()).ToArray();
                var have = Window.IsWaitingForOption ? Window.OfferedOptions.ToArray() : Array.Empty<string>();
                ok = want.SequenceEqual(have);
                detail = have.Length == 0 ? "no choice is offered" : "offered: " + string.Join(" | ", have);
                break;
            case "item":
            case "noitem":
                bool holds = View.SlotShowing(ItemOfField(arg)) >= 0;
                ok = what == "item" ? holds : !holds;
                detail = $"inventory: [{string.Join(", ", Enumerable.Range(0, StageScreenMgr.MaxItemCount).Select(SlotText).Where(t => t is not null))}]";
                break;
            case "open":
            case "locked":
                int n = Int(arg, "expect " + what);
                var buttons = Title.StageButtons;
                if (n < 1 || n > buttons.Count) throw new PlayScriptException($"there is no stage {n}");
                bool open = buttons[n - 1].Interactable;
                ok = what == "open" ? open : !open;
                detail = open ? $"stage {n} is open" : $"stage {n} is locked";
                break;
            case "row":
                var (num, text) = Split(arg);
                int row = Int(num, "expect row");
                ok = row >= 1 && row <= _galleryRows.Count && _galleryRows[row - 1] == text.Trim();
                detail = row >= 1 && row <= _galleryRows.Count ? $"row {row} showed \"{_galleryRows[row - 1]}\"" : "the gallery has not shown that row";
                break;
            case "hint":
                if (arg is not ("on" or "off")) throw new PlayScriptException("expect hint takes on or off");
                ok = Screen.HintButton.Interactable == (arg == "on");
                detail = Screen.HintButton.Interactable ? "the hint button is on" : "the hint button is off";
                break;
            case "view":
                int viewIndex = Int(arg, "expect view");
                // The view the player sees, found in the scene tree, not the stage screen's own count.
                ok = View.ShownViewIndex == viewIndex;
                detail = $"view {View.ShownViewIndex} is shown";
                break;
            case "saved":
                int sp = arg.LastIndexOf(' ');
                if (sp < 0) throw new PlayScriptException("expect saved takes a key and a value");
                var key = arg[..sp].Trim();
                int value = Int(arg[(sp + 1)..], "expect saved");
                (ok, detail) = CheckSaved(key, value);
                break;
            default:
                throw new PlayScriptException(Unknown("check", "expect " + what, Checks.Select(c => "expect " + c).ToArray()));
        }
        if (ok) Passed++;
        else
        {
            Failed++;
            Write($"failed: expect {rest.Trim()} ({detail})");
        }
    }

    /// <summary>
    /// What reached the data folder, read back from the disk: a save that failed (a full disk)
    /// leaves the game holding the value while the file does not, and the check fails then.
    /// A store with no folder behind it can only be asked what it holds.
    /// </summary>
    private (bool Ok, string Detail) CheckSaved(string key, int value)
    {
        var prefs = _game.Session.Services.Prefs;
        bool held = prefs.Ints.TryGetValue(key, out var inMemory);
        string game = held ? $"the game holds {inMemory}" : "the game does not hold the key";
        if (prefs.Folder is not { } folder) return (held && inMemory == value, game + ", and keeps no file");
        var saved = Engine.Storage.PreferenceStore.ReadSavedInt(folder, key, out var whyNot);
        if (saved == value) return (true, "");
        var onDisk = saved is { } s ? $"{Engine.Storage.PreferenceStore.FileName} holds {s}" : whyNot!;
        var failing = prefs.SavingFails ? "; the last save failed" : "";
        return (false, $"{onDisk}; {game}{failing}");
    }

    private ItemDef ItemOfField(string field)
    {
        var stage = View.ShownStage ?? throw new PlayScriptException("no stage is current");
        return View.ItemField(field) ?? throw new PlayScriptException($"{stage.Name} has no item definition field {field}");
    }

    /// <summary>What a slot shows, by the item's name where the stage names its picture; null for an empty slot.</summary>
    private string? SlotText(int slot) =>
        View.ItemShownIn(slot) is { } shown ? shown.Def.itemName : View.SlotPicture(slot)?.Name;

    // ---------------------------------------------------------------- tapping and settling

    private Element CurrentStageOrFail() =>
        View.ShownStage ?? throw new PlayScriptException("no stage is being played");

    private void TapBound(Element root, string handler, string what)
    {
        var e = PlayCommands.FindBoundIn(root, handler) ?? throw new PlayScriptException($"{what} ({handler}) is not there");
        TapElement(e, what);
    }

    private void TapElement(Element e, string what)
    {
        if (!e.ActiveInHierarchy) throw new PlayScriptException($"{what} is not shown");
        if (!World.Input.Reaches(e)) throw new PlayScriptException($"{what} cannot be tapped: {Cover(e)}");
        WriteTap(what);
        if (ByKeys) PressByKeys(e, what);
        else _game.Driver.Tap(e);
        Settle(what);
    }

    /// <summary>
    /// Every tap, drop and answer of the script is made with the keys instead: Tab until the
    /// element has the focus, then Enter (an item: its slot, Enter, Tab to the target, Enter);
    /// messages and cards are answered with Enter. A script that passes so can be played without a mouse.
    /// </summary>
    public bool ByKeys { get; init; }

    private KeyboardShortcuts Keys => _game.Session.Keys;

    private void PressByKeys(Element e, string what)
    {
        // What Enter stands for anyway (the all-endings notice) needs no focus.
        if (Keys.Target(GameKey.Advance)?.Element == e) Keys.Focus.Clear();
        else FocusByKeys(e, what);
        if (!Keys.Press(GameKey.Advance)) throw new PlayScriptException($"Enter on {what} did nothing");
    }

    /// <summary>Presses Tab until <paramref name="e"/> has the focus; fails when a whole round of Tab never reaches it.</summary>
    private void FocusByKeys(Element e, string what)
    {
        int round = Keys.Focus.Candidates().Count + 1;
        for (int i = 0; i <= round && Keys.Focus.Focused != e; i++)
            if (!Keys.Press(GameKey.FocusNext)) break;
        if (Keys.Focus.Focused != e) throw new PlayScriptException($"{what} cannot be reached with Tab");
    }

    private void DropByKeys(Element slot, Element target, string what)
    {
        FocusByKeys(slot, "the inventory slot");
        if (!Keys.Press(GameKey.Advance)) throw new PlayScriptException("Enter on the inventory slot did nothing");
        _game.Driver.Frame();
        if (Keys.Focus.CarriedFrom != slot) throw new PlayScriptException("the item was not picked up by Enter");
        var drop = target.GetComponent<Engine.Input.DropBinding>();
        for (var h = World.Input.HitTest(target.WorldCenter); h is not null && drop is null; h = h.Parent)
            drop = h.GetComponent<Engine.Input.DropBinding>();
        var place = drop?.Element ?? target;
        FocusByKeys(place, what);
        if (!Keys.Press(GameKey.Advance)) throw new PlayScriptException($"Enter on {what} did not drop the item");
    }

    private string Cover(Element e)
    {
        var hit = World.Input.HitTest(e.WorldCenter);
        return hit is null ? "nothing there takes taps" : $"{hit.Path} covers it";
    }

    /// <summary>Writes "notice" in the frame the all-endings notice comes up (again after a fresh start).</summary>
    private void ObserveNotice()
    {
        bool shown = Screen.EndScreens.allEndingsNotice.ActiveInHierarchy;
        if (shown && !_noticeSeen) Write("notice");
        _noticeSeen = shown;
    }

    private void AnswerPendingTap()
    {
        HookEvents();
        ObserveNotice();
        if (HoldsMessage()) return;
        if (Window.IsWaitingForMessageTap && World.Input.Reaches(Window.novelBtnFilter))
        {
            ObserveScene();
            WriteTap("message");
            AnswerTap(Window.novelBtnFilter, "the message");
        }
        else if (Window.IsWaitingForItemCardTap && World.Input.Reaches(Screen.itemGetPanel))
        {
            ObserveScene();
            WriteTap("item card");
            AnswerTap(Screen.itemGetPanel, "the item card");
        }
    }

    private void AnswerTap(Element e, string what)
    {
        if (!ByKeys) { World.Input.Tap(e.WorldCenter); return; }
        if (World.Input.HasQueued) return; // the Enter of the last frame is still on its way
        if (Keys.Target(GameKey.Advance)?.Element == e) Keys.Focus.Clear();
        if (!Keys.Press(GameKey.Advance)) throw new PlayScriptException($"Enter does not answer {what}");
    }

    /// <summary>Lets the game run until it waits for the player.</summary>
    /// <exception cref="PlayScriptException">it has not settled within <see cref="SettleLimitSeconds"/>.</exception>
    public void Settle(string after)
    {
        int limit = (int)(SettleLimitSeconds / Engine.Headless.HeadlessDriver.FrameStep);
        int quiet = 0;
        for (int i = 0; i < limit; i++)
        {
            HookEvents();
            ObserveNotice();
            if (IsWaitingForPlayer())
            {
                // Settled for a few frames in a row: routines resume a frame after what they waited for.
                if (++quiet >= 3)
                {
                    ObserveScene();
                    return;
                }
            }
            else quiet = 0;
            AnswerPendingTap();
            _game.Driver.Frame();
        }
        throw new PlayScriptException($"did not settle within {SettleLimitSeconds} s after {after}: {WaitingFor()}");
    }

    // ---------------------------------------------------------------- what is on screen

    private string? _lastScene;
    private readonly Dictionary<Element, List<string>> _picturesAtFirstSight = new();

    /// <summary>Writes a "scene" line when the figures seen, their pictures or their places have changed since the last one.</summary>
    private void ObserveScene()
    {
        var line = SceneLines.Describe(_game.InStage ? SceneLines.Figures(Screen.stageRoot) : new List<SceneLines.Figure>());
        NoteFullScreenPictures();
        if (line == _lastScene) return;
        // A run starts with nothing on screen: the title says nothing until a stage shows something.
        if (_lastScene is null && line == SceneLines.Describe(Array.Empty<SceneLines.Figure>())) return;
        _lastScene = line;
        Write(line);
    }

    /// <summary>
    /// What fills the screen in a view the first time the current command shows it, so that an
    /// ending's or a clear's own picture can be told from the view's backdrop.
    /// </summary>
    private void NoteFullScreenPictures()
    {
        if (!_game.InStage || SceneLines.ShownView(Screen.stageRoot) is not { } view || _picturesAtFirstSight.ContainsKey(view)) return;
        _picturesAtFirstSight[view] = SceneLines.FullScreenPictures(Screen.stageRoot);
    }

    /// <summary>Writes a "picture" line for each full-screen picture the ending or the clear has brought up behind its view.</summary>
    private void WriteBroughtUpPictures()
    {
        if (!_game.InStage || SceneLines.ShownView(Screen.stageRoot) is not { } view) return;
        var before = _picturesAtFirstSight.GetValueOrDefault(view) ?? new List<string>();
        foreach (var picture in SceneLines.FullScreenPictures(Screen.stageRoot))
            if (!before.Contains(picture)) Write("picture " + picture);
    }

    private bool IsWaitingForPlayer()
    {
        if (!_game.App.IsStarted || _game.App.loading.ActiveSelf) return false;
        // A choice counts once it takes answers: the first moments after it comes up ignore taps.
        if (Window.IsTakingAnswer) return true;
        if (HoldsMessage()) return true;
        if (Screen.EndScreens.allEndingsNotice.ActiveInHierarchy && !Screen.EndScreens.NoticeTapped) return true;
        return WaitingFor() is null;
    }

    private string? WaitingFor()
    {
        if (!_game.App.IsStarted) return "the game is starting";
        if (Window.IsWaitingForMessageTap || Window.IsTypingMessage) return "a message";
        if (Window.IsWaitingForItemCardTap) return "an item card";
        if (Window.IsWaitingForOption && !Window.IsTakingAnswer) return "a choice coming up";
        if (Screen.CurrentStage is { IsNovel: true } s && s.Element.ActiveInHierarchy) return "a scripted sequence";
        if (Title.alphaFilter.ActiveInHierarchy) return "a title screen transition";
        if (Screen.topLevelAlphaFilter.ActiveInHierarchy) return "a stage screen transition";
        if (Window.itemAlphaFilter.ActiveInHierarchy) return "the item card";
        if (Screen.IsMovingView) return "a view slide";
        if (World.Tweens.AnyFiniteRunning) return "an animation";
        if (Window.Element.ActiveInHierarchy && !Window.IsWaitingForOption) return "the message window";
        return null;
    }
}
