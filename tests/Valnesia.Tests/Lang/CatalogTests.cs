/*
 * Compares the files in assets/lang with each other and with the repository's sources: the
 * extractor's result with valnesia.pot, the template with en.po, and en.po with en.mo. The
 * compiled file is also read by a second gettext reader, given damaged headers, and rebuilt with
 * msgfmt where that is installed. The tests read the committed files and write only to temporary
 * folders, so a text change needs template, translation and compiled catalog brought up to date
 * together. Tool starts the outside program and tells a missing one from a failing one.
 */
using System.Diagnostics;
using Valnesia.Catalog;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Lang;

/// <summary>
/// The English catalog against the game: the template lists every text the game can show, every
/// one of them has its English, no entry is left over from a text that is gone, and the compiled
/// catalog the game reads is the one its source makes.
/// </summary>
public class CatalogTests
{
    private static string Root => PlayScriptTests.RepoRoot();
    private static string LangFolder => Path.Combine(Root, "assets", "lang");

    /// <summary>
    /// Leaves out the header, the entry with an empty id. Fuzzy and untranslated entries stay in,
    /// so callers that want finished English filter for it themselves, as the tests here and in
    /// EnglishLayoutTests do.
    /// </summary>
    internal static List<PoEntry> EnglishEntries() =>
        PoFile.Parse(File.ReadAllText(Path.Combine(LangFolder, "en.po")), "en.po").Where(e => e.Id.Length > 0).ToList();

    [Fact]
    public void The_template_is_what_the_extractor_finds_now()
    {
        var made = PoFile.WriteTemplate(TextExtractor.TemplateEntries(TextExtractor.Extract(Root)));
        var onDisk = File.ReadAllText(Path.Combine(LangFolder, "valnesia.pot"));
        // The keys are compared before the whole text so that a failure names the texts that are
        // new or gone, up to ten of each.
        var madeIds = PoFile.Parse(made).Select(e => e.Key).ToHashSet();
        var diskIds = PoFile.Parse(onDisk).Select(e => e.Key).ToHashSet();
        var missing = madeIds.Except(diskIds).Select(k => k.Item2).Take(10).ToList();
        var gone = diskIds.Except(madeIds).Select(k => k.Item2).Take(10).ToList();
        Assert.True(missing.Count == 0 && gone.Count == 0,
            "valnesia.pot is out of date (dotnet run --project tools/Valnesia.Catalog): new " + string.Join(" | ", missing) + "; gone " + string.Join(" | ", gone));
        // Reached only when both sides hold the same keys, so a difference here lies in the rest
        // of the file, its order included.
        Assert.Equal(made, onDisk); // references and notes too
    }

    [Fact]
    public void Every_text_has_English_and_every_entry_a_text()
    {
        var shown = PoFile.Parse(File.ReadAllText(Path.Combine(LangFolder, "valnesia.pot"))).Where(e => e.Id.Length > 0).ToList();
        var english = EnglishEntries();
        // A fuzzy entry counts as untranslated, even with English in it.
        var translated = english.Where(e => e.Str.Length > 0 && !e.Flags.Contains("fuzzy")).Select(e => e.Key).ToHashSet();
        var untranslated = shown.Where(e => !translated.Contains(e.Key)).Select(e => e.Id.ReplaceLineEndings(" ")).ToList();
        Assert.True(untranslated.Count == 0, $"{untranslated.Count} texts have no English, e.g. " + string.Join(" | ", untranslated.Take(8)));

        // An entry of its own for one stage (msgctxt "stage3") stands beside the plain one.
        var ids = shown.Select(e => e.Id).ToHashSet();
        var keys = shown.Select(e => e.Key).ToHashSet();
        // A plain entry or a "language name" one must match the template by its whole key. Any
        // other context needs only a known id and a valid scene name: "stage3" beside a known text
        // passes, while "stage15", or "stage3" on a text that is gone, is stale.
        var stale = english.Where(e => e.Context is null or "language name" ? !keys.Contains(e.Key) : !ids.Contains(e.Id) || !IsSceneContext(e.Context))
            .Select(e => (e.Context is null ? "" : e.Context + ": ") + e.Id).ToList();
        Assert.True(stale.Count == 0, "entries that match no text the game shows: " + string.Join(" | ", stale.Take(8)));
    }

    /// <summary>The contexts a screen gives its texts: "opening" and "stage1" … "stage14".</summary>
    internal static bool IsSceneContext(string? context) =>
        context == "opening" || context is not null && context.StartsWith("stage", StringComparison.Ordinal)
            && int.TryParse(context.AsSpan(5), out var n) && n is >= 1 and <= 14;

