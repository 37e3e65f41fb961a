/*
 * Compiles music text into timed note events in three passes. Parse first sorts the lines,
 * declaring voices and collecting each voice's note text with its line numbers. A VoiceReader per
 * voice then turns that text into tokens and runs them like a small program, with repeats as
 * jumps. Last, Parse compares the finished voices, since equal length and a common loop point can
 * be judged only when all are read. Positions are in beats throughout, so the tempo line may stand
 * anywhere. The first problem throws an AudioSourceException with its line.
 */
using System.Globalization;

namespace Valnesia.Engine.Audio.Synth;

/// <summary>
/// Reads the music notation described in docs/audio-notation.md into a score of
/// note events. Everything is checked here so the renderer never meets a bad value.
/// </summary>
internal static class MusicParser
{
    public const double MaxSeconds = 120;
    /// <summary>
    /// These limits hold for 'o' and for the running octave moved by '&gt;' and '&lt;'. Sharps and
    /// flats are added afterwards and may lead just outside.
    /// </summary>
    private const int MinOctave = 0;
    private const int MaxOctave = 9;

    public static MusicScore Parse(string source, string path)
    {
        var score = new MusicScore();
        // Finds voices by name, with case mattering; score.Voices holds the same objects in order
        // of declaration, and that order decides which voice the checks below measure against.
        var voices = new Dictionary<string, MusicVoice>(StringComparer.Ordinal);
        bool tempoSet = false;
        var lines = source.Split('\n');

        for (int index = 0; index < lines.Length; index++)
        {
            int lineNo = index + 1;
            string text = StripComment(lines[index]).Trim();
            if (text.Length == 0) continue;

            int colon = text.IndexOf(':');
            // Note lines are tested before settings, so a voice may even be named 'tempo': "tempo:
            // c d" goes to that voice, while "tempo 120" has no colon and sets the speed.
            if (colon > 0 && IsName(text.AsSpan(0, colon).Trim()))
            {
                string name = text[..colon].Trim();
                if (!voices.TryGetValue(name, out var voice))
                    throw new AudioSourceException(path, lineNo, $"voice '{name}' is used before a 'voice {name} ...' line declares it");
                // Text is gathered, not read yet, because one voice may be written over many lines
                // and a repeat or tie may run from one to the next.
                voice.Lines.Add((text[(colon + 1)..], lineNo));
                continue;
            }

            var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (words[0].ToLowerInvariant())
            {
                case "tempo":
                    if (tempoSet) throw new AudioSourceException(path, lineNo, "tempo is set twice");
                    if (words.Length != 2) throw new AudioSourceException(path, lineNo, "tempo takes one number, the beats (quarter notes) per minute");
                    score.Tempo = Number(words[1], 20, 400, "tempo", path, lineNo);
                    tempoSet = true;
                    break;
                case "voice":
                    var declared = ParseVoiceHeader(words, path, lineNo);
                    if (voices.ContainsKey(declared.Name))
                        throw new AudioSourceException(path, lineNo, $"voice '{declared.Name}' is declared twice");
                    voices.Add(declared.Name, declared);
                    score.Voices.Add(declared);
                    break;
                default:
                    throw new AudioSourceException(path, lineNo, $"'{words[0]}' is not a setting; expected 'tempo', 'voice' or 'name: notes'");
            }
        }

        if (score.Voices.Count == 0)
            throw new AudioSourceException(path, Math.Max(1, lines.Length), "the music declares no voice");

        foreach (var voice in score.Voices)
        {
            if (voice.Lines.Count == 0)
                throw new AudioSourceException(path, voice.Line, $"voice '{voice.Name}' has no notes");
            new VoiceReader(voice, path).Read();
        }

        var first = score.Voices[0];
        // Lengths are sums of fractions such as 4.0 / 12, which do not add up exactly, so voices
        // may differ by a millionth of a beat.
        foreach (var voice in score.Voices)
        {
            if (Math.Abs(voice.TotalBeats - first.TotalBeats) > 1e-6)
                throw new AudioSourceException(path, voice.Line,
                    $"voice '{voice.Name}' lasts {Beats(voice.TotalBeats)} beats but '{first.Name}' lasts {Beats(first.TotalBeats)}; all voices must end together so the loop is seamless");
        }
        score.TotalBeats = first.TotalBeats;
        // Reached when a voice has lines but nothing that takes time, such as "o5 l8".
        if (score.TotalBeats <= 0)
            throw new AudioSourceException(path, first.Line, "the music has no length");
        // Beats to seconds: 240 beats at tempo 120 last 120 s, which is just allowed.
        double seconds = score.TotalBeats * 60 / score.Tempo;
        if (seconds > MaxSeconds)
            throw new AudioSourceException(path, first.Line, $"the music lasts {seconds:0.#} s; the longest allowed is {MaxSeconds:0} s");

        // The first voice with a '$' sets the loop point. Others may leave theirs out, but one
        // that has it must agree. With no marker at all the score keeps its initial loop values.
        MusicVoice? marked = null;
        foreach (var voice in score.Voices)
        {
            if (voice.LoopBeat is not double beat) continue;
            if (marked is null)
            {
                marked = voice;
                continue;
            }
            if (Math.Abs(beat - marked.LoopBeat!.Value) > 1e-6)
                throw new AudioSourceException(path, voice.LoopLine,
                    $"the loop point of '{voice.Name}' is at beat {Beats(beat)} but '{marked.Name}' puts it at beat {Beats(marked.LoopBeat.Value)}");
        }
        if (marked is not null)
        {
            if (marked.LoopBeat!.Value >= score.TotalBeats - 1e-6)
                throw new AudioSourceException(path, marked.LoopLine, "the loop point is at the very end; nothing would repeat");
            score.LoopBeat = marked.LoopBeat.Value;
            score.HasLoopMarker = true;

            // A note held across the loop point would be cut off mid-sound at the jump back.
            foreach (var voice in score.Voices)
                foreach (var note in voice.Events)
                    if (note.StartBeat < score.LoopBeat - 1e-6 && note.StartBeat + note.Beats > score.LoopBeat + 1e-6)
                        throw new AudioSourceException(path, note.Line,
                            $"a note of voice '{voice.Name}' is held across the loop point at beat {Beats(score.LoopBeat)}");
        }
        return score;
    }

