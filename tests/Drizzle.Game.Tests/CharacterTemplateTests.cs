/*
 * Tests the characters, items and overlay built from templates: first that their parts exist and
 * are wired to one another, then that they behave in a running match. Structural tests instantiate
 * a template or build the overlay and inspect the objects. Behaviour tests mostly start from
 * QuietMatch, place characters by hand, trigger an attack, pick-up or health change, and step the
 * world so that collisions, animators and effects can run before the asserts.
 */
using System.Numerics;
using Common;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Characters;
using Drizzle.Game.Gimmicks;
using Drizzle.Game.Paint;
using Drizzle.Game.Templates;
using ParameterName;

namespace Drizzle.Game.Tests;

public sealed class CharacterTemplateTests
{
    /// <summary>
    /// Starts a match and switches the rivals' movement off, so characters stay where a test puts
    /// them. Rivals get 100 health, which makes one spin's 25 points readable as 75.
    /// </summary>
    private static GameWorld QuietMatch()
    {
        var game = new GameWorld();
        game.StartPlaying();
        foreach (var move in game.Gm.enemyMoves)
        {
            move.MoveStop(true);
            move.Enabled = false;
        }
        foreach (var rival in game.Gm.enemyPlayers) rival.MaxHp = 100;
        return game;
    }

    /// <summary>
    /// The walk starts at the transform itself, so a transform counts as under itself. It ends
    /// without a match when a root's null parent is reached.
    /// </summary>
    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    // Small on screen a character is drawn from lighter meshes: the same parts in the same place, all switched at one size of the body.
    [Fact]
    public void A_rivals_body_limbs_and_umbrella_have_lighter_meshes_that_switch_together()
    {
        using var game = new GameWorld();
        var root = game.World.Scene.Instantiate(CharacterTemplates.EnemyPath);
        var all = new List<MeshRenderer>();
        // Inactive objects are included, so a part that starts switched off is still found.
        root.GetComponentsInChildren(all, includeInactive: true);
        var renderers = all.Where(r => r.SceneObject.Name is "Mesh" or "HandL" or "HandR" or "FootL" or "FootR" or "Umbrella").ToArray();
        // Six names are listed and six renderers expected, so a missing part or an unlisted
        // duplicate shows up here.
        Assert.Equal(6, renderers.Length);
        var switchAt = new List<float>();
        foreach (var r in renderers)
        {
            var fine = r.Mesh;
            var coarse = r.CoarseMesh;
            Assert.NotNull(coarse);
            Assert.InRange(coarse.VertexCount, 1, fine.VertexCount * 0.6f);
            // Compares the sorted sets of distinct U values. The coarse mesh may use a value on
            // fewer vertices, but may neither lose one nor bring in a new one.
            Assert.Equal(fine.Uvs.ToArray().Select(uv => uv.X).Distinct().Order(), coarse.Uvs.ToArray().Select(uv => uv.X).Distinct().Order());
            // The sizes may differ by under 3% of the fine mesh's diagonal, so the outline hardly
            // changes at the switch.
            Assert.True(Vector3.Distance(fine.Bounds.Size, coarse.Bounds.Size) < 0.03f * fine.Bounds.Size.Length(), r.SceneObject.Name);
            // The pixels it switches at, for each unit of its own size: the same for every part.
            switchAt.Add(r.CoarseBelowPixels / (fine.Bounds.Size * r.Transform.LocalScale).Length());
        }
        // Dividing by the scaled diagonal makes parts of different size comparable: a part of size
        // 2 switching at 40 pixels and one of size 1 at 20 both give 20. Equal ratios mean that
        // they switch at the same viewing distance.
        Assert.All(switchAt, s => Assert.Equal(switchAt[0], s, 1e-3f));
        Assert.Equal(CharacterMeshes.CoarseBelowBodyPixels, renderers.Single(r => r.SceneObject.Name == "Mesh").CoarseBelowPixels, 1e-3f);
    }

