using Valnesia.Engine.Storage;

namespace Valnesia.Desktop;

/// <summary>
/// Whether the window opens full screen, kept in the game's preference store under a key of the
/// desktop's own: the "desktop." prefix is one no game key uses. It is a setting of the window,
/// not progress, so deleting the save data leaves it as it was.
/// </summary>
public sealed class FullscreenSetting
{
    public const string Key = "desktop.fullscreen";

    private readonly GameSession _session;
    private bool? _known;

    public FullscreenSetting(GameSession session)
    {
        _session = session;
        // Deleting the save data empties the store and builds a new one: write the setting back.
        session.Rebuilt += _ => { if (_known is { } on) Write(on); };
    }

    private PreferenceStore Prefs => _session.Services.Prefs;

    public bool Value
    {
        get => (_known ??= Prefs.GetInt(Key, 0) == 1);
        set
        {
            _known = value;
            Write(value);
        }
    }

    private void Write(bool on)
    {
        Prefs.SetInt(Key, on ? 1 : 0);
        Prefs.Flush();
    }
}
