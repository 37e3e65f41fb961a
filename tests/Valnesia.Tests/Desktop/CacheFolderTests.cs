using SkiaSharp;
using Xunit;

namespace Valnesia.Tests.Desktop;

/// <summary>
/// The cache folder only ever makes the game faster: whatever state it is in, the window shows
/// the same title, pixel for pixel, and nothing is said about it.
/// </summary>
public class CacheFolderTests
{
    private static readonly string[] States = ["warm", "filled with rubbish", "deleted", "not writable"];

    [SkippableFact]
    public void Whatever_the_cache_holds_the_title_is_the_same_picture_and_nothing_is_said()
    {
        Skip.If(WindowSmokeTests.FindOnPath("xvfb-run") is null, "xvfb-run is not installed");
        var root = Directory.CreateTempSubdirectory("valnesia-cache-").FullName;
        try
        {
            var cacheHome = Path.Combine(root, "cache-home");
            var cache = Path.Combine(cacheHome, "valnesia");
            var first = Title(root, cacheHome, "first");
            Assert.True(Directory.EnumerateFiles(cache, "*.bin", SearchOption.AllDirectories).Any(), "a first start leaves its work in the cache folder");

            foreach (var state in States)
            {
                switch (state)
                {
                    case "filled with rubbish":
                        var random = new Random(7);
                        foreach (var file in Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories).ToList())
                        {
                            var junk = new byte[new FileInfo(file).Length];
                            random.NextBytes(junk);
                            File.WriteAllBytes(file, junk);
                        }
                        foreach (var kind in Directory.GetDirectories(cache))
                            File.WriteAllText(Path.Combine(kind, new string('a', 32) + ".bin"), "not an entry");
                        break;
                    case "deleted":
                        Directory.Delete(cache, true);
                        break;
                    case "not writable":
                        // A file where the folder belongs refuses every write, whoever runs the test.
                        Directory.Delete(cache, true);
                        File.WriteAllText(cache, "");
                        break;
                }
                var again = Title(root, cacheHome, state.Replace(' ', '-'));
                Assert.True(first.SequenceEqual(again), $"the title with the cache {state} differs from the first start's");
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>The title's pixels a second into a scripted start in the window; the start says nothing but the script's tally.</summary>
    private static byte[] Title(string root, string cacheHome, string name)
    {
        var shot = Path.Combine(root, name + ".png");
        var script = Path.Combine(root, name + ".play");
        File.WriteAllText(script, $"wait 1\nshot {shot}\n");
        var (code, output) = WindowSmokeTests.RunDesktop(new[] { "--play", script }, window: true,
            env: new Dictionary<string, string> { ["XDG_CACHE_HOME"] = cacheHome });
        Assert.True(code == 0, $"{name}: exit {code}\n{output}");
        Assert.Equal("0 passed, 0 failed", output.Trim());
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        return bitmap.Bytes;
    }
}
