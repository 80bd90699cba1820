using System.Numerics;
using Engine;
using TestSupport;

namespace Vantorin.Tests;

/// <summary>
/// A headless engine over the program's real built-in data (copied beside the tests) and a persistent data
/// folder of its own, with a renderer that records the GUI. One exists at a time, as one world does.
/// </summary>
internal sealed class ShooterWorld : IDisposable
{
    private readonly TempFolder _data = new("shooter-data");

    public ShooterWorld(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(
            new EngineSettings
            {
                BuiltInDataFolder = Path.Combine(AppContext.BaseDirectory, "Resources"),
                PersistentDataFolder = _data.Path,
                RandomSeed = 12,
            },
            screenWidth: width,
            screenHeight: height);
        Recorder = new GuiRecorder(width, height);
        Host.World.Renderer = Recorder;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public GuiRecorder Recorder { get; }

    public string DataFolder => _data.Path;

    public string LevelFolder => Path.Combine(_data.Path, LevelFile.FolderName);

    public Scene ActiveScene => World.Scenes.ActiveScene;

    public Scene Load(string scene)
    {
        var loaded = World.Scenes.Load(scene);
        Host.RunFrame();
        return loaded;
    }

    /// <summary>Labels and buttons fill their boxes, so that <see cref="GuiRecorder.Controls"/> sees every rectangle.</summary>
    public void UseBoxedSkin()
    {
        Gui.Skin = new GuiSkin
        {
            Label = new GuiStyle { Background = new ColorRgba(0.5f, 0f, 0.5f), Padding = 0f },
            Button = new GuiStyle
            {
                Background = new ColorRgba(0f, 0.5f, 0.5f),
                HoverBackground = new ColorRgba(0f, 0.6f, 0.6f),
                ActiveBackground = new ColorRgba(0f, 0.4f, 0.4f),
                Alignment = TextAlignment.MiddleCenter,
            },
        };
    }

    public void MoveMouse(Vector2 screen) => Host.Input.MoveMouse(screen.X, screen.Y);

    /// <summary>Presses and releases the left button at a screen point, one frame each, then runs a frame.</summary>
    public void Click(Vector2 screen)
    {
        MoveMouse(screen);
        Host.Input.Press(MouseButton.Left);
        Host.RunFrame();
        Host.Input.Release(MouseButton.Left);
        Host.RunFrame();
        Host.RunFrame();
    }

    public void Click(RectF rect) => Click(rect.Center);

    public void Dispose()
    {
        Host.Dispose();
        _data.Dispose();
    }
}
