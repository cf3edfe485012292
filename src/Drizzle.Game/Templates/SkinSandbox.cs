using System.Numerics;
using Drizzle.Engine;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Game.Characters;
using Drizzle.Game.Core;
using Drizzle.Game.Services;
using ParameterName;
using static Drizzle.Game.Templates.SceneKit;

namespace Drizzle.Game.Templates;

/// <summary>
/// Every skin of the skin list standing in rows, one catalogue page a row, in the game's own light, each
/// worn the way the player wears it; the template body stands at the front for comparison.
/// </summary>
public static class SkinSandbox
{
    public const string Name = "skins";

    private const float Spacing = 1.9f;
    private const float RowDepth = 3.4f;
    private const int Columns = 9;

    public static void Build(World world)
    {
        world.MakeCurrent();
        var scene = world.Scene;
        scene.Add(Backdrop.Build(world));
        scene.Add(BuildCamera());
        var bundles = scene.Create("Bundles").AddComponent<AssetBundleManager>();
        var rows = world.Resources.Load<ItemList>(SkinManager.SkinListPath).sheets[0].list;
        Stand(scene, CharacterMeshes.DefaultSkin, new Vector3(0f, 0f, -RowDepth));
        for (var i = 0; i < rows.Count; i++)
        {
            var model = bundles.LoadAsset<SkinModel>(BundleName.skin, rows[i].prefabName) ?? CharacterMeshes.DefaultSkin;
            var column = i % Columns;
            Stand(scene, model, new Vector3((column - ((Columns - 1) * 0.5f)) * Spacing, 0f, (i / Columns) * RowDepth));
        }
    }

    /// <summary>A bare rig like a character's, facing the camera, wearing <paramref name="model"/>.</summary>
    private static void Stand(SceneGraph scene, SkinModel model, Vector3 at)
    {
        var root = new SceneObject(model.Name + "Stand");
        root.Transform.LocalPosition = at;
        root.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var rig = Child(root, "Rig");
        Child(rig, SkinBody.UmbrellaHoldName);
        var skinRoot = Child(rig, SkinBody.SkinRootName);
        scene.Add(root);
        scene.Add(SkinBody.Build(model, skinRoot.Transform), skinRoot.Transform);
    }

    private static SceneObject BuildCamera()
    {
        var obj = new SceneObject("Main Camera");
        obj.Transform.LocalPosition = new Vector3(0f, 12f, -12f);
        obj.Transform.LookAt(new Vector3(0f, 0f, 4.4f));
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 46f;
        camera.NearClip = 0.3f;
        camera.FarClip = 200f;
        return obj;
    }
}
