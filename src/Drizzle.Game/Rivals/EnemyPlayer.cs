using System.Numerics;
using Common;
using Drizzle.Engine.Navigation;
using Drizzle.Engine.Particles;
using Drizzle.Engine.Scene;
using Drizzle.Game.Core;
using Drizzle.Game.Flow;
using Drizzle.Game.Paint;
using ParameterName;

namespace Drizzle.Game.Rivals;

/// <summary>
/// A walker that only wanders: it runs from move point to move point over the stage and throws a splash
/// at every one. It takes no part in the match; a scene that wants one simply carries it.
/// </summary>
public sealed class EnemyPlayer : Component
{
    public const string RainColorSettingsPath = "ScriptableObject/RainColorSettings";

    /// <summary>Closer than this to the end of its path the walker is there and picks the next point.</summary>
    public const float ArriveDistance = 0.5f;

    public List<Transform> points = [];
    public int destPoint;
    public string EnemyName = "Player";
    public RainColor rainColor;
    public ParticlePainter? rainPainter;
    public ParticlePainter? attackPainter;
    public ParticleSystem? rainParticle;
    public Transform? ScaleRoot;
    public Vector2 rainBaseRange = new(1f, 1.5f);
    public int ScaleLevel;
    public int enemyNo;
    public Vector3 tempScale = Vector3.One;
    public NavAgent? agent;
    public RainColorSettings? rainColorSettings;

    private readonly List<SceneObject> _found = [];
    private readonly List<int> _escapePoints = [];

    public int EnemyNo { get => enemyNo; set => enemyNo = value; }

    protected override void OnCreate()
    {
        World.Scene.FindAllWithTag(TagNames.Of(TagName.movePoint), _found);
        for (var i = 0; i < _found.Count; i++) points.Add(_found[i].Transform);
        _found.Clear();
        rainColorSettings = World.Resources.Load<RainColorSettings>(RainColorSettingsPath);
        ShowRain(false);
        Show(attackPainter, false);
    }

    protected override void OnStart()
    {
        agent = GetComponent<NavAgent>();
        // It runs through its points rather than easing into each one.
        if (agent is not null) agent.AutoBraking = false;
        if (points.Count > 0) destPoint = Random.Range(0, points.Count);
        GotoNextPoint();
    }

    protected override void OnUpdate()
    {
        if (agent is null) return;
        if (!agent.PathPending && agent.RemainingDistance < ArriveDistance) GotoNextPoint();
    }

    /// <summary>Heads for point <see cref="destPoint"/>, splashes, and draws the one after (it may be the same again).</summary>
    public void GotoNextPoint()
    {
        if (points.Count == 0) return;
        agent?.SetDestination(points[destPoint].Position);
        Show(attackPainter, false);
        Show(attackPainter, true);
        destPoint = Random.Range(0, points.Count);
    }

    public void SetRainColor(RainColor color)
    {
        rainColor = color;
        ShowRain(true);
        Show(attackPainter, true);
        var display = rainColorSettings!.StageColorList[(int)color].Color;
        if (rainPainter is not null) rainPainter.brush.splatChannel = (int)color;
        if (attackPainter is not null)
        {
            attackPainter.brush.splatChannel = (int)color;
            if (attackPainter.GetComponent<ParticleSystem>() is { } splash) splash.Main.StartColor = display;
        }
        if (rainParticle is not null) rainParticle.Main.StartColor = display;
        ShowRain(false);
        Show(attackPainter, false);
    }

    /// <summary>Grows the body and the splats one step for every level the status's experience has reached.</summary>
    public void SetScale(PlayerStatus status)
    {
        var gm = GameManager.instance ?? throw new InvalidOperationException("EnemyPlayer.SetScale needs the match controller for its size steps.");
        var level = (int)MathF.Floor(status.exp / (gm.scaleUpRange * gm.scaleUpRange * 0.1f));
        if (level == ScaleLevel) return;
        var factor = 1f + (gm.scaleUpAmount * level);
        if (ScaleRoot is not null) ScaleRoot.LocalScale = tempScale * factor;
        SetSplatRange(rainPainter, factor);
        SetSplatRange(attackPainter, factor);
        ScaleLevel = level;
    }

    /// <summary>Runs for a move point beyond the walker along the main axis of <paramref name="angle"/>, if there is one.</summary>
    public void SetEscapePoint(Vector3 angle)
    {
        var pick = EscapePoints.Pick(points, Transform.Position, angle, _escapePoints, Random);
        if (pick < 0) return;
        destPoint = pick;
        agent?.SetDestination(points[destPoint].Position);
    }

    private void SetSplatRange(ParticlePainter? painter, float factor)
    {
        if (painter is null) return;
        painter.brush.splatRandomScaleMin = factor * rainBaseRange.X;
        painter.brush.splatRandomScaleMax = factor * rainBaseRange.Y;
    }

    private void ShowRain(bool on)
    {
        Show(rainPainter, on);
        rainParticle?.SceneObject.SetActive(on);
    }

    private static void Show(Component? part, bool on) => part?.SceneObject.SetActive(on);
}
