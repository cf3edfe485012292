// Draws the sprite atlas of the interface sandbox: a dozen chunky outlined icons in the game's colours and a
// striped bar for fills, with the JSON map of their rectangles. The same every run.
//
// Re-run from the repository root after changing an icon, then commit both files:
//   dotnet run --project tools/UiAtlas              (writes content/Textures/UiSandbox.png and .json)
//   dotnet run --project tools/UiAtlas -- OUT.png   (writes OUT.png and OUT.json, for a look)
using System.Numerics;
using System.Text;
using Drizzle.Engine.Rendering;
using UiAtlas;
using static UiAtlas.Sdf;

// An icon exactly this wide goes into the grid; any other width goes to the strip below it.
const int cell = 128;
// Clear pixels on each side of a sprite, so two neighbours sit 8 px apart and filtering at one's
// edge doesn't pick up the other.
const int pad = 4;
const int columns = 4;

var c = new Vector2(64f, 64f);
// Five tips reach 50 px up but only about 40 px down, so the centre moves 5 px down to balance the
// star in its cell.
var star = StarPoints(c + new Vector2(0f, 5f), 50f, 22f, 5);
var burst = StarPoints(c, 52f, 34f, 10);
var crown = new Vector2[] { new(16, 98), new(16, 38), new(40, 62), new(64, 24), new(88, 62), new(112, 38), new(112, 98) };
var bolt = new Vector2[] { new(76, 10), new(28, 72), new(58, 72), new(46, 118), new(100, 50), new(70, 50), new(86, 10) };
var shield = new Vector2[] { new(20, 24), new(64, 12), new(108, 24), new(104, 72), new(64, 116), new(24, 72) };
var triangle = new Vector2[] { new(64, 8), new(100, 72), new(28, 72) };
var coinStar = StarPoints(c, 19f, 8.5f, 5);

// List order decides the grid slot. Taking a constant off a distance grows the shape and rounds
// its corners; MathF.Abs(d) - w turns an edge into a ring 2w wide. Painting stops at the cell's
// border, so a body needs about 6 px of room there for the outline.
var icons = new List<Icon>
{
    new("star", cell, cell, p => Polygon(p, star) - 5f, Rgba.Hex("#FFE45C"), Rgba.Hex("#FF9F1A")),
    new("heart", cell, cell, p => Heart(p, new Vector2(64, 110), 86f) - 3f, Rgba.Hex("#FF6B6B"), Rgba.Hex("#D91E3A")),
    new("coin", cell, cell, p => Circle(p, c, 52f), Rgba.Hex("#FFE14D"), Rgba.Hex("#F2A900"),
        new Layer(p => MathF.Abs(Circle(p, c, 38f)) - 3.5f, Rgba.Hex("#D98E00")),
        new Layer(p => Polygon(p, coinStar) - 2f, Rgba.Hex("#FFF4B8"))),
    new("drop", cell, cell, p => SmoothUnion(Circle(p, new Vector2(64, 80), 38f), Polygon(p, triangle), 12f), Rgba.Hex("#7EE8FA"), Rgba.Hex("#2F8CFF"),
        new Layer(p => Circle(p, new Vector2(50, 84), 9f), new Rgba(1f, 1f, 1f, 0.7f))),
    new("umbrella", cell, cell, Umbrella, Rgba.Hex("#C7A6FF"), Rgba.Hex("#7B4FE0"),
        new Layer(p => Intersect(MathF.Abs(p.X - 64f) - 5f, p.Y - 66f), Rgba.Hex("#FFFFFF", 0.35f))),
    new("crown", cell, cell, p => Polygon(p, crown) - 4f, Rgba.Hex("#FFE45C"), Rgba.Hex("#FF9F1A"),
        new Layer(p => Box(p, new Vector2(64, 92), new Vector2(52, 9), 2f), Rgba.Hex("#E08A00")),
        new Layer(p => Circle(p, new Vector2(38, 92), 6f), Rgba.Hex("#FF3B3B")),
        new Layer(p => Circle(p, new Vector2(64, 92), 6f), Rgba.Hex("#36D26B")),
        new Layer(p => Circle(p, new Vector2(90, 92), 6f), Rgba.Hex("#2F8CFF"))),
    new("bolt", cell, cell, p => Polygon(p, bolt) - 3f, Rgba.Hex("#FFB35C"), Rgba.Hex("#E0570A")),
    new("shield", cell, cell, p => Polygon(p, shield) - 6f, Rgba.Hex("#5FA8FF"), Rgba.Hex("#1B5FD1"),
        new Layer(p => MathF.Abs(Polygon(p, shield) + 10f) - 3f, Rgba.Hex("#FFFFFF", 0.55f))),
    new("lock", cell, cell, Lock, Rgba.Hex("#D5DCE4"), Rgba.Hex("#8C97A6"),
        new Layer(p => Union(Circle(p, new Vector2(64, 78), 9f), Box(p, new Vector2(64, 92), new Vector2(4, 11), 2f)), IconPainter.Ink)),
    new("check", cell, cell, p => Union(Segment(p, new(30, 66), new(54, 90), 12f), Segment(p, new(54, 90), new(100, 36), 12f)),
        Rgba.Hex("#FFFFFF"), Rgba.Hex("#CFEFFF")),
    new("splat", cell, cell, Splat, Rgba.Hex("#FF7FB5"), Rgba.Hex("#E0306E")),
    new("burst", cell, cell, p => Polygon(p, burst) - 5f, Rgba.Hex("#FF6B6B"), Rgba.Hex("#C81E1E"),
        new Layer(p => Circle(p, c, 21f), Rgba.Hex("#FFE45C"))),
    new("bar", 480, 56, p => Box(p, new Vector2(240, 28), new Vector2(232, 20), 20f), Rgba.Hex("#7CF29A"), Rgba.Hex("#16944A"),
        new Layer(Stripes, Rgba.Hex("#FFFFFF", 0.22f))),
};

