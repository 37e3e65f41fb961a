using Valnesia.Catalog;

// Extracts every text the game can show into assets/lang/valnesia.pot; with --check, only says
// whether the template on disk is up to date (exit code 1 when it is not).
string root = args.FirstOrDefault(a => !a.StartsWith("--")) ?? FindRepo();
bool check = args.Contains("--check");
var pot = Path.Combine(root, "assets", "lang", "valnesia.pot");
var template = PoFile.WriteTemplate(TextExtractor.TemplateEntries(TextExtractor.Extract(root)));
if (check)
{
    bool same = File.Exists(pot) && File.ReadAllText(pot) == template;
    Console.WriteLine(same ? "valnesia.pot is up to date" : "valnesia.pot is out of date: run dotnet run --project tools/Valnesia.Catalog");
    return same ? 0 : 1;
}
File.WriteAllText(pot, template);
Console.WriteLine($"wrote {pot} ({PoFile.Parse(template).Count(e => e.Id.Length > 0)} texts)");
return 0;

static string FindRepo()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Valnesia.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("run it inside the repository, or give the repository's folder");
}
