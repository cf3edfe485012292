/*
 * Compares text snapshots of one interface tree: one taken after a change, when unchanged branches
 * may have been kept, and one taken after FreshLayout has forced everything to be laid out again.
 * Build makes the tree, s_changes maps a case name to the change it makes, and Snapshot writes the
 * results of the layout as lines. The theory must store its kept snapshot before calling
 * FreshLayout, which replaces the layout being judged.
 */
using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using static Drizzle.Engine.Tests.UiFixture;

namespace Drizzle.Engine.Tests;

/// <summary>
/// The layout keeps unchanged branches from the last layout; whatever changed, the draw list, the selectables
/// and every laid-out rectangle must come out as a layout from nothing makes them.
/// </summary>
public class UiLayoutTests
{
    /// <summary>A panel (faded, masking) holding a scaled row of a fitted label, a button and an icon; a side list; a hidden badge.</summary>
    private sealed class Tree
    {
        /// <summary>
        /// The tree does not dispose its world; the test that calls Build has to.
        /// </summary>
        public required World World;
        public required SceneObject Panel, Row, Label, Button, Icon, Side, SideItem, Badge;
        public UIText LabelText => Label.GetComponent<UIText>()!;
    }

    /// <summary>
    /// The fade, mask and scale sit above the leaves on purpose: a change to one of them must reach
    /// elements that did not change themselves.
    /// </summary>
    private static Tree Build()
    {
        var world = new World();
        var canvas = Canvas(world);
        var panel = Element(canvas.Transform, "panel", new Vector2(-200, 0), new Vector2(800, 500));
        panel.AddComponent<CanvasGroup>().Alpha = 0.8f;
        panel.AddComponent<RectMask>();
        var row = Element(panel.Transform, "row", new Vector2(0, 100), new Vector2(700, 120), hittable: false);
        row.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
        var label = Element(row.Transform, "label", new Vector2(-200, 0), new Vector2(240, 80), hittable: false);
        // The font size is worked out from the text and its box, up to 60, so a new text can
        // change the size as well as the letters.
        label.AddComponent(new UIText { Text = "Score", AutoSize = true, MaxFontSize = 60f });
        var button = Element(row.Transform, "button", new Vector2(50, 0), new Vector2(160, 80));
        button.AddComponent<UIButton>();
        var icon = Element(row.Transform, "icon", new Vector2(250, 0), new Vector2(60, 60));
        var side = Element(canvas.Transform, "side", new Vector2(600, 0), new Vector2(300, 800));
        var sideItem = Element(side.Transform, "side item", new Vector2(0, 200), new Vector2(280, 100));
        var badge = Element(side.Transform, "badge", new Vector2(0, -200), new Vector2(100, 100));
        // The badge is hidden before the first frame, so the case that shows it has no earlier
        // layout of it to keep.
        badge.SetActive(false);
        return new Tree { World = world, Panel = panel, Row = row, Label = label, Button = button, Icon = icon, Side = side, SideItem = sideItem, Badge = badge };
    }

    /// <summary>
    /// This is evaluated on each read, so it may stand above s_changes. As an initialised property
    /// it would run before that field is set and find null.
    /// </summary>
    public static TheoryData<string> Changes => [.. s_changes.Keys];