// Rounds up, so a part-filled last row still gets its space: 12 grid icons give (12 + 3) / 4 = 3
// rows.
var rows = (icons.Count(i => i.Width == cell) + columns - 1) / columns;
var width = columns * (cell + (2 * pad));
// The 56 repeats the bar's height and must change with it. The strip has room for one wide icon.
var height = (rows * (cell + (2 * pad))) + 56 + (2 * pad);
var rgba = new byte[width * height * 4];
// Transparent ink everywhere, so filtering at sprite edges pulls in outline colour, never black.
for (var i = 0; i < rgba.Length; i += 4)
{
    // Alpha keeps the zero of a new array. Paint writes only inside an icon's rectangle, so the
    // padding keeps these values.
    rgba[i] = (byte)MathF.Round(IconPainter.Ink.R * 255f);
    rgba[i + 1] = (byte)MathF.Round(IconPainter.Ink.G * 255f);
    rgba[i + 2] = (byte)MathF.Round(IconPainter.Ink.B * 255f);
}

var map = new StringBuilder("{\n  \"sprites\": [\n");
var n = 0;
var y0 = rows * (cell + (2 * pad));
foreach (var icon in icons)
{
    int x, y;
    if (icon.Width == cell)
    {
        // Slots fill left to right, then down: n = 5 is column 1, row 1, so x = y = 136 + 4 = 140.
        x = ((n % columns) * (cell + (2 * pad))) + pad;
        y = ((n / columns) * (cell + (2 * pad))) + pad;
        // Only grid icons advance n, in step with the count behind rows.
        n++;
    }
    else
    {
        x = pad;
        y = y0 + pad;
    }
    // The stride is in bytes, four per pixel. The rectangle mapped below is the same one painted
    // here: outline included, padding left out.
    IconPainter.Paint(icon, rgba, width * 4, x, y);
    map.Append(System.Globalization.CultureInfo.InvariantCulture,
        $"    {{ \"name\": \"{icon.Name}\", \"x\": {x}, \"y\": {y}, \"width\": {icon.Width}, \"height\": {icon.Height} }},\n");
}
// Drops the comma and newline after the last entry, since JSON allows no trailing comma.
map.Length -= 2;
map.Append("\n  ]\n}\n");

