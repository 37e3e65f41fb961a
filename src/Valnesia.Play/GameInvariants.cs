using System.Globalization;
using System.Text.Json;
using Valnesia.Engine.Input;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;

namespace Valnesia.Play;

/// <summary>
/// The rules that must hold whenever the game waits for the player, checked by the monkey after
/// every action and by tests wherever they like. It remembers what it saw (the log lines already
/// read, the highest progress so far), so one instance follows one game from its start.
/// </summary>
public sealed class GameInvariants
{
    private readonly HeadlessGame _game;
    private readonly MemoryLog? _log;
    private int _logChecked;
    private int _maxCleared = int.MinValue;
    private readonly HashSet<string> _seenProgressKeys = new(StringComparer.Ordinal);
    private int _lastFlushChecked = -1;
    private string? _lastProgressSignature;
    private int _progressGeneration = -1;
    private readonly PlayCommands _commands;

    /// <summary>Errors in the log are found only when the game logs to a <see cref="MemoryLog"/>.</summary>
    public GameInvariants(HeadlessGame game)
    {
        _game = game;
        _log = ErrorsAlsoTo.Kept(game.Log);
        _commands = new PlayCommands(game);
        // Looked at the moment the new scene is built from the store, before anything is played
        // on it: the opening watched right after the erase, within the same action, is new
        // progress of its own and is saved as such.
        game.Session.Rebuilt += session =>
            _leftAfterErase = session.Services.Prefs.Ints.Keys.Where(IsProgressKey).Order(StringComparer.Ordinal).ToList();
    }

    private List<string> _leftAfterErase = new();

    private World World => _game.World;
    private StageScreenMgr Screen => _game.StageScreen;
    private TitleScreenMgr Title => _game.Title;
    private MessageWindow Window => _game.Window;
    private PointerInput Input => World.Input;

    /// <summary>
    /// What must hold whenever the game waits for the player: nothing went wrong in the log; the
    /// inventory has at most five items and its slots show exactly the list; a choice on offer
    /// can be seen and tapped; with no sequence running, the message layer is gone and no input
    /// blocker is left on; the player can reach some button; progress never goes down, and what
    /// is in memory is what is on disk. Returns the first broken rule, or null.
    /// </summary>
    public string? Check()
    {
        var lines = _log?.Lines ?? Array.Empty<string>();
        for (; _logChecked < lines.Count; _logChecked++)
            if (lines[_logChecked].StartsWith("ERROR ", StringComparison.Ordinal))
                return "the game logged an error: " + lines[_logChecked][6..];

        // An item carried with the keys holds the pointer down on purpose until Enter or Esc: then
        // exactly that slot is the one dragged, the pointer is held, and its picture is carried.
        var carriedFrom = _game.Session.Keys.Focus.CarriedFrom;
        if (carriedFrom is not null)
        {
            if (!Input.IsDragging || !Input.IsDown) return "an item carried with the keys is not being dragged";
            if (Screen.CurrentDraggingItem?.Element != carriedFrom) return $"the keys carry from {carriedFrom.Path} but slot {Screen.CurrentDraggingItem?.Index.ToString() ?? "none"} is marked as dragged";
            if (Screen.hideInNovel.Descendants().Count(e => e.Name == "Dragging Object") != 1) return "an item carried with the keys has no picture (or more than one)";
        }
        else if (Input.IsDragging) return "a drag is still going on after the pointer was released";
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
            // The slot an item is being carried from by the keys shows through until the drop.
            if (def is not null && carriedFrom != slot.Element && slot.image.Color.A < 0.99f) return $"inventory slot {i} ({def.itemName}) stays see-through after a drag";
        }
        if (carriedFrom is null && Screen.CurrentDraggingItem is not null) return $"slot {Screen.CurrentDraggingItem.Index} is still marked as dragged";
        if (carriedFrom is null && Screen.hideInNovel.Descendants().Any(e => e.Name == "Dragging Object")) return "a dragged item's picture was left behind";

        foreach (var stage in Screen.Stages)
            if (stage.ActiveSelf && stage != Screen.CurrentStageElement)
                return $"{stage.Name} is shown while the current stage is stage {Screen.StageNumber} ({Screen.CurrentStageElement?.Name ?? "none"})";

