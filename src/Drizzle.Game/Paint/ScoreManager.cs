using System.Globalization;
using Common;
using Drizzle.Engine;
using Drizzle.Engine.Scene;
using Drizzle.Game.Flow;
using Drizzle.Game.UI;
using ParameterName;

namespace Drizzle.Game.Paint;

/// <summary>
/// Turns the paint tally into points twice a second of real time, keeps every participant's record,
/// ranks them, hands the leader the crown and refreshes the board.
/// </summary>
public sealed class ScoreManager : Component
{
    private const int ColorCount = 12;

    private static readonly WorldLocal<ScoreManager> s_instance = new();

    /// <summary>The score manager of the running world.</summary>
    public static ScoreManager? instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    public float scoreBoost = 1000f;
    public float updateSpeed = 0.5f;
    public float nextUpdateTime;
    public float[] orderScorePoint = new float[ColorCount];
    public int[] scorePoint = [];
    public List<PlayerStatus> basePlayerList = [];
    public List<PlayerStatus> rankingList = [];
    public ScoreUI? scoreUI;
    public NameUI? nameUI;

    private static readonly Comparison<PlayerStatus> s_ranking = static (a, b) => b.score - a.score;
    private readonly List<string> _names = [];

    public List<PlayerStatus> BasePlayerList => basePlayerList;
    public List<PlayerStatus> RankingList => rankingList;

    protected override void OnCreate()
    {
        instance = this;
        scoreUI = Utility.GetComponent<ScoreUI>(TagName.UIScore);
        nameUI = Utility.GetComponent<NameUI>(TagName.UIName);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        scorePoint = new int[GameManager.instance!.spawnPlayerCount];
    }

    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        if (gm is null || !gm.startFlg || gm.endFlg || gm.pauseFlg) return;
        // Real time, so the rate holds whatever the time scale is.
        var now = (float)Time.RealTime;
        if (now < nextUpdateTime) return;
        nextUpdateTime = now + updateSpeed;

        PaintTarget.TallyScore();
        SetScore();
        UpdateScore();
    }

    /// <summary>Builds one record per participant for a new match and draws the rivals' names.</summary>
    public void SetBasePlayerList()
    {
        var gm = GameManager.instance!;
        var count = gm.spawnPlayerCount;
        basePlayerList.Clear();
        rankingList.Clear();
        _names.Clear();
        _names.AddRange(NameString.name);
        if (scorePoint.Length != count) scorePoint = new int[count];

        for (var no = 0; no < count; no++)
        {
            PlayerStatus status;
            if (no == 0)
            {
                status = new PlayerStatus(0, gm.setPlayerColors[0], 0, gm.playerName, 0, 0);
            }
            else
            {
                // Each name leaves the pool once drawn, so no two rivals share one.
                var index = Random.Range(0, _names.Count);
                status = new PlayerStatus(no, gm.setPlayerColors[no], 0, _names[index], 0, 0);
                _names.RemoveAt(index);
            }
            basePlayerList.Add(status);
            World.Log.Debug(status.name);
        }

        nameUI?.SetName();
        rankingList = Ranked();
        scoreUI?.SetScore(rankingList, basePlayerList);
        ReportScale(gm);
    }

    /// <summary>Copies the tally into points per colour.</summary>
    public void SetScore()
    {
        var s1 = PaintTarget.scores;
        var s2 = PaintTarget.scores2;
        var s3 = PaintTarget.scores3;
        orderScorePoint[0] = s1.X * scoreBoost;
        orderScorePoint[1] = s1.Y * scoreBoost;
        orderScorePoint[2] = s1.Z * scoreBoost;
        orderScorePoint[3] = s1.W * scoreBoost;
        orderScorePoint[4] = s2.X * scoreBoost;
        orderScorePoint[5] = s2.Y * scoreBoost;
        orderScorePoint[6] = s2.Z * scoreBoost;
        orderScorePoint[7] = s2.W * scoreBoost;
        orderScorePoint[8] = s3.X * scoreBoost;
        orderScorePoint[9] = s3.Y * scoreBoost;
        orderScorePoint[10] = s3.Z * scoreBoost;
        orderScorePoint[11] = s3.W * scoreBoost;
    }

    /// <summary>Points per colour into each record, then the ranking, the crown and the board.</summary>
    internal void UpdateScore()
    {
        var gm = GameManager.instance!;
        var count = gm.spawnPlayerCount;
        if (scorePoint.Length != count) scorePoint = new int[count];
        for (var i = 0; i < count; i++)
        {
            scorePoint[i] = (int)orderScorePoint[gm.setPlayerColors[i]];
            var status = basePlayerList[i];
            var delta = scorePoint[i] - status.score;
            if (i == 0) World.Log.Debug(delta.ToString(CultureInfo.InvariantCulture));
            status.score = scorePoint[i];
            // Losing area never takes back what was gained.
            if (delta > 0) status.exp += delta;
        }

        ReportScale(gm);
        rankingList = Ranked();
        for (var p = 0; p < rankingList.Count; p++) gm.SetCrown(rankingList[p].playerNo, p == 0);
        scoreUI?.SetScore(rankingList, basePlayerList);
    }

    private List<PlayerStatus> Ranked()
    {
        var list = new List<PlayerStatus>(basePlayerList);
        list.Sort(s_ranking);
        return list;
    }

    private void ReportScale(GameManager gm)
    {
        gm.GetPlayerStatus().SetScale(basePlayerList[0]);
        for (var k = 1; k < basePlayerList.Count; k++) gm.GetEnemyPlayer(k - 1).SetScale(basePlayerList[k]);
    }
}
