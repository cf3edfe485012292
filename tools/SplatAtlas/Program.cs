// Draws the splat shapes the paint brushes stamp: 8 round, blobby splats in a 4 x 2 atlas, white with
// the shape in alpha, smooth edges, soft lobes and a few droplets around each. The same every run.
//
// Re-run from the repository root after changing a shape, then commit the PNG:
//   dotnet run --project tools/SplatAtlas              (writes content/Textures/Splats.png)
//   dotnet run --project tools/SplatAtlas -- OUT.png   (writes somewhere else, for a look)
using Drizzle.Engine.Rendering;
using SplatAtlas;

const int columns = 4;
const int rows = 2;
const int tile = 128;

var output = args.Length > 0 ? args[0] : Path.Combine(RepositoryRoot(), "content", "Textures", "Splats.png");
var width = columns * tile;
var height = rows * tile;
var rgba = new byte[width * height * 4];
for (var i = 0; i < columns * rows; i++)
{
    var splat = Splat.Make(seed: 0x5EED_0000u + (uint)i, variant: i);
    splat.Draw(rgba, width, (i % columns) * tile, (i / columns) * tile, tile);
}

Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
File.WriteAllBytes(output, PngCodec.Encode(width, height, rgba));
Console.WriteLine($"SplatAtlas: {columns} x {rows} splats of {tile} px -> {output}");
return 0;

static string RepositoryRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Drizzle.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("Run it inside the repository (no Drizzle.sln above the current folder), or pass the output path.");
}
