using System.Numerics;
using Engine;
using Framework.Architecture;
using SnakeGame;
using Xunit;
using SnakeArchitecture = SnakeGame.SnakeGame;

namespace Shell.Tests.Games.Snake;

/// <summary>
/// A headless world running the snake game with a constant frame time: either the built-in scene "Snake", or a
/// bare world (a camera and a <see cref="CommonMono"/>) in which a test sets the game up itself through the
/// systems, as the game's start would. Records every event the game sends, with the frame it came in.
/// </summary>
internal sealed class SnakeRun : IDisposable
{
    private readonly Dictionary<Type, List<(int Frame, object Event)>> _events = [];
    private readonly QuietLog? _quiet;

    private SnakeRun(float delta, int seed, bool scene, bool quiet = false)
    {
        Host = new HeadlessHost(new EngineSettings { RandomSeed = seed }, new FixedDeltaClock(delta));
        if (quiet)
        {
            _quiet = new QuietLog();
            LogLines = _quiet.Kept;
        }
        else
        {
            LogLines = CaptureLogSink.Attach();
        }

        if (scene)
        {
            Host.World.Scenes.Load("Snake");
        }
        else
        {
            var camera = new SceneObject("Main Camera");
            camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
            camera.AddComponent<OrthographicCamera>();
            new SceneObject("CommonMono").AddComponent<CommonMono>();
        }

        // Made now rather than at the start hook, so that the recorders run after every system's handler.
        Record<CreateGridEvent>();
        Record<CreateFoodEvent>();
        Record<GameInitEndEvent>();
        Record<SnakeBiggerEvent>();
        Record<SnakeMoveEvent>();
        Record<SnakePosUpdateEvent>();
        Record<EatFoodEvent>();
        Record<DirInputEvent>();
        Record<GameOverEvent>();
    }

    public HeadlessHost Host { get; }

    public CaptureLogSink LogLines { get; }

    public static IArchitecture Game => SnakeArchitecture.Instance;

    public static IGridNodeSystem Grid => Game.GetSystem<IGridNodeSystem>();

    public static SnakeSystem Snakes => (SnakeSystem)Game.GetSystem<ISnakeSystem>();

    public static ITimeSystem Timer => Game.GetSystem<ITimeSystem>();

    public static SnakeGame.Snake Snake => (SnakeGame.Snake)Snakes.CurrentSnake!;

    public bool IsOver => Count<GameOverEvent>() > 0;

    /// <summary>The built-in scene, started by its own controller in the first frame.</summary>
    public static SnakeRun WithScene(float delta = 0.25f, int seed = 1) => new(delta, seed, scene: true);

    /// <summary>
    /// A 20 by 20 grid with the snake laid out on <paramref name="body"/> (head first, cells as [row, column]),
    /// the food on <paramref name="food"/>, and the steps started.
    /// </summary>
    public static SnakeRun Arranged((int Row, int Column)[] body, (int Row, int Column) food, float delta = 0.25f)
    {
        var run = new SnakeRun(delta, seed: 1, scene: false);
        Grid.CreateGrid(20, 20);
        Snakes.CreateSnake(body[0].Row, body[0].Column);
        foreach (var (row, column) in body.Skip(1))
        {
            Snakes.Bigger(row, column);
        }

        Game.SendEvent(new CreateFoodEvent { pos = new GridPos(food.Row, food.Column) });
        Game.SendEvent(new GameInitEndEvent());
        return run;
    }

    /// <summary>A bare world with the game's systems made but nothing set up.</summary>
    public static SnakeRun Bare(float delta = 0.25f, int seed = 1) => new(delta, seed, scene: false);

    /// <summary>
    /// A bare world for long games: the log goes to no console, and of the lines each step writes (the body's
    /// text and its positions) none is kept.
    /// </summary>
    public static SnakeRun BareAndQuiet(int seed = 1) => new(0.25f, seed, scene: false, quiet: true);

    public List<T> Events<T>() => [.. Of<T>().Select(e => (T)e.Event)];

    public List<int> FramesOf<T>() => [.. Of<T>().Select(e => e.Frame)];

