using System.Collections;
using System.Numerics;
using Common;
using Drizzle.Engine;
using Drizzle.Engine.Scene;
using Drizzle.Game.Characters;
using Drizzle.Game.Core;
using Drizzle.Game.Gimmicks;
using Drizzle.Game.Paint;
using Drizzle.Game.Progression;
using Drizzle.Game.Rivals;
using Drizzle.Game.UI;
using ParameterName;

namespace Drizzle.Game.Flow;

/// <summary>
/// The spine of the game: tuning values, the flags that say whether a match is in play, the match
/// clock and counters; it rebuilds between matches, starts a match and ends it when the clock runs out.
/// </summary>
public sealed class GameManager : Component
{
    private static readonly WorldLocal<GameManager> s_instance = new();

    /// <summary>The match controller of the running world.</summary>
    public static GameManager? instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    // Tuning.
    public RainColor playerColor = RainColor.Red;
    public string playerName = "PLAYER";
    public float scaleUpRange = 50f;
    public float scaleUpAmount = 0.1f;
    public float cameraAmount = 0.3f;
    public float sprinklerHP = 100f;
    public float sprinklerDamage = 25f;
    public float bombHP = 100f;
    public float bombDamage = 25f;
    public float rollerHP = 100f;
    public float rollerDamage = 20f;
    public float itemScaleUpTime = 5f;
    public float itemScaleUpSpeed = 1.5f;
    public float gameTime = 120f;
    public bool autoMoveFlg;

    // Match state.
    public float countTime;
    public int killCount;
    public int currentStage = 1;
    public int sprinklerOnCount;
    public int bombOnCount;
    public int rollerOnCount;
    public int scaleUpGetCount;

    // Scene references and participants.
    public const string EnemyTemplatePath = "Prefabs/Character/Enemy";
    public const string EnemysLevelPath = "ScriptableObject/EnemysLevel/";
    /// <summary>Real seconds on the frozen end before the lucky box opens.</summary>
    public const float LuckyBoxDelay = 3f;
    public AnimationController? animationController;
    public Transform? enemyRoot;
    public string enemyTemplate = EnemyTemplatePath;
    public int spawnPlayerCount = 10;
    public CharacterStatus? playerStatus;
    public List<CharacterStatus> enemyPlayers = [];
    public List<Vector3> spawnPoints = [];
    public List<EnemyMove> enemyMoves = [];
    public RainColorSettings rainColorSettings = null!;
    public StageSettings? stageSettings;
    public List<int> setPlayerColors = [];

    // State flags.
    public bool startFlg;
    public bool spawnFlg;
    public bool endFlg;
    public bool time30sFlg;
    public bool time10sFlg;
    public bool time5sFlg;
    /// <summary>The match is held under the pause menu: the time scale is 0 and the player's input and the score rest.</summary>
    public bool pauseFlg;

    // Further references.
    public Transform? stageRoot;
    public StageList stageList = null!;
    public StageList randomStageList = null!;
    public StageList randomStageList2 = null!;
    public FadeUI? fadeUI;
    public RetryUI? retryUI;
    public LevelUI? levelUI;
    public ResultUI? resultUI;
    public NameUI? nameUI;
    public TimeUI? timeUI;
    public StartUI? startUI;
    public MainUI? mainUI;
    public ScoreUI? scoreUI;
    public CoinUI? coinUI;
    public KillCountUI? killCountUI;
    public LuckyBoxWindow? luckyBoxWindow;
    public ChestRoomWindow? chestRoomWindow;
    public LevelUpStatus levelUpStatus = null!;
    public SceneObject? levelUpFx;
    public EnemysLevel? setEnemyLevel;

    public RainColor PlayerColor
    {
        get => playerColor;
        set
        {
            playerColor = value;
            playerStatus?.SetRainColor(value);
        }
    }

    public CharacterStatus? PlayerStatus => playerStatus;

