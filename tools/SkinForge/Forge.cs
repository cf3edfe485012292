/*
 * Turns the skin catalogue into four in-memory results: a zip of models, a zip of an icon atlas
 * with its map, a JSON skin list and a contact sheet PNG. Build walks the pages once and fills two
 * lists in step, so index i means the same skin in the list rows, the models and the icons.
 * SkinBuilder makes each model, IconRenderer draws it, and Atlas and ContactSheet place the
 * pictures through Blit before PngCodec encodes them. Nothing is written to disk here; the caller
 * saves the returned bytes.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Resources;
using Drizzle.Engine.UI;
using Drizzle.Game.Characters;
using Drizzle.Game.Core;
using Drizzle.Game.Services;

namespace SkinForge;

/// <summary>What one run makes: the two archives, the skin list and the contact sheet, all in memory.</summary>
internal sealed record ForgeOutput(byte[] SkinArchive, byte[] SkinImageArchive, string SkinList, byte[] ContactSheet);

/// <summary>Builds the skins of the catalogue into their models, icons, atlas and list, the same bytes every run.</summary>
internal static class Forge
{
    public const string AtlasName = "SkinAtlas";
    public const int IconSize = 128;
    private const int SheetTile = 192;

    // Zip entries carry a time; a fixed one keeps two builds byte for byte alike.
    private static readonly DateTimeOffset s_stamp = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Starts from the options ResourceStore holds, so the files are written under the engine's own
    /// JSON settings, and adds indenting.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new(ResourceStore.JsonOptions) { WriteIndented = true };

    public static ForgeOutput Build()
    {
        var rows = new List<ItemList.Param>();
        var models = new List<(SkinDesign design, SkinModel model)>();
        for (var page = 0; page < SkinCatalogue.Pages.Length; page++)
        {
            var (unlock, skins) = SkinCatalogue.Pages[page];
            for (var i = 0; i < skins.Length; i++)
            {
                var d = skins[i];
                var model = SkinBuilder.Build(d, "Skin_" + d.Name);
                models.Add((d, model));
                // rows.Count is read before the row is added, so no runs on from 0 across page
                // breaks while pageNum starts again on each page: after a first page of 12 skins
                // the next row has no 12, page 2, pageNum 0.
                rows.Add(new ItemList.Param
                {
                    no = rows.Count,
                    // Pages are counted from 1 in the list.
                    page = page + 1,
                    pageNum = i,
                    unlockPattern = unlock.ToString(),
                    getRate = d.Rare ? 1 : 0,
                    iconName = "Icon_" + d.Name,
                    prefabName = model.Name,
                    skinName = d.Name,
                    Color = d.Body,
                });
            }
        }

        // Drawn in model order, which is also row order; Atlas relies on that when it names
        // icons[i] after rows[i].
        var icons = models.Select(m => IconRenderer.Render(m.model, m.design.Shape.Radii.X, IconSize)).ToArray();
        var atlas = Atlas(rows, icons, out var map);
        var list = new ItemList { sheets = [new ItemList.Sheet { name = "SkinList", list = rows }] };
        var json = JsonSerializer.Serialize(list, s_json) + "\n";

        // A model's entry name is the prefabName of its row plus the model extension, so a row
        // leads to its model; iconName does the same for the atlas map.
        return new ForgeOutput(
            Zip(models.Select(m => (m.model.Name + AssetBundleManager.ModelExtension, (Action<Stream>)m.model.Write))),
            Zip([
                (AtlasName + ".png", s => s.Write(atlas)),
                (AtlasName + ".json", s => s.Write(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(map, s_json)))),
            ]),
            json,
            ContactSheet(models));
    }

    private static byte[] Atlas(List<ItemList.Param> rows, byte[][] icons, out SpriteAtlasMap map)
    {
        // A near-square grid: 10 icons give 4 columns and (10 + 3) / 4 = 3 lines, a 512 by 384
        // picture with two cells left transparent. There must be at least one icon, as zero
        // columns would make the next division throw.
        var columns = (int)MathF.Ceiling(MathF.Sqrt(icons.Length));
        var lines = (icons.Length + columns - 1) / columns;
        var width = columns * IconSize;
        var rgba = new byte[width * lines * IconSize * 4];
        map = new SpriteAtlasMap();
        for (var i = 0; i < icons.Length; i++)
        {
            var x = i % columns * IconSize;
            var y = i / columns * IconSize;
            Blit(icons[i], IconSize, rgba, width, x, y, opaque: false);
            map.sprites.Add(new SpriteAtlasEntry { name = rows[i].iconName, x = x, y = y, width = IconSize, height = IconSize });
        }
        return PngCodec.Encode(width, lines * IconSize, rgba);
    }

    /// <summary>All skins, one catalogue page a row, on a soft tint per page kind, for a person to look over.</summary>
    private static byte[] ContactSheet(List<(SkinDesign design, SkinModel model)> models)
    {
        var width = SkinCatalogue.PageSize * SheetTile;
        var height = SkinCatalogue.Pages.Length * SheetTile;
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var tint = (y / SheetTile) switch { 0 or 1 => (232, 240, 250), 2 => (250, 240, 224), _ => (240, 230, 250) };
            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 4;
                var checker = ((x / SheetTile) + (y / SheetTile)) % 2 == 0 ? 0 : 10;
                (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = ((byte)(tint.Item1 - checker), (byte)(tint.Item2 - checker), (byte)(tint.Item3 - checker), 255);
            }
        }
        for (var i = 0; i < models.Count; i++)
        {
            // Drawn again at the tile size, since enlarging the 128 pixel icon would blur it.
            var icon = IconRenderer.Render(models[i].model, models[i].design.Shape.Radii.X, SheetTile);
            // The cell comes from the running index, so rows match pages as long as the pages
            // before the last hold exactly PageSize skins.
            Blit(icon, SheetTile, rgba, width, i % SkinCatalogue.PageSize * SheetTile, i / SkinCatalogue.PageSize * SheetTile, opaque: true);
        }
        return PngCodec.Encode(width, height, rgba);
    }

    /// <summary>
    /// Puts a square picture at (x0, y0) without clipping, so the whole square must lie inside dst.
    /// </summary>
    private static void Blit(byte[] src, int size, byte[] dst, int dstWidth, int x0, int y0, bool opaque)
    {
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var s = ((y * size) + x) * 4;
                var d = ((((y0 + y) * dstWidth) + x0 + x) * 4);
                if (!opaque)
                {
                    src.AsSpan(s, 4).CopyTo(dst.AsSpan(d, 4));
                    continue;
                }
                // Over the sheet's opaque background.
                var a = src[s + 3] / 255f;
                // Blends the three colour bytes by straight alpha: 200 at alpha 128 over 100 gives
                // 150. The background's alpha is left at 255.
                for (var k = 0; k < 3; k++) dst[d + k] = (byte)MathF.Round((src[s + k] * a) + (dst[d + k] * (1f - a)));
            }
    }

    private static byte[] Zip(IEnumerable<(string name, Action<Stream> write)> entries)
    {
        using var memory = new MemoryStream();
        // The archive must be closed before ToArray, since closing it writes the zip's directory;
        // leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, write) in entries)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                // Set before Open, because an entry of an archive in create mode can't change its
                // time once it is being written.
                entry.LastWriteTime = s_stamp;
                // Closed at the end of each turn, as an archive in create mode allows one open
                // entry at a time.
                using var stream = entry.Open();
                write(stream);
            }
        return memory.ToArray();
    }
}
