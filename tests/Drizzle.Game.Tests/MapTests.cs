/*
 * Checks the overview map at two levels. The first tests paint a bare surface through
 * PaintFixture, build a MapPicture from it and compare its pixels with the paint tally and with
 * known positions. The others run the real game and check the MapUI around that picture: when it
 * shows, where its dots stand, and that dots and picture are kept up to date only when the world
 * has a window. HasWindow is set before the match starts in the tests that depend on it.
 */
using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Paint;
using Drizzle.Game.Progression;
using Drizzle.Game.UI;

namespace Drizzle.Game.Tests;

public sealed class MapTests
{
    private static readonly Color Ground = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Twelve colours, one per paint channel, with a different red for each so that a pixel names
    /// its channel. Their blue of 0.25 also sets them apart from the ground's 0.5.
    /// </summary>
    private static Color[] Channels()
    {
        var colors = new Color[12];
        for (var c = 0; c < colors.Length; c++) colors[c] = new Color(c / 12f, 1f - (c / 12f), 0.25f);
        return colors;
    }

    /// <summary>
    /// Puts red in the lowest byte and alpha in the highest, which is how four RGBA bytes read as
    /// one uint on a little-endian machine. Pixels can then be compared as single numbers.
    /// </summary>
    private static uint Packed(Color c)
    {
        var b = Bytes(c);
        return b.r | ((uint)b.g << 8) | ((uint)b.b << 16) | ((uint)b.a << 24);
    }

    /// <summary>
    /// Rounds to the nearest byte, so 0.25 becomes 63.75 and then 64; cutting it off would give 63
    /// and miss the texture's value.
    /// </summary>
    private static (byte r, byte g, byte b, byte a) Bytes(Color c) =>
        ((byte)MathF.Round(c.r * 255f), (byte)MathF.Round(c.g * 255f), (byte)MathF.Round(c.b * 255f), (byte)MathF.Round(c.a * 255f));

    private static uint PixelAt(MapPicture map, float x, float z)
    {
        var texture = map.Texture!;
        var at = map.ToPicture(new Vector3(x, 0f, z));
        // ToPicture gives a fraction of the picture's width and height. The clamp keeps a point on
        // the far edge, fraction 1, from landing one texel past the end.
        var px = Math.Clamp((int)(at.X * texture.Width), 0, texture.Width - 1);
        var py = Math.Clamp((int)(at.Y * texture.Height), 0, texture.Height - 1);
        return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(texture.GetRawData())[(py * texture.Width) + px];
    }

    [Fact]
    public void TheMapShowsEachColourOverTheShareOfGroundTheTallyGivesIt()
    {
        using var f = new PaintFixture();
        var surface = f.Surface("Ground", TextureSize.Texture128x128);
        f.Step();
        // Three quarters of the plane in three colours (0, 5 and 9), the fourth left bare.
        var paint = new (int Channel, float X, float Z)[] { (0, -2.5f, -2.5f), (5, 2.5f, 2.5f), (9, -2.5f, 2.5f) };
        // Twice over: the tally reads the textures two batches back.
        for (var batch = 0; batch < 2; batch++)
        {
            foreach (var (channel, x, z) in paint) f.Splat(surface, x, z, PaintFixture.SquareBrush(5f, channel));
            f.Step();
        }
        // The tally is static and works on the current world, so this world has to be made current
        // first.
        f.World.MakeCurrent();
        PaintTarget.TallyScore();
        // Laid end to end, the three vectors give one number per channel: channel 5 is the second
        // component of scores2.
        Vector4[] tally4 = [PaintTarget.scores, PaintTarget.scores2, PaintTarget.scores3];
        var tally = tally4.SelectMany(s => new[] { s.X, s.Y, s.Z, s.W }).ToArray();

        var colors = Channels();
        var map = new MapPicture();
        map.Build(f.World, colors, Ground);

        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(map.Texture!.GetRawData()).ToArray();
        Assert.True(map.GroundTexels > 1000, $"only {map.GroundTexels} map texels show ground");
        for (var c = 0; c < 12; c++)
        {
            // Divides by the texels that show ground, not by the whole picture, so empty margins
            // do not lower the share.
            var share = pixels.Count(p => p == Packed(colors[c])) / (float)map.GroundTexels;
            // A whole surface counts 16 in the tally.
            Assert.Equal(tally[c] / 16f, share, 2);
        }
        // Fixes the actual amount as well: a quarter of the surface is 4 of 16. Without it, a
        // tally and a map that were both empty would agree.
        Assert.Equal(0.25f, tally[5] / 16f, 2);
        Assert.Equal(0.25f, pixels.Count(p => p == Packed(Ground)) / (float)map.GroundTexels, 2);
        // And each colour where it lies: x to the right, z up.
        Assert.Equal(Packed(colors[0]), PixelAt(map, -2.5f, -2.5f));
        Assert.Equal(Packed(colors[5]), PixelAt(map, 2.5f, 2.5f));
        Assert.Equal(Packed(colors[9]), PixelAt(map, -2.5f, 2.5f));
        Assert.Equal(Packed(Ground), PixelAt(map, 2.5f, -2.5f));
    }