    [Fact]
    public void The_compiled_catalog_holds_exactly_the_entries_of_its_source()
    {
        var compiled = EnglishCatalog.Load(Path.Combine(LangFolder, "en.mo")).Entries
            .Select(e => (e.Context, e.Japanese, e.English)).ToHashSet();
        // Takes the same entries the compiled file should hold, without empty and fuzzy ones.
        // Context, Japanese and English are compared as one, so a changed translation shows up on
        // both sides.
        var source = EnglishEntries().Where(e => e.Str.Length > 0 && !e.Flags.Contains("fuzzy"))
            .Select(e => (e.Context, e.Id, e.Str)).ToHashSet();
        var onlySource = source.Except(compiled).Select(e => e.Item2).Take(5).ToList();
        var onlyCompiled = compiled.Except(source).Select(e => e.Item2).Take(5).ToList();
        Assert.True(onlySource.Count == 0 && onlyCompiled.Count == 0,
            "en.mo is not compiled from en.po (msgfmt -o assets/lang/en.mo assets/lang/en.po): " + string.Join(" | ", onlySource.Concat(onlyCompiled)));
    }

    [Fact]
    public void The_game_reads_its_compiled_catalog_as_the_gettext_library_reads_it()
    {
        var file = Path.Combine(LangFolder, "en.mo");
        // Builds the key as gettext stores it, the context and U+0004 before the id, to match the
        // library's keys. Both lists are sorted ordinally because the two readers need not give
        // the same order.
        var ours = EnglishCatalog.Load(file).Entries.Select(e => (e.Context is null ? "" : e.Context + "\u0004") + e.Japanese + "=" + e.English).Order(StringComparer.Ordinal).ToList();
        using var stream = File.OpenRead(file);
        var theirs = new GetText.Catalog(stream, System.Globalization.CultureInfo.InvariantCulture).Translations
            .Where(kv => kv.Key.Length > 0 && kv.Value.Length > 0).Select(kv => kv.Key + "=" + kv.Value[0]).Order(StringComparer.Ordinal).ToList();
        // Without a minimum, two readers that both found nothing would agree.
        Assert.True(ours.Count > 1000, $"only {ours.Count} entries");
        Assert.Equal(theirs, ours);
    }

    [Theory]
    [InlineData(0, 0xFF)]  // no magic number
    [InlineData(8, 0x7F)]  // more entries than the file holds
    [InlineData(12, 0x7F)] // the originals' table past the end
    public void A_compiled_catalog_with_a_damaged_header_is_refused_with_its_name(int at, byte value)
    {
        var dir = Directory.CreateTempSubdirectory("valnesia-mo-").FullName;
        try
        {
            var bytes = File.ReadAllBytes(Path.Combine(LangFolder, "en.mo"));
            // The row gives the start of a four-byte header field, and at + 3 is its last byte,
            // the highest one in a little-endian file. 0x7F there makes the number more than two
            // billion while it still fits a signed int.
            bytes[at + 3] = value;
            var file = Path.Combine(dir, "en.mo");
            File.WriteAllBytes(file, bytes);
            var ex = Assert.Throws<InvalidDataException>(() => EnglishCatalog.Load(file));
            // The message has to carry the full path, so that a player or maintainer can tell
            // which file was refused.
            Assert.Contains(file, ex.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void Msgfmt_compiles_the_source_to_the_committed_bytes()
    {
        var output = Path.Combine(Directory.CreateTempSubdirectory("valnesia-mo-").FullName, "en.mo");
        var (code, _) = Tool.Run("msgfmt", "--check-format", "-o", output, Path.Combine(LangFolder, "en.po"));
        // Has to come before the checks below: without the tool there is no exit code and no
        // output file to read.
        Skip.If(code is null, "msgfmt is not installed");
        Assert.Equal(0, code);
        Assert.Equal(File.ReadAllBytes(Path.Combine(LangFolder, "en.mo")), File.ReadAllBytes(output));
    }
}

/// <summary>Runs a system tool, if there is one: exit code null when it is not installed.</summary>
internal static class Tool
{
    public static (int? Code, string Output) Run(string tool, params string[] args) => RunWithInput(tool, null, args);

    /// <summary>
    /// Input is redirected only when there is some; otherwise the tool keeps the test process's
    /// own. The output returned is standard output followed by standard error, whatever order the
    /// tool wrote them in.
    /// </summary>
    public static (int? Code, string Output) RunWithInput(string tool, string? input, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = input is not null };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.StandardOutputEncoding = System.Text.Encoding.UTF8;
        Process p;
        // Process.Start throws Win32Exception when the program cannot be started, which becomes
        // the null code that callers skip on.
        try { p = Process.Start(info)!; }
        catch (System.ComponentModel.Win32Exception) { return (null, ""); }
        using (p)
        {
            if (input is not null)
            {
                p.StandardInput.Write(input);
                // Closing marks the end of the input; a tool that reads to the end would otherwise
                // wait on.
                p.StandardInput.Close();
            }
            // Both streams are read while the tool runs. Waiting for the exit first could hang, as
            // a tool stops when a pipe that nobody empties is full.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // Kill(true) ends the tool's child processes as well, and the exception keeps a hang
            // apart from a tool that is missing or returns an error code.
            if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException($"{tool} did not finish in a minute"); }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
    }
}
