using System.Numerics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Window;
using Raylib_cs;
using SnakeGame;
using SnakeArchitecture = SnakeGame.SnakeGame;

namespace Bench;

/// <summary>
/// One frame of the running snake game in a 1280 × 720 window with the target frame rate uncapped: the built-in
/// scene "Snake" on the window host (400 cell sprites, the food and the snake, the per-frame delay tasks and
/// keyboard poll, a step every 0.3 s of game time), against a bare Raylib-cs loop that draws the same 402 sprites
/// with the same three textures at the same places. Each call is one whole frame, shown (buffers swapped), so
/// frames per second is one over the mean. Goal: the window host at least 0.8 of the bare loop's frame rate.
/// Needs a display:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Bench -- --filter '*SnakeFrame*' --inProcess</c>.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The window lives from GlobalSetup to GlobalCleanup.")]
public class SnakeFrameBenchmarks
{
    private const int Board = 20;

    private WindowHost? _host;
    private int _steps;
    private bool _over;
    private Texture2D _block;
    private Texture2D _circle;
    private Texture2D _triangle;
    private (Texture2D Texture, Vector2 Center, float Degrees, Color Tint)[] _bareSprites = [];

    [GlobalSetup(Target = nameof(SnakeGameFrame))]
    public void SetupGame()
    {
        BenchWindow.RequireDisplay();

        // Every step writes the body to the log; the benchmark measures the frame, not the console.
        Log.ClearSinks();

        // Frames last 1/60 s of game time whatever their real length, so the snake steps every 19 frames as it
        // does at 60 frames per second, and it drives round the board's edge so that it never hits a wall.
        _host = new WindowHost(
            new WindowOptions { Title = "snake benchmark", Width = DrawingLayout.Width, Height = DrawingLayout.Height },
            new EngineSettings { RandomSeed = 7 },
            new FixedDeltaClock(1f / 60f));

        // Uncapped, as the bare loop runs: the host itself holds a frame rate of none set to its default.
        Raylib.SetTargetFPS(0);

        // The scene names the shell's components, looked up among the loaded modules.
        RuntimeHelpers.RunModuleConstructor(typeof(GameStart).Module.ModuleHandle);
        _host.World.Scenes.Load("Snake");
        _host.RunFrames(2);
        _host.World.AddUpdatePointWork(0, DriveRoundTheEdge);
        SnakeArchitecture.Instance.RegisterEvent<SnakeMoveEvent>(_ => _steps++);
        SnakeArchitecture.Instance.RegisterEvent<GameOverEvent>(_ => _over = true);

        // Past the first frame's texture loading.
        _host.RunFrames(10);
    }

    [GlobalCleanup(Target = nameof(SnakeGameFrame))]
    public void CleanupGame()
    {
        var state = _host is null ? "no game" : $"{_steps} steps, {Roots("Snake").Count()} segments, {(_over ? "game over" : "still running")}";
        _host?.Dispose();
        Console.WriteLine($"// snake at the end: {state}");
    }

    [Benchmark]
    public void SnakeGameFrame() => _host!.RunFrame();

    [GlobalSetup(Target = nameof(BareRaylibFrame))]
    public void SetupBare()
    {
        BenchWindow.OpenBare("bare raylib snake benchmark");
        _block = BenchWindow.LoadSpriteTexture("Block");
        _circle = BenchWindow.LoadSpriteTexture("Circle");
        _triangle = BenchWindow.LoadSpriteTexture("Triangle");

        // The camera shows the board's full height: 36 pixels per cell, the board centred. Cells first, then
        // the food, then the snake's head turned to the right, as their sorting orders draw them.
        const float pixelsPerCell = DrawingLayout.Height / (float)Board;
        Vector2 Centre(int row, int column) => new(
            (DrawingLayout.Width / 2f) + ((column - ((Board - 1) * 0.5f)) * pixelsPerCell),
            (DrawingLayout.Height / 2f) - ((row - ((Board - 1) * 0.5f)) * pixelsPerCell));
        var sprites = new List<(Texture2D, Vector2, float, Color)>();
        for (var row = 0; row < Board; row++)
        {
            for (var column = 0; column < Board; column++)
            {
                var wall = row is 0 or Board - 1 || column is 0 or Board - 1;
                sprites.Add((_block, Centre(row, column), 0f, wall ? new Color(0, 0, 0, 255) : new Color(127, 127, 127, 255)));
            }
        }

        sprites.Add((_circle, Centre(12, 7), 0f, new Color(255, 235, 4, 255)));
        sprites.Add((_triangle, Centre(5, 9), -90f, new Color(255, 0, 0, 255)));
        _bareSprites = [.. sprites];
        for (var i = 0; i < 10; i++)
        {
            BareRaylibFrame();
        }
    }

    [GlobalCleanup(Target = nameof(BareRaylibFrame))]
    public void CleanupBare()
    {
        Raylib.UnloadTexture(_block);
        Raylib.UnloadTexture(_circle);
        Raylib.UnloadTexture(_triangle);
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(48, 77, 120, 255));
        const float size = DrawingLayout.Height / (float)Board;
        const float half = size / 2f;
        foreach (var (texture, centre, degrees, tint) in _bareSprites)
        {
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            Raylib.DrawTexturePro(texture, source, new Rectangle(centre.X, centre.Y, size, size), new Vector2(half, half), -degrees, tint);
        }

        Raylib.EndDrawing();
    }

    /// <summary>Steers as the keyboard would, clockwise along the ring of cells inside the walls.</summary>
    private void DriveRoundTheEdge()
    {
        var snake = ((SnakeSystem)SnakeArchitecture.Instance.GetSystem<ISnakeSystem>()).CurrentSnake;
        if (snake is null)
        {
            return;
        }

        // Kept free of allocations, as the game's own per-frame work is.
        var roots = _host!.World.Scenes.ActiveScene.Roots;
        var head = Vector3.Zero;
        for (int i = 0, segment = 0; i < roots.Count; i++)
        {
            if (roots[i].Name == "Snake" && segment++ == snake.HeadIndex)
            {
                head = roots[i].Transform.Position;
                break;
            }
        }

        var (row, column) = ((int)head.Y, (int)head.X);
        var (hor, ver) = row == 1 && column < Board - 2 ? (1, 0)
            : column == Board - 2 && row < Board - 2 ? (0, 1)
            : row == Board - 2 && column > 1 ? (-1, 0)
            : column == 1 && row > 1 ? (0, -1)
            : (0, 0);
        SnakeArchitecture.Instance.SendEvent(new DirInputEvent { hor = hor, ver = ver });
    }

    private IEnumerable<SceneObject> Roots(string name) => _host!.World.Scenes.ActiveScene.Roots.Where(o => o.Name == name);
}
