using Valnesia.Engine.Input;
using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>
/// The way back to the last choice. From the moment a stage's entrance is over, every frame of the
/// play is kept: its length, the pointer events dispatched in it and whether the skip key was held,
/// and the frame each question came up in. The world runs on a fixed step and nothing in it is left
/// to chance (the shakes are seeded at each entry), so entering the stage again the same way and
/// feeding it the same frames brings back exactly the moment a question was on screen: figures,
/// inventory, views, clocks, the messages before it and the history. The rebuild runs between two
/// frames the player sees, with nothing played or drawn, and the ending just reached stays seen.
/// </summary>
public sealed class ChoiceRewind
{
    /// <summary>A question as it came up: the frame (counted from the end of the entrance) and its answers.</summary>
    public sealed record Question(int Frame, IReadOnlyList<string> Answers);

    /// <summary>More than any stage's entrance takes; a rebuild that does not reach the stage's start by then gives up.</summary>
    private const int MaxEntranceFrames = 60 * 30;

    private readonly StageScreenMgr _screen;
    private readonly List<(int Frame, PointerRecord Event)> _inputs = new();
    private readonly List<float> _frames = new();
    private readonly List<(int Frame, bool Held)> _skipHeld = new();
    // Where an earlier way back ended, the play went on with everything it had read until then
    // counted as read; a later rebuild must read them so from that frame on, or it skips less.
    private readonly List<(int Frame, IReadOnlyCollection<ulong> Read)> _readFrom = new();
    // What the reading keys did (auto, the box put away and back, the history opened), done again
    // before the frame that followed them, as the keys come between frames.
    private readonly List<(int Frame, Action Act)> _keyActs = new();
    private bool _autoSwitchAtEntry;
    private readonly List<Question> _answered = new();
    private Question? _open;
    private bool _recording;
    private long _startFrame;
    private bool _skipHeldNow;

    // How the play was entered, to enter it the same way again.
    private bool _openingOverAtEntry;
    private bool _skipSwitchAtEntry;

    private bool _rebuildPending;
    private int _rebuiltQuestionFrame = -1;
    private Question? _target;

    public ChoiceRewind(StageScreenMgr screen) => _screen = screen;

    private World World => _screen.World;
    private App Game => _screen.Game;
    private Sound Sound => World.Provided<Sound>();
    private MessageWindow Window => _screen.messageWindow;

    /// <summary>An answer has been given in this play: there is a choice to go back to.</summary>
    public bool CanGoBack => _recording && !IsRebuilding && _answered.Count > 0;

    /// <summary>The frames of this play are being played again, fast and unheard.</summary>
    public bool IsRebuilding { get; private set; }

    /// <summary>The questions answered in this play, oldest first.</summary>
    public IReadOnlyList<Question> Answered => _answered;

    /// <summary>Frames of this play kept so far.</summary>
    public int FrameCount => _frames.Count;

    /// <summary>Wall time of the last way back, from the tap to the question standing again.</summary>
    public TimeSpan LastRebuildTime { get; private set; }

    /// <summary>A way back is over: its wall time and the frames of the play it played again (for the benchmark).</summary>
    public event Action<TimeSpan, int>? Rebuilt;

    /// <summary>Set when the last way back did not find its question where it had been (the world went another way).</summary>
    public string? LastFailure { get; private set; }

    internal void Attach()
    {
        World.Input.Dispatched += OnDispatched;
        Window.OptionsShown += OnOptionsShown;
    }

    // ---------------------------------------------------------------- recording

    /// <summary>The stage has been shown for a new play (not for a rebuild): what it starts from.</summary>
    internal void Entered(Stage stage)
    {
        if (IsRebuilding)
        {
            // Entered the same way as the first time: the clock free or not, the skip switch as it was.
            stage.OpeningOver = _openingOverAtEntry;
            Game.SkipSwitch = _skipSwitchAtEntry;
            Game.AutoSwitch = _autoSwitchAtEntry;
            return;
        }
        Stop();
        _inputs.Clear();
        _frames.Clear();
        _skipHeld.Clear();
        _readFrom.Clear();
        _keyActs.Clear();
        _answered.Clear();
        _open = null;
        _openingOverAtEntry = stage.OpeningOver;
        _skipSwitchAtEntry = Game.SkipSwitch;
        _autoSwitchAtEntry = Game.AutoSwitch;
        Game.ReadMessages.BeginPlay();
    }

    /// <summary>The entrance is over: frames count from here.</summary>
    internal void Started()
    {
        _startFrame = World.Frame;
        _recording = true;
        if (IsRebuilding) return;
        // The opening may start typing in this very frame: whether the skip key is held counts from here.
        _skipHeldNow = Game.SkipHeld;
        _skipHeld.Add((0, _skipHeldNow));
    }

    /// <summary>The play is over for good (another stage, the title, a retry).</summary>
    internal void Stop()
    {
        _recording = false;
        _open = null;
    }

    private int FrameNow => (int)(World.Frame - _startFrame);

