using Engine;

namespace Shell.Tests.Launcher;

/// <summary>Clicks a widget with the headless host's injected mouse, as a user would.</summary>
internal static class MouseClick
{
    /// <summary>Presses the left button over the middle of the object's widget in one frame and releases it in the next.</summary>
    public static void Click(HeadlessHost host, SceneObject target)
    {
        var rect = target.GetComponent<WidgetRect>()!.ScreenRect;
        host.Input.MoveMouse(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
        host.Input.Press(MouseButton.Left);
        host.RunFrame();
        host.Input.Release(MouseButton.Left);
        host.RunFrame();
    }
}
