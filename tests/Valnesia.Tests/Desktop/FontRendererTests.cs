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
        var text = e.AddComponent(new Text { Content = "あいうえおかきくけこさし", FontSize = 28 });
        Assert.Equal(new[] { 5, 5, 2 }, font.Layout(text).Select(l => l.Length));
        e.SizeDelta = new(28 * 4, 100);
        Assert.Equal(new[] { 4, 4, 4 }, font.Layout(text).Select(l => l.Length));
        text.Content = "あいう";
        Assert.Equal(new[] { 3 }, font.Layout(text).Select(l => l.Length));
    }
}

public class MessageBoxFitTests
{
    /// <summary>The message text as the scene lays it out, with the face on either side or none.</summary>
    [Theory]
    [InlineData(MessageWindow.FaceType.Left)]
    [InlineData(MessageWindow.FaceType.Right)]
    [InlineData(MessageWindow.FaceType.None)]
    public void A_message_of_120_japanese_characters_fits_the_box(MessageWindow.FaceType side)
    {
        using var t = new Valnesia.Tests.Game.TestGame(flags: new DebugFlags(SkipOpening: true));
        var window = t.Game.Window;
        window.SyncFaceType(side);
        var assets = AssetPaths.Find(startDirectory: AppContext.BaseDirectory)!;
        using var font = new FontRenderer(AssetPaths.Font(assets));
        var text = window.MsgComponent;
        // The longest line of the game so far is about 60; 120 is the promise. Mixed with the
        // punctuation that may not start a line, which pushes letters down.
        text.Content = string.Concat(Enumerable.Repeat("君は今すぐ死ぬか、それとも不老不死の勇者となって永遠の命に苦しむかのどちらかを選択することができます。", 3))[..120];
        var lines = font.Layout(text);
        float height = lines.Count * text.FontSize * text.LineSpacing;
        Assert.True(height <= text.Element.Height, $"{lines.Count} lines need {height} of {text.Element.Height}");
        Assert.All(lines, l => Assert.True(l.Width <= text.Element.Width + 0.5f, $"a line {l.Width} wide in {text.Element.Width}"));
    }
}
