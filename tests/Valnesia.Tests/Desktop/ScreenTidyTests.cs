using SkiaSharp;
using Xunit;

namespace Valnesia.Tests.Desktop;

/// <summary>
/// Going on to another screen hands back what the screen left was using, its pictures among
/// them; a screen shown again draws them again, the same to the pixel.
/// </summary>
public class ScreenTidyTests
{
    [SkippableFact]
    public void The_title_shown_again_after_a_stage_is_the_same_picture()
    {
        Skip.If(WindowSmokeTests.FindOnPath("xvfb-run") is null, "xvfb-run is not installed");
        var root = Directory.CreateTempSubdirectory("valnesia-tidy-").FullName;
        try
        {
            string Shot(string name) => Path.Combine(root, name + ".png");
            var script = Path.Combine(root, "visit.play");
            File.WriteAllText(script, $"wait 1\nshot {Shot("before")}\nstage 1\nwait 2\nshot {Shot("stage")}\nmenu\ntitle\nwait 1\nshot {Shot("after")}\n");
            var (code, output) = WindowSmokeTests.RunDesktop(new[] { "--play", script }, window: true);
            Assert.True(code == 0, output);
            using var before = SKBitmap.Decode(Shot("before"));
            using var stage = SKBitmap.Decode(Shot("stage"));
            using var after = SKBitmap.Decode(Shot("after"));
            Assert.False(before.Bytes.SequenceEqual(stage.Bytes), "the stage was never shown");
            Assert.True(before.Bytes.SequenceEqual(after.Bytes), "the title differs after the stage");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
