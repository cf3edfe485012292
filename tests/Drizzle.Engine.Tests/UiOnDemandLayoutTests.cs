using System.Numerics;
using Drizzle.Engine.Input;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using static Drizzle.Engine.Tests.UiFixture;

namespace Drizzle.Engine.Tests;

/// <summary>
/// The interface is laid out when something reads the layout: with no window, no pointer and no menu keys,
/// frames go by without a layout; whatever reads it after a change sees the change.
/// </summary>
public class UiOnDemandLayoutTests
{
    /// <summary>Two buttons side by side, the left one moving each frame while <see cref="Moving"/>.</summary>
    private sealed class Scene
    {
        public required World World;
        public required SceneObject Left, Right;
        public RectTransform LeftRect => Left.GetComponent<RectTransform>()!;
        public UIButton LeftButton => Left.GetComponent<UIButton>()!;
        public UIButton RightButton => Right.GetComponent<UIButton>()!;
    }

    private static Scene Build()
    {
        var world = new World();
        var canvas = Canvas(world);
        var left = Element(canvas.Transform, "left", new Vector2(-300, 0), new Vector2(200, 100));
        left.AddComponent<UIButton>();
        var right = Element(canvas.Transform, "right", new Vector2(300, 0), new Vector2(200, 100));
        right.AddComponent<UIButton>();
        return new Scene { World = world, Left = left, Right = right };
    }

    /// <summary>Moves the left button between frames, as a script or an animation would, without reading any layout.</summary>
    private static void RunMoving(Scene s, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            s.LeftRect.AnchoredPosition += new Vector2(0, 10);
            s.World.Run(1);
        }
    }

    [Fact]
    public void NothingIsLaidOutWhileNobodyReadsTheLayout()
    {
        var s = Build();
        using var world = s.World;
        world.Run(2);
        var laidOut = s.LeftRect.LayoutRect;
        world.Run(2);

        RunMoving(s, 20);

        // The stored result still is the first one: no frame laid the interface out.
        Assert.Equal(laidOut, s.LeftRect.layoutRect);
        Assert.Equal(laidOut.Y + 200, s.LeftRect.LayoutRect.Y);
    }

    public static TheoryData<string> Readers => [.. s_readers.Keys];

    // Each reads a result of the layout after the left button moved up by 200 units (pixels on this window, y down).
    // Each gets the button's window rectangle and its placement on the canvas (y up) from before the move.
    private static readonly Dictionary<string, Func<Scene, UiRect, UiRect, bool>> s_readers = new()
    {
        ["a rect's placement"] = (s, _, placed) => s.LeftRect.LayoutRect.Y == placed.Y + 200,
        ["a selectable's screen rect"] = (s, before, _) => s.LeftButton.ScreenRect.Y == before.Y - 200,
        ["an element's screen rect"] = (s, before, _) => s.World.Ui.ScreenRectOf(s.Left)!.Value.Y == before.Y - 200,
        ["a hit test"] = (s, before, _) => s.World.Ui.HitTest(before.Center - new Vector2(0, 200))?.Graphic.SceneObject == s.Left
            && s.World.Ui.HitTest(before.Center) is null,
        ["the draw list"] = (s, before, _) => s.World.Ui.DrawItems.Single(d => d.Graphic.SceneObject == s.Left).Rect.Y == before.Y - 200,
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void WhatReadsTheLayoutAfterAChangeSeesTheChange(string reader)
    {
        var s = Build();
        using var world = s.World;
        world.Run(2);
        var before = world.Ui.ScreenRectOf(s.Left)!.Value;
        var placed = s.LeftRect.LayoutRect;
        // Nothing reads the layout for a while.
        world.Run(3);

        RunMoving(s, 20);

        Assert.True(s_readers[reader](s, before, placed));
    }

    [Fact]
    public void APointerTapLandsOnAButtonWhereItWasMovedTo()
    {
        var s = Build();
        using var world = s.World;
        var clicks = 0;
        s.LeftButton.AddListener(() => clicks++);
        world.Run(2);
        var before = world.Ui.ScreenRectOf(s.Left)!.Value.Center;
        RunMoving(s, 20);

        Tap(world, before);
        Assert.Equal(0, clicks);
        Tap(world, before - new Vector2(0, 200));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void KeysNavigateByWhereTheButtonsAreNow()
    {
        var s = Build();
        using var world = s.World;
        var presses = 0;
        s.RightButton.AddListener(() => presses++);
        world.Run(2);
        world.Ui.Selected = s.LeftButton;
        // The right button moves above the left one while nothing reads the layout.
        s.Right.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-300, 300);
        world.Run(3);

        world.Input.TapKey(Key.Right);
        world.Run(1);
        Assert.Equal(s.LeftButton, world.Ui.Selected);
        world.Input.TapKey(Key.Up);
        world.Run(1);
        Assert.Equal(s.RightButton, world.Ui.Selected);
        world.Input.TapKey(Key.Enter);
        world.Run(1);
        Assert.Equal(1, presses);
    }

    [Fact]
    public void ASelectionThatBecameUnusableIsDroppedThoughNothingElseReadsTheLayout()
    {
        var s = Build();
        using var world = s.World;
        world.Run(2);
        world.Ui.Selected = s.LeftButton;
        world.Run(2);
        s.Left.AddComponent<CanvasGroup>().Interactable = false;
        world.Run(2);
        Assert.Null(world.Ui.Selected);
    }

    /// <summary>Reads the left button's placement every update, after a script that moves it in the same update.</summary>
    private sealed class Reader : Component
    {
        public RectTransform Target = null!;
        public readonly List<float> Seen = [];

        protected internal override void OnUpdate() => Seen.Add(Target.LayoutRect.Y);
    }

    private sealed class Mover : Component
    {
        public RectTransform Target = null!;

        protected internal override void OnUpdate() => Target.AnchoredPosition += new Vector2(0, 10);
    }

    [Fact]
    public void WhileSomethingReadsTheLayoutEachStepSeesTheInterfaceAsTheStepFoundIt()
    {
        var s = Build();
        using var world = s.World;
        world.Scene.Create("mover").AddComponent<Mover>().Target = s.LeftRect;
        world.Run(3);
        var reader = world.Scene.Create("reader").AddComponent<Reader>();
        reader.Target = s.LeftRect;
        world.Run(6);

        // The first read lays out on demand, after that frame's move; from then on every step's input lays
        // out first, before the move, so each read sees the last step's move and not its own.
        var y = reader.Seen[0];
        Assert.Equal([y, y, y + 10, y + 20, y + 30, y + 40], reader.Seen);
    }
}
