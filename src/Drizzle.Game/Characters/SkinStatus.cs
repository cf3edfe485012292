using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;

namespace Drizzle.Game.Characters;

/// <summary>Sits at the root of every body model a character wears and names its body mesh, the one a hit's rim flash colours.</summary>
public sealed class SkinStatus : Component
{
    public MeshRenderer? skinnedMeshRenderers;

    public MeshRenderer? SkinnedMeshRenderers => skinnedMeshRenderers;
}
