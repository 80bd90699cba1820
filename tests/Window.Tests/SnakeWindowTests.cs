using System.Numerics;
using Engine;
using Engine.Window;
using SnakeGame;
using TestSupport;
using Xunit;
using SnakeArchitecture = SnakeGame.SnakeGame;

namespace Window.Tests;

/// <summary>The snake game's built-in scene in a real window.</summary>
public sealed class SnakeWindowTests : IDisposable
{
    private readonly TempFolder _folder = new("window-tests");
    private static readonly (byte, byte, byte) Black = (0, 0, 0);
    private static readonly (byte, byte, byte) Grey = (128, 128, 128);
    private static readonly (byte, byte, byte) Yellow = (255, 235, 4);
    private static readonly (byte, byte, byte) Red = (255, 0, 0);
    private static readonly (byte, byte, byte) Cyan = (0, 255, 255);
    private static readonly (byte, byte, byte) Background = (48, 77, 120);

    public void Dispose() => _folder.Dispose();

    private static SnakeSystem Snakes => (SnakeSystem)SnakeArchitecture.Instance.GetSystem<ISnakeSystem>();

    [SkippableFact]
    public void A_screenshot_of_the_running_game_shows_the_walls_the_free_cells_the_food_and_the_snake()
    {
        WindowTesting.RequireDisplay();
        var path = _folder.File("snake/snake.png");
        using var host = WindowTesting.Open("snake screenshot", _folder, randomSeed: 5);
        LoadScene(host);
        host.RunFrames(2);

        // With this seed the first food lies just below the snake: a step down (steered as the Down key would)
        // makes a meal, so the picture has a head and a body segment.
        Assert.Equal(((7, 2), (6, 2)), (HeadCell(host), CellOf(Single(host, "Food"))));
        SnakeArchitecture.Instance.SendEvent(new DirInputEvent { hor = 0, ver = -1 });
        Assert.True(host.RunUntil(() => Segments(host).Count == 2, TimeSpan.FromSeconds(3)), "no meal");

        // Taken at the end of a frame's drawing, with the cells read in the same frame.
        (int Row, int Column) head = default, body = default, food = default;
        Func<Vector3, Vector2>? toScreen = null;
        void Capture()
        {
            host.World.RemoveDrawPass(Capture);
            head = HeadCell(host);
            body = CellOf(Segments(host)[Snakes.CurrentSnake!.TailIndex]);
            food = CellOf(Single(host, "Food"));
            toScreen = OrthographicCamera.Main!.WorldToScreenPoint;
            host.SaveScreenshot(path);
        }

        host.World.AddDrawPass(int.MaxValue, Capture);
        host.RunFrame();
        Assert.NotNull(toScreen);
        Assert.Equal(((6, 2), (7, 2)), (head, body));

        if (Environment.GetEnvironmentVariable("SNAKE_SCREENSHOT") is { Length: > 0 } keep)
        {
            File.Copy(path, keep, overwrite: true);
        }

        var image = Png.Load(path);
        Assert.Equal((WindowTesting.Width, WindowTesting.Height), (image.Width, image.Height));
        (byte R, byte G, byte B, byte A) At((int Row, int Column) cell, float dx = 0f, float dy = 0f)
        {
            var point = toScreen(new Vector3(cell.Column + dx, cell.Row + dy, 0f));
            return image[(int)point.X, (int)point.Y];
        }

        // The board fills the window's height: 18 pixels per cell, walls all round, grey inside, the
        // background on both sides.
        foreach (var wall in new[] { (0, 0), (0, 19), (19, 0), (19, 19), (0, 7), (12, 0), (19, 13), (4, 19) })
        {
            Assert.True(PixelChecks.Near(At(wall), Black), $"wall {wall} is {At(wall)}");
        }

        var freeCells = Enumerable.Range(1, 18).SelectMany(r => Enumerable.Range(1, 18).Select(c => (r, c)))
            .Where(c => c != head && c != body && c != food).ToList();
        Assert.All(freeCells, c => Assert.True(PixelChecks.Near(At(c), Grey), $"free cell {c} is {At(c)}"));
        Assert.True(PixelChecks.Near(image[20, 180], Background), $"left of the board {image[20, 180]}");
        Assert.True(PixelChecks.Near(image[620, 180], Background), $"right of the board {image[620, 180]}");

        // The new food is a yellow disc on its cell, over the grey cell.
        Assert.True(PixelChecks.Near(At(food), Yellow), $"food {food} is {At(food)}");
        Assert.True(PixelChecks.Near(At(food, 0.45f, 0.45f), Grey), "the disc leaves the cell's corner grey");

        // The head is a red triangle pointing down, the way it went: its point at the bottom, its base on top.
        Assert.True(PixelChecks.Near(At(head), Red), $"head {head} is {At(head)}");
        Assert.True(PixelChecks.Near(At(head, 0f, -0.4f), Red), "the head's point at the bottom");
        Assert.True(PixelChecks.Near(At(head, -0.4f, 0.4f), Red) && PixelChecks.Near(At(head, 0.4f, 0.4f), Red), "the head's base on top");
        Assert.True(PixelChecks.Near(At(head, 0.4f, -0.4f), Grey), "grey beside the head's point");

        // The new segment is cyan and keeps the turn the moved sprite had before the step: pointing right.
        Assert.True(PixelChecks.Near(At(body), Cyan), $"body {body} is {At(body)}");
        Assert.True(PixelChecks.Near(At(body, 0.4f, 0f), Cyan), "the body's point to the right");
        Assert.True(PixelChecks.Near(At(body, -0.4f, 0.4f), Cyan), "the body's base on the left");
        Assert.True(PixelChecks.Near(At(body, 0.4f, 0.4f), Grey), "grey beside the body's point");

        // Each triangle covers about half its cell (18 × 18 pixels), the disc about three quarters.
        Assert.InRange(CountNear(image, Red), 120, 200);
        Assert.InRange(CountNear(image, Cyan), 120, 200);
        Assert.InRange(CountNear(image, Yellow), 200, 324);
    }

