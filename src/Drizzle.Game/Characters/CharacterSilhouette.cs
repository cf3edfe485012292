using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using ParameterName;

namespace Drizzle.Game.Characters;

/// <summary>
/// Lets a character show through the scenery in its paint colour, so nobody, the player least of all, is
/// ever lost behind a tall box. Follows the character's colour, which each match deals anew.
/// </summary>
public sealed class CharacterSilhouette : Component
{
    /// <summary>How solid the shape behind scenery is.</summary>
    public const float Alpha = 0.8f;

    public CharacterStatus status = null!;
    /// <summary>The parts that stay whatever the character wears (the umbrella).</summary>
    public MeshRenderer[] renderers = [];

    private readonly List<MeshRenderer> _worn = [];

    private RainColor _shown = RainColor.Null;

    protected override void OnLateUpdate()
    {
        var color = status.RainColor;
        if (color == _shown || status.rainColorSettings is not { } table || color == RainColor.Null) return;
        _shown = color;
        var shape = table.StageColorList[(int)color].Color.WithAlpha(Alpha);
        for (var i = 0; i < renderers.Length; i++) renderers[i].SilhouetteColor = shape;
        for (var i = 0; i < _worn.Count; i++) _worn[i].SilhouetteColor = shape;
    }

    /// <summary>The body model now worn: its parts show through in the colour too, from the next frame.</summary>
    public void Wear(SkinStatus skin)
    {
        _worn.Clear();
        skin.SceneObject.GetComponentsInChildren(_worn, includeInactive: true);
        _shown = RainColor.Null;
    }
}