    public string PlayerName { get => playerName; set => playerName = value; }
    public float ScaleUpRange => scaleUpRange;
    public float ScaleUpAmount => scaleUpAmount;
    public float CameraAmount => cameraAmount;
    public float SprinklerHP => sprinklerHP;
    public float SprinklerDamage => sprinklerDamage;
    public float BombHP => bombHP;
    public float BombDamage => bombDamage;
    public float RollerHP => rollerHP;
    public float RollerDamage => rollerDamage;
    public float ItemScaleUpTime => itemScaleUpTime;
    public float ItemScaleUpSpeed => itemScaleUpSpeed;
    public float GameTime { get => gameTime; set => gameTime = value; }
    public bool AutoMoveFlg { get => autoMoveFlg; set => autoMoveFlg = value; }
    public int KillCount { get => killCount; set => killCount = value; }
    public int CurrentStage { get => currentStage; set => currentStage = value; }
    public int SprinklerOnCount { get => sprinklerOnCount; set => sprinklerOnCount = value; }
    public int BombOnCount { get => bombOnCount; set => bombOnCount = value; }
    public int RollerOnCount { get => rollerOnCount; set => rollerOnCount = value; }
    public int ScaleUpGetCount { get => scaleUpGetCount; set => scaleUpGetCount = value; }
    public int SpawnPlayerCount { get => spawnPlayerCount; set => spawnPlayerCount = value; }
    public RainColorSettings RainColorSettings => rainColorSettings;
    public StageSettings? StageSettings => stageSettings;
    public List<int> SetPlayerColors { get => setPlayerColors; set => setPlayerColors = value; }
    public bool StartFlg { get => startFlg; set => startFlg = value; }
    public bool SpawnFlg { get => spawnFlg; set => spawnFlg = value; }
    public bool EndFlg { get => endFlg; set => endFlg = value; }
    public bool PauseFlg { get => pauseFlg; set => pauseFlg = value; }
    public bool StageList => stageList is not null;
    public bool RandomStageList => randomStageList is not null;
    public bool RandomStageList2 => randomStageList2 is not null;