    /// <summary>
    /// Each entry becomes a theory case under its key. A change must alter the snapshot, or the
    /// NotEqual check fails, and a repeated key would silently replace the earlier entry.
    /// </summary>
    private static readonly Dictionary<string, Action<Tree>> s_changes = new()
    {
        ["a longer text"] = t => t.LabelText.Text = "A much longer score line",
        ["a text's largest size"] = t => t.LabelText.MaxFontSize = 30f,
        ["a colour"] = t => t.Icon.GetComponent<UIImage>()!.Color = new Color(1f, 0f, 0f),
        ["a group's fade"] = t => t.Panel.GetComponent<CanvasGroup>()!.Alpha = 0.3f,
        ["a group locking its branch"] = t => t.Panel.GetComponent<CanvasGroup>()!.Interactable = false,
        ["an object's scale"] = t => t.Row.Transform.LocalScale = new Vector3(1.2f, 0.7f, 1f),
        ["a position"] = t => t.Row.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(30, -40),
        ["a size"] = t => t.Panel.GetComponent<RectTransform>()!.SizeDelta = new Vector2(300, 200),
        ["anchors"] = t => t.Side.GetComponent<RectTransform>()!.Fill(10),
        ["a graphic switched off"] = t => t.SideItem.GetComponent<UIImage>()!.Enabled = false,
        ["the mask switched off"] = t => t.Panel.GetComponent<RectMask>()!.Enabled = false,
        ["a hidden object shown"] = t => t.Badge.SetActive(true),
        ["an object hidden"] = t => t.Icon.SetActive(false),
        ["a branch hidden and shown"] = t =>
        {
            t.Row.SetActive(false);
            // Laying out while the row is hidden matters: the icon then changes colour out of
            // sight, and showing the row must not bring back the branch with the old colour.
            t.World.Ui.Layout();
            t.Icon.GetComponent<UIImage>()!.Color = new Color(0f, 0f, 1f);
            t.Row.SetActive(true);
        },
        ["a button made unusable"] = t => t.Button.GetComponent<UIButton>()!.Interactable = false,
        ["an object moved to another parent"] = t => t.Icon.Transform.SetParent(t.Side.Transform),
        ["an object added"] = t => Element(t.Row.Transform, "new", new Vector2(0, -50), new Vector2(40, 40)),
        ["an object destroyed"] = t => t.World.Scene.Destroy(t.SideItem),
        ["a component added"] = t => t.Side.AddComponent<CanvasGroup>().Alpha = 0.5f,
        ["the window resized"] = t => t.World.Ui.ScreenWidth = 1280f,
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AfterAChangeTheLayoutIsTheOneAFreshLayoutMakes(string change)
    {
        var tree = Build();
        using var world = tree.World;
        world.Run(3);
        var before = Snapshot(tree);
        // The change comes in the middle of play, with nothing else changing for a while around it.
        world.Run(5);
        s_changes[change](tree);
        world.Run(1);
        // A frame may pass without a layout when nothing reads it, so one is asked for here before
        // the snapshot.
        world.Ui.LayoutIfChanged();
        var kept = Snapshot(tree);

        // Guards the next check: a change with no visible effect would make the two layouts agree
        // without proving anything.
        Assert.NotEqual(before, kept);
        Assert.Equal(FreshLayout(tree), kept);
    }

    [Fact]
    public void AButtonInABranchThatStopsChangingStaysPressable()
    {
        var tree = Build();
        using var world = tree.World;
        var clicks = 0;
        tree.Button.GetComponent<UIButton>()!.AddListener(() => clicks++);
        world.Run(2);
        // The label shares the row with the button, so this is the last change in the button's
        // branch before the quiet frames.
        tree.LabelText.Text = "Best";
        // Its neighbours change every frame; its own branch never does.
        for (var i = 0; i < 30; i++)
        {
            // The colour differs in every pass, from 0 up to 29/30 red, so each frame has a change
            // outside the button's branch.
            tree.SideItem.GetComponent<UIImage>()!.Color = new Color(i / 30f, 0f, 0f);
            world.Run(1);
        }
        Tap(world, Centre(world, tree.Button));

        Assert.Equal(1, clicks);
        Assert.Equal(FreshLayout(tree), Snapshot(tree));
    }

    /// <summary>What a layout from nothing makes of the tree as it stands (a size change lays everything out again).</summary>
    private static string FreshLayout(Tree tree)
    {
        var ui = tree.World.Ui;
        var width = ui.ScreenWidth;
        // Going from 1920 to 1921 and back gives two size changes, each forcing a full layout. The
        // second one is needed so that the rectangles belong to the real width, which is also left
        // as it was found.
        ui.ScreenWidth = width + 1f;
        ui.Layout();
        ui.ScreenWidth = width;
        ui.Layout();
        return Snapshot(tree);
    }

    /// <summary>
    /// The result is plain text, so later layouts cannot alter a snapshot already taken. Draw items
    /// and selectables are written in list order, so a changed order counts as a difference too.
    /// </summary>
    private static string Snapshot(Tree tree)
    {
        var ui = tree.World.Ui;
        var lines = new List<string>();
        foreach (var item in ui.DrawItems) lines.Add($"{item.Graphic.SceneObject.Name} {item}");
        // Writing the flags lets a locked group show up even where no picture changes.
        foreach (var s in ui.Selectables) lines.Add($"{s.SceneObject.Name} {s.ScreenRect} {s.ScreenScale} {s.IsInteractableInHierarchy} {s.IsVisibleThroughMasks}");
        var rects = new List<RectTransform>();
        tree.World.Scene.FindAll(rects);
        // The rectangles also cover elements such as the row, which has neither a graphic nor a
        // selectable and so is missing from the lines above.
        foreach (var r in rects) lines.Add($"{r.SceneObject.Name} {r.LayoutRect}");
        lines.Add($"label size {tree.LabelText.ResolvedFontSize}");
        return string.Join('\n', lines);
    }
}
