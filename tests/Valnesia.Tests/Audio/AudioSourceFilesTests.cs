/*
 * Checks AudioSourceFiles.LoadFolder against real files: each test writes small .music and .sfx
 * sources into a temporary folder, loads the folder and inspects the clips or the exception. xUnit
 * builds a new instance for every test and every InlineData row, so each case starts with an empty
 * folder of its own, and Dispose deletes it afterwards.
 */
using Xunit;
using Valnesia.Engine.Audio.Synth;

namespace Valnesia.Tests.Audio;

public sealed class AudioSourceFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("valnesia-audio-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Every_source_of_a_folder_becomes_a_clip_named_after_its_file()
    {
        File.WriteAllText(Path.Combine(_dir, "Theme.music"), "voice a triangle\na: c4 $ d4\n");
        File.WriteAllText(Path.Combine(_dir, "Blip.sfx"), "pitch 880\nduration 0.1\n");
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "not a sound");

        var clips = AudioSourceFiles.LoadFolder(_dir);

        // Compares count and order too: Blip comes first though Theme was written first, and
        // notes.txt yields no clip.
        Assert.Equal(["Blip", "Theme"], clips.Select(c => c.Name));
        Assert.False(clips[0].Loop);
        Assert.True(clips[1].Loop);
        Assert.Equal(Synthesizer.SampleRate, clips[1].SampleRate);
    }

    /// <summary>
    /// Expected lines count from 1 and include blank and comment lines: the "tie" row has an empty
    /// second line, so its fault is on 3. A missing setting is reported where its block begins, as
    /// with the second layer's absent pitch, expected at the "layer" line, 3.
    /// </summary>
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
        // A valid neighbour shows that one broken source makes the whole load throw instead of
        // returning the clips that parsed.
        File.WriteAllText(Path.Combine(_dir, "Fine.sfx"), "pitch 440\nduration 0.1\n");

        var error = Assert.Throws<AudioSourceException>(() => AudioSourceFiles.LoadFolder(_dir));

        Assert.Equal(path, error.SourcePath);
        Assert.Equal(line, error.Line);
        Assert.StartsWith($"{path}:{line}: ", error.Message);
        // Looks in Problem, not Message, because the path at the start of Message could contain a
        // short fragment by chance.
        Assert.Contains(fragment, error.Problem);
    }
}