        if (_game.OnTitleSide)
        {
            var title = Title.titleScreen.Element;
            var select = Title.selectStageScreen.Element;
            if (Title.titleScreen.Alpha < 1 || Title.selectStageScreen.Alpha < 1) return "the title or the stage select is left faded out";
            if (MathF.Abs(title.AnchoredPosition.X) > 0.5f && MathF.Abs(title.AnchoredPosition.X + title.Width) > 0.5f) return $"the title is left half slid, at x {title.AnchoredPosition.X}";
            if (select.ActiveSelf && MathF.Abs(select.AnchoredPosition.X - (title.AnchoredPosition.X + title.Width)) > 0.5f) return $"the stage select is at x {select.AnchoredPosition.X}, not beside the title";
        }
        if (_game.InStage)
        {
            var views = Screen.CurrentStageElement!.Children;
            for (int i = 0; i < views.Count; i++)
                if (views[i].ActiveSelf != (i == Screen.CurrentViewIndex)) return $"view {i} is {(views[i].ActiveSelf ? "shown" : "hidden")} while view {Screen.CurrentViewIndex} is current";
            if (views.Count > 0 && views[Screen.CurrentViewIndex].AnchoredPosition.LengthSquared() > 0.25f) return $"the current view is left off its place, at {views[Screen.CurrentViewIndex].AnchoredPosition}";
            if (Screen.hideInNovel.ActiveSelf && (Screen.leftBtn.ActiveSelf != Screen.CurrentViewIndex > 0 || Screen.rightBtn.ActiveSelf != Screen.CurrentViewIndex < views.Count - 1))
                return "the paging buttons do not match the current view";
            if (Screen.HintButton.Interactable != Screen.CurrentStage!.HintIsAvailable) return "the hint button does not match whether the stage has a hint";
            // Only open stages are played, however they were entered (the title, retry, next).
            if (!_game.App.Progress.IsStageOpen(Screen.StageNumber)) return $"stage {Screen.StageNumber} is being played but is not open";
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

        if (!_game.SequenceRuns)
        {
            if (Window.Element.ActiveSelf) return "the message window's layer is shown with no sequence running";
            if (Window.MsgPanel.ActiveSelf) return "the message box is left open with no sequence running";
            if (Window.options.ActiveSelf) return "choices are left open with no sequence running";
            if (Window.itemAlphaFilter.ActiveSelf || Screen.itemGetPanel.ActiveSelf) return "the item card is left up with no sequence running";
            if (Title.alphaFilter.ActiveSelf) return "the title's input blocker is left on";
            if (Screen.topLevelAlphaFilter.ActiveSelf) return "the stage screen's input blocker is left on";
            if (Screen.blackFilter.ActiveSelf && !Screen.IsMenuOpen) return "the menu's backdrop is left on with the menu closed";
            if (Screen.alphaFilter.Element.ActiveInHierarchy && !Screen.EndScreens.gameOverView.Element.ActiveInHierarchy) return "the black-out filter is left on with no game-over view";
        }
        if (!_commands.Shown(e => e.Button is not null).Any(e => e.ActiveInHierarchy && e.Button!.IsInteractableInHierarchy && Input.Reaches(e)))
            return "no button can be reached: the player is locked out";

        return CheckSound() ?? CheckProgress();
    }

    /// <summary>The sound switch as shown, as heard and as saved agree.</summary>
    private string? CheckSound()
    {
        bool on = _game.App.Progress.EnabledAudio;
        var app = _game.App;
        if (_game.Sound.Effects.Volume != (on ? Sound.SeVolume * app.Settings.EffectVolume : 0f)) return $"sound is {(on ? "on" : "off")} but effects play at volume {_game.Sound.Effects.Volume}";
        if (_game.Sound.Music.Volume != (on ? Sound.BgmVolume * app.Settings.MusicVolume : 0f)) return $"sound is {(on ? "on" : "off")} but music plays at volume {_game.Sound.Music.Volume}";
        int saved = _game.Session.Services.Prefs.GetInt(Progress.PrefEnabledAudio);
        if (saved != (on ? 1 : -1)) return $"sound is {(on ? "on" : "off")} but {Progress.PrefEnabledAudio} is saved as {saved}";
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
        key == Progress.PrefClearedStageNumber || key == Progress.PrefAllEndingsNoticeShown || key == Progress.PrefOpeningSeen || key.StartsWith(Progress.PrefEnd, StringComparison.Ordinal);

    private string? CheckProgress()
    {
        // Erasing the saved data (settings panel, confirmed) is the one way progress may go back:
        // it rebuilds the scene, and from then on the new progress is the baseline.
        if (_game.Session.Generation != _progressGeneration)
        {
            if (_progressGeneration != -1 && _leftAfterErase.Count > 0)
                return $"the scene was rebuilt but the saved progress was not erased ({string.Join(", ", _leftAfterErase)})";
            _progressGeneration = _game.Session.Generation;
            _maxCleared = int.MinValue;
            _seenProgressKeys.Clear();
        }
        var prefs = _game.Session.Services.Prefs;
        int cleared = prefs.GetInt(Progress.PrefClearedStageNumber);
        if (cleared < _maxCleared) return $"saved ClearedStageNumber went down from {_maxCleared} to {cleared}";
        if (_game.App.Progress.ClearedStageNumber < _maxCleared) return $"the cleared stage went down from {_maxCleared} to {_game.App.Progress.ClearedStageNumber}";
        _maxCleared = cleared;
        foreach (var key in _seenProgressKeys)
            if (prefs.GetInt(key, -1) != 1) return $"saved {key} went from 1 to {(prefs.HasKey(key) ? prefs.GetInt(key).ToString(CultureInfo.InvariantCulture) : "nothing")}";
        foreach (var (key, value) in prefs.Ints)
            if (value == 1 && key != Progress.PrefClearedStageNumber && IsProgressKey(key)) _seenProgressKeys.Add(key);
        foreach (var (type, seen) in _game.App.Progress.EndStatuses)
            if (!seen && _seenProgressKeys.Contains(Progress.PrefEnd + _game.App.Ends.Get(type).Title)) return $"ending {type} was seen but is no longer";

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
}
