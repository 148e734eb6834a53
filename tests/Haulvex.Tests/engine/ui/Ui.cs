using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Engine.Ui;

/// <summary>Builds small interface trees and drives the pointer through whole frames.</summary>
internal static class Ui
{
    public const float Dt = 0.02f;

    /// <summary>A fresh scene with clean input and one full-screen canvas.</summary>
    public static SceneObject NewScene(out Scene scene)
    {
        Input.Reset();
        scene = Scene.Reset();
        return Canvas("Canvas");
    }

    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var root = new SceneObject(name);
        root.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        root.AddComponent<RectTransform>().Stretch();
        return root;
    }

    /// <summary>An element whose bottom-left corner sits at (x, y) inside its parent's rectangle.</summary>
    public static RectTransform Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
            r.SizeDelta = new Vector2(w, h);
            r.AnchoredPosition = new Vector2(x, y);
        });
    }

    public static Image Panel(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var rect = Box(parent, name, x, y, w, h);
        return rect.SceneObject.AddComponent<Image>();
    }

    public static Button Button(SceneObject parent, string name, float x, float y, float w = 100, float h = 40)
    {
        var image = Panel(parent, name, x, y, w, h);
        return image.SceneObject.AddComponent<Button>(b => b.TargetGraphic = image);
    }

    /// <summary>Runs one frame with the pointer at <paramref name="position"/>, its button down or up.</summary>
    public static void Pointer(this Scene scene, Vector2 position, bool down)
    {
        Input.BeginFrame();
        Input.SetMouse(position, down);
        scene.Frame(Dt);
    }

    public static void Pointer(this Scene scene, float x, float y, bool down) => scene.Pointer(new Vector2(x, y), down);

    public static void Click(this Scene scene, float x, float y)
    {
        scene.Pointer(x, y, true);
        scene.Pointer(x, y, false);
    }

    /// <summary>Presses at <paramref name="from"/> and moves in even steps to <paramref name="to"/>, one frame each, still holding.</summary>
    public static void DragHeld(this Scene scene, Vector2 from, Vector2 to, int steps)
    {
        scene.Pointer(from, true);
        for (int i = 1; i <= steps; i++)
            scene.Pointer(Vector2.Lerp(from, to, i / (float)steps), true);
    }

    public static void Run(this Scene scene, float seconds)
    {
        for (float t = 0; t < seconds; t += Dt)
        {
            Input.BeginFrame();
            scene.Frame(Dt);
        }
    }
}
