using Drizzle.Engine.Scene;
using Drizzle.Game.Flow;

namespace Drizzle.Game.Gimmicks;

/// <summary>
/// Keeps a fixed set of gimmicks from one template on a stage: shows each at a free spawn point, notices
/// when it has hidden itself (used up), and after <see cref="spawnTime"/> shows it again at a random free point.
/// </summary>
public sealed class GimmickSpawn : Component
{
    public float spawnTime = 30f;
    /// <summary>Template path of every gimmick of this spawner; a path nobody registered yet leaves the spawner empty.</summary>
    public string gimmickTemplate = "";
    public Transform? spawnPointRoot;
    public Transform? spawnGimmickRoot;
    public List<Transform> spawnPos = [];
    public List<Transform> gimmick = [];
    public List<float> defaultSpawnTime = [];
    public List<Transform> useSpawnTrans = [];
    public List<float> spawnTimes = [];
    public List<int> emptySpawnPoint = [];
    public List<int> useSpawnPoint = [];

    /// <summary>The gimmicks that are out right now.</summary>
    public List<Transform> UseSpawnTrans => useSpawnTrans;

    protected override void OnEnable() => Init();

    public void Init()
    {
        spawnTimes.Clear();
        emptySpawnPoint.Clear();
        useSpawnPoint.Clear();

        if (spawnPointRoot is not null)
        {
            var points = spawnPointRoot.Children;
            for (var i = 0; i < points.Count; i++) spawnPos.Add(points[i]);
        }

        // Until the gimmick exists the stage simply carries none of it.
        if (World.Templates.Contains(gimmickTemplate))
        {
            var parent = spawnGimmickRoot ?? Transform;
            for (var i = 0; i < defaultSpawnTime.Count; i++)
                gimmick.Add(World.Scene.Instantiate(gimmickTemplate, parent).Transform);
        }

        for (var i = 0; i < gimmick.Count; i++) gimmick[i].SceneObject.SetActive(false);
        for (var i = 0; i < spawnPos.Count; i++) emptySpawnPoint.Add(i);
        for (var i = 0; i < gimmick.Count; i++) useSpawnPoint.Add(-1);

        for (var i = 0; i < gimmick.Count; i++)
        {
            spawnTimes.Add(defaultSpawnTime[i]);
            if (defaultSpawnTime[i] <= 0f) Place(i);
        }
    }

    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        if (gm is null || !gm.startFlg || gm.endFlg) return;

        for (var i = 0; i < gimmick.Count; i++)
        {
            var obj = gimmick[i].SceneObject;
            // Exactly 0 marks "out"; a gimmick that hid itself since last frame has been used up.
            if (spawnTimes[i] == 0f && !obj.ActiveSelf)
            {
                useSpawnTrans.Remove(gimmick[i]);
                spawnTimes[i] = spawnTime;
                emptySpawnPoint.Add(useSpawnPoint[i]);
                useSpawnPoint[i] = -1;
            }
            if (spawnTimes[i] > 0f && !obj.ActiveSelf)
            {
                spawnTimes[i] -= Time.DeltaTime;
                if (spawnTimes[i] <= 0f)
                {
                    Place(i);
                    spawnTimes[i] = 0f;
                }
            }
        }
    }

    private void Place(int i)
    {
        var idx = Random.Range(0, emptySpawnPoint.Count);
        var p = emptySpawnPoint[idx];
        var point = spawnPos[p];
        var t = gimmick[i];
        t.Position = point.Position;
        t.Rotation = point.Rotation;
        useSpawnPoint[i] = p;
        useSpawnTrans.Add(t);
        emptySpawnPoint.RemoveAt(idx);
        t.SceneObject.SetActive(true);
    }
}