    protected override void OnCreate()
    {
        Time.VSync = false;
        Time.TargetFrameRate = 60;
        instance = this;

        var resources = World.Resources;
        stageList = resources.Load<StageList>("Sheets/StageList");
        randomStageList = resources.Load<StageList>("Sheets/RandomStageList");
        randomStageList2 = resources.Load<StageList>("Sheets/RandomStageList2");
        rainColorSettings = resources.Load<RainColorSettings>("ScriptableObject/RainColorSettings");
        levelUpStatus = resources.Load<LevelUpStatus>("ScriptableObject/LevelUpStatus");

        fadeUI = Utility.GetComponent<FadeUI>(TagName.UIFade);
        mainUI = Utility.GetComponent<MainUI>(TagName.UIMain);
        retryUI = Utility.GetComponent<RetryUI>(TagName.UIRetry);
        levelUI = Utility.GetComponent<LevelUI>(TagName.UILevel);
        resultUI = Utility.GetComponent<ResultUI>(TagName.UIResult);
        nameUI = Utility.GetComponent<NameUI>(TagName.UIName);
        timeUI = Utility.GetComponent<TimeUI>(TagName.UITime);
        startUI = Utility.GetComponent<StartUI>(TagName.UIStart);
        scoreUI = Utility.GetComponent<ScoreUI>(TagName.UIScore);
        coinUI = Utility.GetComponent<CoinUI>(TagName.UICoin);
        killCountUI = Utility.GetComponent<KillCountUI>(TagName.UIKillCount);
        luckyBoxWindow = Utility.GetComponent<LuckyBoxWindow>(TagName.UILuckyBoxWindow);
        chestRoomWindow = Utility.GetComponent<ChestRoomWindow>(TagName.UIChestRoomWindow);

        EnableLevelUpFx(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        currentStage = SaveManager.instance!.CurrentStage;
        startUI!.SetLevelText(currentStage);
        StartRoutine(DelayMethod());
    }

    protected override void OnUpdate()
    {
        if (!startFlg || endFlg) return;

        countTime -= Time.DeltaTime;
        // All three tests run every frame, so a short match shows its cues in its first frame of play.
        if (countTime <= 30f && !time30sFlg)
        {
            mainUI!.InTimeLeft(MainUI.SetTime.T30);
            time30sFlg = true;
        }
        if (countTime <= 10f && !time10sFlg)
        {
            mainUI!.InTimeLeft(MainUI.SetTime.T10);
            time10sFlg = true;
        }
        if (countTime <= 5f && !time5sFlg)
        {
            mainUI!.InLastTimeCount();
            time5sFlg = true;
        }
        if (countTime <= 0f)
        {
            countTime = 0f;
            endFlg = true;
            timeUI!.SetCountText(0f);
            mainUI!.DisableLastTimeCount();
            GoResult();
        }
        timeUI!.SetCountText(countTime);
    }

    /// <summary>The rebuild routine: each step waits a frame so the old stage is gone before the new one is searched.</summary>
    public IEnumerator DelayMethod()
    {
        yield return null;

        spawnFlg = false;
        var replacing = stageRoot is not null && stageRoot.Children.Count > 0;
        DeleteEnemy();
        DeleteStage();
        yield return null;

        // The first build has no arena to let go of: start-up's leftovers are collected before it, so the
        // collection does not copy the new arena as well.
        if (!replacing) World.CollectReleasedMemory();
        SpawnStage(currentStage);
        ResetPlayer();
        PaintTarget.ClearAllPaint();
        startUI!.AnimChange(StartUI.State.In);
        Services.CameraManager.instance?.ChangeCamera(Services.CameraManager.CameraName.Main);
        // One more frame for the fresh stage to settle before its paint is wiped a second time.
        yield return null;
        PaintTarget.ClearAllPaint();
        // Only now does nothing refer to the old arena: the stage settings and the camera's bounds have moved on to
        // the new one, and the rivals' per-frame watchers left a frame after the rivals. Collected here, what the
        // old arena held does not lie beside the new one through the next match (its textures serve the new one).
        if (replacing) World.CollectReleasedMemory();
    }

    /// <summary>Builds the arena of <paramref name="level"/> under the stage root: levels 1 to 15 cycle through the five small ones, later levels through the five large ones.</summary>
    public void SpawnStage(int level)
    {
        var path = StageTemplatePath(level);
        var stage = World.Scene.Instantiate(path, stageRoot);
        stageSettings = stage.GetComponent<StageSettings>();
        Services.ColorManager.instance?.SetSkyBoxMaterial();
    }

    public static string StageTemplatePath(int level)
    {
        var a = (level - 1) % 5;
        var no = level <= 15 ? a + 1 : a + 6;
        return "Prefabs/Stage/st_0_" + no.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Destroys the built arena; the engine removes it at the end of the frame.</summary>
    public void DeleteStage()
    {
        if (stageRoot is null) return;
        var children = stageRoot.Children;
        for (var i = children.Count - 1; i >= 0; i--) World.Scene.Destroy(children[i].SceneObject);
    }

    /// <summary>Collects the spawn points of the stage that is standing now.</summary>
    public void GetSpawnPoints()
    {
        spawnPoints.Clear();
        _tagged.Clear();
        World.Scene.FindAllWithTag(TagNames.Of(TagName.spawnPoint), _tagged);
        for (var i = 0; i < _tagged.Count; i++) spawnPoints.Add(_tagged[i].Transform.Position);
    }

    private readonly List<SceneObject> _tagged = [];

    /// <summary>Gets the player and the match state ready for a new match.</summary>
    public void ResetPlayer()
    {
        // The colour picked on the title, every level.
        PlayerColor = (RainColor)SaveManager.instance!.SetColor;
        GetSpawnPoints();
        var player = playerStatus!;
        var at = Random.Range(0, spawnPoints.Count);
        PlacePlayer(player, spawnPoints[at]);
        spawnPoints.RemoveAt(at);
        player.ResetStatus();
        player.Hp = player.MaxHp;

        startFlg = false;
        endFlg = false;
        countTime = gameTime;
        timeUI!.SetCountText(gameTime);
        time30sFlg = false;
        time10sFlg = false;
        time5sFlg = false;
        killCount = 0;
        killCountUI!.SetCountText(0);

        nameUI?.AllEnable(false);
        killCountUI.Enable(false);
        timeUI.Enable(false);
        scoreUI?.EnableUI(false);
        mainUI!.DisableUI();
        animationController?.ChangeAnim(0);
        player.SetRainColor(playerColor);

        rollerOnCount = 0;
        scaleUpGetCount = 0;
        sprinklerOnCount = 0;
        bombOnCount = 0;

        player.MaxHp = levelUpStatus.healthRate[SaveManager.instance!.HealthLevel];
        player.DefaultScale = levelUpStatus.sizeUpRate[SaveManager.instance.SizeUpLevel];
    }

    /// <summary>Puts the player's character down on a point; its mover must not sweep there through the walls.</summary>
    private static void PlacePlayer(CharacterStatus player, Vector3 point)
    {
        player.Transform.Position = point;
        player.World.Physics.SyncTransforms();
    }

    /// <summary>Creates the level's rivals under the rival root, each tuned by its slot of the level's table.</summary>
    public void SpawnEnemy()
    {
        StageList.Param row;
        var rows = stageList.sheets[0].list;
        if (currentStage < rows.Count)
        {
            row = rows[currentStage];
        }
        else
        {
            Random.Reseed(currentStage + 727);
            var list = (currentStage <= 24 ? randomStageList : randomStageList2).sheets[0].list;
            row = list[Random.Range(1, list.Count)];
        }
        setEnemyLevel = World.Resources.Load<EnemysLevel>(EnemysLevelPath + row.enemyParameter);

        for (var i = 0; i < spawnPlayerCount - 1; i++)
        {
            var rival = World.Scene.Instantiate(enemyTemplate, enemyRoot);
            var status = rival.GetComponent<CharacterStatus>()!;
            var move = rival.GetComponent<EnemyMove>()!;
            var slot = setEnemyLevel.enemyStatuses[i];
            status.No = i + 1;
            move.EnemyParameter = slot.enemyParameter;
            status.MaxHp = slot.enemyHP;
            status.DefaultScale = slot.enemyScale;
            enemyPlayers.Add(status);
            enemyMoves.Add(move);
        }
    }

    /// <summary>Jumps every rival onto a spawn point nobody else took.</summary>
    public void SetEnemyPoint()
    {
        for (var i = 0; i < enemyMoves.Count; i++)
        {
            var at = Random.Range(0, spawnPoints.Count);
            enemyMoves[i].agent!.Warp(spawnPoints[at]);
            spawnPoints.RemoveAt(at);
        }
    }

    /// <summary>Gives everybody a colour of their own: the player keeps theirs, rivals draw from the rest.</summary>
    public void RainColorSet()
    {
        setPlayerColors.Clear();
        playerStatus!.SetRainColor(playerColor);
        _colorPool.Clear();
        for (var c = 0; c < 12; c++) _colorPool.Add(c);
        setPlayerColors.Add((int)playerColor);
        _colorPool.Remove((int)playerColor);
        for (var i = 0; i < enemyPlayers.Count; i++)
        {
            var at = Random.Range(0, _colorPool.Count);
            var color = _colorPool[at];
            enemyPlayers[i].SetRainColor((RainColor)color);
            setPlayerColors.Add(color);
            _colorPool.RemoveAt(at);
        }
    }

    private readonly List<int> _colorPool = [];

    /// <summary>Destroys the rivals; the engine removes them at the end of the frame.</summary>
    public void DeleteEnemy()
    {
        if (enemyRoot is not null)
        {
            var children = enemyRoot.Children;
            for (var i = children.Count - 1; i >= 0; i--) World.Scene.Destroy(children[i].SceneObject);
        }
        enemyPlayers.Clear();
        enemyMoves.Clear();
    }

    public void SetCrown(int no, bool flg)
    {
        var status = no == 0 ? playerStatus : GetEnemyPlayer(no - 1);
        status!.EnableCrown(flg);
    }

    public void AllEnemyStopEnable(bool set)
    {
        for (var i = 0; i < enemyMoves.Count; i++) enemyMoves[i].MoveStop(set);
    }

    public void RainEnable(bool set)
    {
        playerStatus!.ActiveRain(set);
        for (var i = 0; i < enemyPlayers.Count; i++) enemyPlayers[i].ActiveRain(set);
    }

    public CharacterStatus GetEnemyPlayer(int num) => enemyPlayers[num];

    public CharacterStatus GetPlayerStatus() => playerStatus!;

    public void SetPlayerMaxHealth(int value) => playerStatus!.MaxHp = value;

    public void SetPlayerDefaultSize(float size) => playerStatus!.DefaultScale = size;

    public void GameStart()
    {
        World.Log.Info("Match started at level " + currentStage.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SpawnEnemy();
        SetEnemyPoint();
        RainColorSet();
        ScoreManager.instance!.SetBasePlayerList();
        spawnFlg = true;
        mainUI!.EnableStartTimeCount(true);
        AllEnemyStopEnable(true);
        killCountUI!.Enable(true);
        timeUI!.Enable(true);
        scoreUI?.EnableUI(true);
        coinUI!.Enable(false);
        // Real time: the countdown runs the same whatever the time scale.
        World.Tweens.DelayedCall(4f, GameMoveOn);
    }

    public void GameMoveOn()
    {
        startFlg = true;
        RainEnable(true);
        nameUI?.AllEnable(true);
        AllEnemyStopEnable(false);
        mainUI!.EnableStartTimeCount(false);
    }

    /// <summary>Three keys held: the chest-room invitation comes first (the room leads into the lucky box); otherwise the lucky box.</summary>
    private void OpenAfterMatch()
    {
        if (chestRoomWindow is not null && ChestRoomWindow.KeysReady) chestRoomWindow.OpenGoChestRoomWindow();
        else luckyBoxWindow!.WindowChange(LuckyBoxWindow.WindowState.In);
    }

    public void GoResult()
    {
        World.Log.Info("Time up at level " + currentStage.ToString(System.Globalization.CultureInfo.InvariantCulture));
        playerStatus!.Hp = playerStatus.MaxHp;
        Services.CameraManager.instance?.ChangeCamera(Services.CameraManager.CameraName.Map);
        mainUI!.EnableDieTimeCount(false);
        scoreUI?.EnableUI(false);
        timeUI!.Enable(false);
        killCountUI!.Enable(false);
        Services.AudioManager.instance?.PlaySE_2D(SE.Gong, false, 0.1f);
        AllEnemyStopEnable(true);
        ReportMatchCounts();
        RainEnable(false);
        // Saturates: a counter at its end stays there rather than wrapping negative.
        SaveManager.instance!.PlayCount = int.CreateSaturating(SaveManager.instance.PlayCount + 1L);
        // The coins are paid and a first place advances the level here, while the screen is still hidden.
        resultUI!.SetRanking(ScoreManager.instance!.rankingList);
        World.Tweens.DelayedCall(LuckyBoxDelay, OpenAfterMatch);
        // Freeze everything on scaled time until the next ResetGame.
        Time.TimeScale = 0f;
    }

    /// <summary>The player's match counters, each only within its cap.</summary>
    public void ReportMatchCounts()
    {
        var gimmicks = scaleUpGetCount + sprinklerOnCount + bombOnCount + rollerOnCount;
        ReportCount("EnemyKillCount_", killCount, 20);
        ReportCount("SprinklerOnCount_", sprinklerOnCount, 10);
        ReportCount("BombOnCount_", bombOnCount, 10);
        ReportCount("RollerOnCount_", rollerOnCount, 10);
        ReportCount("ScaleUpGetCount_", scaleUpGetCount, 10);
        ReportCount("AllGimmickCount_", gimmicks, 20);
    }

    private static void ReportCount(string name, int count, int cap)
    {
        if (count <= cap) Services.SDKManager.instance?.Report(name + count.ToString("d3", System.Globalization.CultureInfo.InvariantCulture));
    }

    public void StageClear()
    {
        currentStage += 1;
        SaveManager.instance!.CurrentStage = currentStage;
        SaveManager.instance.AllSave();
        startUI!.SetLevelText(currentStage);
    }

    public void StageChange(int num)
    {
        currentStage += num;
        SaveManager.instance!.CurrentStage = currentStage;
        SaveManager.instance.AllSave();
        retryUI!.ChangeBtInteractable(false);
        GoNextStage();
    }

    public void GoNextStage()
    {
        StartRoutine(DelayMethod());
        World.Tweens.DelayedCall(0.6f, FadeOut);
    }

    public void RetryStage()
    {
        StartRoutine(DelayMethod());
        World.Tweens.DelayedCall(0.6f, FadeOut);
    }

    public void ResetGame()
    {
        Time.TimeScale = 1f;
        StartRoutine(DelayMethod());
    }

    /// <summary>Switches the effect off first, so switching it on always replays it.</summary>
    public void EnableLevelUpFx(bool flg)
    {
        levelUpFx!.SetActive(false);
        // It plays where the player stands.
        if (flg && playerStatus is not null) levelUpFx.Transform.Position = playerStatus.Transform.Position;
        levelUpFx.SetActive(flg);
    }

    private void FadeOut() => fadeUI!.ChangeFadeUI(FadeUI.State.Out);
}
