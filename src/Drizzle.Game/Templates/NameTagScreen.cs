/*
 * Builds the layer of floating name tags: a holder carrying NameUI, with one NameRoot under it per
 * slot, added in slot order so that an index in nameRoots matches the number in the tag's name.
 * BuildTag makes the label, the arrow and the hit point text first, then hands them to the
 * NameRoot as references. The arrow and the hit point text start switched off.
 */
using System.Numerics;
using Common;
using Drizzle.Engine.Scene;
using Drizzle.Game.UI;
using ParameterName;
using static Drizzle.Game.Templates.UiKit;

namespace Drizzle.Game.Templates;

/// <summary>One floating name tag per participant slot, laid out from the screen centre.</summary>
internal static class NameTagScreen
{
    /// <summary>
    /// MapScreen sizes its row of dots from this too, so a change here alters the tags and the map
    /// together.
    /// </summary>
    public const int Slots = 12;

    private static readonly Vector2 TagSize = new(250f, 104f);
    private static readonly Vector2 LabelSize = new(196f, 56f);
    private const float ArrowSize = 26f;

    public static SceneObject Build(SceneObject canvas)
    {
        var holder = Fill(canvas, "NameUI");
        holder.Tag = TagNames.Of(TagName.UIName);
        var ui = holder.AddComponent<NameUI>();
        for (var i = 0; i < Slots; i++) ui.nameRoots.Add(BuildTag(holder, i));
        return holder;
    }

    private static NameRoot BuildTag(SceneObject holder, int slot)
    {
        var tag = Centered(holder, "NameRoot" + slot, Center, Vector2.Zero, TagSize);

        var labelObj = Centered(tag, "PlayerName", Center, Vector2.Zero, LabelSize);
        var label = Label(labelObj, "PLAYER", 40f, Palette.White, 8f, Palette.White, 4f);
        label.OutlineColor = Palette.Ink;
        label.AutoSize = true;
        label.MinFontSize = 22f;

        // Room is left round the label so the arrow stays on screen when the tag sits on the border.
        var arrowObj = Centered(tag, "Arrow", Center, Vector2.Zero, new Vector2(ArrowSize, ArrowSize));
        var arrow = Circle(arrowObj, Palette.White, 5f, Palette.Ink);
        arrowObj.SetActive(false);

        var hpObj = Centered(tag, "DebugHp", Center, new Vector2(0f, -40f), new Vector2(120f, 28f));
        var hp = Label(hpObj, "100", 24f, Palette.White, 4f, Palette.Ink);
        hpObj.SetActive(false);

        var root = tag.AddComponent<NameRoot>();
        root.playerNameText = label;
        root.arrow = arrow;
        root.debugHp = hp;
        root.rectTransform = Rect(tag);
        // Half the tag less half the arrow, so an arrow at the full offset still lies inside the
        // tag: (250 - 26) / 2 = 112 across and (104 - 26) / 2 = 39 up.
        root.arrowOrbit = new Vector2((TagSize.X - ArrowSize) / 2f, (TagSize.Y - ArrowSize) / 2f);
        return root;
    }
}
