/*
 * Checks rendering one sound source to a WAV at three levels: RenderSound called directly with
 * string writers, the desktop program run as a process, and the command-line parser alone. The
 * first two judge exit codes, messages and the file left on disk, while the parser test touches no
 * files. xUnit builds a new instance for each test case, so each gets its own temporary folder,
 * which Dispose deletes afterwards.
 */
using Xunit;
using Valnesia.Desktop;
using Valnesia.Engine.Audio;
using Valnesia.Engine.Audio.Synth;
using Valnesia.Tests.Audio;
using Valnesia.Tests.Reliability;

namespace Valnesia.Tests.Desktop;

/// <summary><c>--render-sound FILE OUT.wav</c>: one sound source heard alone.</summary>
public sealed class RenderSoundTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("valnesia-render-").FullName;

    /// <summary>
    /// Recursive because tests leave sources and WAVs inside, and a plain delete throws on a folder
    /// that isn't empty.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_game_source_is_written_as_the_game_plays_it()
    {
        string source = Path.Combine(Signal.RepoRoot(), "assets", "audio", "BGM", "TitleBgm.music");
        string wav = Path.Combine(_dir, "title.wav");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        Assert.Equal(0, HeadlessCommands.RenderSound(source, wav, stdout, stderr));

        var (rate, samples) = WavFile.Read(File.ReadAllBytes(wav));
        // Single also fails the test if the folder yields no source of this name, or two.
        var game = AudioSourceFiles.LoadFolder(Path.GetDirectoryName(source)!).Single(c => c.Name == "TitleBgm");
        Assert.Equal(Synthesizer.SampleRate, rate);
        // Compared sample for sample without tolerance, so any extra gain, trim or fade in the
        // render fails here.
        Assert.Equal(game.ReadSamples(), samples);
        Assert.Contains("loops back to 4.000 s", stdout.ToString());
        Assert.Contains("LUFS", stdout.ToString());
        Assert.Equal("", stderr.ToString());
    }

    /// <summary>
    /// Lines count from 1: z4 stands on the second line, volume 2 on the third. Fine.txt holds text
    /// that's valid in an .sfx, so its name alone gets it refused.
    /// </summary>
    [Theory]
    [InlineData("Bad.music", "voice a triangle\na: c4 z4\n", ":2: 'z'")]
    [InlineData("Bad.sfx", "pitch 440\nduration 0.2\nvolume 2\n", ":3: volume")]
    [InlineData("Fine.txt", "pitch 440\nduration 0.2\n", "not a sound source")]
    public void A_source_with_a_mistake_gives_its_line_and_exit_code_2(string name, string text, string expected)
    {
        string source = Path.Combine(_dir, name);
        File.WriteAllText(source, text);
        string wav = Path.Combine(_dir, "out.wav");
        var stderr = new StringWriter();

        Assert.Equal(2, HeadlessCommands.RenderSound(source, wav, new StringWriter(), stderr));

        Assert.StartsWith(source, stderr.ToString());
        Assert.Contains(expected, stderr.ToString());
        Assert.False(File.Exists(wav), "a broken source leaves no file");
    }

    [Fact]
    public void The_program_renders_from_its_command_line_and_lists_the_tool_in_its_help()
    {
        File.WriteAllText(Path.Combine(_dir, "Blip.sfx"), "wave square25\npitch 880\nduration 0.3\n");
        File.WriteAllText(Path.Combine(_dir, "Bad.sfx"), "wave square25\npitch 880\n");

        var made = DesktopProcess.Run(_dir, TimeSpan.FromSeconds(60), "--render-sound", "Blip.sfx", "blip.wav");
        var broken = DesktopProcess.Run(_dir, TimeSpan.FromSeconds(60), "--render-sound", "Bad.sfx", "bad.wav");

        Assert.True(made.ExitCode == 0, made.ToString());
        Assert.Equal(0.3, WavFile.Read(File.ReadAllBytes(Path.Combine(_dir, "blip.wav"))).Samples.Length / (double)Synthesizer.SampleRate, 3);
        Assert.True(broken.ExitCode == 2, broken.ToString());
        Assert.Equal("Bad.sfx:1: this layer has no 'duration'", broken.Stderr.Trim());
        // Listed among the tools, not the options for play.
        var help = CommandLine.Usage.Split('\n');
        // A failed search gives -1. Only tools needs its own check, since a missing listed or keys
        // already breaks the ordering below.
        int tools = Array.IndexOf(help, "Tools, not for play:"), keys = Array.FindIndex(help, l => l.StartsWith("Keys:", StringComparison.Ordinal));
        int listed = Array.FindIndex(help, l => l.TrimStart().StartsWith("--render-sound FILE OUT", StringComparison.Ordinal));
        Assert.True(tools >= 0 && tools < listed && listed < keys, CommandLine.Usage);
    }

    /// <summary>
    /// In the second case --headless stands where the output file belongs and isn't taken as its
    /// name; in the third both values are present, so the extra option is what's refused.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--render-sound", "a.music" }, "needs a value")]
    [InlineData(new[] { "--render-sound", "a.music", "--headless" }, "needs a value")]
    [InlineData(new[] { "--render-sound", "a.music", "a.wav", "--headless" }, "goes with no other option")]
    public void The_option_takes_a_source_and_a_file_and_nothing_else(string[] args, string error)
    {
        var (options, message) = CommandLine.Parse(args);
        Assert.Null(options);
        Assert.Contains(error, message);
    }
}
