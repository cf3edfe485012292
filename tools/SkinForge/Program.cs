// Builds the skins from their table in SkinCatalogue.cs: the model archive content/skin, the icon archive
// content/skinimage (the atlas "SkinAtlas", each icon drawn from its model) and content/Sheets/SkinList.json,
// so the three always agree. Also draws a contact sheet of every skin side by side, for a look. The same every run.
//
// Re-run from the repository root after changing a skin, then commit the three content files:
//   dotnet run --project tools/SkinForge                 (contact sheet to out/skins.png, not committed)
//   dotnet run --project tools/SkinForge -- SHEET.png    (contact sheet somewhere else)
using SkinForge;

var root = RepositoryRoot();
var sheet = args.Length > 0 ? args[0] : Path.Combine(root, "out", "skins.png");
var content = Path.Combine(root, "content");
var output = Forge.Build();
File.WriteAllBytes(Path.Combine(content, "skin"), output.SkinArchive);
File.WriteAllBytes(Path.Combine(content, "skinimage"), output.SkinImageArchive);
File.WriteAllText(Path.Combine(content, "Sheets", "SkinList.json"), output.SkinList);
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(sheet))!);
File.WriteAllBytes(sheet, output.ContactSheet);
Console.WriteLine($"SkinForge: {SkinCatalogue.Pages.Sum(p => p.Skins.Length)} skins -> {content}/skin, skinimage, Sheets/SkinList.json; contact sheet {sheet}");
return 0;

static string RepositoryRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Drizzle.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("Run it inside the repository (no Drizzle.sln above the current folder).");
}
