/*
 * Ties resource paths to the code that builds their objects, then assembles the game scene from
 * those paths. Register fills the registry and has to run before BuildScene, which instantiates
 * the templates one after another and links the player to the manager, camera and skins. Debug
 * panel and autopilot are added only when the options ask for them.
 */
using Drizzle.Engine;
using Drizzle.Engine.Scene;
using Drizzle.Game.Characters;
using Drizzle.Game.Flow;
using Drizzle.Game.Services;
using Drizzle.Game.UI;

namespace Drizzle.Game.Templates;

/// <summary>Resource paths of the scene's templates and their registration.</summary>
public static class GameTemplates
{
    /// <summary>
    /// These paths are the keys for both registering and instantiating, so the two sides stay in
    /// step through the constants.
    /// </summary>
    public const string BackdropPath = "Prefabs/Scene/Backdrop";
    public const string MainCameraPath = "Prefabs/Scene/MainCamera";
    public const string CanvasPath = "Prefabs/UI/Canvas";
    public const string GameManagerPath = "Prefabs/Manager/GameManager";
    public const string AutopilotPath = "Prefabs/Manager/Autopilot";
    public const string TutorialPath = "Prefabs/UI/Tutorial";
    public const string DebugPath = "Prefabs/UI/Debug";
    public const string TapManagerPath = "Prefabs/Manager/TapManager";

    public static void Register(TemplateRegistry templates, GameOptions options)
    {
        // Builders that need the world are passed directly, while the lambdas ignore it. Those for
        // the manager and tutorial capture the options given here, not the ones later passed to
        // BuildScene.
        templates.Register(BackdropPath, Backdrop.Build);
        templates.Register(MainCameraPath, _ => Backdrop.BuildCamera());
        templates.Register(CanvasPath, _ => CanvasTemplate.Build());
        templates.Register(GameManagerPath, _ => ManagerTemplate.Build(options));
        templates.Register(AutopilotPath, _ => BuildAutopilot());
        templates.Register(TutorialPath, _ => TutorialScreen.Build(options.Hints));
        templates.Register(DebugPath, _ => DebugScreen.Build());
        templates.Register(TapManagerPath, _ => BuildTapManager());
        StageTemplates.Register(templates);
        CharacterTemplates.Register(templates);
        ItemTemplates.Register(templates);
        GimmickTemplates.Register(templates);
        KeyTemplate.Register(templates);
        AudioTemplate.Register(templates);
    }

    private static SceneObject BuildTapManager()
    {
        var obj = new SceneObject("TapManager");
        obj.AddComponent<TapManager>();
        return obj;
    }

    private static SceneObject BuildAutopilot()
    {
        var obj = new SceneObject("Autopilot");
        obj.AddComponent<Autopilot>();
        return obj;
    }

    /// <summary>Builds the game scene in the order its parts find each other: screens before the manager that looks them up.</summary>
    public static void BuildScene(World world, GameOptions options)
    {
        var scene = world.Scene;
        scene.Instantiate(BackdropPath);
        scene.Instantiate(MainCameraPath);
        scene.Instantiate(CanvasPath);
        scene.Instantiate(TutorialPath);
        if (options.Debug) scene.Instantiate(DebugPath);
        scene.Instantiate(TapManagerPath);
        var manager = scene.Instantiate(GameManagerPath);
        // The player's character comes after the screens it looks up and the managers it reports to.
        var player = scene.Instantiate(CharacterTemplates.PlayerPath);
        // The manager template must carry a GameManager: the null check is suppressed, so without
        // one the next line throws.
        var gm = manager.GetComponent<GameManager>()!;
        gm.playerStatus = player.GetComponent<CharacterStatus>();
        // Camera and skins are reached through static instances; when one is null its step is
        // skipped and the scene is still built.
        if (CameraManager.instance is { } cameras) cameras.PlayerTarget = player.Transform;
        if (SkinManager.instance is { } skins) CharacterTemplates.DressPlayer(skins, player);
        // Comes last, when the player exists and is linked to the manager.
        if (options.Autopilot) scene.Instantiate(AutopilotPath);
    }
}
