using System.Numerics;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Engine.UI;

namespace Drizzle.Game.UI;

/// <summary>Gives its object a springy scale pop when it is switched on and whenever the watched text changes.</summary>
public sealed class TextPop : Component
{
    public UIText text = null!;
    public float popScale = 1.35f;
    public float popSeconds = 0.35f;

    private string _seen = "";
    private float _elapsed = float.MaxValue;

    protected override void OnEnable() => Pop();

    protected override void OnUpdate()
    {
        if (!string.Equals(_seen, text.Text, StringComparison.Ordinal)) Pop();
        if (_elapsed >= popSeconds) return;
        // Real time, so the pop finishes even while the game is frozen.
        _elapsed += Time.UnscaledDeltaTime;
        var k = Easing.Evaluate(Ease.OutBack, MathF.Min(1f, _elapsed / popSeconds));
        var s = popScale + ((1f - popScale) * k);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }

    private void Pop()
    {
        _seen = text.Text;
        _elapsed = 0f;
        Transform.LocalScale = new Vector3(popScale, popScale, 1f);
    }
}
