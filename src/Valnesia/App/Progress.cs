using Valnesia.Engine.Storage;

namespace Valnesia;

/// <summary>
/// What the player has achieved, as the running game knows it: stages cleared, endings seen, the
/// opening seen and the sound switch, read from the preference store at start and written back
/// (and flushed) whenever it changes. One object per running game.
/// </summary>
public sealed class Progress
{
    public const string PrefClearedStageNumber = "ClearedStageNumber";
    public const string PrefEnabledAudio = "EnabledAudio";
    public const string PrefOpeningSeen = "OpMita";
    public const string PrefEnd = "End-";
    public const string PrefAllEndingsNoticeShown = "AllEnd";
    /// <summary>"StagePlayed-" + stage number: that stage has been played to an ending or a clear (1 when so).</summary>
    public const string PrefStagePlayed = "StagePlayed-";
    /// <summary>The language chosen: 1 Japanese, 2 English; absent until the first start has chosen.</summary>
    public const string PrefLanguage = "Language";

    /// <summary>The stage opened by every ending but the last, not by clears.</summary>
    public const int LastStage = 14;

    private readonly PreferenceStore _prefs;
    private readonly Ends _ends;
    private readonly Dictionary<Ends.EndType, bool> _endStatuses = new();

    public Progress(PreferenceStore prefs, Ends ends)
    {
        _prefs = prefs;
        _ends = ends;
        foreach (var type in Enum.GetValues<Ends.EndType>()) _endStatuses[type] = false;
    }

    public int ClearedStageNumber { get; private set; }
    public bool EnabledAudio { get; private set; } = true;
    public bool OpeningSeen { get; private set; }
    public IReadOnlyDictionary<Ends.EndType, bool> EndStatuses => _endStatuses;
    public bool AllEndingsNoticeShown => _prefs.GetInt(PrefAllEndingsNoticeShown, -1) == 1;

    /// <summary>Reads everything from the store (missing keys are nothing achieved, the sound on).</summary>
    public void Load()
    {
        EnabledAudio = !_prefs.HasKey(PrefEnabledAudio) || _prefs.GetInt(PrefEnabledAudio) == 1;
        // The game never saves less than zero; a file that says so (edited by hand) would lock
        // even the first stage, so below zero counts as nothing cleared.
        ClearedStageNumber = Math.Max(0, _prefs.GetInt(PrefClearedStageNumber, 0));
        OpeningSeen = _prefs.HasKey(PrefOpeningSeen);
        foreach (var type in Enum.GetValues<Ends.EndType>())
            _endStatuses[type] = _prefs.GetInt(PrefEnd + _ends.Get(type).Title, -1) == 1;
    }

    public bool IsSeen(Ends.EndType ending) => _endStatuses[ending];

    /// <summary>
    /// Stage <paramref name="stage"/> has been played to an ending or a clear: saved as it happens, and
    /// also known from older progress that predates the key (a clear, or one of the stage's endings seen).
    /// </summary>
    public bool HasPlayed(int stage) =>
        _prefs.GetInt(PrefStagePlayed + stage, -1) == 1
        || ClearedStageNumber >= stage
        || _ends.OfStage(stage).Any(e => _endStatuses[e.Type]);

    public void SaveStagePlayed(int stage)
    {
        if (stage < 1 || _prefs.GetInt(PrefStagePlayed + stage, -1) == 1) return;
        _prefs.SetInt(PrefStagePlayed + stage, 1);
        Flush();
    }

    /// <summary>How many of stage <paramref name="stage"/>'s endings have been seen, of how many it has.</summary>
    public (int Found, int Total) FoundInStage(int stage)
    {
        int found = 0, total = 0;
        foreach (var e in _ends.OfStage(stage))
        {
            total++;
            if (_endStatuses[e.Type]) found++;
        }
        return (found, total);
    }

    /// <summary>Stage <paramref name="stage"/> (1–14) can be entered: the one after the last cleared, or the last stage once it is open.</summary>
    public bool IsStageOpen(int stage) => stage == LastStage ? IsLastStageOpen : ClearedStageNumber >= stage - 1;

    /// <summary>The last stage is open: every ending but the one it leads to has been seen.</summary>
    public bool IsLastStageOpen => LastStageOpensWith(null);

    /// <summary>The last stage is open once <paramref name="ending"/> is seen too (whether or not it is yet).</summary>
    public bool OpensLastStage(Ends.EndType ending) => LastStageOpensWith(ending);

    // The one rule for the last stage's lock; the title's button, the notice and the closing words of the
    // normal ending all ask it.
    private bool LastStageOpensWith(Ends.EndType? alsoSeen) =>
        _endStatuses.All(e => e.Key == Ends.EndType.TrueEnd || e.Value || e.Key == alsoSeen);

    public void SaveClearedStage(int stageNumber)
    {
        if (stageNumber <= ClearedStageNumber) return;
        ClearedStageNumber = stageNumber;
        _prefs.SetInt(PrefClearedStageNumber, stageNumber);
        Flush();
    }

    public void SaveEnabledAudio(bool enable)
    {
        EnabledAudio = enable;
        _prefs.SetInt(PrefEnabledAudio, enable ? 1 : -1);
        Flush();
    }

    /// <summary>A seen ending stays seen.</summary>
    public void SaveEnd(Ends.EndType ending, bool value)
    {
        if (_endStatuses[ending]) return;
        _endStatuses[ending] = value;
        _prefs.SetInt(PrefEnd + _ends.Get(ending).Title, value ? 1 : -1);
        Flush();
    }

    public void SaveOpeningSeen()
    {
        if (OpeningSeen) return;
        OpeningSeen = true;
        _prefs.SetInt(PrefOpeningSeen, 1);
        Flush();
    }

    /// <summary>The language saved, or null before any was.</summary>
    public Language? SavedLanguage => _prefs.GetInt(PrefLanguage, 0) switch
    {
        1 => Language.Japanese,
        2 => Language.English,
        _ => null,
    };

    public void SaveLanguage(Language language)
    {
        if (SavedLanguage == language) return;
        _prefs.SetInt(PrefLanguage, language == Language.English ? 2 : 1);
        Flush();
    }

    public void SaveAllEndingsNoticeShown()
    {
        _prefs.SetInt(PrefAllEndingsNoticeShown, 1);
        Flush();
    }

    /// <summary>
    /// The debug menu's shortcut: stages up to 13 open (not saved), and every ending seen (saved) but
    /// the burn and the true ending, so one more ending opens the last stage.
    /// </summary>
    public void OpenStagesForDebugging()
    {
        foreach (var type in Enum.GetValues<Ends.EndType>())
            if (type is not (Ends.EndType.Burn or Ends.EndType.TrueEnd))
                SaveEnd(type, true);
        ClearedStageNumber = 12;
    }

    public void Flush() => _prefs.Flush();
}
