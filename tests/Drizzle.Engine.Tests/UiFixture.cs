using System.Numerics;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;

namespace Drizzle.Engine.Tests;

/// <summary>Interface scenes for the widget tests: a 1920 x 1080 window, so reference units are pixels (y flipped).</summary>
internal static class UiFixture
{
    public static SceneObject Canvas(World world)
    {
        var obj = world.Scene.Create("canvas");
        obj.AddComponent<Canvas>();
        return obj;
    }

    /// <summary>An element centred at the window's centre plus <paramref name="offset"/> (reference units, y up), with a graphic that takes the pointer.</summary>
    public static SceneObject Element(Transform parent, string name, Vector2 offset, Vector2 size, bool hittable = true)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), offset, size);
        obj.Transform.SetParent(parent);
        if (hittable) obj.AddComponent<UIImage>();
        return obj;
    }

    /// <summary>The window position (pixels, y down) of an element's centre, as last laid out.</summary>
    public static Vector2 Centre(World world, SceneObject obj) =>
        (world.Ui.ScreenRectOf(obj) ?? throw new InvalidOperationException($"{obj.Name} is not laid out")).Center;

    public static void Tap(World world, Vector2 at)
    {
        world.Input.TapPointer(at);
        world.Run(2);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over some frames, holds still, releases.</summary>
    public static void Drag(World world, Vector2 from, Vector2 to, int frames = 20)
    {
        world.Input.SetPointer(from, true);
        world.Run(1);
        for (var i = 1; i <= frames; i++)
        {
            world.Input.SetPointer(Vector2.Lerp(from, to, i / (float)frames), true);
            world.Run(1);
        }
        world.Run(6);
        world.Input.SetPointer(to, false);
        world.Run(1);
    }
}
