/*
 * Checks that text is measured, wrapped and drawn correctly from the game's bundled fonts. The
 * first two classes go through FontRenderer, for advances and line breaks and then for a long
 * message in the real message box. The third goes beneath it: FontFile holds a font's bytes, and
 * TrueTypeSource, built over it, finds glyphs, measures them and draws their pixels. Its results
 * are compared with those of StbTrueTypeSharp, and a small table reader in the test works out
 * which bytes should have been read at a given moment.
 */
using Valnesia.Desktop;
using Valnesia.Desktop.Rendering;
using Valnesia.Engine.Scene;
using Xunit;

namespace Valnesia.Tests.Desktop;

public class FontRendererTests
{
    /// <summary>
    /// The caller owns the renderer and disposes it. Assets that cannot be found fail the test here
    /// rather than as a null path further on.
    /// </summary>
    private static FontRenderer Font()
    {
        var assets = AssetPaths.Find(startDirectory: AppContext.BaseDirectory);
        Assert.NotNull(assets);
        return new FontRenderer(AssetPaths.Font(assets!));
    }

    /// <summary>
    /// Japanese characters and their punctuation advance by the full size, 28 at 28, Latin letters
    /// and the space by half, 14 at 28 and 20 at 40. Values are compared to one decimal place.
    /// </summary>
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
        // The box is 140 wide, room for five characters of 28, so twelve break into 5, 5 and 2. At
        // 112 wide they become 4, 4 and 4. Changing only the width and then only the content shows
        // that neither leaves an old layout in use.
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
        // The side of the face is set before anything is measured, because the text element's
        // width and height are what the layout is held against.
        window.SyncFaceType(side);
        var assets = AssetPaths.Find(startDirectory: AppContext.BaseDirectory)!;
        using var font = new FontRenderer(AssetPaths.Font(assets));
        var text = window.MsgComponent;
        // The longest line of the game so far is about 60; 120 is the promise. Mixed with the
        // punctuation that may not start a line, which pushes letters down.
        text.Content = string.Concat(Enumerable.Repeat("君は今すぐ死ぬか、それとも不老不死の勇者となって永遠の命に苦しむかのどちらかを選択することができます。", 3))[..120];
        // The height needed is lines times font size times line spacing. The half unit allowed on
        // each width leaves room for rounding in the summed advances.
        var lines = font.Layout(text);
        float height = lines.Count * text.FontSize * text.LineSpacing;
        Assert.True(height <= text.Element.Height, $"{lines.Count} lines need {height} of {text.Element.Height}");
        Assert.All(lines, l => Assert.True(l.Width <= text.Element.Width + 0.5f, $"a line {l.Width} wide in {text.Element.Width}"));
    }
}

public class TrueTypeSourceTests
{
    /// <summary>
    /// The game's own glyph reader against the text library's: for every character the game's
    /// scenes and scripts write, and one the font lacks, at the sizes text is drawn at, the same
    /// glyph, the same metrics and the same pixels.
    /// </summary>
    /// The game reads its fonts' outlines as glyphs are asked for (<see cref="FontFile"/>).
    [Theory]
    [InlineData(null, 1000)]
    [InlineData(FontRenderer.LatinFontFile, 300)]
    public void Every_character_of_the_game_comes_out_as_the_libraries_own_reader_draws_it(string? fontFile, int atLeast)
    {
        var assets = AssetPaths.Find(startDirectory: AppContext.BaseDirectory)!;
        var path = fontFile is null ? AssetPaths.Font(assets) : Path.Combine(Path.GetDirectoryName(AssetPaths.Font(assets))!, fontFile);
        using var file = FontFile.Open(path);
        using var ours = new TrueTypeSource(file);
        using var theirs = new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(new()).Load(File.ReadAllBytes(path));
        // The game's sources are looked for beside the assets folder, so this test needs the
        // repository's layout and not just a copy of the assets.
        var repository = Path.GetDirectoryName(assets)!;
        // Runes rather than chars are collected, so a character outside the basic plane counts as
        // one code point and not as two surrogates.
        var written = Directory.EnumerateFiles(Path.Combine(assets, "scenes"), "*.json", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(repository, "src", "Valnesia"), "*.cs", SearchOption.AllDirectories))
            .SelectMany(f => File.ReadAllText(f).EnumerateRunes()).Select(r => r.Value);
        // Every letter of the English catalog too, and the Latin letters with marks the Latin font makes of pieces.
        var english = File.ReadAllText(Path.Combine(assets, "lang", "en.po")).EnumerateRunes().Select(r => r.Value);
        // 0xE000, from the private use area, is the character the font lacks. Sorting makes the
        // run repeatable and settles which glyphs are neighbours when kerning is compared.
        int[] characters = written.Concat(english).Concat("éèàçñüöÉ".Select(c => (int)c)).Append(0xE000).Distinct().Order().ToArray();
        // Guards against a search that found no text, which would leave little to compare and
        // still pass.
        Assert.Contains('勇', characters);

