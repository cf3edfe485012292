using System.Collections;
using System.Numerics;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Engine.UI;

namespace Drizzle.Game.UI;

/// <summary>
/// Streams of coin pictures across the screen, for instance from a reward line into the counter. Pictures are
/// pooled: a finished coin waits for the next burst, and new ones are made only when none is idle.
/// </summary>
public sealed class UICoinFx : Component
{
    public struct itemStatus
    {
        public float time;
        public Vector3 start;
        public Vector3 end;
        public bool randomPosFlg;
    }

    public RectTransform pool = null!;
    public Queue<SceneObject> objectQueue = new();
    /// <summary>Seconds of one coin's flight.</summary>
    public float moveSpeed = 1f;
    /// <summary>Builds one coin picture under the given parent.</summary>
    public Func<SceneObject, SceneObject> instanceObject = null!;
    public float spawnInterval = 0.05f;
    public float randomRange = 50f;

    /// <summary>Coin pictures made so far; the pool only grows.</summary>
    public int Created { get; private set; }

    protected override void OnCreate() => CreatePool();

    /// <summary>The centre of an element on the canvas (reference units, y up), as last laid out.</summary>
    public static Vector3 CanvasPos(RectTransform rect)
    {
        var c = rect.LayoutRect.Center;
        return new Vector3(c.X, c.Y, 0f);
    }

    public void CreatePool()
    {
        var obj = new SceneObject("Pool");
        pool = obj.AddComponent<RectTransform>();
        pool.Fill();
        obj.Transform.SetParent(Transform);
        obj.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Sends <paramref name="amount"/> coins from <paramref name="start"/> to <paramref name="end"/>, one every <see cref="spawnInterval"/>.</summary>
    public void Spawn(int amount, Vector3 start, Vector3 end, bool randomPosFlg)
    {
        for (var i = 0; i < amount; i++)
            StartRoutine(DelaySpawn(new itemStatus { time = spawnInterval * i, start = start, end = end, randomPosFlg = randomPosFlg }));
    }

    public void InstanceObject()
    {
        var coin = instanceObject(pool.SceneObject);
        Created++;
        objectQueue.Enqueue(coin);
        coin.SetActive(false);
    }

    public IEnumerator DelaySpawn(itemStatus status)
    {
        yield return new WaitRealSeconds(status.time);
        if (objectQueue.Count == 0) InstanceObject();
        var coin = objectQueue.Dequeue();
        coin.SetActive(true);
        var rect = coin.GetComponent<RectTransform>()!;
        var start = new Vector2(status.start.X, status.start.Y);
        if (status.randomPosFlg)
            start += new Vector2(World.Random.Range(-randomRange, randomRange), World.Random.Range(-randomRange, randomRange));
        var end = new Vector2(status.end.X, status.end.Y);
        // The pool fills the canvas from its bottom-left corner, so a canvas point is the coin's position.
        rect.AnchoredPosition = start;
        var t = 0f;
        World.Tweens.To(() => t, v =>
            {
                t = v;
                rect.AnchoredPosition = Vector2.Lerp(start, end, v);
            }, 1f, moveSpeed)
            .SetEase(Ease.InQuad)
            .SetRealTime()
            .OnComplete(() =>
            {
                objectQueue.Enqueue(coin);
                coin.SetActive(false);
            });
    }
}
