/*
 * Lays out the distinct "say" lines of the transcripts in the play script folder with the game's
 * own font and counts the lines each one takes. All of them go through the one message window of a
 * single TestGame, so each pass sets the face side and the text before measuring. Overflows are
 * collected, so one failure lists them all.
 */
using Valnesia.Desktop;
using Valnesia.Desktop.Rendering;
using Valnesia.Engine.Scene;
using Valnesia.Tests.Game;
using Xunit;
using FaceType = Valnesia.MessageWindow.FaceType;

namespace Valnesia.Tests.Desktop;

/// <summary>Every line the approved transcripts show in the message box fits it, beside a face or without one.</summary>
public class MessageFitTests
{
    [Fact]
    public void Every_message_of_the_approved_plays_fits_the_box_in_the_real_font()
    {
        var assets = AssetPaths.Find(startDirectory: AppContext.BaseDirectory);
        Assert.NotNull(assets);
        using var font = new FontRenderer(AssetPaths.Font(assets!));
        using var t = new TestGame(flags: new DebugFlags(SkipOpening: true));
        var window = t.Game.Window;
        var text = window.MsgComponent;
        // The limit of 5 keeps the spaces of the message: "a say b left Hello there" gives side
        // "left" and text "Hello there".
        var says = Directory.GetFiles(PlayScriptTests.Folder, "*.transcript")
            .SelectMany(File.ReadLines)
            .Select(l => l.Split(' ', 5))
            .Where(f => f.Length == 5 && f[1] == "say")
            .Select(f => (Side: f[3], Text: f[4].Replace("\\n", "\n")))
            .Distinct()
            .ToList();
        // Without this floor, a changed transcript format would leave nothing to measure and the
        // test would still pass.
        Assert.True(says.Count > 500, $"only {says.Count} messages found");
        float lineHeight = text.FontSize * text.LineSpacing;
        // The half unit absorbs rounding: a height of 89.8 with 30 a line gives 3 lines, not 2.
        int room = (int)((text.Element.Height + 0.5f) / lineHeight);
        Assert.True(room >= 3);
        var over = new List<string>();
        foreach (var (side, line) in says)
        {
            window.SyncFaceType(side switch { "left" => FaceType.Left, "right" => FaceType.Right, _ => FaceType.None });
            text.Content = line;
            int lines = TextLayout.Layout(text, font.TextAdvance).Count;
            if (lines > room) over.Add($"{side}: {line} ({lines} lines)");
        }
        Assert.True(over.Count == 0, $"{over.Count} messages overflow the box's {room} lines:\n" + string.Join("\n", over));
    }
}