    [Theory]
    [InlineData(CharacterTemplates.PlayerPath, TagName.Player, true)]
    [InlineData(CharacterTemplates.EnemyPath, TagName.EnemyPlayer, false)]
    public void A_character_carries_every_part_its_status_drives(string path, TagName tag, bool player)
    {
        using var game = new GameWorld();
        var root = game.World.Scene.Instantiate(path);
        var status = root.GetComponent<CharacterStatus>()!;

        Assert.Equal(TagNames.Of(tag), root.Tag);
        Assert.Equal(player, status.playerFlg);
        Assert.NotNull(status.rainParticle);
        Assert.NotNull(status.damageFx);
        Assert.NotNull(status.dieParticle);
        Assert.NotNull(status.playerMesh);
        Assert.NotNull(status.umbrellaMesh);
        Assert.NotNull(status.umbrellaAnimator);
        Assert.NotNull(status.scaleUpAnimator?.animator);
        Assert.NotNull(root.GetComponent<AnimationController>()?.animator);
        // enableRoot is the part of the hierarchy that is switched off during a knock-out, so what
        // hangs under it disappears with the body.
        var body = status.enableRoot!;
        Assert.True(IsUnder(status.playerMesh!.Transform, body));
        Assert.True(IsUnder(status.crown!, root.Transform));
        // The down splash has to show while the body is hidden.
        Assert.False(IsUnder(status.dieParticle!.Transform, body));
        // The size-up grows a pivot, never the root: the root's scale is the character's default scale.
        Assert.NotSame(root.Transform, status.scaleUpAnimator!.Transform);
        Assert.True(IsUnder(body, status.scaleUpAnimator.Transform));

        // Its own volume, which attacks and items meet.
        var volume = root.GetComponent<Collider>()!;
        // The player's volume is the mover that walks it around, while a rival's is a plain
        // trigger.
        Assert.True(player ? volume is CharacterMover : volume.IsTrigger);

        Assert.Equal(3, status.attackParticle.Length);
        // The three splashes have to be separate objects, since the pool hands them out one by one
        // while earlier ones are still running.
        Assert.Equal(3, status.attackParticle.Distinct().Count());
        foreach (var splash in status.attackParticle)
        {
            var obj = splash.SceneObject;
            // An inactive splash counts as free in the pool, so all three must start switched off.
            Assert.False(obj.ActiveSelf);
            Assert.Equal(TagNames.Of(TagName.AttackCol), obj.Tag);
            var hit = obj.GetComponent<SphereCollider>()!;
            Assert.True(hit.IsTrigger);
            // The splash has to lead back to its owner, as a hit is credited through this
            // reference.
            Assert.Same(status, obj.GetComponent<AttackCollider>()!.characterStatus);
            Assert.Same(hit, obj.GetComponent<RotAttack>()!.attackCollider);
        }

        // Covers the rain, damage and knock-out effects and the three splashes alike: each needs
        // at least one particle part and one painter, and a painter without a splat texture fails.
        FxColor[] effects = [status.rainParticle!, status.damageFx!, status.dieParticle!, .. status.attackParticle];
        foreach (var fx in effects)
        {
            Assert.NotEmpty(fx.fxs);
            Assert.NotEmpty(fx.painters);
            Assert.All(fx.painters, p => Assert.NotNull(p.brush.splatTexture));
        }
    }

    /// <summary>
    /// Two units away costs 25 points and eight units is out of reach. In the last case the rival
    /// waits 30 units off and comes close 0.7 seconds after the attack, when the splash must no
    /// longer hurt.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 75)]
    [InlineData(8f, 0f, 100)]
    [InlineData(2f, 0.7f, 100)]
    public void The_spin_hits_a_rival_close_by_while_its_volume_is_live(float distance, float enterAfter, int hpAfter)
    {
        using var game = QuietMatch();
        var player = game.Gm.GetPlayerStatus();
        var rival = game.Gm.GetEnemyPlayer(0);
        var at = player.Transform.Position;
        rival.Transform.Position = at + new Vector3(enterAfter > 0f ? 30f : distance, 0f, 0f);
        game.Step(2);

        player.ActiveAttackFx();
        game.StepSeconds(enterAfter);
        // For the first two cases this sets the position the rival already has; only the delayed
        // case really moves it here.
        rival.Transform.Position = at + new Vector3(distance, 0f, 0f);
        game.Step(4);

        Assert.Equal(hpAfter, rival.Hp);
    }

    [Fact]
    public void A_rivals_spin_hits_the_player()
    {
        using var game = QuietMatch();
        var player = game.Gm.GetPlayerStatus();
        var rival = game.Gm.GetEnemyPlayer(0);
        // The rival stands along Z here, where the test above uses X.
        rival.Transform.Position = player.Transform.Position + new Vector3(0f, 0f, 2f);
        game.Step(2);

        rival.ActiveAttackFx();
        game.Step(4);

        Assert.Equal(75, player.Hp);
    }

