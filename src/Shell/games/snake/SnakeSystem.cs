using Framework.Architecture;

namespace SnakeGame;

/// <summary>
/// Creates and grows the snake, steps it on a looping 0.3-second delay task, steers it from the keyboard's
/// directions and stops it at game over. A whole step, game over or meal included, runs inside its
/// <see cref="SnakeMoveEvent"/>.
/// </summary>
public sealed class SnakeSystem : ArchitectureSystem, ISnakeSystem
{
    /// <summary>Seconds between two steps.</summary>
    public const float StepSeconds = 0.3f;

    private ISnake? mCurSnake;
    private int mBodyCount;
    private DelayTask? mAutoMoveTask;
    private SnakeMoveEvent mMoveEvent;

    /// <summary>The snake, once created.</summary>
    public ISnake? CurrentSnake => mCurSnake;

    /// <summary>Segments created so far: the next segment's index.</summary>
    public int BodyCount => mBodyCount;

    protected override void OnInit()
    {
        RegisterEvent<GameOverEvent>(OnGameOver);
        RegisterEvent<GameInitEndEvent>(OnGameInitEnd);
        RegisterEvent<DirInputEvent>(OnInputDir);
        RegisterEvent<EatFoodEvent>(OnFoodEat);
    }

    public void CreateSnake(int x, int y)
    {
        mCurSnake = new Snake();
        Bigger(x, y);
    }

    public void Bigger(int x, int y)
    {
        var snake = Snake;
        var index = mBodyCount;
        mBodyCount++;
        snake.Bigger(index);
        SendEvent(new SnakeBiggerEvent { x = x, y = y, dir = snake.NextMoveDir });
    }

    private ISnake Snake => mCurSnake ?? throw new InvalidOperationException("The snake has not been created yet.");

    private void AutoMove()
    {
        var snake = Snake;
        mMoveEvent.lastIndex = snake.TailIndex;
        mMoveEvent.headIndex = snake.HeadIndex;
        mMoveEvent.nextMove = snake.NextMoveDir;
        snake.Move();
        SendEvent(mMoveEvent);
    }

    private void OnGameInitEnd(GameInitEndEvent e) => mAutoMoveTask = GetSystem<ITimeSystem>().AddDelayTask(StepSeconds, AutoMove, true);

    // No snake yet: the keyboard is read from the first frame, the snake made when the game starts.
    private void OnInputDir(DirInputEvent e) => mCurSnake?.GetMoveDir(e.hor, e.ver);

    private void OnFoodEat(EatFoodEvent e) => Bigger(e.x, e.y);

    private void OnGameOver(GameOverEvent e) => mAutoMoveTask?.StopTask();
}