// The repository is searched for only when no path is given, so an explicit path works from any
// folder.
var output = args.Length > 0 ? args[0] : Path.Combine(RepositoryRoot(), "content", "Textures", "UiSandbox.png");
// A bare file name has an empty directory part, which CreateDirectory rejects; the full path
// always supplies a folder.
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
File.WriteAllBytes(output, PngCodec.Encode(width, height, rgba));
File.WriteAllText(Path.ChangeExtension(output, ".json"), map.ToString());
Console.WriteLine($"UiAtlas: {icons.Count} sprites, {width} x {height} px -> {output}");
return 0;

static float Umbrella(Vector2 p)
{
    var canopy = Intersect(Circle(p, new Vector2(64, 68), 54f), p.Y - 66f);
    // Three bites centred at x = 28, 64 and 100 scallop the hem, reaching up to y = 58.
    for (var i = 0; i < 3; i++) canopy = Subtract(canopy, Circle(p, new Vector2(28 + (36 * i), 74), 16f));
    var shaft = Segment(p, new Vector2(64, 40), new Vector2(64, 100), 5f);
    // The lower half of a ring; its right end is centred on x = 64, where the shaft ends.
    var hook = Intersect(MathF.Abs(Circle(p, new Vector2(52, 100), 12f)) - 5f, 100f - p.Y);
    return Union(canopy, Union(shaft, hook));
}

static float Lock(Vector2 p)
{
    var body = Box(p, new Vector2(64, 82), new Vector2(40, 32), 10f);
    // The ring is cut at y = 56, below the body's top edge at y = 50, so the two overlap without a
    // gap.
    var shackle = Intersect(MathF.Abs(Circle(p, new Vector2(64, 50), 25f)) - 7f, p.Y - 56f);
    return Union(body, shackle);
}

// Angles are fixed radians, which keeps the output repeatable. The farthest drop reaches 55 px
// from the centre, 61 with its outline, inside the cell's 64.
static float Splat(Vector2 p)
{
    var d = Circle(p, new Vector2(64, 64), 34f);
    ReadOnlySpan<(float a, float dist, float r)> lobes =
        [(0.3f, 36f, 14f), (1.4f, 38f, 11f), (2.3f, 34f, 15f), (3.5f, 37f, 12f), (4.4f, 35f, 14f), (5.5f, 38f, 10f)];
    foreach (var (a, dist, r) in lobes)
        d = SmoothUnion(d, Circle(p, new Vector2(64 + (MathF.Cos(a) * dist), 64 + (MathF.Sin(a) * dist)), r), 9f);
    // Joined with a plain Union, so the drops stay round instead of melting into the blob.
    ReadOnlySpan<(float a, float dist, float r)> drops = [(0.9f, 49f, 6f), (3.0f, 50f, 5f), (5.0f, 48f, 6.5f)];
    foreach (var (a, dist, r) in drops)
        d = Union(d, Circle(p, new Vector2(64 + (MathF.Cos(a) * dist), 64 + (MathF.Sin(a) * dist)), r));
    return d;
}

static float Stripes(Vector2 p)
{
    // Diagonal candy stripes, 28 px apart.
    var t = (p.X + p.Y) % 28f;
    // Negative for t between 7 and 21, so stripe and gap are equally wide. x + y grows by √2 per
    // pixel across the stripes; 0.7 scales that back to about one, which the antialiasing expects.
    return (MathF.Abs(t - 14f) - 7f) * 0.7f;
}

static string RepositoryRoot()
{
    // Climbs from the current folder, not the program's own; Parent is null above the drive's
    // root, which ends the search.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Drizzle.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("Run it inside the repository (no Drizzle.sln above the current folder), or pass the output path.");
}
