using System.Globalization;
using System.Numerics;
using Drizzle.Engine.Particles;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;

namespace Drizzle.Game.UI;

/// <summary>The player's knock-outs this match.</summary>
public sealed class KillCountUI : Component
{
    /// <summary>Sparks one knock-out sends from the fallen character into the counter.</summary>
    public const int SparkCount = 16;

    public UIText countText = null!;
    public SceneObject enableRoot = null!;
    /// <summary>Gold sparks steered onto the counter's icon; none in a bare test world.</summary>
    public ParticleSystem? sparks;

    protected override void OnStart() => Enable(false);

    public void Enable(bool set) => enableRoot.SetActive(set);

    public void SetCountText(int num) => countText.Text = num.ToString(CultureInfo.InvariantCulture);

    /// <summary>A knock-out by the player at <paramref name="at"/>: a burst of sparks flies from there into the counter.</summary>
    public void Celebrate(Vector3 at)
    {
        if (sparks is null) return;
        sparks.Transform.Position = at;
        sparks.Emit(SparkCount);
    }
}
