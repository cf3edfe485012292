/*
 * Builds the score board under a canvas and hands its changing parts to a ScoreUI component. Build
 * stacks the leader rows from the board's top and sets one more row against its bottom; BuildRow
 * makes them all and returns the pieces to wire up. The size constants feed both the row positions
 * and the board's height, so a change to one moves everything together.
 */
using System.Numerics;
using Common;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.UI;
using ParameterName;
using static Drizzle.Game.Templates.UiKit;

namespace Drizzle.Game.Templates;

/// <summary>The live board at the top right: the three leaders and, below a gap, the player's own row.</summary>
internal static class ScoreBoardScreen
{
    public const int Rows = 3;

    /// <summary>The board's distance from the screen's right edge, and its lower edge under the screen's top.</summary>
    public const float RightMargin = 36f;
    /// <summary>
    /// Comes to 28 + 74 * 4 + 10 * 2 + 26 = 370; less TopMargin, that is also the board's height,
    /// 342.
    /// </summary>
    public const float BottomEdge = TopMargin + (RowHeight * (Rows + 1)) + (RowGap * (Rows - 1)) + ExtraGap;

    private const float TopMargin = 28f;
    private const float BoardWidth = 470f;
    private const float RowHeight = 74f;
    private const float RowGap = 10f;
    private const float ExtraGap = 26f;
    private static readonly Vector2 TopRight = new(1f, 1f);

    public static SceneObject Build(SceneObject canvas)
    {
        var holder = Fill(canvas, "ScoreUI");
        holder.Tag = TagNames.Of(TagName.UIScore);
        var board = At(holder, "Board", TopRight, new Vector2(-RightMargin, -TopMargin), new Vector2(BoardWidth, BottomEdge - TopMargin));

        var ui = holder.AddComponent<ScoreUI>();
        // The three arrays share one index: entry r of each belongs to the row of rank r + 1.
        ui.scoreText = new UIText[Rows];
        ui.nameText = new UIText[Rows];
        ui.bgImage = new UIImage[Rows];
        for (var r = 0; r < Rows; r++)
        {
            // Rows step down by 84, so the third ends 242 below the board's top and the player's
            // row begins at 268, ExtraGap lower.
            var row = At(board, "Row" + (r + 1), Top, new Vector2(0f, -r * (RowHeight + RowGap)), new Vector2(BoardWidth, RowHeight));
            // A leader's rank is fixed by its row, so its rank text is dropped below; the player's
            // is kept in pRankText.
            var rank = (r + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            (ui.bgImage[r], ui.nameText[r], ui.scoreText[r], _) = BuildRow(row, rank, 64f);
        }

        var outRow = At(board, "PlayerRow", Bottom, Vector2.Zero, new Vector2(BoardWidth, RowHeight));
        (ui.pBgImage, ui.pNameText, ui.pScoreText, ui.pRankText) = BuildRow(outRow, "4th", 92f);
        outRow.SetActive(false);
        ui.outScore = outRow.Transform;
        ui.rootTrans = board.Transform;
        return holder;
    }

    /// <summary>A coloured pill with a white rank badge, the name on the left and the points on the right.</summary>
    private static (UIImage, UIText, UIText, UIText) BuildRow(SceneObject row, string rank, float badgeWidth)
    {
        var bg = Panel(row, Palette.White, RowHeight / 2f, 5f, Palette.Ink, 5f);

        var badge = Centered(row, "Rank", Left, new Vector2(8f + (badgeWidth / 2f), 0f), new Vector2(badgeWidth, 58f));
        Panel(badge, Palette.White, 29f, 4f, Palette.Ink);
        var rankObj = Fill(badge, "Text");
        var rankText = Label(rankObj, rank, 38f, Palette.Ink);

        // Leaves 10 after the badge, which ends at 8 + badgeWidth: a 64 badge puts the name at 82,
        // 228 wide.
        var nameLeft = 18f + badgeWidth;
        var nameObj = At(row, "Name", Left, new Vector2(nameLeft, 2f), new Vector2(BoardWidth - nameLeft - 160f, 60f));
        var name = Label(nameObj, "PLAYER", 36f, Palette.White, 7f, Palette.Ink, 0f, null, TextAlign.MiddleLeft);
        name.AutoSize = true;
        name.MinFontSize = 20f;

        var scoreObj = At(row, "Score", Right, new Vector2(-22f, 2f), new Vector2(150f, 60f));
        var score = Label(scoreObj, "0pts", 36f, Palette.White, 7f, Palette.Ink, 0f, null, TextAlign.MiddleRight);
        score.AutoSize = true;
        score.MinFontSize = 20f;
        return (bg, name, score, rankText);
    }
}