    /// <summary>
    /// Options after the waveform may come in any order, each at most once; those left out keep the
    /// values MusicVoice starts with.
    /// </summary>
    private static MusicVoice ParseVoiceHeader(string[] words, string path, int line)
    {
        if (words.Length < 3)
            throw new AudioSourceException(path, line, "a voice line reads 'voice NAME WAVE [vol V] [env A D S R] [vib CENTS RATE DELAY]'");
        string name = words[1];
        if (!IsName(name))
            throw new AudioSourceException(path, line, $"'{name}' is not a voice name (letters, digits and _ only, starting with a letter)");
        if (!Waveforms.TryParse(words[2], out var wave))
            throw new AudioSourceException(path, line, $"unknown waveform '{words[2]}'; use {Waveforms.Names} or drums");

        var voice = new MusicVoice(name, wave, line);
        int i = 3;
        var seen = new HashSet<string>();
        while (i < words.Length)
        {
            string key = words[i].ToLowerInvariant();
            if (!seen.Add(key)) throw new AudioSourceException(path, line, $"'{key}' is given twice");
            // The number of values serves both the length check and the step to the next option;
            // -1 marks an unknown word.
            int count = key switch { "vol" => 1, "env" => 4, "vib" => 3, _ => -1 };
            if (count < 0)
                throw new AudioSourceException(path, line, $"unknown voice option '{words[i]}'; use vol, env or vib");
            // With 'env' as the fourth of seven words, 3 + 4 is past the last index 6, so the
            // missing fourth number is reported before it is read.
            if (i + count > words.Length - 1)
                throw new AudioSourceException(path, line, $"'{key}' needs {count} number{(count > 1 ? "s" : "")}");
            switch (key)
            {
                case "vol":
                    voice.Volume = (float)Number(words[i + 1], 0, 1, "vol", path, line);
                    break;
                case "env":
                    // Times are written in milliseconds and stored in seconds.
                    voice.Attack = Number(words[i + 1], 0, 2000, "attack (ms)", path, line) / 1000;
                    voice.Decay = Number(words[i + 2], 0, 5000, "decay (ms)", path, line) / 1000;
                    voice.Sustain = Number(words[i + 3], 0, 1, "sustain level", path, line);
                    voice.Release = Number(words[i + 4], 0, 2000, "release (ms)", path, line) / 1000;
                    break;
                case "vib":
                    voice.VibratoCents = Number(words[i + 1], 0, 200, "vibrato depth (cents)", path, line);
                    voice.VibratoRate = Number(words[i + 2], 0.1, 20, "vibrato rate (Hz)", path, line);
                    voice.VibratoDelay = Number(words[i + 3], 0, 5000, "vibrato delay (ms)", path, line) / 1000;
                    break;
            }
            i += count + 1;
        }
        return voice;
    }

