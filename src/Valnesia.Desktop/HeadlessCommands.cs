using System.Globalization;
using Valnesia.Engine.Audio;
using Valnesia.Engine.Audio.Synth;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;

namespace Valnesia.Desktop;

/// <summary>
/// The headless tools of the command line that are not play scripts: the monkey
/// (<c>--headless --monkey N [--seed S] [--data-dir DIR] [--play FILE]</c>) and the save loop
/// used by the kill test (<c>--headless --save-loop --data-dir DIR</c>), and the renderer of one
/// sound (<c>--render-sound FILE OUT.wav</c>).
/// </summary>
public static class HeadlessCommands
{
    /// <summary>
    /// Plays N random actions; with <c>--play FILE</c> the file is replayed first with the monkey's
    /// checks after every line (N may be 0). A repro of a failure is written into
    /// <see cref="ReproFolder"/> (never the current folder, which may be a checkout) and its path printed. Exit code 0 when every check held, 1 when one broke, 2 when the game cannot start.
    /// </summary>
    public static int RunMonkey(Options o, GameAssets assets)
    {
        var tempData = o.DataDir is null ? Directory.CreateTempSubdirectory("valnesia-monkey-").FullName : null;
        try
        {
            var dataDir = o.DataDir ?? tempData!;
            string? prefix = null;
            if (o.PlayFile is not null)
            {
                try
                {
                    prefix = File.ReadAllText(o.PlayFile);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"cannot read {o.PlayFile}: {ex.Message}");
                    return 2;
                }
            }
            var log = new MemoryLog();
            // The trace is printed after the run with --log; errors (a save that failed) at once in any case.
            ILog gameLog = o.Debug.EnableLog ? log : new ErrorsAlsoTo(log, Console.Error, GameIdentity.LogPrefix);
            HeadlessGame game;
            try
            {
                game = new HeadlessGame(dataDir, o.Debug, assets, gameLog, language: o.Language);
            }
            catch (SceneLoadException ex)
            {
                Console.Error.WriteLine(ex.Message);
                return 2;
            }
            var monkey = new MonkeyRunner(game, o.MonkeySeed, Console.Out);
            int code = monkey.Run(o.MonkeyActions ?? 0, ReproFolder, prefix);
            if (o.Debug.EnableLog)
                foreach (var line in log.Lines) Console.Error.WriteLine(GameIdentity.LogPrefix + line);
            return code;
        }
        finally
        {
            if (tempData is not null)
                try { Directory.Delete(tempData, true); } catch (IOException) { }
        }
    }

    /// <summary>Where the monkey leaves the repro of a failure: <c>valnesia-monkey</c> in the system's temporary folder.</summary>
    public static string ReproFolder => Path.Combine(Path.GetTempPath(), "valnesia-monkey");

    /// <summary>Saves in a tight loop until killed; needs <c>--data-dir</c>.</summary>
    public static int RunSaveLoop(Options o)
    {
        if (o.DataDir is null)
        {
            Console.Error.WriteLine("--save-loop needs --data-dir");
            return 2;
        }
        return SaveLoop.Run(o.DataDir, Console.Out);
    }

    /// <summary>
    /// Renders one .music or .sfx source to a WAV file at the game's rate and at the gain its
    /// folder's levels give it, and prints what was written with its loudness. Exit code 0 when
    /// written; 2 when the source cannot be read or rendered (a mistake in it is reported as
    /// <c>path:line: what is wrong</c>) or the file cannot be written.
    /// </summary>
    public static int RenderSound(string source, string output, TextWriter stdout, TextWriter stderr)
    {
        if (!AudioSourceFiles.IsSourceFile(source))
        {
            stderr.WriteLine($"{source}: not a sound source (a {AudioSourceFiles.MusicExtension} or {AudioSourceFiles.EffectExtension} file)");
            return 2;
        }
        AudioClip clip;
        try
        {
            clip = AudioSourceFiles.Render(source);
        }
        catch (AudioSourceException ex)
        {
            stderr.WriteLine(ex.Message);
            return 2;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"cannot read {source}: {ex.Message}");
            return 2;
        }
        try
        {
            using var file = File.Create(output);
            WavFile.Write(file, clip);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"cannot write {output}: {ex.Message}");
            return 2;
        }

        var figures = Loudness.Measure(clip.ReadSamples(), clip.SampleRate);
        double gain = SoundLevels.OfFolder(Path.GetDirectoryName(Path.GetFullPath(source))!).GainDb(clip.Name);
        var line = FormattableString.Invariant(
            $"{output}: {clip.Name}, {clip.LengthSeconds:0.00} s at {clip.SampleRate} Hz mono 16-bit");
        if (clip.Loop) line += FormattableString.Invariant($", loops back to {clip.LoopStartSample / (double)clip.SampleRate:0.000} s");
        stdout.WriteLine(line);
        stdout.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "loudness {0:0.0} LUFS integrated, {1:0.0} LUFS loudest 400 ms, peak {2:0.0} dBFS, gain {3:+0.0;-0.0;0} dB from {4}",
            figures.Integrated, figures.Momentary, figures.PeakDbfs, gain, SoundLevels.FileName));
        return 0;
    }
}
