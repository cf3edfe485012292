using System.Numerics;
using Drizzle.Engine;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Templates;
using Drizzle.Game.UI;

namespace Drizzle.Game.Tests;

public sealed class NameTagTests
{
    private const float Fov = 60f;

    /// <summary>A camera at the origin looking along +z and the tag screen on a canvas; no match controller.</summary>
    private sealed class TagFixture : IDisposable
    {
        public TagFixture(float width, float height)
        {
            World = new World(new WorldOptions { ContentRoot = ScoreTests.ContentRoot() });
            World.Ui.ScreenWidth = width;
            World.Ui.ScreenHeight = height;
            var cameraObj = new SceneObject("Main Camera");
            cameraObj.AddComponent<Camera>().FieldOfView = Fov;
            World.Scene.Add(cameraObj);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            Ui = NameTagScreen.Build(canvas).GetComponent<NameUI>()!;
            World.Scene.Add(canvas);
            World.Step(1f / 60f);
        }

        public World World { get; }
        public NameUI Ui { get; }

        public NameRoot Tag => Ui.nameRoots[1];

        public float Scale => World.Ui.CanvasScale;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void ScreenHasATagPerSlotHiddenUntilTheMatch()
    {
        using var f = new TagFixture(1920f, 1080f);
        Assert.Equal(12, f.Ui.nameRoots.Count);
        Assert.Equal("UIName", f.Ui.SceneObject.Tag);
        foreach (var tag in f.Ui.nameRoots)
        {
            Assert.False(tag.SceneObject.ActiveSelf);
            Assert.False(tag.debugHp!.SceneObject.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(1920f, 1080f, 0f, 0f, 20f)]
    [InlineData(1920f, 1080f, 5f, -1f, 20f)]
    [InlineData(1280f, 720f, -6f, 2f, 30f)]
    public void InViewTheTagFloatsFourUnitsAboveWithoutArrow(float width, float height, float cx, float cy, float cz)
    {
        using var f = new TagFixture(width, height);
        f.Tag.SetPosition(new Vector3(cx, cy, cz));

        // Pinhole projection of the head point, independent of the engine's camera code.
        var tan = MathF.Tan(Fov * 0.5f * MathF.PI / 180f);
        var aspect = width / height;
        var px = cx / (cz * tan * aspect) * (width / 2f);
        var py = (cy + 4f) / (cz * tan) * (height / 2f);
        var pos = f.Tag.rectTransform.AnchoredPosition;
        Assert.Equal(px / f.Scale, pos.X, 2);
        Assert.Equal(py / f.Scale, pos.Y, 2);
        Assert.False(f.Tag.OffScreen);
        Assert.False(f.Tag.arrow.SceneObject.ActiveSelf);
    }

    [Theory]
    // Behind and to the right: the projection mirrors it to the left, the tag goes back to the right-hand side.
    [InlineData(1920f, 1080f, 3f, 0f, -20f)]
    [InlineData(1280f, 720f, 3f, 0f, -20f)]
    [InlineData(1920f, 1080f, -8f, -10f, -5f)]
    // In front but far out to the side.
    [InlineData(1920f, 1080f, 100f, 0f, 20f)]
    public void OffScreenTheTagSticksToTheBorderWithTheArrowPointingOut(float width, float height, float cx, float cy, float cz)
    {
        using var f = new TagFixture(width, height);
        f.Tag.SetPosition(new Vector3(cx, cy, cz));

        var s = f.Scale;
        var size = f.Tag.rectTransform.SizeDelta;
        var pos = f.Tag.rectTransform.AnchoredPosition * s;
        var border = MathF.Max(MathF.Abs(pos.X) / ((width / 2f) - (s * size.X / 2f)), MathF.Abs(pos.Y) / ((height / 2f) - (s * size.Y / 2f)));
        Assert.Equal(1f, border, 3);
        Assert.Equal(MathF.Sign(cx), MathF.Sign(pos.X));
        Assert.Equal(MathF.Sign(cy + 4f), MathF.Sign(pos.Y));
        Assert.True(f.Tag.OffScreen);
        Assert.True(f.Tag.arrow.SceneObject.ActiveSelf);
        var angle = MathF.Atan2(pos.Y, pos.X) * 180f / MathF.PI;
        // Euler angles read back in 0..360, so compare the turn, not the number.
        var turn = ((((f.Tag.arrow.Transform.LocalEulerAngles.Z - angle) % 360f) + 540f) % 360f) - 180f;
        Assert.InRange(turn, -0.1f, 0.1f);
    }

    [Theory]
    [InlineData(1920f, 1080f)]
    [InlineData(1280f, 720f)]
    public void BehindAtEyeHeightGoesToTheBottomEdge(float width, float height)
    {
        using var f = new TagFixture(width, height);
        // The head point is level with the camera and straight behind it.
        f.Tag.SetPosition(new Vector3(0f, -4f, -15f));

        var s = f.Scale;
        var size = f.Tag.rectTransform.SizeDelta;
        var pos = f.Tag.rectTransform.AnchoredPosition;
        Assert.Equal(0f, pos.X, 3);
        Assert.Equal(-((height / 2f) - (s * size.Y / 2f)) / s, pos.Y, 2);
        Assert.True(f.Tag.arrow.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ArrowHidesAgainWhenTheCharacterComesBackIntoView()
    {
        using var f = new TagFixture(1920f, 1080f);
        f.Tag.SetPosition(new Vector3(0f, 0f, -10f));
        Assert.True(f.Tag.arrow.SceneObject.ActiveSelf);
        f.Tag.SetPosition(new Vector3(0f, 0f, 10f));
        Assert.False(f.Tag.arrow.SceneObject.ActiveSelf);
    }

    [Fact]
    public void InAMatchEachParticipantHasItsTagInItsColourAndThePlayerIsInView()
    {
        using var game = new GameWorld();
        game.World.HasWindow = true;
        game.StartPlaying();
        game.Step(3);
        var gm = game.Gm;
        var tags = game.Find<NameUI>(ParameterName.TagName.UIName);
        var records = Paint.ScoreManager.instance!.BasePlayerList;
        for (var i = 0; i < tags.nameRoots.Count; i++)
        {
            var tag = tags.nameRoots[i];
            Assert.Equal(i < gm.spawnPlayerCount, tag.SceneObject.ActiveSelf);
            if (i >= gm.spawnPlayerCount) continue;
            var color = tags.rainColorSettings.StageColorList[records[i].colorNo].Color;
            Assert.Equal(records[i].name, tag.playerNameText.Text);
            Assert.Equal(color, tag.playerNameText.Color);
            Assert.Equal(color, tag.arrow.Color);
        }
        // The camera follows the player, so its tag floats above it rather than on the border.
        Assert.False(tags.nameRoots[0].OffScreen);
        Assert.NotEqual(Vector2.Zero, tags.nameRoots[0].rectTransform.AnchoredPosition);
        gm.GetPlayerStatus().Hp = 73;
        game.Step();
        Assert.NotEqual("100", tags.nameRoots[0].debugHp!.Text);
        Assert.Equal(gm.GetPlayerStatus().Hp.ToString(System.Globalization.CultureInfo.InvariantCulture), tags.nameRoots[0].debugHp!.Text);
    }

    [Fact]
    public void HeadlessNobodySeesTheTagsSoTheyStandStill()
    {
        using var game = new GameWorld();
        game.StartPlaying();
        game.Step(3);
        var tags = game.Find<NameUI>(ParameterName.TagName.UIName);
        var gm = game.Gm;
        var shown = tags.nameRoots[0].debugHp!.Text;
        gm.GetPlayerStatus().Hp = 73;
        game.StepSeconds(2f);
        Assert.All(tags.nameRoots, t => Assert.Equal(Vector2.Zero, t.rectTransform.AnchoredPosition));
        Assert.Equal(shown, tags.nameRoots[0].debugHp!.Text);
        // Once a window shows them they follow their characters again.
        game.World.HasWindow = true;
        game.Step();
        Assert.NotEqual(Vector2.Zero, tags.nameRoots[0].rectTransform.AnchoredPosition);
        Assert.Equal(gm.GetPlayerStatus().Hp.ToString(System.Globalization.CultureInfo.InvariantCulture), tags.nameRoots[0].debugHp!.Text);
    }

    // A 1920 x 1080 canvas from its centre, tags of 250 x 104 on the border inset by half a tag.
    private static readonly Vector2 TagSize = new(250f, 104f);
    private static readonly Vector2 Border = new(960f - 125f, 540f - 52f);
    // The board in the top-right corner, and the map under it.
    private static readonly UiRect[] Panels = [new(960f - 506f, 540f - 370f, 470f, 342f), new(960f - 336f, 540f - 688f, 300f, 300f)];

    [Theory]
    // Three on the right edge, where the board and the map are (room for three under them).
    [InlineData(new[] { 1f, 1f, 1f }, new[] { 400f, 380f, 100f })]
    // Four bunched on the left edge, which has no panel.
    [InlineData(new[] { -1f, -1f, -1f, -1f }, new[] { 0f, 10f, 20f, -30f })]
    // Four on the top edge under the board and each other.
    [InlineData(new[] { 600f, 650f, 700f, 620f }, new[] { 1f, 1f, 1f, 1f })]
    // Round the top-right corner.
    [InlineData(new[] { 1f, 800f, 1f }, new[] { 488f, 1f, 300f })]
    public void BorderTagsSlideOffOneAnotherAndThePanels(float[] xs, float[] ys)
    {
        // 1 and -1 stand for "on that border".
        static float On(float v, float border) => MathF.Abs(v) == 1f ? v * border : v;
        var centres = xs.Select((x, i) => new Vector2(On(x, Border.X), On(ys[i], Border.Y))).ToArray();
        var before = centres.ToArray();

        NameUI.Separate(centres, TagSize, Panels, Border);

        for (var i = 0; i < centres.Length; i++)
        {
            var tag = Rect(centres[i]);
            for (var j = i + 1; j < centres.Length; j++) Assert.False(tag.Overlaps(Rect(centres[j])), $"tags {i} {centres[i]} and {j} {centres[j]} overlap");
            foreach (var panel in Panels) Assert.False(tag.Overlaps(panel), $"tag {i} {centres[i]} covers a panel {panel}");
            // Still on the border it was on, on screen.
            Assert.True(MathF.Abs(centres[i].X) >= Border.X - 0.5f || MathF.Abs(centres[i].Y) >= Border.Y - 0.5f, $"tag {i} left the border: {centres[i]}");
            Assert.InRange(centres[i].X, -Border.X, Border.X);
            Assert.InRange(centres[i].Y, -Border.Y, Border.Y);
            if (MathF.Abs(before[i].X) == Border.X) Assert.Equal(before[i].X, centres[i].X);
        }
    }

    private static UiRect Rect(Vector2 c) => new(c.X - (TagSize.X / 2f), c.Y - (TagSize.Y / 2f), TagSize.X, TagSize.Y);
}