    public int Count<T>() => Of<T>().Count;

    public void ClearEvents()
    {
        foreach (var list in _events.Values)
        {
            list.Clear();
        }
    }

    /// <summary>The segments' sprites in segment-index order.</summary>
    public SpriteDrawer[] Segments() => [.. Roots("Snake").Select(o => o.GetComponent<SpriteDrawer>()!)];

    public SpriteDrawer Food() => Roots("Food").Single().GetComponent<SpriteDrawer>()!;

    public SceneObject GameMap() => Roots("GameMap").Single();

    /// <summary>The cell [row, column] a sprite is drawn on.</summary>
    public static (int Row, int Column) CellOf(SpriteDrawer sprite) => ((int)sprite.Transform.Position.Y, (int)sprite.Transform.Position.X);

    public (int Row, int Column) HeadCell() => CellOf(Segments()[Snake.HeadIndex]);

    /// <summary>Cells of a kind on the whole grid.</summary>
    public static List<(int Row, int Column)> CellsOf(Node.E_Type type, int size = 20)
    {
        var cells = new List<(int, int)>();
        for (var r = 0; r < size; r++)
        {
            for (var c = 0; c < size; c++)
            {
                if (Grid.GetNode(r, c).type == type)
                {
                    cells.Add((r, c));
                }
            }
        }

        return cells;
    }

    public static Node.E_Type[,] GridTypes(int size = 20)
    {
        var types = new Node.E_Type[size, size];
        for (var r = 0; r < size; r++)
        {
            for (var c = 0; c < size; c++)
            {
                types[r, c] = Grid.GetNode(r, c).type;
            }
        }

        return types;
    }

    /// <summary>Runs frames until the next step has been sent (or the game is over); false when none came.</summary>
    public bool RunToNextStep(int maxFrames = 20)
    {
        var steps = Count<SnakeMoveEvent>();
        return Host.RunUntil(() => Count<SnakeMoveEvent>() > steps || IsOver, maxFrames) && Count<SnakeMoveEvent>() > steps;
    }

    /// <summary>Holds the key for one frame, then lets it go in the next.</summary>
    public void Tap(Key key)
    {
        Host.Input.Press(key);
        Host.RunFrame();
        Host.Input.Release(key);
        Host.RunFrame();
    }

    public void Dispose()
    {
        if (_quiet is null)
        {
            LogLines.Dispose();
        }

        _quiet?.Dispose();
        Host.Dispose();
    }

    private void Record<T>()
    {
        var list = Of<T>();
        Game.RegisterEvent<T>(e => list.Add((Host.World.Time.FrameCount, e!)));
    }

    private List<(int Frame, object Event)> Of<T>()
    {
        if (!_events.TryGetValue(typeof(T), out var list))
        {
            list = [];
            _events.Add(typeof(T), list);
        }

        return list;
    }

    private IEnumerable<SceneObject> Roots(string name) => Host.World.Scenes.ActiveScene.Roots.Where(o => o.Name == name);
}

/// <summary>While it lives, the log keeps only the lines that are not a step's body text or position numbers.</summary>
internal sealed class QuietLog : ILogSink, IDisposable
{
    private readonly bool _hadConsole = Log.HasSink<ConsoleLogSink>();

    public QuietLog()
    {
        Log.ClearSinks();
        Log.AddSink(this);
    }

    public CaptureLogSink Kept { get; } = new();

    public void Write(LogEntry entry)
    {
        if (!entry.Text.StartsWith("VernierArray", StringComparison.Ordinal) && !entry.Text.All(char.IsAsciiDigit))
        {
            Kept.Write(entry);
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(this);
        if (_hadConsole)
        {
            Log.AddSink(new ConsoleLogSink());
        }
    }
}

/// <summary>Assertions about sprites.</summary>
internal static class SpriteAssert
{
    public static void Angle(float expected, SpriteDrawer sprite)
    {
        var actual = sprite.Transform.AngleZ;
        var difference = MathF.Abs(((actual - expected) % 360f + 540f) % 360f - 180f);
        Assert.True(difference < 0.01f, $"angle {actual} is not {expected}");
    }
}