    /// <summary>
    /// Also used by the effect parser. The invariant culture makes '.' the decimal point on any
    /// machine. The finite check is needed because NaN would pass both range comparisons; the
    /// limits themselves are allowed.
    /// </summary>
    internal static double Number(string word, double min, double max, string what, string path, int line)
    {
        if (!double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
            throw new AudioSourceException(path, line, $"{what} must be a number, not '{word}'");
        if (value < min || value > max)
            throw new AudioSourceException(path, line, $"{what} {word} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        return value;
    }

    /// <summary>
    /// Cuts the line at the first ';'. The '\r' goes because sources are split at '\n', which
    /// leaves it behind on Windows line endings.
    /// </summary>
    internal static string StripComment(string line)
    {
        int semi = line.IndexOf(';');
        return (semi >= 0 ? line[..semi] : line).TrimEnd('\r');
    }

    private static bool IsName(ReadOnlySpan<char> text)
    {
        if (text.Length == 0 || !char.IsAsciiLetter(text[0])) return false;
        foreach (char c in text)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    private static string Beats(double beats) => beats.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Walks one voice's text, expanding repeats, and appends its note events.</summary>
    private sealed class VoiceReader
    {
        private readonly MusicVoice _voice;
        private readonly string _path;
        private readonly List<Token> _tokens = new();

        /// <summary>
        /// The settings from here to the waveform are running state that a repeat does not restore:
        /// "[c &gt;]3" starting in octave 4 plays in 4, 5 and 6 and leaves the voice in 7.
        /// </summary>
        private int _octave = 4;
        private double _defaultBeats = 1;
        private float _volume = 1;
        private float _gate = 1;
        private Waveform _wave;
        /// <summary>
        /// Beats from the start of the voice to where the next note goes; it becomes the voice's
        /// total length.
        /// </summary>
        private double _position;
        /// <summary>
        /// Set by '&amp;' and cleared by the note that follows. The line is kept because the error
        /// for a tie without a partner is raised only at the end.
        /// </summary>
        private bool _tiePending;
        private int _tieLine;

        public VoiceReader(MusicVoice voice, string path)
        {
            _voice = voice;
            _path = path;
            _wave = voice.Wave;
        }

        /// <summary>
        /// All lines become tokens before any is run, so jumps can go back across line ends.
        /// </summary>
        public void Read()
        {
            foreach (var (text, line) in _voice.Lines) Tokenize(text, line);
            Interpret();
            if (_tiePending) throw Error(_tieLine, "a tie '&' at the end of a voice has no note to join");
            _voice.TotalBeats = _position;
        }

        private enum Kind { Note, Rest, Drum, Octave, Up, Down, Length, Volume, Gate, Wave, Tie, Loop, Open, Close }

        /// <summary>
        /// Beats below zero is not a time but a multiple of the default length with its sign
        /// turned; LengthOf resolves it. Value holds an octave, volume, gate or repeat count,
        /// depending on the kind.
        /// </summary>
        private readonly record struct Token(Kind Kind, int Line, int Semitone = 0, double Beats = 0, int Value = 0, Drum Drum = Drum.None, Waveform Wave = Waveform.Square50);

        private void Tokenize(string text, int line)
        {
            bool drums = _voice.Wave == Waveform.Drums;
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                // Bar lines count as white space: they help the reader and are not checked against
                // any measure.
                if (char.IsWhiteSpace(c) || c == '|') { i++; continue; }
                char lower = char.ToLowerInvariant(c);
                i++;
                switch (lower)
                {
                    // The guards give one letter different meanings by voice: 's' or 'h' is a drum
                    // in a drum voice and an error elsewhere. Rests, lengths, volume and gate are
                    // common to both.
                    case >= 'a' and <= 'g' when !drums:
                    {
                        int semitone = lower switch { 'c' => 0, 'd' => 2, 'e' => 4, 'f' => 5, 'g' => 7, 'a' => 9, _ => 11 };
                        // Accidentals add up and may leave the octave: "b+" is 12, which the pitch
                        // formula turns into the c of the next octave without changing the running
                        // octave.
                        while (i < text.Length && text[i] is '+' or '#' or '-')
                            semitone += text[i++] == '-' ? -1 : 1;
                        double beats = ReadLength(text, ref i, line, optional: true);
                        _tokens.Add(new Token(Kind.Note, line, Semitone: semitone, Beats: beats));
                        break;
                    }
                    case 'k' or 's' or 'h' or 'p' or 't' or 'x' when drums:
                    {
                        var drum = lower switch
                        {
                            'k' => Drum.Kick, 's' => Drum.Snare, 'h' => Drum.Hat,
                            'p' => Drum.OpenHat, 't' => Drum.Tom, _ => Drum.Crash,
                        };
                        double beats = ReadLength(text, ref i, line, optional: true);
                        _tokens.Add(new Token(Kind.Drum, line, Beats: beats, Drum: drum));
                        break;
                    }
                    case 'r':
                        _tokens.Add(new Token(Kind.Rest, line, Beats: ReadLength(text, ref i, line, optional: true)));
                        break;
                    case 'l':
                        _tokens.Add(new Token(Kind.Length, line, Beats: ReadLength(text, ref i, line, optional: false)));
                        break;
                    case 'o' when !drums:
                        _tokens.Add(new Token(Kind.Octave, line, Value: ReadInt(text, ref i, line, MinOctave, MaxOctave, "octave")));
                        break;
                    case 'v':
                        _tokens.Add(new Token(Kind.Volume, line, Value: ReadInt(text, ref i, line, 0, 15, "volume v")));
                        break;
                    case 'q':
                        _tokens.Add(new Token(Kind.Gate, line, Value: ReadInt(text, ref i, line, 1, 8, "gate q")));
                        break;
                    case '>' when !drums: _tokens.Add(new Token(Kind.Up, line)); break;
                    case '<' when !drums: _tokens.Add(new Token(Kind.Down, line)); break;
                    case '&': _tokens.Add(new Token(Kind.Tie, line)); break;
                    case '$': _tokens.Add(new Token(Kind.Loop, line)); break;
                    case '[': _tokens.Add(new Token(Kind.Open, line)); break;
                    case ']':
                    {
                        // The count is the total number of times the part plays, not the extra
                        // ones; a bare ']' means twice.
                        int count = i < text.Length && char.IsAsciiDigit(text[i]) ? ReadInt(text, ref i, line, 1, 64, "repeat count") : 2;
                        _tokens.Add(new Token(Kind.Close, line, Value: count));
                        break;
                    }
                    case '@' when !drums:
                    {
                        int start = i;
                        while (i < text.Length && char.IsAsciiLetterOrDigit(text[i])) i++;
                        string name = text[start..i];
                        if (!Waveforms.TryParse(name, out var wave) || wave == Waveform.Drums)
                            throw Error(line, $"unknown waveform '@{name}'; use {Waveforms.Names}");
                        _tokens.Add(new Token(Kind.Wave, line, Wave: wave));
                        break;
                    }
                    default:
                        throw Error(line, drums
                            ? $"'{c}' is not a drum command; drums play k s h p t x and r, with l v q & $ [ ]"
                            : $"'{c}' is not a note command; notes are a-g with + # -, and r o > < l v q @ & $ [ ]");
                }
            }
        }

        /// <summary>
        /// Returns beats when a number is written, otherwise the negated dot factor as a multiple
        /// of the default length. "8." gives 0.5 * 1.5 = 0.75, while a note with just a dot gives
        /// -1.5.
        /// </summary>
        private double ReadLength(string text, ref int i, int line, bool optional)
        {
            double beats;
            if (i < text.Length && char.IsAsciiDigit(text[i]))
            {
                int division = ReadInt(text, ref i, line, 1, 64, "note length");
                // A whole note is four beats, so 4 gives 1 and 8 gives 0.5.
                beats = 4.0 / division;
            }
            else if (optional)
            {
                beats = double.NaN; // the voice's current default length, dots still apply
            }
            else
            {
                throw Error(line, "'l' needs a length such as l8");
            }

            // Each dot adds half of what the one before added: one makes the factor 1.5, two make
            // it 1.75.
            double dot = 0.5;
            double factor = 1;
            while (i < text.Length && text[i] == '.')
            {
                factor += dot;
                dot /= 2;
                i++;
            }
            return double.IsNaN(beats) ? -factor : beats * factor;
        }

        /// <summary>
        /// Reads the digits at i and leaves i on the character after them. A number too big for an
        /// int fails to parse and gets the same range message.
        /// </summary>
        private int ReadInt(string text, ref int i, int line, int min, int max, string what)
        {
            int start = i;
            while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
            if (start == i) throw Error(line, $"{what} needs a number");
            if (!int.TryParse(text.AsSpan(start, i - start), NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
                throw Error(line, $"{what} {text[start..i]} is outside {min}..{max}");
            return value;
        }

        /// <summary>
        /// Resolved when the note is played, not when it is read, since the default can change
        /// between passes: in "[c l8]2" the first c lasts 1 beat and the second 0.5.
        /// </summary>
        private double LengthOf(in Token token) =>
            token.Beats < 0 ? _defaultBeats * -token.Beats : token.Beats;

        private void Interpret()
        {
            // One entry per open repeat: the index of its '[', the passes still to come after the
            // current one (-1 until its ']' is first met), and the line for the error message.
            var stack = new Stack<(int Body, int Left, int Line)>();
            // Counts tokens run, not tokens written, because nested repeats multiply: three levels
            // of ]64 around one note would play it 262,144 times.
            int limit = 200_000;
            for (int index = 0; index < _tokens.Count; index++)
            {
                if (--limit < 0) throw Error(_tokens[index].Line, "the repeats expand to far too many notes");
                var token = _tokens[index];
                switch (token.Kind)
                {
                    case Kind.Note:
                    {
                        // Puts a of octave 4 at 12 * 5 + 9 = 69, which the next line maps to 440
                        // Hz; each semitone is a factor of 2^(1/12).
                        int midi = 12 * (_octave + 1) + token.Semitone;
                        double frequency = 440 * Math.Pow(2, (midi - 69) / 12.0);
                        Sound(frequency, Drum.None, LengthOf(token), token.Line);
                        break;
                    }
                    case Kind.Drum:
                        Sound(0, token.Drum, LengthOf(token), token.Line);
                        break;
                    case Kind.Rest:
                        if (_tiePending) throw Error(token.Line, "a tie '&' must be followed by a note, not a rest");
                        // A rest adds no event; the gap is simply that the next note starts later.
                        _position += LengthOf(token);
                        break;
                    case Kind.Octave: _octave = token.Value; break;
                    case Kind.Up:
                        if (++_octave > MaxOctave) throw Error(token.Line, $"'>' goes above octave {MaxOctave}");
                        break;
                    case Kind.Down:
                        if (--_octave < MinOctave) throw Error(token.Line, $"'<' goes below octave {MinOctave}");
                        break;
                    // The 'l' command must carry a number, so this is a positive length and the
                    // sign trick of LengthOf cannot feed on itself.
                    case Kind.Length: _defaultBeats = token.Beats; break;
                    // Both commands become fractions: v15 is 1 and v0 is silence, while q8 is 1
                    // and q4 is 0.5.
                    case Kind.Volume: _volume = token.Value / 15f; break;
                    case Kind.Gate: _gate = token.Value / 8f; break;
                    case Kind.Wave: _wave = token.Wave; break;
                    case Kind.Tie:
                        // Catches a tie with no note before it and a doubled '&'. A rest in
                        // between is left to Sound, which compares positions.
                        if (_voice.Events.Count == 0 || _tiePending)
                            throw Error(token.Line, "a tie '&' must come between two notes");
                        _tiePending = true;
                        _tieLine = token.Line;
                        break;
                    case Kind.Loop:
                        // Inside a repeat the marker would be met on each pass at a different
                        // beat, so it has to stand outside.
                        if (stack.Count > 0) throw Error(token.Line, "the loop point '$' cannot sit inside a repeat [ ]");
                        if (_voice.LoopBeat is not null) throw Error(token.Line, $"voice '{_voice.Name}' has a second loop point '$'");
                        if (_tiePending) throw Error(token.Line, "the loop point '$' cannot split a tie");
                        _voice.LoopBeat = _position;
                        _voice.LoopLine = token.Line;
                        break;
                    case Kind.Open:
                        stack.Push((index, -1, token.Line));
                        break;
                    case Kind.Close:
                    {
                        if (stack.Count == 0) throw Error(token.Line, "']' closes a repeat that was never opened");
                        var (body, left, line) = stack.Pop();
                        // The first ']' turns the total into passes left: for "[c]3" it starts at
                        // 2, later visits find 1 and then 0, and c plays three times. An inner
                        // repeat is popped when done, so it counts afresh on the next outer pass.
                        if (left < 0) left = token.Value - 1;
                        if (left > 0)
                        {
                            stack.Push((body, left - 1, line));
                            // Jumps to the '[' itself; the loop's index++ then moves past it, so
                            // it is not pushed a second time.
                            index = body;
                        }
                        break;
                    }
                }
            }
            if (stack.Count > 0) throw Error(stack.Peek().Line, "'[' opens a repeat that is never closed");
        }

        /// <summary>
        /// Places a note or drum hit at the current position. After a tie it lengthens the last
        /// event instead, which keeps the volume, gate, waveform and line of the first note. Since
        /// the flag is cleared first, "c &amp; c &amp; c" can chain into one event.
        /// </summary>
        private void Sound(double frequency, Drum drum, double beats, int line)
        {
            if (_tiePending)
            {
                _tiePending = false;
                var last = _voice.Events[^1];
                // In "c r & c" the last note ends at beat 1 but the position is 2, so the tie is
                // refused. In "c $ & c" the two do touch, and Parse later rejects the note as held
                // across the loop point.
                bool touching = Math.Abs(last.StartBeat + last.Beats - _position) < 1e-9;
                if (!touching || last.Drum != drum || Math.Abs(last.Frequency - frequency) > 1e-6)
                    throw Error(line, "a tie '&' joins two notes of the same pitch directly after each other");
                _voice.Events[^1] = last with { Beats = last.Beats + beats };
                _position += beats;
                return;
            }
            // The event copies the settings in force now, so later 'v', 'q' or '@' commands do not
            // alter notes already placed.
            _voice.Events.Add(new NoteEvent(_position, beats, frequency, drum, _wave, _volume, _gate, line));
            _position += beats;
        }

        private AudioSourceException Error(int line, string problem) => new(_path, line, problem);
    }
}