    [Fact]
    public void The_rain_paints_the_floor_in_the_characters_colour()
    {
        using var game = QuietMatch();
        var player = game.Gm.GetPlayerStatus();
        Assert.True(player.rainParticle!.SceneObject.ActiveInHierarchy);
        game.StepSeconds(3f);

        // The scores are static fields filled by the tally, so TallyScore has to run before they
        // are read.
        PaintTarget.TallyScore();
        var s1 = PaintTarget.scores;
        var s2 = PaintTarget.scores2;
        var s3 = PaintTarget.scores3;
        // Twelve colours are packed four to a vector. Laid out in this order, the colour's number
        // is the index: colour 5 is the second vector's Y.
        float[] byColour = [s1.X, s1.Y, s1.Z, s1.W, s2.X, s2.Y, s2.Z, s2.W, s3.X, s3.Y, s3.Z, s3.W];
        Assert.True(byColour[(int)player.RainColor] > 0f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_character_walking_onto_the_size_up_item_takes_it(bool player)
    {
        using var game = QuietMatch();
        var who = player ? game.Gm.GetPlayerStatus() : game.Gm.GetEnemyPlayer(0);
        var item = game.World.Scene.Instantiate(ItemTemplates.ItemScaleUpPath);
        Assert.Equal(TagNames.Of(TagName.itemScaleUp), item.Tag);
        Assert.NotNull(item.GetComponent<ItemScaleUp>());
        // Away from everybody while it pops in.
        item.Transform.Position = who.Transform.Position + new Vector3(20f, 0f, 0f);
        // The wait lets the item finish appearing, and the check after it shows that nobody picked
        // it up from 20 units away.
        game.StepSeconds(0.6f);
        Assert.False(who.ItemScaleUpFlg);

        item.Transform.Position = who.Transform.Position + new Vector3(1f, 0f, 0f);
        game.Step(3);

        Assert.True(who.ItemScaleUpFlg);
        // Taking the item also switches it off, so it cannot be picked up a second time.
        Assert.False(item.ActiveSelf);
    }

    [Fact]
    public void The_size_up_grows_the_model_and_the_spin_comes_back_to_rest()
    {
        using var game = QuietMatch();
        var player = game.Gm.GetPlayerStatus();
        // This is the pivot between the root and the body, so its scale shows the growth without
        // touching the character's own default scale.
        var model = player.scaleUpAnimator!.Transform;

        player.ItemScaleUp();
        game.StepSeconds(0.7f);
        Assert.Equal(CharacterTemplates.SizeUpModelScale, model.LocalScale.X, 3);
        // UpDefault is the resting state after growing, so the animation has finished and not
        // merely passed through the right size.
        Assert.Equal((int)CharacterStatus.ScaleUpAnim.UpDefault, player.scaleUpAnimator.animator!.CurrentState);
        player.ItemScaleDown();
        game.StepSeconds(0.7f);
        Assert.Equal(1f, model.LocalScale.X, 3);

        var spin = player.umbrellaAnimator!;
        player.ActiveAttackFx();
        game.Step(2);
        Assert.Equal((int)CharacterStatus.Anim.Rotate, spin.CurrentState);
        // Nothing asks the umbrella to stop; the spin has to return to Default by itself within
        // this time.
        game.StepSeconds(0.7f);
        Assert.Equal((int)CharacterStatus.Anim.Default, spin.CurrentState);
    }

    [Fact]
    public void The_damage_overlay_is_a_see_through_full_screen_image_whose_material_follows_the_damage()
    {
        using var game = new GameWorld();
        var canvas = new SceneObject("TestCanvas");
        canvas.AddComponent<Canvas>();
        var overlay = DamageOverlay.Build(canvas);
        // The overlay is built under the canvas before the canvas joins the scene, so the whole
        // tree enters together.
        game.World.Scene.Add(canvas);

        Assert.Equal(TagNames.Of(TagName.UISideDamageFx), overlay.Tag);
        var image = overlay.GetComponent<UIImage>()!;
        // A full-screen image that took raycasts would swallow the pointer input meant for the
        // controls beneath it.
        Assert.False(image.RaycastTarget);
        var fx = overlay.GetComponent<SideDamageFxUI>()!;
        Assert.Same(image, fx.sideImage);
        Assert.Equal(DamageOverlay.Shader, image.Material!.ShaderName);
        fx.SetDamage(1f);
        // Full damage is written to the material as 0.5, not as 1.
        Assert.Equal(0.5f, image.Material.GetFloat(SideDamageFxUI.DamageProperty));
        Assert.Equal(0.22f, image.Material.GetFloat(SideDamageFxUI.EdgeBandProperty), 5);
    }

    /// <summary>
    /// The expected values follow 0.05 + 0.17 times the damage, with damage held to 1 and the
    /// result never below 0.12. Damage 0.2 gives 0.084 and is raised to 0.12, 0.5 gives 0.135, and
    /// 1.5 counts as 1 and gives 0.22.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.12f)]
    [InlineData(0.2f, 0.12f)]
    [InlineData(0.5f, 0.135f)]
    [InlineData(0.9f, 0.203f)]
    [InlineData(1f, 0.22f)]
    [InlineData(1.5f, 0.22f)]
    public void The_damage_glow_is_drawn_as_far_in_as_it_reaches_at_its_strength(float damage, float band)
    {
        // The band's reach grows from 0.05 to 0.22 of the shorter side; the corners' glow always reaches 0.12.
        Assert.Equal(band, SideDamageFxUI.EdgeBand(damage), 5);
    }

    [Fact]
    public void Every_character_shows_through_scenery_in_its_paint_colour()
    {
        using var game = QuietMatch();
        game.Step();
        var table = game.Gm.GetPlayerStatus().rainColorSettings!.StageColorList;
        var characters = new List<CharacterStatus> { game.Gm.GetPlayerStatus() };
        characters.AddRange(game.Gm.enemyPlayers);
        var colours = new HashSet<Drizzle.Engine.Rendering.Color>();
        foreach (var character in characters)
        {
            var silhouette = character.GetComponent<CharacterSilhouette>()!;
            // The colour's number is the index into the stage's table; the alpha is replaced by
            // the silhouette's own.
            var wanted = table[(int)character.RainColor].Color.WithAlpha(CharacterSilhouette.Alpha);
            // The umbrella, and the body, hands and feet of the body model worn.
            var parts = new List<MeshRenderer>(silhouette.renderers);
            // The skin's renderers have to be added to the list without clearing it: one umbrella,
            // one body, two hands and two feet make six.
            character.SceneObject.GetComponentInChildren<SkinStatus>()!.SceneObject.GetComponentsInChildren(parts);
            Assert.Equal(6, parts.Count);
            foreach (var r in parts) Assert.Equal(wanted, r.SilhouetteColor);
            colours.Add(wanted);
        }
        // Everybody's their own.
        Assert.Equal(characters.Count, colours.Count);
    }

    /// <summary>
    /// The colour goes by the share of health: green at 60% and above, yellow at 40%, red at 10%.
    /// The exact limits in between are not pinned down here.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 1f, "#4CD964")]
    [InlineData(100, 60, 0.6f, "#4CD964")]
    [InlineData(100, 40, 0.4f, "#FFD23F")]
    [InlineData(100, 10, 0.1f, "#FF3B4E")]
    public void The_player_health_ring_shows_the_share_of_health_left(int maxHp, int hp, float fill, string colour)
    {
        using var game = QuietMatch();
        var player = game.Gm.GetPlayerStatus();
        var ring = player.GetComponent<HealthRing>()!;
        player.MaxHp = maxHp;
        player.Hp = hp;
        // The ring is read after a step because it picks up the new health while the world runs.
        game.Step();

        Assert.True(ring.ring.SceneObject.ActiveInHierarchy);
        Assert.Equal(fill, ring.Fill, 3);
        Assert.Equal(fill, ring.ring.Material.GetFloat(HealthRing.FillProperty), 3);
        Assert.Equal(Drizzle.Engine.Rendering.Color.FromHex(colour), ring.ring.Material.Color);
        // Rivals carry none.
        Assert.Null(game.Gm.enemyPlayers[0].GetComponent<HealthRing>());
    }

    [Fact]
    public void The_health_ring_is_off_outside_a_match_and_while_knocked_out()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn);
        var ring = game.Gm.GetPlayerStatus().GetComponent<HealthRing>()!;
        Assert.False(ring.ring.SceneObject.ActiveSelf);

        game.StartPlaying();
        game.Step();
        Assert.True(ring.ring.SceneObject.ActiveSelf);
        var hitter = new SceneObject("TestHit");
        hitter.AddComponent<AttackCollider>().characterStatus = game.Gm.GetEnemyPlayer(0);
        game.World.Scene.Add(hitter);
        // DecreaseHp takes the collider that struck, so a bare one owned by a rival stands in for
        // a real splash. The damage is far above any health used here, which makes the knock-out
        // certain.
        game.Gm.GetPlayerStatus().DecreaseHp(hitter.GetComponent<AttackCollider>()!, 10_000);
        game.Step();
        Assert.False(ring.ring.SceneObject.ActiveSelf);
    }
}