    [SkippableFact]
    public void Keys_pressed_on_the_display_steer_the_snake()
    {
        WindowTesting.RequireDisplay();
        Xdotool.Require();
        const string title = "snake steering";
        using var host = WindowTesting.Open(title, _folder, randomSeed: 5);
        LoadScene(host);
        var gameOvers = 0;
        SnakeArchitecture.Instance.RegisterEvent<GameOverEvent>(_ => gameOvers++);
        host.RunFrames(2);
        var start = HeadCell(host);
        Assert.True(start.Column <= 10, $"the snake starts on {start}, too near the right wall");

        // Keyboard events go to the window under the pointer on a server with no window manager.
        var window = Xdotool.FindWindow(title);
        Assert.True(Xdotool.Run($"mousemove --window {window} 320 180"));
        host.RunFrames(3);

        var vertical = start.Row < 10 ? ("Up", Vector3.UnitY, 1) : ("Down", -Vector3.UnitY, -1);
        Press(host, vertical.Item1, () => Snakes.CurrentSnake!.NextMoveDir == vertical.Item2);
        var before = HeadCell(host);
        Assert.True(RunToNextStep(host), "no step after the turn");
        Assert.Equal((before.Row + vertical.Item3, before.Column), HeadCell(host));

        // Then right again with a letter key, away from the left wall.
        Press(host, "d", () => Snakes.CurrentSnake!.NextMoveDir == Vector3.UnitX);
        before = HeadCell(host);
        Assert.True(RunToNextStep(host), "no step after the turn right");
        Assert.Equal((before.Row, before.Column + 1), HeadCell(host));
        Assert.True(RunToNextStep(host), "no second step right");
        Assert.Equal((before.Row, before.Column + 2), HeadCell(host));
        Assert.Equal(0, gameOvers);
    }

    private static void LoadScene(WindowHost host)
    {
        // The scene names components of the shell's code, which is looked up among the loaded modules: the program
        // has loaded it by the time it builds its first scene, and so must the test.
        Assert.Equal("Shell", typeof(GameStart).Assembly.GetName().Name);
        host.World.Scenes.Load("Snake");
    }

    /// <summary>Holds a key on the X server until the game has seen it (at least about 50 ms), then lets it go.</summary>
    private static void Press(WindowHost host, string key, Func<bool> seen)
    {
        Assert.True(Xdotool.Run($"keydown {key}"));
        var held = DateTime.UtcNow;
        var ok = host.RunUntil(seen, TimeSpan.FromSeconds(3));
        host.RunUntil(() => DateTime.UtcNow - held > TimeSpan.FromMilliseconds(50), TimeSpan.FromSeconds(1));
        Assert.True(Xdotool.Run($"keyup {key}"));
        Assert.True(ok, $"the key {key} did not steer the snake");
    }

    private static bool RunToNextStep(WindowHost host)
    {
        var head = HeadCell(host);
        return host.RunUntil(() => HeadCell(host) != head, TimeSpan.FromSeconds(2));
    }

    private static (int Row, int Column) HeadCell(WindowHost host) => CellOf(Segments(host)[Snakes.CurrentSnake!.HeadIndex]);

    /// <summary>The segments' objects in segment-index order.</summary>
    private static List<SceneObject> Segments(WindowHost host) => [.. host.World.Scenes.ActiveScene.Roots.Where(o => o.Name == "Snake")];

    private static SceneObject Single(WindowHost host, string name) => host.World.Scenes.ActiveScene.Roots.Single(o => o.Name == name);

    private static (int Row, int Column) CellOf(SceneObject o) => ((int)MathF.Round(o.Transform.Position.Y), (int)MathF.Round(o.Transform.Position.X));

    private static int CountNear(Png image, (byte, byte, byte) colour)
    {
        var count = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                count += PixelChecks.Near(image[x, y], colour, 40) ? 1 : 0;
            }
        }

        return count;
    }
}
