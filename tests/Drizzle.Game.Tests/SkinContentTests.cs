/*
 * Checks the skin models, icons and list that the game ships against the forge that builds them,
 * and how the archive manager copes with damaged content. The forge output is built once and
 * shared through a lazy field, and the tests read it either directly or as the committed files.
 * BundleFixture supplies a world with just an archive manager and a captured log, so loading can
 * be judged by the warnings it leaves. The damage test writes its own content folder, and one test
 * opens the archives through the whole game.
 */
using System.IO.Compression;
using Drizzle.Engine;
using Drizzle.Engine.Diagnostics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.UI;
using Drizzle.Game.Characters;
using Drizzle.Game.Core;
using Drizzle.Game.Services;
using Microsoft.Extensions.Logging;
using ParameterName;
using SkinForge;

namespace Drizzle.Game.Tests;

/// <summary>A bare world with one archive manager over a content folder, its log kept.</summary>
internal sealed class BundleFixture : IDisposable
{
    /// <summary>
    /// Kept so that it can be disposed after the world, which was given this factory to log
    /// through.
    /// </summary>
    private readonly ILoggerFactory _loggers;

    public BundleFixture(string contentRoot)
    {
        // Log already exists here although it is declared further down, because property
        // initialisers run before the constructor's body.
        _loggers = LoggerFactory.Create(b => b.AddProvider(Log));
        World = new World(new WorldOptions { ContentRoot = contentRoot, LoggerFactory = _loggers, Seed = 1 });
        Bundles = World.Scene.Create("Bundles").AddComponent<AssetBundleManager>();
    }

    public World World { get; }
    public MemoryLoggerProvider Log { get; } = new();
    public AssetBundleManager Bundles { get; }

    /// <summary>
    /// Picks lines by how they begin, not by their level, and builds a new array from the log on
    /// each read.
    /// </summary>
    public string[] Warnings => [.. Log.Lines.Where(l => l.StartsWith("AssetBundle", StringComparison.Ordinal))];

    public void Dispose()
    {
        World.Dispose();
        _loggers.Dispose();
    }
}

public sealed class SkinContentTests
{
    /// <summary>
    /// The forge runs on first use and its output is then shared by the tests of this class, so
    /// treat the arrays as read only.
    /// </summary>
    private static readonly Lazy<ForgeOutput> s_build = new(Forge.Build);

    // The committed files came from another run of the forge: matching them shows two builds give the same content.
    [Fact]
    public void TheCommittedSkinContentIsWhatTheForgeBuilds()
    {
        var content = SoundFixture.ContentRoot();
        // Archives are compared by entry and not as raw bytes, since a zip file also records
        // things like modification times that differ between equal builds. The list is plain text
        // and has to match exactly.
        AssertSameEntries(s_build.Value.SkinArchive, File.ReadAllBytes(Path.Combine(content, nameof(BundleName.skin))));
        AssertSameEntries(s_build.Value.SkinImageArchive, File.ReadAllBytes(Path.Combine(content, nameof(BundleName.skinimage))));
        Assert.Equal(s_build.Value.SkinList, File.ReadAllText(Path.Combine(content, "Sheets", "SkinList.json")));
    }

