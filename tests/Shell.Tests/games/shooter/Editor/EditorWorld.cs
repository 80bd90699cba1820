using System.Numerics;
using Engine;

namespace Vantorin.Tests;

/// <summary>The built-in level editor scene in a <see cref="ShooterWorld"/>, with the mouse driven in world cells.</summary>
internal sealed class EditorWorld : IDisposable
{
    public EditorWorld()
    {
        World.UseBoxedSkin();
        World.Load("LevelEditor");
        Editor = SceneObject.Find("LevelEditor")!.GetComponent<LevelEditor>()!;
        Highlight = Editor.EmptyHighlight!;
    }

    public ShooterWorld World { get; } = new();

    public LevelEditor Editor { get; }

    public SpriteDrawer Highlight { get; }

    public HeadlessHost Host => World.Host;

    /// <summary>The editor's items (its object's direct children) as name and cell, in child order.</summary>
    public List<(string Name, float X, float Y)> Items() =>
        [.. Editor.Transform.Children.Where(c => !c.Owner.IsDestroyed).Select(c => (c.Owner.Name, c.Position.X, c.Position.Y))];

    public static Vector2 ScreenOf(float x, float y) => OrthographicCamera.Main!.WorldToScreenPoint(new Vector3(x, y, 0f));

    public void MoveTo(float x, float y)
    {
        World.MoveMouse(ScreenOf(x, y));
        Host.RunFrame();
    }

    /// <summary>Presses at the first point, drags through the others one frame each with the button held, and releases.</summary>
    public void Drag(params (float X, float Y)[] path)
    {
        World.MoveMouse(ScreenOf(path[0].X, path[0].Y));
        Host.Input.Press(MouseButton.Left);
        Host.RunFrame();
        foreach (var (x, y) in path.Skip(1))
        {
            World.MoveMouse(ScreenOf(x, y));
            Host.RunFrame();
        }

        Host.Input.Release(MouseButton.Left);
        Host.RunFrame();
    }

    /// <summary>Clicks the editor's button with that text, then moves the mouse away from every button.</summary>
    public void ClickButton(string text)
    {
        World.Click(World.Recorder.Controls().Single(c => c.Text == text).Rect);
    }

    public string ModeLabel => World.Recorder.Controls()[0].Text;

    public void Dispose() => World.Dispose();
}
