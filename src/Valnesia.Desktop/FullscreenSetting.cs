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

/// <summary>
/// Where the window was and how big, kept in the preference store under the desktop's own keys
/// when the window closes and read when it opens. A window setting like full screen: the store
/// in use when the window closes gets it, so deleting the save data does not lose it.
/// </summary>
public static class WindowPlaceSetting
{
    public const string X = "desktop.windowX", Y = "desktop.windowY", Width = "desktop.windowWidth", Height = "desktop.windowHeight";

    /// <summary>The saved place, or null when none was saved (or what was saved is no size at all).</summary>
    public static WindowPlace? Read(PreferenceStore prefs)
    {
        if (!prefs.HasKey(X) || !prefs.HasKey(Y) || !prefs.HasKey(Width) || !prefs.HasKey(Height)) return null;
        var place = new WindowPlace(prefs.GetInt(X), prefs.GetInt(Y), prefs.GetInt(Width), prefs.GetInt(Height));
        return place.Width > 0 && place.Height > 0 ? place : null;
    }

    public static void Write(PreferenceStore prefs, WindowPlace place)
    {
        prefs.SetInt(X, place.X);
        prefs.SetInt(Y, place.Y);
        prefs.SetInt(Width, place.Width);
        prefs.SetInt(Height, place.Height);
        prefs.Flush();
    }
}