        int drawn = 0;
        foreach (float size in new[] { 9f, 14, 20, 27, 31, 32, 46, 64 })
        {
            ours.GetMetricsForSize(size, out var a1, out var d1, out var l1);
            theirs.GetMetricsForSize(size, out var a2, out var d2, out var l2);
            Assert.Equal((a2, d2, l2), (a1, d1, l1));
            // Starts again at each size, so kerning is compared only between glyphs of the same
            // pass. The pairs are neighbours in code point order, not pairs taken from real text.
            int? previous = null;
            foreach (int c in characters)
            {
                var glyph = ours.GetGlyphId(c);
                Assert.Equal(theirs.GetGlyphId(c), glyph);
                // Both readers have just agreed that the character has no glyph, so there is
                // nothing more to compare.
                if (glyph is not int g) continue;
                ours.GetGlyphMetrics(g, size, out var adv1, out var x01, out var y01, out var x11, out var y11);
                theirs.GetGlyphMetrics(g, size, out var adv2, out var x02, out var y02, out var x12, out var y12);
                Assert.Equal((adv2, x02, y02, x12, y12), (adv1, x01, y01, x11, y11));
                if (previous is int p) Assert.Equal(theirs.GetGlyphKernAdvance(p, g, size), ours.GetGlyphKernAdvance(p, g, size));
                previous = g;
                int w = x11 - x01, h = y11 - y01;
                // A glyph without pixels, such as the space, has had its metrics and kerning
                // compared by now; only the drawing is skipped.
                if (w <= 0 || h <= 0) continue;
                // Into a wider buffer at an offset, as the library lays glyphs out in its atlas.
                var mine = new byte[5 + (w + 3) * h];
                var library = new byte[mine.Length];
                // Drawing starts at byte 5 and rows are w + 3 bytes apart, so a glyph 10 wide and
                // 8 high uses a buffer of 5 + 13 * 8 = 109. The whole buffers are compared, which
                // also catches a stray write before the glyph or between its rows.
                ours.RasterizeGlyphBitmap(g, size, mine, 5, w, h, w + 3);
                theirs.RasterizeGlyphBitmap(g, size, library, 5, w, h, w + 3);
                Assert.True(library.AsSpan().SequenceEqual(mine), $"U+{c:X4} at {size} px differs");
                drawn++;
            }
        }
        // The count runs over all eight sizes and keeps the test from passing when hardly any
        // glyph had pixels to compare.
        Assert.True(drawn > atLeast, $"only {drawn} glyphs had pixels");
    }

    [Fact]
    public void A_glyphs_outline_is_read_from_the_file_only_once_it_is_asked_for_with_the_pieces_it_is_made_of()
    {
        var assets = AssetPaths.Find(startDirectory: AppContext.BaseDirectory)!;
        var path = Path.Combine(Path.GetDirectoryName(AssetPaths.Font(assets))!, FontRenderer.LatinFontFile);
        var bytes = File.ReadAllBytes(path);
        using var file = FontFile.Open(path);
        using var font = new TrueTypeSource(file);
        var outline = Outlines(bytes);
        int accented = font.GetGlyphId('é')!.Value;
        var pieces = Pieces(bytes, outline, accented);
        // The letter must be a compound glyph in this font; otherwise the check that its pieces
        // are read along with it would check nothing.
        Assert.NotEmpty(pieces);

        // Outline bytes not yet read show as zeros in Held, so finding no other byte means nothing
        // was read. Looking up the glyph's id, done above, must not read its outline.
        Assert.True(Held(file, outline(accented)).IndexOfAnyExcept((byte)0) < 0, "an outline was read before it was asked for");
        // The metrics are thrown away: the call is made because asking for them is what reads the
        // outline, along with those of the pieces.
        font.GetGlyphMetrics(accented, 20, out _, out _, out _, out _, out _);
        foreach (int g in pieces.Append(accented))
        {
            var (start, length) = outline(g);
            Assert.True(bytes.AsSpan((int)start, length).SequenceEqual(Held(file, (start, length))), $"glyph {g} not read whole");
        }
        int other = font.GetGlyphId('Q')!.Value;
        Assert.True(Held(file, outline(other)).IndexOfAnyExcept((byte)0) < 0, "a glyph not asked for was read");
        // Everything but the outlines is read at once.
        Assert.True(bytes.AsSpan(0, 12).SequenceEqual(Held(file, (0, 12))));
    }

    private static ReadOnlySpan<byte> Held(FontFile file, (long Start, int Length) range) => file.Held.Slice((int)range.Start, range.Length);

    /// <summary>Where each glyph's outline lies in a TrueType file, read from its tables.</summary>
    private static Func<int, (long Start, int Length)> Outlines(byte[] bytes)
    {
        // TrueType numbers are stored with the high byte first, so they are put together by hand,
        // whatever the machine's own order.
        static int U16(byte[] b, long at) => b[at] << 8 | b[at + 1];
        static long U32(byte[] b, long at) => (long)U16(b, at) << 16 | (uint)U16(b, at + 2);
        var tables = new Dictionary<string, long>();
        // The table count is at byte 4 and the records start at byte 12, 16 bytes each: a
        // four-letter tag first, the table's offset 8 bytes in.
        for (int i = 0; i < U16(bytes, 4); i++) tables[System.Text.Encoding.ASCII.GetString(bytes, 12 + 16 * i, 4)] = U32(bytes, 12 + 16 * i + 8);
        // This field of the head table says how loca stores its offsets: nonzero for 32 bits, zero
        // for 16 bits holding half the offset, so a stored 300 means byte 600.
        bool wide = U16(bytes, tables["head"] + 50) != 0;
        long loca = tables["loca"], glyf = tables["glyf"];
        long At(int g) => wide ? U32(bytes, loca + 4 * g) : U16(bytes, loca + 2 * g) * 2L;
        // An outline ends where the next one starts. The loca table has one entry more than there
        // are glyphs, so g + 1 works for the last glyph too, and a glyph without an outline has
        // length 0.
        return g => (glyf + At(g), (int)(At(g + 1) - At(g)));
    }

    /// <summary>The glyphs a compound glyph places (none for a simple one).</summary>
    private static List<int> Pieces(byte[] bytes, Func<int, (long Start, int Length)> outline, int glyph)
    {
        var (start, length) = outline(glyph);
        var pieces = new List<int>();
        // The first two bytes are a signed contour count, negative for a compound glyph. The cast
        // to short matters: 0xFFFF has to read as -1, not 65535.
        if ((short)(bytes[start] << 8 | bytes[start + 1]) >= 0) return pieces;
        // The pieces follow a header of 10 bytes, the contour count and four bounds. Only the
        // direct pieces are listed; a piece that is itself compound is not followed.
        for (long at = start + 10; at < start + length;)
        {
            int flags = bytes[at] << 8 | bytes[at + 1];
            pieces.Add(bytes[at + 2] << 8 | bytes[at + 3]);
            // Flags and glyph index take 4 bytes, the two arguments 4 if bit 1 is set or else 2,
            // and a scale 2, 4 or 8 by its kind. Flags of 0x21 thus give 4 + 4 + 0 = 8 bytes, and
            // bit 0x20 says that another piece follows.
            at += 4 + ((flags & 1) != 0 ? 4 : 2) + ((flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0);
            if ((flags & 0x20) == 0) break;
        }
        return pieces;
    }

    [Fact]
    public void A_glyph_that_would_run_past_its_buffer_is_refused()
    {
        var assets = AssetPaths.Find(startDirectory: AppContext.BaseDirectory)!;
        using var file = FontFile.Open(AssetPaths.Font(assets));
        using var font = new TrueTypeSource(file);
        int glyph = font.GetGlyphId('勇')!.Value;
        // Twenty rows of 20 need 400 bytes and the buffer has 100.
        Assert.Throws<ArgumentOutOfRangeException>(() => font.RasterizeGlyphBitmap(glyph, 32, new byte[100], 0, 20, 20, 20));
        // Here the length would do, since the last row ends at 19 * 19 + 20 = 381 of 400. What
        // must be refused is a stride of 19 under a width of 20, where each row would run into the
        // next.
        Assert.Throws<ArgumentOutOfRangeException>(() => font.RasterizeGlyphBitmap(glyph, 32, new byte[400], 0, 20, 20, 19));
    }

    [Fact]
    public void Bytes_that_are_no_font_are_refused_rather_than_read()
    {
        var folder = Directory.CreateTempSubdirectory("valnesia-no-font-").FullName;
        try
        {
            // An empty file and 64 zero bytes. Opening either must succeed, as it happens outside
            // the assertion; the refusal has to come from the TrueTypeSource constructor.
            foreach (var bytes in new[] { Array.Empty<byte>(), new byte[64] })
            {
                var path = Path.Combine(folder, $"{bytes.Length}.ttf");
                File.WriteAllBytes(path, bytes);
                // Closed at the end of each round, before the folder is deleted, since Windows
                // does not normally delete a file that is still open.
                using var file = FontFile.Open(path);
                Assert.Throws<InvalidDataException>(() => new TrueTypeSource(file));
            }
        }
        finally { Directory.Delete(folder, true); }
    }
}
