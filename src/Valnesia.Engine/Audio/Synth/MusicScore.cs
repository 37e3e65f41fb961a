/*
 * Holds a piece of music as data: a score owns voices, and a voice owns its sound settings and its
 * notes. Positions stay in beats, and MusicRenderer applies the tempo, so changing Tempo needs no
 * change to the events.
 */
namespace Valnesia.Engine.Audio.Synth;

internal enum Drum : byte
{
    /// <summary>
    /// Marks a tonal note; with another value the renderer ignores the note's frequency and
    /// waveform.
    /// </summary>
    None,
    Kick,
    Snare,
    Hat,
    OpenHat,
    Tom,
    Crash,
}

/// <summary>One sounding note of a voice, positioned in beats (quarter notes).</summary>
internal readonly record struct NoteEvent(
    double StartBeat,
    double Beats,
    double Frequency,
    Drum Drum,
    Waveform Wave,
    float Volume,
    float Gate,
    int Line);

internal sealed class MusicVoice
{
    public MusicVoice(string name, Waveform wave, int line)
    {
        Name = name;
        Wave = wave;
        Line = line;
    }

    public string Name { get; }
    public Waveform Wave { get; }
    public int Line { get; }
    public float Volume { get; set; } = 0.5f;
    /// <summary>
    /// Attack, decay and release are in seconds; sustain is a level relative to the attack's peak.
    /// </summary>
    public double Attack { get; set; } = 0.004;
    public double Decay { get; set; } = 0.08;
    public double Sustain { get; set; } = 0.75;
    public double Release { get; set; } = 0.03;
    /// <summary>
    /// Zero turns vibrato off, whatever its rate and delay.
    /// </summary>
    public double VibratoCents { get; set; }
    public double VibratoRate { get; set; } = 5.5;
    public double VibratoDelay { get; set; } = 0.2;

    /// <summary>Text of the voice's lines, each kept with its line number for messages.</summary>
    public List<(string Text, int Line)> Lines { get; } = new();
    public List<NoteEvent> Events { get; } = new();
    public double TotalBeats { get; set; }
    public double? LoopBeat { get; set; }
    public int LoopLine { get; set; }
}

internal sealed class MusicScore
{
    public double Tempo { get; set; } = 120;
    public List<MusicVoice> Voices { get; } = new();
    public double TotalBeats { get; set; }
    /// <summary>
    /// In beats; the renderer reads it only if HasLoopMarker is set and otherwise loops from sample
    /// 0.
    /// </summary>
    public double LoopBeat { get; set; }
    public bool HasLoopMarker { get; set; }
}
