/*
 * Turns the text of a sound effect into samples in two stages. The parser reads the lines into
 * layers, checking ranges as it goes and checking each layer as a whole once it is complete. The
 * renderer then relies on those checks, for example when it divides by the arp step length or the
 * start pitch. It adds the layers into one buffer, each with its own oscillator and filter, and
 * scales the finished mix. Layers share nothing but that buffer, so the order matters only through
 * the seed each one receives.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Valnesia.Engine.Audio.Synth;

internal enum FilterMode { None, LowPass, BandPass, HighPass }

/// <summary>One layer of a sound effect: a tone or noise with its own sweep, envelope and start time.</summary>
internal sealed class EffectLayer
{
    /// <summary>
    /// Finish reports a missing setting against this line, since a setting that was left out has no
    /// line of its own.
    /// </summary>
    public int Line { get; init; }
    public Waveform Wave { get; set; } = Waveform.Square50;
    /// <summary>
    /// NaN means "not set yet", which lets Finish tell a missing pitch from any number the parser
    /// accepts; Duration works the same way.
    /// </summary>
    public double StartHz { get; set; } = double.NaN;
    public double EndHz { get; set; } = double.NaN;
    /// <summary>
    /// When false the pitch changes by an equal ratio per sample, when true by an equal number of
    /// Hz.
    /// </summary>
    public bool Linear { get; set; }
    public double Duration { get; set; } = double.NaN;
    public double Delay { get; set; }
    public double Attack { get; set; } = 0.002;
    public double Decay { get; set; }
    public double Sustain { get; set; } = 1;
    public double Release { get; set; } = 0.01;
    public double Noise { get; set; }
    public double VibratoSemitones { get; set; }
    public double VibratoRate { get; set; } = 6;
    public double TremoloDepth { get; set; }
    public double TremoloRate { get; set; } = 8;
    /// <summary>Semitone offsets; NaN marks a silent step.</summary>
    public List<double> ArpSteps { get; } = new();
    /// <summary>
    /// Runs parallel to ArpSteps: entry i says how many ArpStep lengths step i holds, so both lists
    /// must grow together.
    /// </summary>
    public List<int> ArpUnits { get; } = new();
    public double ArpStep { get; set; } = 0.1;
    public bool ArpLoop { get; set; }
    /// <summary>
    /// Fraction of each step that sounds. Below 1 every step that is cut short gets its own fades;
    /// at 1 neighbouring notes run into each other.
    /// </summary>
    public double ArpGate { get; set; } = 1;
    public FilterMode Filter { get; set; }
    public double FilterStartHz { get; set; }
    public double FilterEndHz { get; set; }
    public double FilterQ { get; set; } = 0.707;
    /// <summary>
    /// Pops per second. Zero leaves the layer continuous instead of silencing it.
    /// </summary>
    public double Crackle { get; set; }
    public double Volume { get; set; } = 0.8;
}

/// <summary>Reads the effect notation (key/value lines, "layer" between layers) of docs/audio-notation.md.</summary>
internal static class EffectParser
{
    public const double MaxSeconds = 10;

    /// <summary>
    /// Settings may come in any order within a layer, so each line is checked alone here and what
    /// depends on several lines waits for Finish. The first problem found throws; no partial list
    /// is returned.
    /// </summary>
    public static List<EffectLayer> Parse(string source, string path)
    {
        var layers = new List<EffectLayer>();
        EffectLayer? layer = null;
        var seen = new HashSet<string>();
        var lines = source.Split('\n');

        for (int index = 0; index < lines.Length; index++)
        {
            int line = index + 1;
            string text = MusicParser.StripComment(lines[index]).Trim();
            if (text.Length == 0) continue;
            var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string key = words[0].ToLowerInvariant();

            if (key == "layer")
            {
                if (words.Length != 1) throw new AudioSourceException(path, line, "'layer' takes no values");
                if (layer is not null) Finish(layer, path);
                layer = new EffectLayer { Line = line };
                layers.Add(layer);
                seen.Clear();
                continue;
            }
            // A first setting without a 'layer' line above it opens a layer by itself, so a
            // one-layer effect needs no 'layer' at all.
            if (layer is null)
            {
                layer = new EffectLayer { Line = line };
                layers.Add(layer);
            }
            // The set is emptied at each 'layer' line, so a key may return in the next layer.
            // Within a layer this also keeps a second 'arp' line from appending to the steps of
            // the first.
            if (!seen.Add(key)) throw new AudioSourceException(path, line, $"'{key}' is set twice in this layer");

            string[] args = words[1..];
            // Counts i from the first value after the key, hence words[i + 1]; the bound is
            // checked before the word is read.
            double Num(int i, double min, double max, string what)
            {
                if (i >= words.Length - 1) throw new AudioSourceException(path, line, $"'{key}' is missing its {what}");
                return MusicParser.Number(words[i + 1], min, max, $"{key} {what}", path, line);
            }
            void Count(int min, int max)
            {
                if (args.Length < min || args.Length > max)
                    throw new AudioSourceException(path, line, min == max
                        ? $"'{key}' takes {min} value{(min == 1 ? "" : "s")}, not {args.Length}"
                        : $"'{key}' takes {min} to {max} values, not {args.Length}");
            }

            switch (key)
            {
                case "wave":
                    Count(1, 1);
                    // Drums parses as a waveform because music voices use it, but an effect layer
                    // has no drum to select, so it is refused here.
                    if (!Waveforms.TryParse(args[0], out var wave) || wave == Waveform.Drums)
                        throw new AudioSourceException(path, line, $"unknown waveform '{args[0]}'; use {Waveforms.Names}");
                    layer.Wave = wave;
                    break;
                case "pitch":
                    Count(1, 2);
                    layer.StartHz = Num(0, 1, 20000, "start (Hz)");
                    // With one value both ends are equal, which the renderer recognises as a
                    // steady pitch. The filter cutoff below works alike.
                    layer.EndHz = args.Length > 1 ? Num(1, 1, 20000, "end (Hz)") : layer.StartHz;
                    break;
                case "curve":
                    Count(1, 1);
                    layer.Linear = args[0].ToLowerInvariant() switch
                    {
                        "exp" => false,
                        "linear" => true,
                        _ => throw new AudioSourceException(path, line, $"curve is 'exp' or 'linear', not '{args[0]}'"),
                    };
                    break;
                case "duration": Count(1, 1); layer.Duration = Num(0, 0.005, MaxSeconds, "(s)"); break;
                case "delay": Count(1, 1); layer.Delay = Num(0, 0, MaxSeconds, "(s)"); break;
                case "attack": Count(1, 1); layer.Attack = Num(0, 0, MaxSeconds, "(s)"); break;
                case "decay": Count(1, 1); layer.Decay = Num(0, 0, MaxSeconds, "(s)"); break;
                case "sustain": Count(1, 1); layer.Sustain = Num(0, 0, 1, "level"); break;
                case "release": Count(1, 1); layer.Release = Num(0, 0, MaxSeconds, "(s)"); break;
                case "noise": Count(1, 1); layer.Noise = Num(0, 0, 1, "amount"); break;
                case "volume": Count(1, 1); layer.Volume = Num(0, 0, 1, "level"); break;
                case "crackle": Count(1, 1); layer.Crackle = Num(0, 0, 2000, "(pops per second)"); break;
                case "vibrato":
                    Count(2, 2);
                    layer.VibratoSemitones = Num(0, 0, 24, "depth (semitones)");
                    layer.VibratoRate = Num(1, 0.1, 60, "rate (Hz)");
                    break;
                case "tremolo":
                    Count(2, 2);
                    layer.TremoloDepth = Num(0, 0, 1, "depth");
                    layer.TremoloRate = Num(1, 0.1, 60, "rate (Hz)");
                    break;
                case "arp":
                    if (args.Length == 0) throw new AudioSourceException(path, line, "'arp' needs at least one step");
                    foreach (string step in args) ParseArpStep(layer, step, path, line);
                    break;
                case "arpstep": Count(1, 1); layer.ArpStep = Num(0, 0.005, MaxSeconds, "(s)"); break;
                case "arpgate": Count(1, 1); layer.ArpGate = Num(0, 0.05, 1, "fraction"); break;
                case "arpmode":
                    Count(1, 1);
                    layer.ArpLoop = args[0].ToLowerInvariant() switch
                    {
                        "once" => false,
                        "loop" => true,
                        _ => throw new AudioSourceException(path, line, $"arpmode is 'once' or 'loop', not '{args[0]}'"),
                    };
                    break;
                case "filter":
                    Count(2, 4);
                    layer.Filter = args[0].ToLowerInvariant() switch
                    {
                        "lowpass" => FilterMode.LowPass,
                        "bandpass" => FilterMode.BandPass,
                        "highpass" => FilterMode.HighPass,
                        _ => throw new AudioSourceException(path, line, $"filter is lowpass, bandpass or highpass, not '{args[0]}'"),
                    };
                    layer.FilterStartHz = Num(1, 20, 11000, "start cutoff (Hz)");
                    layer.FilterEndHz = args.Length > 2 ? Num(2, 20, 11000, "end cutoff (Hz)") : layer.FilterStartHz;
                    if (args.Length > 3) layer.FilterQ = Num(3, 0.3, 30, "resonance");
                    break;
                default:
                    throw new AudioSourceException(path, line,
                        $"unknown setting '{words[0]}'; use wave pitch curve duration delay attack decay sustain release noise vibrato tremolo arp arpstep arpgate arpmode filter crackle volume layer");
            }
        }

        if (layers.Count == 0) throw new AudioSourceException(path, Math.Max(1, lines.Length), "the effect has no settings");
        // A 'layer' line finishes the layer before it, so the last one is still unchecked when the
        // text ends. The count test above guarantees that it exists.
        Finish(layer!, path);
        return layers;
    }

    /// <summary>
    /// Reads "7:2" as seven semitones up held for two step lengths, and "r:3" as a rest of three.
    /// Without a colon the step holds for one. NumberStyles.None refuses signs and spaces in the
    /// count.
    /// </summary>
    private static void ParseArpStep(EffectLayer layer, string step, string path, int line)
    {
        int units = 1;
        int colon = step.IndexOf(':');
        string pitch = colon >= 0 ? step[..colon] : step;
        if (colon >= 0 && (!int.TryParse(step.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out units) || units < 1 || units > 64))
            throw new AudioSourceException(path, line, $"arp step '{step}' must hold for 1..64 steps after ':'");
        double semitones;
        if (pitch is "r" or "R") semitones = double.NaN;
        else if (!double.TryParse(pitch, NumberStyles.Float, CultureInfo.InvariantCulture, out semitones) || Math.Abs(semitones) > 48)
            throw new AudioSourceException(path, line, $"arp step '{step}' must be semitones within ±48 or 'r' for a rest");
        layer.ArpSteps.Add(semitones);
        layer.ArpUnits.Add(units);
    }

    private static void Finish(EffectLayer layer, string path)
    {
        if (double.IsNaN(layer.Duration)) throw new AudioSourceException(path, layer.Line, "this layer has no 'duration'");
        if (double.IsNaN(layer.StartHz)) throw new AudioSourceException(path, layer.Line, "this layer has no 'pitch'");
        // The limit applies to the end of the layer, not its length: a delay of 6 s and a duration
        // of 5 s each pass their own range but end at 11 s.
        if (layer.Delay + layer.Duration > MaxSeconds)
            throw new AudioSourceException(path, layer.Line, $"this layer ends after {MaxSeconds:0} s");
    }
}

/// <summary>Renders effect layers into one buffer. Each layer fades in and out inside its own duration.</summary>
internal static class EffectRenderer
{
    public static float[] Render(List<EffectLayer> layers, int sampleRate)
    {
        double end = 0;
        foreach (var layer in layers) end = Math.Max(end, layer.Delay + layer.Duration);
        // The buffer reaches to the end of the latest layer; rounding up keeps a last fraction of
        // a sample.
        var output = new float[(int)Math.Ceiling(end * sampleRate)];
        uint seed = 0x51ED;
        foreach (var layer in layers)
        {
            int start = (int)Math.Round(layer.Delay * sampleRate);
            // Start and length are rounded separately and can overrun the buffer by a sample. A
            // delay and a duration of 3.5 samples each round to 4, while the buffer holds 7, so
            // the length is cut to 3 and the slice stays valid.
            int length = Math.Min(output.Length - start, (int)Math.Round(layer.Duration * sampleRate));
            var osc = new Oscillator(seed);
            // Gives the next layer another seed. The fixed first value means the same list of
            // layers receives the same seeds on each render.
            seed = seed * 1103515245 + 12345;
            RenderLayer(output.AsSpan(start, length), layer, ref osc, sampleRate);
        }
        // The sum of several layers can leave -1..1 although no volume exceeds 1, so scaling has
        // to wait until the whole mix is there.
        MusicRenderer.ScaleIntoRange(output);
        return output;
    }

    /// <summary>
    /// Adds one layer to the samples already in the span. Per sample, the pitch is settled first
    /// (sweep, arp, vibrato), then the tone is made, mixed with noise, filtered and crackled, and
    /// last shaped by envelope, gate and volume. Filtering before the envelope keeps the filter's
    /// ringing inside the fades.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderLayer(Span<float> output, EffectLayer layer, ref Oscillator osc, int sampleRate)
    {
        int n = output.Length;
        double sr = sampleRate;
        const double edge = 0.003; // shortest fade, so no layer or arp step starts or stops with a step

        double attack = Math.Max(edge, layer.Attack);
        double release = Math.Max(edge, layer.Release);
        double duration = n / sr;
        // Fades longer than the layer shrink in proportion so that they just meet: an attack of
        // 0.1 s and a release of 0.3 s in a 0.1 s layer give k = 0.25, so 0.025 s and 0.075 s.
        if (attack + release > duration)
        {
            double k = duration / (attack + release);
            attack *= k;
            release *= k;
        }
        double decay = layer.Decay;
        double sustain = layer.Sustain;

        bool sweep = Math.Abs(layer.EndHz - layer.StartHz) > 1e-9;
        // There are n - 1 steps between n samples, so the last sample lands on EndHz: 100 to 400
        // Hz over three samples has ratio 2 and gives 100, 200, 400. A single sample has no step,
        // and dividing by n - 1 must be avoided.
        double sweepRatio = n > 1 ? Math.Pow(layer.EndHz / layer.StartHz, 1.0 / (n - 1)) : 1;
        double expSweep = layer.StartHz;
        int cachedStep = -1;
        double stepRatio = 1;

        // Arp timeline in step units, with where each step starts.
        int steps = layer.ArpSteps.Count;
        // Short arps use the stack; a long one goes to the heap so that a source with very many
        // steps cannot exhaust the stack.
        Span<int> stepStart = steps <= 256 ? stackalloc int[Math.Max(1, steps)] : new int[steps];
        int totalUnits = 0;
        // Running sum of the units: steps holding 1, 2 and 1 start at 0, 1 and 3, with a total of
        // 4.
        for (int s = 0; s < steps; s++)
        {
            stepStart[s] = totalUnits;
            totalUnits += layer.ArpUnits[s];
        }

        bool filtered = layer.Filter != FilterMode.None;
        bool filterSweep = filtered && Math.Abs(layer.FilterEndHz - layer.FilterStartHz) > 1e-9;
        var filter = new StateVariableFilter(layer.FilterQ);
        if (filtered) filter.SetCutoff(layer.FilterStartHz, sr);

        // Chance of a pop in one sample: 40 pops per second at 40000 samples per second is 0.001.
        double crackleChance = layer.Crackle / sr;
        // Per-sample factor that lets a pop fall to 1/e of its level in 3 ms, whatever the sample
        // rate.
        double crackleMul = Math.Exp(-1 / (0.003 * sr));
        // A crackling layer is silent until its first pop.
        double crackleEnv = layer.Crackle > 0 ? 0 : 1;

        double vibratoRate = layer.VibratoRate / sr;
        // Semitones as a natural logarithm, so that Exp below gives the pitch factor: 12 semitones
        // become ln 2, a doubling at full swing.
        double vibratoDepth = layer.VibratoSemitones / 12 * Math.Log(2);
        double tremoloRate = layer.TremoloRate / sr;

        for (int i = 0; i < n; i++)
        {
            double t = i / sr;
            double progress = n > 1 ? i / (double)(n - 1) : 0;

            double freq = !sweep ? layer.StartHz
                : layer.Linear ? layer.StartHz + (layer.EndHz - layer.StartHz) * progress
                : expSweep;
            expSweep *= sweepRatio;

            double gate = 1;
            if (steps > 0)
            {
                double unit = t / layer.ArpStep;
                if (layer.ArpLoop) unit %= totalUnits;
                // Searches back from the last step to the one that has started: with starts 0, 1,
                // 3 and unit 1.5, it passes 3 and stops at 1. Past the total, which happens when
                // the arp plays once, the last step stays selected.
                int s = steps - 1;
                if (unit < totalUnits)
                    while (s > 0 && stepStart[s] > unit) s--;
                double semitones = layer.ArpSteps[s];
                if (double.IsNaN(semitones))
                {
                    // A rest mutes the output but does not skip the sample: the oscillator, filter
                    // and crackle below still advance.
                    gate = 0;
                }
                else
                {
                    // The power is worked out again only on a change of step, not for each sample.
                    if (s != cachedStep)
                    {
                        cachedStep = s;
                        stepRatio = Math.Pow(2, semitones / 12);
                    }
                    freq *= stepRatio;
                    gate = StepGate(layer, s, unit - stepStart[s], edge / layer.ArpStep);
                }
            }

            if (layer.VibratoSemitones > 0)
                freq *= Math.Exp(vibratoDepth * SineTable.At(vibratoRate * i % 1));

            double value = osc.Next(layer.Wave, freq / sr);
            if (layer.Noise > 0) value = value * (1 - layer.Noise) + osc.White() * layer.Noise;

            if (filtered)
            {
                // The cutoff is renewed every 16 samples, as the tangent and logarithms are
                // costly. It moves evenly in logarithm: halfway from 100 to 10000 Hz it is at
                // 1000.
                if (filterSweep && (i & 15) == 0)
                    filter.SetCutoff(Math.Exp(Math.Log(layer.FilterStartHz) + (Math.Log(layer.FilterEndHz) - Math.Log(layer.FilterStartHz)) * progress), sr);
                value = filter.Process(value, layer.Filter);
            }

            if (layer.Crackle > 0)
            {
                // A pop replaces what is left of the one before it, so pops that fall close
                // together do not add up.
                if (osc.Random01() < crackleChance) crackleEnv = 0.4 + 0.6 * osc.Random01();
                value *= crackleEnv;
                crackleEnv *= crackleMul;
            }

            double env;
            // Attack is above zero here because of the edge minimum, and a decay of zero makes the
            // second test fail, so neither division meets a zero.
            if (t < attack) env = t / attack;
            else if (t < attack + decay) env = 1 - (1 - sustain) * (t - attack) / decay;
            else env = sustain;
            double left = duration - t;
            // The release is counted back from the end of the layer and multiplies the level
            // reached so far, so it also works when it overlaps the attack or decay.
            if (left < release) env *= left / release;

            // The quarter-turn offset starts the sine at its peak, so the tremolo begins at full
            // loudness and dips to 1 - depth.
            if (layer.TremoloDepth > 0)
                env *= 1 - layer.TremoloDepth * (0.5 - 0.5 * SineTable.At((tremoloRate * i + 0.25) % 1));

            output[i] += (float)(value * env * gate * layer.Volume);
        }
    }

    /// <summary>
    /// Loudness of an arp step at <paramref name="at"/> units into it: a short fade at
    /// the edges where the step meets silence, or where the gate shortens it.
    /// </summary>
    private static double StepGate(EffectLayer layer, int step, double at, double edgeUnits)
    {
        int count = layer.ArpSteps.Count;
        double units = layer.ArpUnits[step];
        // Played once, the last step rings on to the end of the layer.
        bool last = !layer.ArpLoop && step == count - 1;
        // A two-unit step with a gate of 0.5 sounds for one unit. Infinity for the last step makes
        // both the cut-off and the fade-out test below fail.
        double sounding = last ? double.PositiveInfinity : units * layer.ArpGate;
        if (at >= sounding) return 0;
        bool separate = layer.ArpGate < 1;
        int previous = step - 1, next = step + 1;
        if (layer.ArpLoop)
        {
            // Neighbours wrap round in a loop: of three steps, step 0 follows step 2. Adding count
            // first keeps the remainder from going negative.
            previous = (previous + count) % count;
            next %= count;
        }
        bool fadeIn = separate || (previous >= 0 && double.IsNaN(layer.ArpSteps[previous]));
        bool fadeOut = separate || (next < count && double.IsNaN(layer.ArpSteps[next]));
        double gate = 1;
        if (fadeIn && at < edgeUnits) gate = at / edgeUnits;
        // In a step too short for both fades they overlap, and the lower of the two wins.
        if (fadeOut && sounding - at < edgeUnits) gate = Math.Min(gate, (sounding - at) / edgeUnits);
        return gate;
    }
}

/// <summary>Two-integrator state-variable filter; stays stable right up to the top of the band.</summary>
internal struct StateVariableFilter
{
    /// <summary>
    /// Damping, the inverse of the resonance: a higher q damps less and rings more around the
    /// cutoff.
    /// </summary>
    private readonly double _k;
    private double _a1, _a2, _a3;
    private double _ic1, _ic2;

    public StateVariableFilter(double q)
    {
        _k = 1 / q;
        _a1 = _a2 = _a3 = 0;
        _ic1 = _ic2 = 0;
    }

    /// <summary>
    /// Changes the coefficients and leaves the integrator state alone, so the cutoff can move while
    /// sound is running. It must be called before the first Process, as zero coefficients do not
    /// filter.
    /// </summary>
    public void SetCutoff(double hz, double sampleRate)
    {
        // The tangent grows without bound towards half the sample rate, so the cutoff is held at
        // 0.45 of it: at 20000 samples per second, 9000 Hz.
        double g = Math.Tan(Math.PI * Math.Min(hz, sampleRate * 0.45) / sampleRate);
        _a1 = 1 / (1 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public double Process(double input, FilterMode mode)
    {
        // Each call advances the two integrators, so samples must come in order and one at a time.
        // As this is a struct, a copy would carry on with state of its own.
        double v3 = input - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        // The three outputs add up to the input, which is how the high-pass is obtained. None
        // would also land in the last arm, so the caller skips unfiltered layers.
        return mode switch
        {
            FilterMode.LowPass => v2,
            FilterMode.BandPass => _k * v1,
            _ => input - _k * v1 - v2,
        };
    }
}