    /// <summary>Once a frame, in its per-frame step: its length, the skip key, an answer given.</summary>
    internal void OnFrame(float deltaTime)
    {
        if (!_recording || IsRebuilding) return;
        _frames.Add(deltaTime);
        bool held = Game.SkipHeld;
        if (held != _skipHeldNow)
        {
            _skipHeld.Add((FrameNow, held));
            _skipHeldNow = held;
        }
        NoteAnswer();
    }

    private void NoteAnswer()
    {
        if (_open is null || Window.selectedOptionIndex < 0) return;
        _answered.Add(_open);
        _open = null;
    }

    /// <summary>A reading key acted between frames: the way back does the same before the next one.</summary>
    internal void NoteKeyAction(Action act)
    {
        if (_recording && !IsRebuilding) _keyActs.Add((FrameNow + 1, act));
    }

    private void OnDispatched(PointerRecord e)
    {
        if (_recording && !IsRebuilding) _inputs.Add((FrameNow, e));
    }

    private void OnOptionsShown(IReadOnlyList<string> answers)
    {
        if (IsRebuilding)
        {
            if (_recording) _rebuiltQuestionFrame = FrameNow;
            return;
        }
        if (!_recording) return;
        NoteAnswer();
        _open = new Question(FrameNow, answers.ToArray());
    }

    // ---------------------------------------------------------------- the way back

    /// <summary>
    /// The tap on the way back: the stage is entered again at once, as a retry enters it, and the
    /// rest is done between this frame and the next (<see cref="Rebuild"/>). False when there is no answer to go back over.
    /// </summary>
    public bool GoBack()
    {
        NoteAnswer();
        if (!CanGoBack || _rebuildPending) return false;
        _target = _answered[^1];
        _answered.RemoveAt(_answered.Count - 1);
        _open = null;
        int keep = _target.Frame;
        _inputs.RemoveAll(i => i.Frame > keep);
        if (_frames.Count > keep) _frames.RemoveRange(keep, _frames.Count - keep);
        _skipHeld.RemoveAll(s => s.Frame > keep);
        _keyActs.RemoveAll(s => s.Frame > keep);
        _readFrom.RemoveAll(r => r.Frame > keep);
        _recording = false;
        IsRebuilding = true;
        _rebuildPending = true;
        Sound.BeginSilence();
        Game.ReadMessages.BeginReplay();
        _screen.EnterForRebuild();
        Game.AfterThisFrame(Rebuild);
        return true;
    }

    private void Rebuild()
    {
        _rebuildPending = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var target = _target!;
        bool liveSkipHeld = Game.SkipHeld;
        // The recorded events were all dispatched once; they are again, whatever the window's focus now.
        bool inputEnabled = World.Input.Enabled;
        World.Input.Enabled = true;
        float entranceStep = World.DeltaTime > 0 ? World.DeltaTime : 1f / 60;
        try
        {
            _rebuiltQuestionFrame = -1;
            Game.SkipHeld = _skipHeld.Count > 0 && _skipHeld[0].Held;
            int n = 0;
            while (!_recording && n++ < MaxEntranceFrames) World.Step(entranceStep);
            if (!_recording)
            {
                LastFailure = "the stage did not start again";
                return;
            }
            int input = 0, skip = 1, act = 0, read = 0;
            for (int frame = 1; frame <= target.Frame && frame <= _frames.Count; frame++)
            {
                while (input < _inputs.Count && _inputs[input].Frame < frame) input++;
                while (input < _inputs.Count && _inputs[input].Frame == frame) World.Input.Enqueue(_inputs[input++].Event);
                while (skip < _skipHeld.Count && _skipHeld[skip].Frame <= frame) Game.SkipHeld = _skipHeld[skip++].Held;
                while (act < _keyActs.Count && _keyActs[act].Frame <= frame) _keyActs[act++].Act();
                while (read < _readFrom.Count && _readFrom[read].Frame < frame) Game.ReadMessages.ReplayAlsoRead(_readFrom[read++].Read);
                World.Step(_frames[frame - 1]);
            }
            _skipHeldNow = Game.SkipHeld;
            // The question must stand, and have come up in the very frame it did the first time.
            bool there = Window.IsWaitingForOption && Window.OfferedOptions.SequenceEqual(target.Answers) && _rebuiltQuestionFrame == target.Frame;
            LastFailure = there ? null
                : $"the question ({string.Join(" | ", target.Answers)}) of frame {target.Frame} was not on screen (the last question came up at frame {_rebuiltQuestionFrame})";
            if (there)
            {
                _open = target;
                _readFrom.Add((target.Frame, Game.ReadMessages.ReadThisPlay()));
            }
        }
        finally
        {
            IsRebuilding = false;
            Game.ReadMessages.EndReplay();
            Sound.EndSilence();
            Game.SkipHeld = liveSkipHeld;
            World.Input.Enabled = inputEnabled;
            _target = null;
            LastRebuildTime = clock.Elapsed;
            Rebuilt?.Invoke(LastRebuildTime, target.Frame);
            if (LastFailure is not null) World.Log.Error("the way back to the last choice: " + LastFailure);
        }
    }
}
