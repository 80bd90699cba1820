using System.Numerics;
using Engine;

namespace Engine.Tests.Widgets;

/// <summary>Builds widget trees shaped like a window with message boxes, and clicks on them.</summary>
internal static class WidgetTree
{
    public static SceneObject Canvas(string name = "Window")
    {
        var obj = new SceneObject(name);
        obj.AddComponent<Canvas>();
        return obj;
    }

    public static SceneObject Child(SceneObject parent, string name, Vector2 size, Vector2 position, Vector2? anchor = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        obj.Transform.LocalPosition = new Vector3(position, 0f);
        var rect = obj.AddComponent<WidgetRect>();
        rect.Size = size;
        rect.AnchorMin = rect.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        return obj;
    }

    /// <summary>
    /// A 400 x 200 box with a background image, centred on the screen centre moved by <paramref name="x"/>,
    /// holding a 100 x 40 button "btn_ok" (60 px left of the box's centre, 50 px below it) with a "Text" label.
    /// </summary>
    public static (SceneObject Box, ButtonWidget Button) Box(SceneObject parent, string name, float x)
    {
        var box = Child(parent, name, new Vector2(400f, 200f), new Vector2(x, 0f));
        box.AddComponent<ImageWidget>().Color = new ColorRgba(0.2f, 0.2f, 0.2f);
        var ok = Child(box, "btn_ok", new Vector2(100f, 40f), new Vector2(-60f, 50f));
        ok.AddComponent<ImageWidget>();
        var button = ok.AddComponent<ButtonWidget>();
        var label = new SceneObject("Text");
        label.Transform.SetParent(ok.Transform, keepWorldPlacement: false);
        label.AddComponent<TextWidget>().Text = "OK";
        return (box, button);
    }

    public static void Click(HeadlessHost host, float x, float y)
    {
        host.Input.MoveMouse(x, y);
        host.Input.Press(MouseButton.Left);
        host.RunFrame();
        host.Input.Release(MouseButton.Left);
        host.RunFrame();
    }
}
