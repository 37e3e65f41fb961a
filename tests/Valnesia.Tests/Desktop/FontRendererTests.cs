using Valnesia.Desktop;
using Valnesia.Desktop.Rendering;
using Valnesia.Engine.Scene;
using Xunit;

namespace Valnesia.Tests.Desktop;

public class FontRendererTests
{
    private static FontRenderer Font()
    {
        var assets = AssetPaths.Find(startDirectory: AppContext.BaseDirectory);
        Assert.NotNull(assets);
        return new FontRenderer(AssetPaths.Font(assets!));
    }

    [Theory]
    [InlineData('あ', 28, 28)]
    [InlineData('。', 28, 28)]
    [InlineData('A', 28, 14)]
    [InlineData(' ', 40, 20)]
    public void Advances_come_from_the_bundled_font_in_reference_units(char c, float size, float expected)
    {
        using var font = Font();
        Assert.Equal(expected, font.Advance(c, size), 1);
    }

    [Fact]
    public void A_text_is_laid_out_at_its_element_width_and_again_when_it_changes()
    {
        using var font = Font();
        var e = new Element("Message") { SizeDelta = new(28 * 5, 100) };
        var text = e.AddComponent(new Text { Content = "あいうえおかきくけこさ", FontSize = 28 });
        Assert.Equal(new[] { 5, 5, 1 }, font.Layout(text).Select(l => l.Length));
        e.SizeDelta = new(28 * 4, 100);
        Assert.Equal(new[] { 4, 4, 3 }, font.Layout(text).Select(l => l.Length));
        text.Content = "あいう";
        Assert.Equal(new[] { 3 }, font.Layout(text).Select(l => l.Length));
    }
}