    [Fact]
    public void ARepaintPicksUpNewPaintWithoutBuildingAgain()
    {
        using var f = new PaintFixture();
        var surface = f.Surface("Ground", TextureSize.Texture128x128);
        f.Step();
        var colors = Channels();
        var map = new MapPicture();
        map.Build(f.World, colors, Ground);
        // Bare before painting, so the colour found at the end must come from Refresh and not from
        // Build.
        Assert.Equal(Packed(Ground), PixelAt(map, 0f, 0f));

        for (var batch = 0; batch < 2; batch++)
        {
            f.Splat(surface, 0f, 0f, PaintFixture.SquareBrush(20f, 3));
            f.Step();
        }
        map.Refresh();
        Assert.Equal(Packed(colors[3]), PixelAt(map, 0f, 0f));
    }

    /// <summary>
    /// Fails with a clear message when the scene has no map, instead of a null reference later in
    /// the test.
    /// </summary>
    private static MapUI Map(GameWorld game) => game.World.Scene.FindFirst<MapUI>() ?? throw new InvalidOperationException("The scene has no live map.");

    [Fact]
    public void TheMapShowsInAMatchWithADotPerParticipantWhereItStands()
    {
        using var game = new GameWorld();
        game.World.HasWindow = true;
        game.StepUntil(() => game.TitleIn);
        var map = Map(game);
        Assert.False(map.root.ActiveSelf);
        game.StartPlaying();
        game.Step(2);

        Assert.True(map.root.ActiveSelf);
        var count = game.Gm.spawnPlayerCount;
        Assert.Equal(count, map.dots.Count(d => d.SceneObject.ActiveSelf));
        var player = game.Gm.GetPlayerStatus().Transform.Position;
        // Scales the 0 to 1 picture position to the frame without its padding on both sides, the
        // same area the dots are placed in.
        var expected = map.Map.ToPicture(player) * (map.frame.SizeDelta - new Vector2(2f * map.framePadding));
        Assert.Equal(expected, map.dots[0].GetComponent<RectTransform>()!.AnchoredPosition);
        var rival = game.Gm.GetEnemyPlayer(0).Transform.Position;
        // Guards against a mapping that sends every position to one point, which the check of a
        // single dot could miss.
        Assert.NotEqual(map.Map.ToPicture(player), map.Map.ToPicture(rival));

        // Leaves less than the four frames stepped next (0.067 s), so the match ends and the map
        // must go with it.
        game.Gm.countTime = 0.05f;
        game.Step(4);
        Assert.False(map.root.ActiveSelf);
    }

    /// <summary>In a window the dots follow the characters; headless nobody sees them, so they stand still.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDotsFollowTheCharactersOnlyWhereAWindowShowsThem(bool window)
    {
        using var game = new GameWorld();
        game.World.HasWindow = window;
        game.StepUntil(() => game.TitleIn);
        var map = Map(game);
        game.StartPlaying();
        game.Step(2);
        var dot = map.dots[1].GetComponent<RectTransform>()!;
        var rival = game.Gm.GetEnemyPlayer(0).Transform;
        // Keeps both starting values: the rival has to have moved in either case, so a dot that
        // stayed put is due to the missing window and not to a rival standing still.
        var (startDot, start) = (dot.AnchoredPosition, rival.Position);

        game.StepSeconds(3f);
        Assert.NotEqual(map.Map.ToPicture(start), map.Map.ToPicture(rival.Position));
        var size = map.frame.SizeDelta - new Vector2(2f * map.framePadding);
        // Placed in the last frame's late update, before the character's last physics move.
        if (window) Assert.InRange(Vector2.Distance(map.Map.ToPicture(rival.Position) * size, dot.AnchoredPosition), 0f, 1f);
        // Covers both rows at once: the dot has moved exactly when there is a window.
        Assert.Equal(window, dot.AnchoredPosition != startDot);
    }

    /// <summary>In a window the picture follows the paint every refresh; headless it is painted at the match's start only.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePictureFollowsThePaintOnlyWhereAWindowShowsIt(bool window)
    {
        using var game = new GameWorld();
        game.World.HasWindow = window;
        game.StepUntil(() => game.TitleIn);
        var map = Map(game);
        game.StartPlaying();
        game.Step(2);
        var painted = map.Map.Texture!.Version;
        // Copies the pixels, because a later repaint may write over the texture's own data.
        var before = map.Map.Texture.GetRawData().ToArray();

        game.StepSeconds(3f);
        // The version tells whether the texture was written at all, so the headless case must keep
        // the number from the start of the match.
        Assert.Equal(window, map.Map.Texture.Version != painted);
        // What a repaint would show now differs from the start: there was paint to follow.
        map.Repaint();
        Assert.NotEqual(before, map.Map.Texture.GetRawData().ToArray());
    }

    [Fact]
    public void TheSavedSwitchHidesTheMapAtMatchStartAndTheSettingsCanBringItBack()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn);
        // Set after the title is up and before the match begins, since the switch is applied at
        // match start.
        SaveManager.instance!.ShowMap = false;
        var map = Map(game);
        game.StartPlaying();
        game.Step(2);
        Assert.False(map.root.ActiveSelf);

        // SetVisible works on the running match, in both directions, even though the map started
        // hidden.
        map.SetVisible(true);
        Assert.True(map.root.ActiveSelf);
        map.SetVisible(false);
        Assert.False(map.root.ActiveSelf);
    }
}
