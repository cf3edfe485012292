/*
 * Builds the result screen and hands its parts to ResultUI on the holder. A single intro clip is
 * made early in Build and passed to Banner, Row and KillBonus, which each add their own tracks to
 * it; it becomes the In state, and a short second clip the Out state. All twelve rows are made
 * whatever the number of players. The root stays inactive at the end, while the holder with
 * ResultUI remains active.
 */
using System.Numerics;
using Common;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Engine.UI;
using Drizzle.Game.Progression;
using ParameterName;
using static Drizzle.Game.Templates.UiKit;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>The ranked result of a match: a banner, ten lines that slide in, the knock-out bonus and one button.</summary>
internal static class ResultScreen
{
    // One line per participant, up to one per colour; ten fill the board at full size, more close up.
    private const int Rows = 12;
    private const float RowWidth = 1040f;
    private const float RowHeight = 56f;

    /// <summary>
    /// Badge colours for the first three places; Row gives the places after them InkPanel.
    /// </summary>
    private static readonly EngineColor[] Medals = [Palette.Sun, EngineColor.FromHex("#C9D6E3"), EngineColor.FromHex("#E09A5A")];

    public static void Build(SceneObject canvas)
    {
        var holder = Fill(canvas, "ResultUI");
        holder.Tag = TagNames.Of(TagName.UIResult);
        var root = Fill(holder, "Root");
        var group = root.AddComponent<CanvasGroup>();
        var dim = Fill(root, "Dim");
        // Catches the pointer over the whole screen, but only while Usable lets the group block
        // raycasts.
        Panel(dim, Palette.Ink.WithAlpha(0.45f), 0f).RaycastTarget = true;

        // Everything but the dim leaves together, so the arena stays covered while the coins fly.
        var content = Fill(root, "Content");
        var board = Centered(content, "Board", new Vector2(0.5f, 0f), new Vector2(0, 540), new Vector2(1120, 880));
        Panel(board, Palette.Cream, 56, 8, Palette.White, 16).BottomColor = EngineColor.FromHex("#F0E4CF");

        var result = holder.AddComponent<ResultUI>();
        // Float changes this clip in place, and the later calls rely on that by dropping what it
        // returns. Input is off from 0 to 1.3 seconds, the moment the buttons reach full size, so
        // nothing can be pressed half shown.
        var clip = new AnimationClip(1.5f)
            .Event(0f, () => Usable(group, false))
            .Float(AlphaOf(group), K(0f, 0f), K(0.2f, 1f, Ease.OutQuad))
            .Float(ScaleOf(board), K(0f, 0.85f), K(0.35f, 1f, Ease.OutBack))
            .Event(1.3f, () => Usable(group, true));

        // Both banners share one place and one set of timings, so whichever is shown, the intro
        // plays the same.
        result.victoryText = Banner(content, "VICTORY!", Palette.Sun, Palette.TangerineDeep, clip);
        result.tryAgainText = Banner(content, "TRY AGAIN", Palette.Sky, Palette.SkyDeep, clip);

        result.rankPlayers = new RankPlayer[Rows];
        result.rowSlots = new RectTransform[Rows];
        for (var i = 0; i < Rows; i++) (result.rankPlayers[i], result.rowSlots[i]) = Row(content, i, clip);
        (result.killBonusText, result.killCountCoinImage) = KillBonus(content, clip);

        var nextObj = Centered(content, "NextButton", new Vector2(0.5f, 0f), new Vector2(0, 112), new Vector2(440, 124));
        result.nextButton = Button(nextObj, "NEXT", 76, Palette.Mint, Palette.MintDeep, result.ButtonContinue);
        // Sits where the next button sits and calls the same handler; only caption, width and
        // colours differ.
        var continueObj = Centered(content, "ContinueButton", new Vector2(0.5f, 0f), new Vector2(0, 112), new Vector2(520, 124));
        result.continueButton = Button(continueObj, "CONTINUE", 72, Palette.Tangerine, Palette.TangerineDeep, result.ButtonContinue);
        foreach (var button in new[] { nextObj, continueObj })
            clip.Float(ScaleOf(button), K(0f, 0f), K(1.05f, 0f), K(1.3f, 1f, Ease.OutBack));

        var animator = root.AddComponent<Animator>();
        // States are registered under the enum's number, so ResultUI has to play them by the same
        // values.
        animator.AddState((int)ResultUI.State.In, clip);
        // The board waits for the coins to leave its lines, then drops away.
        animator.AddState((int)ResultUI.State.Out, new AnimationClip(1.3f)
            .Event(0f, () => Usable(group, false))
            .Float(OffsetY(content), K(0f, 0f), K(0.7f, 0f), K(1.3f, -1200f, Ease.InBack)));
        result.animator = animator;
        // Hides only the root, and comes last, once the tree is complete.
        root.SetActive(false);
    }

    /// <summary>
    /// Switches both flags together: with Interactable alone, a disabled group would still catch
    /// the pointer.
    /// </summary>
    private static void Usable(CanvasGroup group, bool usable)
    {
        group.Interactable = usable;
        group.BlocksRaycasts = usable;
    }

