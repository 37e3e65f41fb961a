/*
 * Writes small .music, .sfx and levels files into a temporary folder, then loads that folder
 * through AudioSourceFiles and checks the clips or the error that comes back. The good cases
 * compare names, looping and rendered samples; the broken ones expect an AudioSourceException that
 * points at a file and line. xUnit builds a new instance for each test case, so no case sees files
 * written by another.
 */
using Xunit;
using Valnesia.Engine.Audio.Synth;

namespace Valnesia.Tests.Audio;

public sealed class AudioSourceFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("valnesia-audio-").FullName;

    /// <summary>
    /// Recursive because the folder still holds the case's files; a plain delete throws on a folder
    /// that isn't empty.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Every_source_of_a_folder_becomes_a_clip_named_after_its_file()
    {
        File.WriteAllText(Path.Combine(_dir, "Theme.music"), "voice a triangle\na: c4 $ d4\n");
        File.WriteAllText(Path.Combine(_dir, "Blip.sfx"), "pitch 880\nduration 0.1\n");
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "not a sound");

        // Theme was written first and notes.txt has no source extension, so the expected list
        // checks both the order by name and the filtering. The indexes below rely on that order.
        var clips = AudioSourceFiles.LoadFolder(_dir);

        Assert.Equal(["Blip", "Theme"], clips.Select(c => c.Name));
        Assert.False(clips[0].Loop);
        Assert.True(clips[1].Loop);
        Assert.Equal(Synthesizer.SampleRate, clips[1].SampleRate);
    }

    [Theory]
    [InlineData("Bad.music", "tempo 120\nvoice a triangle\na: c4 z4\n", 3, "'z'")]
    [InlineData("Bad.music", "voice a triangle\nvoice b triangle\na: c4\nb: c2\n", 2, "lasts")]
    [InlineData("Bad.music", "voice a triangle\nb: c4\n", 2, "'b'")]
    [InlineData("Bad.music", "voice a triangle\n\na: c4 & d4\n", 3, "tie")]
    [InlineData("Bad.music", "voice a triangle\na: c4\na: [c4 d4\n", 3, "never closed")]
    [InlineData("Bad.music", "voice a triangle\nvoice b triangle\na: c4 $ c4\nb: c4 c4 $\n", 4, "loop point")]
    [InlineData("Bad.music", "voice a triangle\nvoice b triangle\na: c4 $ c4\nb: c2\n", 4, "across the loop point")]
    [InlineData("Bad.music", "tempo 120\nvoice a organ\n", 2, "organ")]
    [InlineData("Bad.music", "voice a triangle\na: o12 c4\n", 2, "octave")]
    [InlineData("Bad.sfx", "wave square25\npitch 440\nduration 0.1\nwarble 3\n", 4, "warble")]
    [InlineData("Bad.sfx", "; no length\nwave square25\npitch 440\n", 2, "duration")]
    [InlineData("Bad.sfx", "pitch 440\nduration 0.2\nvolume 2\n", 3, "volume")]
    [InlineData("Bad.sfx", "pitch 440\nduration 0.2\nlayer\nduration 0.2\n", 3, "pitch")]
    [InlineData("Bad.sfx", "pitch 440\nduration 0.2\narp 0 x\n", 3, "'x'")]
    public void A_broken_source_names_its_file_line_and_problem(string file, string source, int line, string fragment)
    {
        string path = Path.Combine(_dir, file);
        File.WriteAllText(path, source);
        // A valid neighbour shows that one bad source fails the whole load, and that the error
        // still names the bad one.
        File.WriteAllText(Path.Combine(_dir, "Fine.sfx"), "pitch 440\nduration 0.1\n");

        var error = Assert.Throws<AudioSourceException>(() => AudioSourceFiles.LoadFolder(_dir));

        Assert.Equal(path, error.SourcePath);
        Assert.Equal(line, error.Line);
        Assert.StartsWith($"{path}:{line}: ", error.Message);
        Assert.Contains(fragment, error.Problem);
    }

    [Fact]
    public void A_folders_levels_give_each_sound_its_gain()
    {
        // Both sounds share this text, so any difference between them comes from the gain alone.
        const string blip = "pitch 880\nduration 0.5\nvolume 0.4\n";
        File.WriteAllText(Path.Combine(_dir, "Blip.sfx"), blip);
        File.WriteAllText(Path.Combine(_dir, "Same.sfx"), blip);
        // −6.02 dB is 10^(−6.02/20) ≈ 0.5 in amplitude, the ratio expected below. Same is left out
        // on purpose and must keep its level.
        File.WriteAllText(Path.Combine(_dir, SoundLevels.FileName), "; quieter\nBlip -6.02   ; half\n\n");

        var clips = AudioSourceFiles.LoadFolder(_dir).ToDictionary(c => c.Name);
        var deferred = AudioSourceFiles.LoadFolderDeferred(_dir).ToDictionary(c => c.Name);

        double ratio = Signal.Rms(clips["Blip"].ReadSamples()) / Signal.Rms(clips["Same"].ReadSamples());
        Assert.Equal(0.5, ratio, 0.01);
        Assert.Equal(clips["Blip"].Pcm, deferred["Blip"].Pcm);
        // Rendering a single file must also apply the levels of the folder it lies in.
        Assert.Equal(clips["Blip"].Pcm, AudioSourceFiles.Render(Path.Combine(_dir, "Blip.sfx")).Pcm);
        // Blip without its gain must equal the unlisted Same sample for sample, so a sound with no
        // entry gets no change.
        Assert.Equal(clips["Same"].Pcm, AudioSourceFiles.RenderUnbalanced(Path.Combine(_dir, "Blip.sfx")).Pcm);
    }

    [Fact]
    public void A_gain_past_full_scale_brings_the_sound_down_whole_rather_than_clipping()
    {
        File.WriteAllText(Path.Combine(_dir, "Loud.sfx"), "wave sine\npitch 440\nduration 0.5\nvolume 0.5\n");
        // 20 dB is ten times the amplitude, taking the 0.5 sine to a peak of 5.
        File.WriteAllText(Path.Combine(_dir, SoundLevels.FileName), "Loud 20\n");

        var samples = AudioSourceFiles.LoadFolder(_dir).Single().ReadSamples();

        Assert.InRange(Signal.Peak(samples), 0.99f, 1f);
        // A sine is within 0.1 % of its peak 3 % of the time; clipped five times over, 87 %.
        Assert.True(samples.Count(s => Math.Abs(s) > 0.999f) < samples.Length / 10, "the sound was clipped");
    }

    [Theory]
    [InlineData("Blip\n", 1, "NAME GAIN_DB")]
    [InlineData("; fine\nBlip -3 extra\n", 2, "NAME GAIN_DB")]
    [InlineData("Blop -3\n", 1, "'Blop' is not a sound")]
    [InlineData("Blip loud\n", 1, "must be a number")]
    [InlineData("Blip -50\n", 1, "outside")]
    [InlineData("Blip -3\nBlip -4\n", 2, "twice")]
    public void A_broken_levels_file_names_its_line_and_problem(string levels, int line, string fragment)
    {
        // Blip has to exist so that the cases naming it fail on their own rule and only Blop is
        // unknown.
        File.WriteAllText(Path.Combine(_dir, "Blip.sfx"), "pitch 880\nduration 0.1\n");
        string path = Path.Combine(_dir, SoundLevels.FileName);
        File.WriteAllText(path, levels);

        var error = Assert.Throws<AudioSourceException>(() => AudioSourceFiles.LoadFolder(_dir));

        Assert.StartsWith($"{path}:{line}: ", error.Message);
        Assert.Contains(fragment, error.Problem);
    }
}
