/*
 * Runs whole game worlds to check that changing skin replaces the player's body model and points
 * the damage flash and the animator at the new one, and that a skin which cannot be worn falls
 * back without losing the save. The tests share a path: build a GameWorld, step it, reach its
 * SkinManager through Skins, change the skin, step again, then inspect the model through Worn. The
 * fallback test also writes a save and a broken copy of the content to a temporary folder first,
 * and reopens the save once the game is disposed.
 */
using System.IO.Compression;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Diagnostics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Storage;
using Drizzle.Game.Characters;
using Drizzle.Game.Core;
using Drizzle.Game.Flow;
using Microsoft.Extensions.Logging;
using ParameterName;

namespace Drizzle.Game.Tests;

public sealed class SkinWearTests
{
    /// <summary>
    /// Row order is the skin number: row n holds the model and icon names the tests expect for skin
    /// n.
    /// </summary>
    private static List<ItemList.Param> Rows(GameWorld game) =>
        game.World.Resources.Load<ItemList>(SkinManager.SkinListPath).sheets[0].list;

    private static SkinManager Skins(GameWorld game)
    {
        // SkinManager.instance is static, so this game's world is made current before it is read.
        game.World.MakeCurrent();
        return SkinManager.instance!;
    }

    /// <summary>
    /// Single fails on none and on two or more, so each call also proves that the previous model
    /// has left the skin root.
    /// </summary>
    private static SceneObject Worn(SkinManager skins) => Assert.Single(skins.skinRoot!.Children).SceneObject;

    /// <summary>
    /// The first value says whether the changes share one frame; the rest are the skins asked for
    /// in order. They cover two different skins in a row, the same skin twice, a return to skin 0,
    /// and skin 35.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 1, 5)]
    [InlineData(true, 3, 3)]
    [InlineData(false, 2, 7, 0)]
    [InlineData(false, 35, 35)]
    public void Wearing_a_skin_leaves_only_its_model_wired_to_the_flash_and_the_animator(bool sameFrame, params int[] skinNos)
    {
        using var game = new GameWorld();
        game.Step();
        var skins = Skins(game);
        foreach (var no in skinNos)
        {
            skins.SetSkin(no);
            if (!sameFrame) game.Step();
        }
        // With sameFrame set, this is the first step after any of the requests, so 1 then 5 must
        // already have settled on 5 alone.
        game.Step();

        var worn = Worn(skins);
        var last = skinNos[^1];
        Assert.Equal(Rows(game)[last].prefabName, worn.Name);
        Assert.Equal(last, skins.SkinNo);
        var status = worn.GetComponent<SkinStatus>()!;
        // Compared by reference: a PlayerMesh still holding the earlier model's renderer would
        // flash a body that is gone.
        Assert.Same(status.SkinnedMeshRenderers, skins.characterStatus!.PlayerMesh);
        Assert.Same(worn.GetComponent<Animator>(), skins.animationController!.Animator);
        // The showcase, then the wave it runs into.
        game.StepSeconds(0.5f);
        Assert.Equal(PlayerController.StateShowcase, worn.GetComponent<Animator>()!.CurrentState);
        // Body, two hands and two feet, one material between them.
        var parts = new List<MeshRenderer>();
        worn.GetComponentsInChildren(parts);
        Assert.Equal(5, parts.Count);
        Assert.All(parts, p => Assert.Same(status.SkinnedMeshRenderers!.SharedMaterial, p.SharedMaterial));
    }

    [Fact]
    public void The_next_hit_after_a_change_flashes_the_new_body_in_the_attackers_colour()
    {
        using var game = new GameWorld();
        game.StartPlaying();
        var skins = Skins(game);
        var player = game.Gm.GetPlayerStatus();
        // Taken before the change, so the old body can be checked after it has been replaced.
        var oldBody = player.PlayerMesh!;
        skins.SetSkin(12);
        game.Step();
        var newBody = Worn(skins).GetComponent<SkinStatus>()!.SkinnedMeshRenderers!;

        var attacker = game.Gm.GetEnemyPlayer(0);
        var obj = new SceneObject("TestHit");
        var hit = obj.AddComponent<AttackCollider>();
        // The attacker reaches DecreaseHp through the collider, and its RainColor picks the entry
        // of StageColorList that the flash must match.
        hit.characterStatus = attacker;
        game.World.Scene.Add(obj);
        player.MaxHp = 100;
        player.DecreaseHp(hit, 10);
        // Long enough for the flash to start and short enough that the rim must still be above
        // zero.
        game.StepSeconds(0.1f);

        Assert.NotSame(oldBody, newBody);
        Assert.True(oldBody.SceneObject.IsDestroyed);
        Assert.True(newBody.Material.GetFloat(CharacterStatus.DamageRimProperty) > 0f);
        Assert.Equal(player.rainColorSettings!.StageColorList[(int)attacker.RainColor].Color, newBody.Material.GetColor(CharacterStatus.DamageColorProperty));
        // The old material can still be read here; its rim at zero shows the hit did not go to the
        // replaced renderer.
        Assert.Equal(0f, oldBody.Material.GetFloat(CharacterStatus.DamageRimProperty));
    }

    [Fact]
    public void A_new_save_wears_skin_zero_and_rivals_keep_the_template_body()
    {
        using var game = new GameWorld();
        game.Step();
        var skins = Skins(game);
        Assert.Equal(0, skins.SkinNo);
        Assert.Equal(Rows(game)[0].prefabName, Worn(skins).Name);
        Assert.NotNull(skins.SkinAtlas?.GetSprite(Rows(game)[0].iconName));
        // The search includes inactive objects, so a rival's body is found even if it is switched
        // off at this point.
        foreach (var rival in game.Gm.enemyPlayers)
            Assert.Equal("CharacterBody", rival.SceneObject.GetComponentInChildren<SkinStatus>(includeInactive: true)!.SceneObject.Name);
    }