    /// <summary>The ribbon over the board; its text object carries the ribbon so showing one shows both.</summary>
    private static UIText Banner(SceneObject root, string caption, EngineColor face, EngineColor deep, AnimationClip clip)
    {
        var obj = Centered(root, "Banner", new Vector2(0.5f, 0f), new Vector2(0, 968), new Vector2(720, 136));
        var ribbon = Panel(obj, face, 60, 9, Palette.White, 14);
        ribbon.BottomColor = deep;
        var text = Label(obj, caption, 104, Palette.White, 11, deep, 8);
        // Drops 300 in 0.45 seconds with a bounce. The swell to 1.1 begins at 0.4, just before it
        // lands, so the two moves run together.
        clip.Float(OffsetY(obj), K(0f, 300f), K(0.45f, 0f, Ease.OutBounce))
            .Float(ScaleOf(obj), K(0.4f, 1f), K(0.55f, 1.1f, Ease.OutQuad), K(0.75f, 1f, Ease.InOutSine));
        return text;
    }

    /// <summary>A line in a slot of its own: the line slides within the slot, the result screen spaces the slots.</summary>
    private static (RankPlayer, RectTransform) Row(SceneObject root, int index, AnimationClip clip)
    {
        var slot = Centered(root, "Slot" + (index + 1), new Vector2(0.5f, 0f), new Vector2(0, ResultUI.RowsTop - (index * ResultUI.RowStep)), new Vector2(RowWidth, RowHeight));
        // The row fills its slot, so its resting offset is 0 wherever the slot stands. ResultUI
        // can then move slots without upsetting the slide.
        var row = Fill(slot, "Rank" + (index + 1));
        // A radius of half the height, 28, gives fully round ends.
        var bg = Panel(row, EngineColor.Black.WithAlpha(175f / 255f), RowHeight / 2f, 4, Palette.White.WithAlpha(0.9f), 4);

        var badge = Centered(row, "Place", Left, new Vector2(34, 0), new Vector2(50, 50));
        Circle(badge, index < Medals.Length ? Medals[index] : Palette.InkPanel, 4, Palette.White);
        var placeObj = Centered(badge, "Number", Center, new Vector2(0, 2), new Vector2(50, 50));
        Label(placeObj, (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 34, Palette.White, 5, Palette.Ink);

        var nameObj = At(row, "Name", Left, new Vector2(76, 2), new Vector2(440, RowHeight));
        var name = Label(nameObj, "PLAYER", 40, Palette.White, 6, Palette.Ink, 3, align: TextAlign.MiddleLeft);
        // Long names shrink to fit the 440 width, and the maximum below keeps short ones from
        // growing past 40.
        name.AutoSize = true;
        name.MaxFontSize = 40;

        var scoreObj = At(row, "Score", Left, new Vector2(530, 2), new Vector2(260, RowHeight));
        var score = Label(scoreObj, "0pts", 38, Palette.White, 6, Palette.Ink, 3, align: TextAlign.MiddleRight);

        var coin = CoinScreen.Coin(row, "Coin", Left, new Vector2(850, 0), 44);
        var countObj = At(row, "StarCount", Left, new Vector2(882, 2), new Vector2(140, RowHeight));
        var count = Label(countObj, "0", 42, Palette.Sun, 6, Palette.Ink, 3, align: TextAlign.MiddleLeft);

        // Lines slide in one after another from the left.
        var at = 0.25f + (index * 0.06f);
        // The second key repeats the first value to hold the line off screen until its turn. Row 0
        // starts at 0.25 and lands at 0.6; row 11 starts at 0.91 and lands at 1.26, just before
        // input opens at 1.3. More rows would need a smaller step or a longer clip.
        clip.Float(OffsetX(row), K(0f, -1500f), K(at, -1500f), K(at + 0.35f, 0f, Ease.OutBack));

        var rank = row.AddComponent<RankPlayer>();
        rank.playerName = name;
        rank.score = score;
        rank.bg = bg;
        rank.coin = Rect(coin);
        rank.starCount = count;
        // The slot is returned beside the line because ResultUI places the slots itself.
        return (rank, Rect(slot));
    }

    private static (UIText, RectTransform) KillBonus(SceneObject root, AnimationClip clip)
    {
        var pill = Centered(root, "KillBonus", new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(620, 74));
        Panel(pill, Palette.InkPanel, 37, 5, Palette.White, 6);
        var labelObj = At(pill, "Caption", Left, new Vector2(34, 2), new Vector2(380, 70));
        Label(labelObj, "KNOCK-OUT BONUS", 38, Palette.White, 5, Palette.Ink, align: TextAlign.MiddleLeft);
        var coin = CoinScreen.Coin(pill, "Coin", Left, new Vector2(450, 0), 50);
        var countObj = At(pill, "Count", Left, new Vector2(486, 2), new Vector2(120, 70));
        var count = Label(countObj, "0", 46, Palette.Sun, 6, Palette.Ink, align: TextAlign.MiddleLeft);
        // Stays at zero size until 0.9 and is full size at 1.15, just as the buttons are growing.
        clip.Float(ScaleOf(pill), K(0f, 0f), K(0.9f, 0f), K(1.15f, 1f, Ease.OutBack));
        return (count, Rect(coin));
    }
}