    [Fact]
    public void EverySkinListRowFollowsTheListsRulesAndLoadsItsOwnModelAndIcon()
    {
        using var fixture = new BundleFixture(SoundFixture.ContentRoot());
        var rows = fixture.World.Resources.Load<ItemList>("Sheets/SkinList").sheets[0].list;
        var atlas = fixture.Bundles.LoadAsset<SpriteAtlas>(BundleName.skinimage, Forge.AtlasName);
        Assert.NotNull(atlas);
        var pixels = PngCodec.Decode(atlas.Texture.EncodeToPng());

        Assert.True(rows.Count >= 36);
        // Groups come in order of first appearance, so the list itself must run through pages 1 to
        // 4 in that order. Single throws when one page mixes two ways of unlocking. Four pages of
        // nine make 36 rows.
        var pages = rows.GroupBy(r => r.page).ToArray();
        Assert.Equal([1, 2, 3, 4], pages.Select(p => p.Key));
        Assert.Equal(["RandomGet", "RandomGet", "LuckyBox", "ChestRoom"], pages.Select(p => p.Select(r => r.unlockPattern).Distinct().Single()));
        Assert.All(pages, p => Assert.Equal(9, p.Count()));
        Assert.Contains(rows, r => r.getRate == 1 && r.unlockPattern == "LuckyBox");

        var shapes = new HashSet<string>();
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            // A row's number is its position, which lets other code index the list by skin number.
            Assert.Equal(i, row.no);
            Assert.InRange(row.getRate, 0, 1);
            var model = fixture.Bundles.LoadAsset<SkinModel>(BundleName.skin, row.prefabName);
            Assert.NotNull(model);
            Assert.True(model.Body.GetTriangleCount(0) > 1000, row.prefabName);
            // Each skin is its own shape, not another one's recolour.
            Assert.True(shapes.Add(string.Join(",", model.Body.Bounds.Size, model.Body.VertexCount)), row.prefabName);

            var icon = atlas.GetSprite(row.iconName);
            Assert.NotNull(icon);
            var r = icon.Rect;
            // The icon must be see-through near its corner and solid in its middle, so an empty
            // cell or a filled square fails.
            Assert.Equal(0, Alpha(pixels, r.X + 1, r.Y + 1));
            Assert.Equal(255, Alpha(pixels, r.X + (r.Width / 2), r.Y + (r.Height / 2)));
        }
        // Read after the loop, so it covers the atlas and each model loaded above.
        Assert.Empty(fixture.Warnings);
    }

    // Every vertex is shaded each frame in the window: a skin's triangles share corners, and its hands and feet are no finer than the starting skin's.
    [Fact]
    public void SkinMeshesShareTheirVerticesAndKeepEachTriangleInOnePaint()
    {
        using var zip = new ZipArchive(new MemoryStream(s_build.Value.SkinArchive));
        // Without this an empty archive would pass, because the loop would have nothing to check.
        Assert.NotEmpty(zip.Entries);
        foreach (var entry in zip.Entries)
        {
            using var stream = entry.Open();
            var model = SkinModel.Read(stream);
            Assert.InRange(model.Limb.VertexCount, 1, Templates.CharacterMeshes.Limb.VertexCount);
            foreach (var mesh in new[] { model.Body, model.Limb })
            {
                // The array holds three vertex indices a triangle, so a third of its length is the
                // number of triangles.
                var triangles = mesh.GetTriangles(0);
                // A surface whose triangles share their corners has about half as many vertices as triangles; three a triangle when each has its own.
                Assert.True(mesh.VertexCount < triangles.Length / 3, $"{mesh.Name}: {mesh.VertexCount} vertices for {triangles.Length / 3} triangles");
                for (var t = 0; t < triangles.Length; t += 3)
                {
                    // The paint is worked out from the uv of each corner, so a vertex can be
                    // shared only between triangles of the same paint.
                    var paint = SkinModel.PaintOf(mesh.Uvs[triangles[t]]);
                    Assert.Equal(paint, SkinModel.PaintOf(mesh.Uvs[triangles[t + 1]]));
                    Assert.Equal(paint, SkinModel.PaintOf(mesh.Uvs[triangles[t + 2]]));
                }
            }
        }
    }

    [Fact]
    public void TheGameSceneOpensTheArchivesOfItsContent()
    {
        using var game = new GameWorld();
        Assert.NotNull(AssetBundleManager.instance?.LoadAsset<SpriteAtlas>(BundleName.skinimage, Forge.AtlasName));
        Assert.NotNull(AssetBundleManager.instance?.LoadAsset<SkinModel>(BundleName.skin, "Skin_Drop"));
    }

    /// <summary>
    /// The first name has no case in the switch below, which leaves the content folder empty.
    /// </summary>
    public static TheoryData<string> Breakages => ["missing archive", "damaged archive", "damaged model", "missing name"];

    [Theory]
    [MemberData(nameof(Breakages))]
    public void ABrokenArchiveOrAMissingNameGivesOneWarningAndNull(string breakage)
    {
        var content = Directory.CreateTempSubdirectory("skins-").FullName;
        try
        {
            var skin = Path.Combine(content, nameof(BundleName.skin));
            var good = s_build.Value.SkinArchive;
            switch (breakage)
            {
                case "damaged archive":
                    // A zip file keeps its directory at the end, so the first half alone cannot be
                    // opened as an archive.
                    File.WriteAllBytes(skin, good.AsSpan(0, good.Length / 2).ToArray());
                    break;
                case "damaged model":
                    // This archive opens normally and lists the model, but the entry stops after
                    // 200 bytes, so the failure comes from reading the model.
                    using (var zip = ZipFile.Open(skin, ZipArchiveMode.Create))
                    using (var stream = zip.CreateEntry("Skin_Drop" + AssetBundleManager.ModelExtension).Open())
                        stream.Write(ModelBytes(good, "Skin_Drop").AsSpan(0, 200));
                    break;
                case "missing name":
                    File.WriteAllBytes(skin, good);
                    break;
            }
            using var fixture = new BundleFixture(content);

            Assert.Null(fixture.Bundles.LoadAsset<SkinModel>(BundleName.skin, breakage == "missing name" ? "Skin_Nobody" : "Skin_Drop"));
            // The quotation marks belong to the search, so a warning about "skinimage" does not
            // count as one about "skin".
            Assert.Single(fixture.Warnings, w => w.Contains("\"skin\"", StringComparison.Ordinal));
            // The other archive is missing in every case, and says so once too.
            Assert.Equal(2, fixture.Warnings.Length);
        }
        finally
        {
            // The fixture is declared inside the try block and is disposed before this runs, so
            // the manager is finished with the folder by then.
            Directory.Delete(content, true);
        }
    }

    /// <summary>
    /// Pixels are stored row by row, four bytes each with alpha last. In an image 10 wide, the
    /// alpha of (2, 1) is at (10 + 2) * 4 + 3 = 51.
    /// </summary>
    private static byte Alpha(PngImage image, int x, int y) => image.Rgba[((((y * image.Width) + x) * 4) + 3)];

    private static byte[] ModelBytes(byte[] archive, string name)
    {
        using var zip = new ZipArchive(new MemoryStream(archive));
        using var stream = zip.GetEntry(name + AssetBundleManager.ModelExtension)!.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private static void AssertSameEntries(byte[] expected, byte[] actual)
    {
        using var a = new ZipArchive(new MemoryStream(expected));
        using var b = new ZipArchive(new MemoryStream(actual));
        // Names must match in order as well, and this check also ensures that the lookup of each
        // entry below finds one.
        Assert.Equal(a.Entries.Select(e => e.FullName), b.Entries.Select(e => e.FullName));
        foreach (var entry in a.Entries)
            Assert.Equal(Read(entry), Read(b.GetEntry(entry.FullName)!));
    }

    private static byte[] Read(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        // Copied through memory because a decompressing stream does not know its length in
        // advance.
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
