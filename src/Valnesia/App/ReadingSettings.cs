using Valnesia.Engine.Storage;

namespace Valnesia;

/// <summary>How fast messages type out.</summary>
public enum TextSpeed { Slow = 0, Normal = 1, Fast = 2, Instant = 3 }

/// <summary>
/// The player's comfort settings, kept in the preference store beside the progress: text speed
/// and the music and effect volumes (fractions of the game's own levels, which the sound switch
/// still silences whatever they say).
/// </summary>
public sealed class ReadingSettings
{
    public const string PrefTextSpeed = "TextSpeed";
    public const string PrefMusicVolume = "MusicVolume";
    public const string PrefEffectVolume = "EffectVolume";

    private readonly PreferenceStore _prefs;

    public ReadingSettings(PreferenceStore prefs) => _prefs = prefs;

    public TextSpeed TextSpeed { get; private set; } = TextSpeed.Normal;
    public float MusicVolume { get; private set; } = 1f;
    public float EffectVolume { get; private set; } = 1f;

    /// <summary>Seconds a letter takes to appear; 0 shows the whole text at once.</summary>
    public static float SecondsPerLetter(TextSpeed speed) => speed switch
    {
        TextSpeed.Slow => 0.08f,
        TextSpeed.Fast => 0.02f,
        TextSpeed.Instant => 0f,
        _ => MessageWindow.TimePerChar,
    };

    public float SecondsPerLetterNow => SecondsPerLetter(TextSpeed);

    /// <summary>Reads the store; missing or out-of-range values are the defaults.</summary>
    public void Load()
    {
        int speed = _prefs.GetInt(PrefTextSpeed, (int)TextSpeed.Normal);
        TextSpeed = Enum.IsDefined(typeof(TextSpeed), speed) ? (TextSpeed)speed : TextSpeed.Normal;
        MusicVolume = Fraction(_prefs.GetFloat(PrefMusicVolume, 1f));
        EffectVolume = Fraction(_prefs.GetFloat(PrefEffectVolume, 1f));
    }

    public void SaveTextSpeed(TextSpeed speed)
    {
        TextSpeed = speed;
        _prefs.SetInt(PrefTextSpeed, (int)speed);
        _prefs.Flush();
    }

    /// <summary>Sets a volume (clamped to 0–1); written to disk by <see cref="Flush"/>, so a drag does not write every frame.</summary>
    public void SetMusicVolume(float v) { MusicVolume = Fraction(v); _prefs.SetFloat(PrefMusicVolume, MusicVolume); }

    public void SetEffectVolume(float v) { EffectVolume = Fraction(v); _prefs.SetFloat(PrefEffectVolume, EffectVolume); }

    public void Flush() => _prefs.Flush();

    private static float Fraction(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
