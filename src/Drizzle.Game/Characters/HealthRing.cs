using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Game.Flow;

namespace Drizzle.Game.Characters;

/// <summary>
/// The player's health at a glance: a ring on the ground round the feet that shrinks towards the front as
/// health goes, green, then yellow, then red. Shown while a match runs and the player is up.
/// </summary>
public sealed class HealthRing : Component
{
    public const string FillProperty = "_Fill";

    public CharacterStatus status = null!;
    public MeshRenderer ring = null!;
    public Color healthy = Color.FromHex("#4CD964");
    public Color hurt = Color.FromHex("#FFD23F");
    public Color critical = Color.FromHex("#FF3B4E");

    private int _shownHp = -1;
    private int _shownMax = -1;

    /// <summary>The share of health the ring shows, 0 to 1.</summary>
    public float Fill { get; private set; } = 1f;

    protected override void OnLateUpdate()
    {
        var gm = GameManager.instance;
        var show = gm is not null && gm.SpawnFlg && !gm.EndFlg && !status.DieFlg;
        var obj = ring.SceneObject;
        if (obj.ActiveSelf != show) obj.SetActive(show);
        if (!show || (status.Hp == _shownHp && status.MaxHp == _shownMax)) return;
        _shownHp = status.Hp;
        _shownMax = status.MaxHp;
        Fill = _shownMax > 0 ? Math.Clamp(_shownHp / (float)_shownMax, 0f, 1f) : 0f;
        var material = ring.Material;
        material.SetFloat(FillProperty, Fill);
        material.Color = Fill > 0.5f ? healthy : Fill > 0.25f ? hurt : critical;
    }
}
