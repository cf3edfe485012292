/*
 * Fills a score board from a ranked list of players and shows a separate row for the player when
 * the board's rows leave them out. Creation loads the colours, marks the row scores as not yet
 * shown and hides the board until EnableUI(true). Each SetScore call then rewrites the rows in
 * ranking order, and what it finds there decides whether the separate row is hidden or filled.
 */
using System.Globalization;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Core;
using Drizzle.Game.Paint;

namespace Drizzle.Game.UI;

/// <summary>
/// The live board: the leading rows, and the player's own row with its place when the player is not
/// among them. Refreshed twice a second, so texts are only rebuilt when what they show changed.
/// </summary>
public sealed class ScoreUI : Component
{
    private const string Points = "pts";
    private const float PlayerAlpha = 1f;
    private const float RivalAlpha = 0.5f;

    public RainColorSettings rainColorSettings = null!;
    public UIText[] scoreText = [];
    public UIText[] nameText = [];
    public UIImage[] bgImage = [];
    public Transform? outScore;
    public UIText? pScoreText;
    public UIText? pNameText;
    public UIText? pRankText;
    public UIImage? pBgImage;
    public Transform? rootTrans;

    /// <summary>
    /// Scores now standing in the texts, by row rather than by player; -1 means none written yet,
    /// so a first score of 0 still gets its text.
    /// </summary>
    private int[] _shownScores = [];
    private int _shownPlayerScore = -1;
    private int _shownRank = -1;

    public bool PlayerFlg { get; private set; }

    protected override void OnCreate()
    {
        rainColorSettings = World.Resources.Load<RainColorSettings>("ScriptableObject/RainColorSettings");
        _shownScores = new int[scoreText.Length];
        Array.Fill(_shownScores, -1);
        EnableUI(false);
    }

    public void EnableUI(bool flg) => rootTrans?.SceneObject.SetActive(flg);

    /// <summary>
    /// Needs at least as many ranking entries as there are score texts, with a name text and
    /// background for each, and the player at index 0 of basePlayers.
    /// </summary>
    public void SetScore(List<PlayerStatus> ranking, List<PlayerStatus> basePlayers)
    {
        PlayerFlg = false;
        for (var r = 0; r < scoreText.Length; r++)
        {
            var status = ranking[r];
            if (_shownScores[r] != status.score)
            {
                _shownScores[r] = status.score;
                scoreText[r].Text = PointsText(status.score);
            }
            nameText[r].Text = status.name;
            var isPlayer = status.playerNo == 0;
            bgImage[r].Color = ColorOf(status.colorNo).WithAlpha(isPlayer ? PlayerAlpha : RivalAlpha);
            if (isPlayer) PlayerFlg = true;
        }

        // The separate row keeps its old texts while hidden, so the remembered score and rank
        // still match them when it returns.
        if (PlayerFlg)
        {
            outScore?.SceneObject.SetActive(false);
            return;
        }

        outScore?.SceneObject.SetActive(true);
        var player = basePlayers[0];
        if (_shownPlayerScore != player.score)
        {
            _shownPlayerScore = player.score;
            pScoreText!.Text = PointsText(player.score);
        }
        pNameText!.Text = player.name;
        pBgImage!.Color = ColorOf(player.colorNo).WithAlpha(PlayerAlpha);
        var rank = RankOf(ranking, player.playerNo);
        if (_shownRank != rank)
        {
            _shownRank = rank;
            pRankText!.Text = PlaceText(rank);
        }
    }

    /// <summary>A place as players say it: "1st", "2nd", "3rd", "4th", "11th", "12th", "13th", "21st".</summary>
    public static string PlaceText(int place)
    {
        // The last two digits go first: 112 gives 12 and so "112th", while 22 falls through to its
        // last digit, 2, and gives "22nd".
        var suffix = (place % 100) is >= 11 and <= 13 ? "th" : (place % 10) switch
        {
            1 => "st",
            2 => "nd",
            3 => "rd",
            _ => "th",
        };
        return place.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>
    /// Counts places from 1 in list order, so equal scores get different places; 0 means the number
    /// is not in the list.
    /// </summary>
    private static int RankOf(List<PlayerStatus> ranking, int playerNo)
    {
        for (var p = 0; p < ranking.Count; p++)
            if (ranking[p].playerNo == playerNo) return p + 1;
        return 0;
    }

    private Drizzle.Engine.Rendering.Color ColorOf(int colorNo) => rainColorSettings.StageColorList[colorNo].Color;

    private static string PointsText(int score) => score.ToString(CultureInfo.InvariantCulture) + Points;
}