    // A save wearing the Bear (skin 5) and owning it, over content broken in each way.
    [Theory]
    [InlineData("intact", 5, "Skin_Bear", null)]
    [InlineData("missing archive", 5, "CharacterBody", "AssetBundle \"skin\" cannot be opened")]
    [InlineData("damaged archive", 5, "CharacterBody", "AssetBundle \"skin\" cannot be opened")]
    [InlineData("missing model", 5, "Skin_Drop", "has no \"Skin_Bear.skin\"")]
    [InlineData("damaged model", 5, "Skin_Drop", "\"Skin_Bear\" is damaged")]
    [InlineData("unlisted skin", 99, "Skin_Drop", "SetSkinNo")]
    public void Content_that_cannot_dress_the_saved_skin_falls_back_with_one_warning_and_keeps_the_save(string breakage, int saved, string worn, string? warning)
    {
        var root = Directory.CreateTempSubdirectory("skinwear-").FullName;
        try
        {
            var content = BrokenContent(Path.Combine(root, "content"), breakage);
            var saveDir = Path.Combine(root, "save");
            // Skins 0 and 5 are owned out of 36. The same list is the expected value at the end,
            // so a fallback that changed ownership would show.
            var owned = Enumerable.Range(0, 36).Select(i => i is 0 or 5).ToList();
            // The store is closed before the game opens the same folder.
            using (var store = SaveStore.Open(saveDir))
            {
                store.SetInt("SetSkinNo", saved);
                store.SetBoolList("EnableSkins", owned);
                store.SetLong("PossessedCoin", 777);
            }

            // Collects only warnings and above, because of the minimum level set below, so an
            // empty or single-line log is a meaningful result.
            var log = new MemoryLoggerProvider();
            using (var loggers = LoggerFactory.Create(b => b.AddProvider(log).SetMinimumLevel(LogLevel.Warning)))
            using (var game = new GameWorld(new GameOptions { SaveDir = saveDir }, contentRoot: content, loggers: loggers))
            {
                game.Step();
                var skins = Skins(game);
                // Asked again, as the catalogue does: said once all the same.
                skins.SetAllItem();
                game.Step();
                // With the archive unreadable as a whole the template body CharacterBody stays on.
                // With only the Bear unusable, or number 99 not in the list, the player wears
                // Skin_Drop.
                Assert.Equal(worn, Worn(skins).Name);
                Assert.Same(Worn(skins).GetComponent<SkinStatus>()!.SkinnedMeshRenderers, skins.characterStatus!.PlayerMesh);
                if (warning is null) Assert.Empty(log.Lines);
                else Assert.Contains(warning, Assert.Single(log.Lines), StringComparison.Ordinal);
            }

            // Opened after the game has been disposed, so the values come from what it left in the
            // save folder.
            using var after = SaveStore.Open(saveDir);
            // A list that no longer has the skin corrects the number (the save manager's rule); a model that fails to load does not touch it.
            Assert.Equal(breakage == "unlisted skin" ? 0 : saved, after.GetInt("SetSkinNo", -1));
            Assert.Equal(owned, after.GetBoolList("EnableSkins", []));
            Assert.Equal(777, after.GetLong("PossessedCoin", 0));
        }
        finally
        {
            // Deleting recursively removes the symbolic links themselves and leaves the real
            // content they point to.
            Directory.Delete(root, true);
        }
    }

    /// <summary>The game's content, linked, with the skin archive broken as named.</summary>
    private static string BrokenContent(string folder, string breakage)
    {
        var real = GameWorld.ContentRoot;
        Directory.CreateDirectory(folder);
        foreach (var entry in Directory.EnumerateFileSystemEntries(real))
        {
            var name = Path.GetFileName(entry);
            // The skin archive is never linked, because writing through a link would change the
            // real file.
            if (name == nameof(BundleName.skin)) continue;
            File.CreateSymbolicLink(Path.Combine(folder, name), entry);
        }
        var skin = Path.Combine(folder, nameof(BundleName.skin));
        var good = File.ReadAllBytes(Path.Combine(real, nameof(BundleName.skin)));
        switch (breakage)
        {
            case "missing archive":
                // Nothing is written, so the folder has no skin archive at all.
                break;
            case "damaged archive":
                // A zip keeps its directory of entries at the end, so the first half alone cannot
                // be opened as an archive.
                File.WriteAllBytes(skin, good.AsSpan(0, good.Length / 2).ToArray());
                break;
            case "missing model" or "damaged model":
                // Repacks the archive entry by entry, so it still opens and only the Bear differs.
                using (var source = new ZipArchive(new MemoryStream(good)))
                using (var zip = ZipFile.Open(skin, ZipArchiveMode.Create))
                    foreach (var e in source.Entries)
                    {
                        var bear = e.FullName == "Skin_Bear.skin";
                        // Skipped before CreateEntry, so the entry is absent rather than empty.
                        if (bear && breakage == "missing model") continue;
                        using var from = e.Open();
                        // A zip being created allows one open entry at a time; the using closes
                        // this one before the next pass.
                        using var to = zip.CreateEntry(e.FullName).Open();
                        // The entry is found under its usual name, but these eight bytes replace
                        // the model, so the failure comes when it is loaded.
                        if (bear) to.Write([1, 2, 3, 4, 5, 6, 7, 8]);
                        else from.CopyTo(to);
                    }
                break;
            default:
                // Serves both "intact" and "unlisted skin": in the second the fault is in the
                // saved number, not the content.
                File.WriteAllBytes(skin, good);
                break;
        }
        return folder;
    }
}
